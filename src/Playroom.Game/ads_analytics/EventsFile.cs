using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Playroom.Engine;

namespace Playroom.Game;

/// <summary>One parameter of a usage event as it is written: a name with either a text or an integer value.</summary>
public readonly record struct EventParameter(string Name, string? Text, long? Integer)
{
    public static EventParameter Of(string name, string text) => new(name, text, null);
    public static EventParameter Of(string name, long value) => new(name, null, value);
}

/// <summary>
/// The local usage-events file, <c>events.jsonl</c> in the data directory: one JSON object a line with the time,
/// the service that logged the event, its name and its typed parameters. Both analytics stand-ins write here;
/// nothing leaves the machine. The file is readable by the user alone, and each line is flushed as it is written.
/// </summary>
public sealed class EventsFile
{
    public const string FileName = "events.jsonl";

    /// <summary>The file the analytics stand-ins write to; null until the services are installed.</summary>
    public static EventsFile? Current { get; internal set; }

    readonly object gate = new();
    bool failing;

    public EventsFile(string dataDir)
    {
        Directory = dataDir;
        Path = System.IO.Path.Combine(dataDir, FileName);
    }

    public string Directory { get; }
    public string Path { get; }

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
            try
            {
                System.IO.Directory.CreateDirectory(Directory);
                var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read };
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                using var stream = new FileStream(Path, options);
                stream.Write(buffer.WrittenSpan);
                stream.Flush();
                failing = false;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // One line per outage, not one per event.
                if (!failing) Log.Error($"Could not write usage events to '{Path}': {ex.Message}");
                failing = true;
            }
        }
    }

    /// <summary>Deletes the file: the usage events recorded so far are gone; later events start a new file.</summary>
    public void Erase()
    {
        lock (gate)
        {
            try { File.Delete(Path); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Could not erase the usage events '{Path}': {ex.Message}");
            }
        }
    }

    /// <summary>How many events named <paramref name="eventName"/> the file holds; lines that are not events are skipped.</summary>
    public int Count(string eventName)
    {
        int n = 0;
        lock (gate)
        {
            try
            {
                if (!File.Exists(Path)) return 0;
                foreach (var line in File.ReadLines(Path))
                {
                    if (!line.Contains(eventName, StringComparison.Ordinal)) continue;
                    try
                    {
                        using var doc = JsonDocument.Parse(line);
                        if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("event", out var e)
                            && e.ValueKind == JsonValueKind.String && e.GetString() == eventName) n++;
                    }
                    catch (JsonException) { }
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Could not read the usage events '{Path}': {ex.Message}");
            }
        }
        return n;
    }
}
