using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Playroom.Engine;
using Playroom.Engine.Storage;

namespace Playroom.Game.AdsAnalytics;

/// <summary>One parameter of a usage event as it is written: a name with either a text or an integer value.</summary>
public readonly record struct EventParameter(string Name, string? Text, long? Integer)
{
    public static EventParameter Of(string name, string text) => new(name, text, null);
    public static EventParameter Of(string name, long value) => new(name, null, value);
}

/// <summary>
/// The local usage-events file, <c>events.jsonl</c> in the data directory: one JSON object a line with the time,
/// the service that logged the event, its name and its typed parameters. Both analytics stand-ins write here;
/// nothing leaves the machine. The file is readable by the user alone, each line is flushed as it is written, and
/// a symbolic link in its place is not followed.
/// </summary>
/// <remarks>
/// The records of the child's progress come first: an event is dropped while a record has changes that cannot be
/// saved, and while the disk has less than <see cref="ReserveBytes"/> free. The file is capped: once it would pass
/// <see cref="MaxBytes"/> it becomes <c>events.1.jsonl</c> (replacing the one before) and a new file starts, so
/// the newest events are kept and the two files never hold much more than twice the cap.
/// </remarks>
public sealed class EventsFile
{
    public const string FileName = "events.jsonl";
    public const string RotatedFileName = "events.1.jsonl";
    public const long DefaultMaxBytes = 1024 * 1024;
    public const long DefaultReserveBytes = 4 * 1024 * 1024;

    /// <summary>The file the analytics stand-ins write to; null until the services are installed.</summary>
    public static EventsFile? Current { get; internal set; }

    readonly object gate = new();
    bool failing, dropping;
    long size = -1;

    public EventsFile(string dataDir, long maxBytes = DefaultMaxBytes, long reserveBytes = DefaultReserveBytes)
    {
        Directory = dataDir;
        Path = System.IO.Path.Combine(dataDir, FileName);
        RotatedPath = System.IO.Path.Combine(dataDir, RotatedFileName);
        MaxBytes = maxBytes;
        ReserveBytes = reserveBytes;
        FreeBytes = () => DiskFree(dataDir);
    }

    public string Directory { get; }
    public string Path { get; }
    public string RotatedPath { get; }
    public long MaxBytes { get; }
    public long ReserveBytes { get; }

    /// <summary>Free bytes on the disk of the data directory; tests replace it to play a full disk.</summary>
    public Func<long> FreeBytes { get; set; }

    /// <summary>Whether the records are saved, tried first; events wait behind them. Null: no records to wait for.</summary>
    public Func<bool>? RecordsSaved { get; set; }

    public void Append(string service, string eventName, IReadOnlyList<EventParameter> parameters)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            w.WriteString("service", service);
            w.WriteString("event", eventName);
            w.WriteStartArray("parameters");
            foreach (var p in parameters)
            {
                w.WriteStartObject();
                w.WriteString("name", p.Name);
                if (p.Integer is long n)
                {
                    w.WriteString("type", "int");
                    w.WriteNumber("value", n);
                }
                else
                {
                    w.WriteString("type", "string");
                    w.WriteString("value", p.Text ?? "");
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        buffer.Write("\n"u8);

        lock (gate)
        {
            if (!MayWrite()) return;
            try
            {
                PrivateFiles.CreateFolder(Directory);
                bool cutShort = false;
                if (size < 0)
                {
                    size = File.Exists(Path) ? new FileInfo(Path).Length : 0;
                    cutShort = size > 0 && !EndsWithNewline(Path);
                }
                if (size > 0 && size + buffer.WrittenCount > MaxBytes)
                {
                    File.Move(Path, RotatedPath, overwrite: true);
                    size = 0;
                }
                using var stream = PrivateFiles.OpenWrite(Path, append: true);
                // A line cut short (the game stopped, or the disk filled, in the middle of one) is ended first, so
                // that it spoils no event but itself.
                if (cutShort) stream.Write("\n"u8);
                stream.Write(buffer.WrittenSpan);
                stream.Flush();
                size = stream.Length;
                failing = false;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // One line per outage, not one per event.
                if (!failing) Log.Error($"Could not write usage events to '{Path}': {ex.Message}");
                failing = true;
                size = -1;
            }
        }
    }

    /// <summary>Deletes the file and the older one: the usage events recorded so far are gone; later events start a new file.</summary>
    public void Erase()
    {
        lock (gate)
        {
            foreach (var file in new[] { Path, RotatedPath })
            {
                try { File.Delete(file); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"Could not erase the usage events '{file}': {ex.Message}");
                }
            }
            size = -1;
        }
    }

    /// <summary>
    /// How many events of <paramref name="service"/> named one of <paramref name="eventNames"/> the file and the older
    /// one hold; lines that are not events are skipped.
    /// </summary>
    public int Count(string service, IReadOnlyCollection<string> eventNames)
    {
        int n = 0;
        lock (gate)
        {
            foreach (var file in new[] { RotatedPath, Path })
                n += CountIn(file, service, eventNames);
        }
        return n;
    }

    static int CountIn(string file, string service, IReadOnlyCollection<string> eventNames)
    {
        int n = 0;
        try
        {
            if (!File.Exists(file)) return 0;
            foreach (var line in File.ReadLines(file))
            {
                if (!eventNames.Any(name => line.Contains(name, StringComparison.Ordinal))) continue;
                try
                {
                    using var doc = JsonDocument.Parse(line);
                    var root = doc.RootElement;
                    if (root.ValueKind == JsonValueKind.Object
                        && root.TryGetProperty("event", out var e) && e.ValueKind == JsonValueKind.String && eventNames.Contains(e.GetString())
                        && root.TryGetProperty("service", out var sv) && sv.ValueKind == JsonValueKind.String && sv.GetString() == service) n++;
                }
                catch (JsonException) { }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not read the usage events '{file}': {ex.Message}");
        }
        return n;
    }

    static bool EndsWithNewline(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (f.Length == 0) return true;
        f.Seek(-1, SeekOrigin.End);
        return f.ReadByte() == '\n';
    }

    static long DiskFree(string dir)
    {
        try { return new DriveInfo(dir).AvailableFreeSpace; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException) { return long.MaxValue; }
    }

    bool MayWrite()
    {
        string? reason = null;
        if (RecordsSaved is { } saved && !saved()) reason = "a record of the child's progress is waiting to be saved";
        else if (FreeBytes() < ReserveBytes) reason = "the disk is nearly full";
        if (reason == null)
        {
            if (dropping) Log.Info("Usage events are written again");
            dropping = false;
            return true;
        }
        if (!dropping) Log.Warning($"Usage events are dropped while {reason}");
        dropping = true;
        return false;
    }
}
