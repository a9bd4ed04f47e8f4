namespace Playroom.Engine;

/// <summary>
/// The engine's log. Error lines are fixed texts that callers (and tests, and the stats file)
/// can count and compare; every line also goes to the configured writers (stderr, a log file).
/// Safe to call from any thread: one background task of the game may log.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static readonly List<string> errors = new();
    static readonly List<string> exceptions = new();
    static readonly List<string> warnings = new();
    static readonly List<TextWriter> writers = new();

    /// <summary>Error lines logged so far, in order.</summary>
    public static IReadOnlyList<string> Errors { get { lock (Gate) return errors.ToArray(); } }

    /// <summary>Exceptions caught by the frame loop so far, as one line each.</summary>
    public static IReadOnlyList<string> Exceptions { get { lock (Gate) return exceptions.ToArray(); } }

    /// <summary>Warning lines logged so far, in order.</summary>
    public static IReadOnlyList<string> Warnings { get { lock (Gate) return warnings.ToArray(); } }

    public static int ErrorCount { get { lock (Gate) return errors.Count; } }

    /// <summary>When true, lines go to stderr as well as to the added writers.</summary>
    public static bool ToStandardError { get; set; } = true;

    public static void AddWriter(TextWriter writer) { lock (Gate) writers.Add(writer); }

    /// <summary>Longest line kept; the rest of a longer one (a huge value from a file) is cut and counted.</summary>
    public const int MaxLineLength = 1000;

    public static void Info(string line) => Write("info", Cut(line));

    public static void Warning(string line)
    {
        line = Cut(line);
        lock (Gate) warnings.Add(line);
        Write("warning", line);
    }

    public static void Error(string line)
    {
        line = Cut(line);
        lock (Gate) errors.Add(line);
        Write("error", line);
    }

    /// <summary>An exception that reached the frame loop: recorded, reported, and the loop goes on.</summary>
    public static void Exception(Exception ex)
    {
        var line = Cut($"{ex.GetType().Name}: {ex.Message}");
        lock (Gate) exceptions.Add(line);
        Write("exception", line + System.Environment.NewLine + ex.StackTrace);
    }

    /// <summary>Forgets counted lines; tests call this between cases.</summary>
    public static void Reset()
    {
        lock (Gate) { errors.Clear(); exceptions.Clear(); warnings.Clear(); }
    }

    internal static string Cut(string line)
    {
        if (line.Length <= MaxLineLength) return line;
        int keep = char.IsHighSurrogate(line[MaxLineLength - 1]) ? MaxLineLength - 1 : MaxLineLength;
        return $"{line[..keep]}… ({line.Length - keep} more characters)";
    }

    static void Write(string level, string line)
    {
        var text = $"{level}: {line}";
        lock (Gate)
        {
            if (ToStandardError) Console.Error.WriteLine(text);
            foreach (var w in writers) { w.WriteLine(text); w.Flush(); }
        }
    }
}
