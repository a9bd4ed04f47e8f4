using System.Text.Json;
using Playroom.Engine;

namespace Playroom.Game.Services;

/// <summary>
/// The optional <c>settings.json</c> of the data directory, read for every service that takes a setting from it.
/// The file is parsed once per change: each reader gets the same object, and a broken file gives one error line,
/// not one per reader.
/// </summary>
public static class SettingsFile
{
    public const string FileName = "settings.json";
    const int MaxBytes = 64 * 1024;

    static readonly object gate = new();
    static (string Path, DateTime Written, long Length, JsonElement? Root)? last;

    /// <summary>The settings object of <paramref name="dataDir"/>; null when there is no file or it cannot be used.</summary>
    public static JsonElement? Read(string? dataDir)
    {
        if (string.IsNullOrEmpty(dataDir)) return null;
        var path = Path.GetFullPath(Path.Combine(dataDir, FileName));
        var info = new FileInfo(path);
        if (!info.Exists) return null;
        lock (gate)
        {
            if (last is { } l && l.Path == path && l.Written == info.LastWriteTimeUtc && l.Length == info.Length) return l.Root;
            var root = Parse(path, info.Length);
            last = (path, info.LastWriteTimeUtc, info.Length, root);
            return root;
        }
    }

    static JsonElement? Parse(string path, long length)
    {
        try
        {
            if (length > MaxBytes) throw new InvalidDataException($"it is {length} bytes, more than {MaxBytes}");
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { MaxDepth = 16 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("it is not a JSON object");
            return doc.RootElement.Clone();
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error($"Settings file '{path}' could not be read ({ex.Message}); the settings keep their defaults");
            return null;
        }
    }
}
