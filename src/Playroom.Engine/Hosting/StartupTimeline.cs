using System.Diagnostics;

namespace Playroom.Engine.Hosting;

/// <summary>
/// The steps of one start-up, each with when it began and ended in milliseconds since the process started, and
/// whether it ran on a worker thread. Steps overlap when they run in parallel. Thread-safe; a step costs one
/// timestamp at each end, so the timeline is always kept and written to the stats file.
/// </summary>
public static class StartupTimeline
{
    public readonly record struct Step(string Name, double StartMs, double EndMs, bool Worker);

    static readonly List<Step> steps = new();
    static readonly long anchor = Stopwatch.GetTimestamp();
    /// <summary>Milliseconds from the process's start to <see cref="anchor"/>; set by <see cref="Anchor"/>.</summary>
    static double anchorMs;

    /// <summary>
    /// Ties the timeline to the process's start, read from the system, and records the runtime's own start-up up
    /// to the first call here as the step "process start to Main". Call first thing in Main.
    /// </summary>
    public static void Anchor(string name = "process start to Main")
    {
        double sinceStart = 0;
        try
        {
            using var self = Process.GetCurrentProcess();
            sinceStart = (DateTime.Now - self.StartTime).TotalMilliseconds - Stopwatch.GetElapsedTime(anchor).TotalMilliseconds;
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { }
        lock (steps)
        {
            anchorMs = Math.Max(0, sinceStart);
            steps.Insert(0, new Step(name, 0, Math.Round(anchorMs, 1), false));
        }
    }

    /// <summary>Milliseconds since the process started (once anchored; before that, since this class was first used).</summary>
    public static double NowMs => anchorMs + Stopwatch.GetElapsedTime(anchor).TotalMilliseconds;

    /// <summary>Starts a step; disposing the result ends it.</summary>
    public static Span Begin(string name) => new(name, NowMs);

    /// <summary>Records a step that began at <paramref name="startMs"/> (from <see cref="NowMs"/>) and ends now.</summary>
    public static void End(string name, double startMs)
    {
        double end = NowMs;
        var step = new Step(name, Math.Round(startMs, 1), Math.Round(end, 1), Thread.CurrentThread.IsThreadPoolThread);
        lock (steps) steps.Add(step);
    }

    /// <summary>The steps so far, in the order they ended (the runtime's own start first).</summary>
    public static IReadOnlyList<Step> Steps
    {
        get { lock (steps) return steps.ToArray(); }
    }

    /// <summary>Forgets every step (tests).</summary>
    public static void Clear()
    {
        lock (steps) steps.Clear();
    }

    public readonly struct Span : IDisposable
    {
        readonly string name;
        readonly double start;
        internal Span(string name, double start) { this.name = name; this.start = start; }
        public void Dispose() { if (name != null) End(name, start); }
    }
}
