/*
 * Turns a text script into a time-ordered list of input events and plays it back against game
 * time. Load reads the file and hands its lines to Parse, which refuses the whole script with a
 * ScriptException at the first bad line, so a Script object holds well-formed events. TryNext then
 * moves a cursor forward through that list, one event a call, and Apply passes pointer and key
 * events on to an InputState. Screenshot and Quit events leave the input alone and are for the
 * caller to act on.
 */
using System.Globalization;
using System.Numerics;
using Playroom.Engine.Input;

namespace Playroom;

sealed class ScriptException(string message) : Exception(message);

/// <summary>
/// Timed input events, one a line: <c>&lt;game-seconds&gt; down|move|up &lt;x&gt; &lt;y&gt;</c> (window pixels),
/// <c>&lt;s&gt; key-down|key-up &lt;Name&gt;</c>, <c>&lt;s&gt; screenshot &lt;file&gt;</c>, <c>&lt;s&gt; quit</c>.
/// Blank lines and lines starting with '#' are skipped. Events run in time order, lines of the same time in file order.
/// </summary>
sealed class Script
{
    public enum Kind { Down, Move, Up, KeyDown, KeyUp, Screenshot, Quit }

    /// <summary>
    /// Fields a kind has no use for hold their defaults: Key.None without a key, a null File for
    /// everything but a screenshot. Line is the one-based line in the script and settles the order
    /// of events with equal times.
    /// </summary>
    public readonly record struct Event(double Time, Kind Kind, Vector2 Position, Key Key, string? File, int Line);

    readonly List<Event> events;
    /// <summary>
    /// Index of the first event not handed out yet. It only grows, so a Script plays once.
    /// </summary>
    int next;

    Script(List<Event> events) { this.events = events; }

    public IReadOnlyList<Event> Events => events;

    public static Script Load(string path)
    {
        string[] lines;
        try { lines = File.ReadAllLines(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw new ScriptException($"{path}: cannot be read: {ex.Message}"); }
        // A relative screenshot file is resolved against the process's current directory, not the
        // script's folder.
        return Parse(lines, path, Environment.CurrentDirectory);
    }

    /// <summary>Parses the lines; a screenshot's relative file is taken from <paramref name="baseDir"/>.</summary>
    public static Script Parse(IReadOnlyList<string> lines, string name, string baseDir)
    {
        var list = new List<Event>();
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            int n = i + 1;
            ScriptException Bad(string why) => new($"{name}:{n}: {why}: '{line}'");
            // A null separator splits at any run of white space, so a screenshot file name with a
            // space in it becomes two fields and is refused.
            var f = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (f.Length < 2) throw Bad("expected '<seconds> <event> ...'");
            // TryParse accepts "NaN" and "Infinity" as numbers, hence the separate IsFinite test;
            // an infinite time would never come due.
            if (!double.TryParse(f[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double t) || !double.IsFinite(t) || t < 0)
                throw Bad("the time is not a number of seconds");
            Vector2 Point()
            {
                if (f.Length != 4 || !float.TryParse(f[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
                    || !float.TryParse(f[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float y) || !float.IsFinite(x) || !float.IsFinite(y))
                    throw Bad($"'{f[1]}' wants two numbers, x and y in window pixels");
                return new Vector2(x, y);
            }
            Key KeyName()
            {
                // Enum.TryParse also takes digits, so "5" could pass as a key's number; the
                // int.TryParse test turns it away. Letter case is ignored: "space" and "Space" are
                // the same key.
                if (f.Length != 3 || !Enum.TryParse<Key>(f[2], ignoreCase: true, out var k) || k == Key.None || !Enum.IsDefined(k) || int.TryParse(f[2], out _))
                    throw Bad($"'{f[1]}' wants a key name ({string.Join(", ", Enum.GetNames<Key>().Skip(1))})");
                return k;
            }
            list.Add(f[1] switch
            {
                "down" => new Event(t, Kind.Down, Point(), Key.None, null, n),
                "move" => new Event(t, Kind.Move, Point(), Key.None, null, n),
                "up" => new Event(t, Kind.Up, Point(), Key.None, null, n),
                "key-down" => new Event(t, Kind.KeyDown, default, KeyName(), null, n),
                "key-up" => new Event(t, Kind.KeyUp, default, KeyName(), null, n),
                "screenshot" when f.Length == 3 => new Event(t, Kind.Screenshot, default, Key.None, Path.GetFullPath(f[2], Path.GetFullPath(baseDir)), n),
                "screenshot" => throw Bad("'screenshot' wants one file name"),
                "quit" when f.Length == 2 => new Event(t, Kind.Quit, default, Key.None, null, n),
                "quit" => throw Bad("'quit' takes nothing after it"),
                _ => throw Bad($"unknown event '{f[1]}'"),
            });
        }
        return new Script(list.OrderBy(e => e.Time).ThenBy(e => e.Line).ToList());
    }

    /// <summary>Hands out, in order, the events due by <paramref name="now"/> game-seconds.</summary>
    public bool TryNext(double now, out Event e)
    {
        // The tolerance lets an event at 0.1 run when summed frame times have reached only
        // 0.09999999999. One call gives one event, so several due in the same frame need calls
        // until the answer is false.
        if (next < events.Count && events[next].Time <= now + 1e-9) { e = events[next++]; return true; }
        e = default;
        return false;
    }

    public static void Apply(in Event e, InputState input)
    {
        switch (e.Kind)
        {
            case Kind.Down: input.SetPointer(0, e.Position, true); break;
            case Kind.Move: input.MovePointer(0, e.Position); break;
            case Kind.Up: input.SetPointer(0, e.Position, false); break;
            case Kind.KeyDown: input.SetKey(e.Key, true); break;
            case Kind.KeyUp: input.SetKey(e.Key, false); break;
        }
    }
}
