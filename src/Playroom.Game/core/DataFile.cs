/*
 * Turns a JSON data file into typed values, and a wrong one into an error that names the field at
 * fault. Parse gives the root object; the readers then take one property at a time from it or from
 * an object nested in it, and CheckFile tests a path that was read. Nothing is kept between calls,
 * so the readers can run in any order. An absent property gives the fallback, while one of the
 * wrong type throws DataFileException instead of falling back.
 */
using System.Text.Json;
using Playroom.Engine;

namespace Playroom.Game.Core;

/// <summary>A data file that cannot be used: the field at fault and what is wrong with it.</summary>
public sealed class DataFileException : Exception
{
    public DataFileException(string field, string problem) : base(problem) { Field = field; }

    public string Field { get; }

    /// <summary>
    /// An empty field stands for a problem with the file as a whole, so only the message is given;
    /// otherwise it reads like "field 'speed': must be a number".
    /// </summary>
    public string Describe() => Field.Length == 0 ? Message : $"field '{Field}': {Message}";
}

/// <summary>Reading of the game's JSON data files with errors that name the field.</summary>
internal static class DataFile
{
    public static JsonElement Parse(string fullPath, int maxBytes)
    {
        var info = new FileInfo(fullPath);
        // Checked before the read, so an oversized file is refused without being loaded into
        // memory.
        if (info.Length > maxBytes) throw new DataFileException("", $"the file is {info.Length} bytes, more than {maxBytes}");
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(fullPath), new JsonDocumentOptions { MaxDepth = 16 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new DataFileException("", "the file does not hold a JSON object");
            // The document is disposed on return, and its elements with it; the clone stays usable
            // afterwards.
            return doc.RootElement.Clone();
        }
        catch (JsonException ex) { throw new DataFileException("", $"not valid JSON ({ex.Message})"); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Text.DecoderFallbackException) { throw new DataFileException("", ex.Message); }
    }

    /// <summary>A content path in a data file: relative, no "..", and the file exists.</summary>
    public static string CheckFile(Assets assets, string path, string field)
    {
        string full;
        try { full = assets.FullPath(path); }
        catch (ArgumentException) { throw new DataFileException(field, $"'{path}' is not a content path (relative, '/' separators, no '..')"); }
        if (!File.Exists(full)) throw new DataFileException(field, $"file '{path}' does not exist");
        return full;
    }

    /// <summary>
    /// An explicit null counts as absent, so every reader treats both alike. The element must be a
    /// JSON object, since TryGetProperty throws on other kinds.
    /// </summary>
    static JsonElement? Get(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null ? v : null;

    public static string RequiredString(JsonElement o, string name) =>
        OptionalString(o, name) is { Length: > 0 } s ? s : throw new DataFileException(name, "missing or empty");

    public static string? OptionalString(JsonElement o, string name)
    {
        if (Get(o, name) is not { } v) return null;
        return v.ValueKind == JsonValueKind.String ? v.GetString() : throw new DataFileException(name, "must be a string");
    }

    /// <summary>
    /// Gives an empty list, not null, when the property is absent. One bad entry refuses the whole
    /// list and is named by its zero-based index: ["a", ""] under "names" fails at "names[1]".
    /// </summary>
    public static List<string> OptionalStrings(JsonElement o, string name)
    {
        var list = new List<string>();
        if (Get(o, name) is not { } v) return list;
        if (v.ValueKind != JsonValueKind.Array) throw new DataFileException(name, "must be a list of strings");
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.String || e.GetString() is not { Length: > 0 } s)
                throw new DataFileException($"{name}[{i}]", "must be a non-empty string");
            list.Add(s);
            i++;
        }
        return list;
    }

    public static bool OptionalBool(JsonElement o, string name, bool fallback = false)
    {
        if (Get(o, name) is not { } v) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new DataFileException(name, "must be true or false"),
        };
    }

    public static int OptionalInt(JsonElement o, string name, int fallback = 0, int min = int.MinValue)
    {
        if (Get(o, name) is not { } v) return fallback;
        // TryGetInt32 also refuses fractions and values beyond the int range, such as 2.5 or
        // 3000000000.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var n)) throw new DataFileException(name, "must be a whole number");
        // Only a value from the file is held to the minimum; the fallback is returned unchecked.
        return n >= min ? n : throw new DataFileException(name, $"must be at least {min}");
    }

    public static float OptionalFloat(JsonElement o, string name, float fallback = 0, float min = float.NegativeInfinity)
    {
        if (Get(o, name) is not { } v) return fallback;
        // The size limit applies to both signs and is inclusive: 10000000 passes, -10000001 does
        // not.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > 1e7)
            throw new DataFileException(name, "must be a number");
        return d >= min ? (float)d : throw new DataFileException(name, $"must be at least {min}");
    }
}
