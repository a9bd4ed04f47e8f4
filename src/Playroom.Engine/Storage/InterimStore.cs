/*
 * Keeps strings as one .json file per key in a data directory, and converts records to and from
 * JSON text. The serialiser and the store never call each other, so the caller carries the text
 * between them. Text that fails to deserialise stays in its file until MoveAside renames it, which
 * frees the key.
 */
using System.Text.Json;

namespace Playroom.Engine.Storage;

// Stand-in for the preference store and record serialiser until the storage work lands; same names.

public sealed class RecordFormatException : Exception
{
    public RecordFormatException(string message, Exception? inner = null) : base(message, inner) { }
}

public static class RecordJson
{
    /// <summary>
    /// System.Text.Json skips public fields by default, so a record made only of fields would come
    /// out as {}.
    /// </summary>
    static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    public static string Serialize<T>(T record) => JsonSerializer.Serialize(record, Options);

    public static T Deserialize<T>(string text)
    {
        try
        {
            // The JSON text null parses without error to a null reference, hence the explicit
            // throw.
            return JsonSerializer.Deserialize<T>(text, Options) ?? throw new RecordFormatException("the text is null");
        }
        catch (JsonException ex) { throw new RecordFormatException(ex.Message, ex); }
    }
}

public sealed class StoredValueTooLargeException : IOException
{
    public StoredValueTooLargeException(string key, long size, long limit) : base($"Stored value for key '{key}' is {size} bytes, more than {limit}") { }
}

public sealed class PreferenceStore
{
    public const int DefaultMaxValueBytes = 1024 * 1024;

    public PreferenceStore(string dataDirectory, int maxValueBytes = DefaultMaxValueBytes)
    {
        DataDirectory = Path.GetFullPath(dataDirectory);
        MaxValueBytes = maxValueBytes;
        Directory.CreateDirectory(DataDirectory);
    }

    public string DataDirectory { get; }
    public int MaxValueBytes { get; }

    public string PathFor(string key) => Path.Combine(DataDirectory, key + ".json");

    public string? GetString(string key)
    {
        var f = PathFor(key);
        if (!File.Exists(f)) return null;
        var len = new FileInfo(f).Length;
        // Checked before reading, so an oversized file is not loaded; exactly MaxValueBytes still
        // passes.
        if (len > MaxValueBytes) throw new StoredValueTooLargeException(key, len, MaxValueBytes);
        return File.ReadAllText(f);
    }

    public void SetString(string key, string value)
    {
        var f = PathFor(key);
        // Writing beside the file and then renaming keeps the old value if the write fails.
        File.WriteAllText(f + ".tmp", value);
        File.Move(f + ".tmp", f, true);
    }

    public string? MoveAside(string key)
    {
        var f = PathFor(key);
        if (!File.Exists(f)) return null;
        var target = f + ".bad-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff");
        // Without the overwrite flag, an existing target makes this throw instead of being
        // replaced.
        File.Move(f, target);
        return target;
    }
}
