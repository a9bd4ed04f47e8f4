using System.Diagnostics;
using System.Diagnostics.Tracing;
using Playroom.Engine;
using Playroom.Engine.Hosting;
using Playroom.Game.Core;

namespace Playroom.Bench;

/// <summary>
/// The mini-game scenes, headless through the real game set-up (services, content, the scene's builder), each in
/// its own process so every load is a first load: the scene's build, its first frame, the frame cost with the draw
/// list built, and the managed bytes a frame allocates once 60 frames have passed.
/// </summary>
static class MiniGameBench
{
    const int Warmup = 60, Frames = 1200;

    /// <summary>The registered "MG_" scenes, one a line.</summary>
    public static int List()
    {
        var (host, _) = Start();
        foreach (var name in host.Runtime.Scenes.RegisteredNames.Where(n => n.StartsWith("MG_", StringComparison.Ordinal)).Order())
            Console.WriteLine(name);
        return 0;
    }

    /// <summary>One scene's figures as one line; with <paramref name="trace"/>, the types allocated in steady frames.</summary>
    public static int Scene(string name, bool trace)
    {
        var (host, dataDir) = Start();
        var rt = host.Runtime;
        rt.BuildDrawing = true;
        double buildMs = 0;
        rt.Scenes.SceneLoaded += (_, ms) => buildMs = ms;
        long t0 = Stopwatch.GetTimestamp();
        rt.Scenes.LoadSceneAsync(name);
        host.Step();
        double firstFrameMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        int objects = rt.ObjectCount;
        host.Step(Warmup - 1);

        using var listener = trace ? new AllocationListener() : null;
        var msAll = new double[Frames];
        var bytesAll = new long[Frames];
        // Only the mini-game's own frames count: a level opened by itself goes back to the lobby a few seconds
        // after its outcome, and that scene change is not the game's steady play.
        int n = 0;
        while (n < Frames && rt.Scenes.ActiveSceneName == name)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long s = Stopwatch.GetTimestamp();
            host.Step();
            if (rt.Scenes.ActiveSceneName != name) break;
            msAll[n] = Stopwatch.GetElapsedTime(s).TotalMilliseconds;
            bytesAll[n] = GC.GetAllocatedBytesForCurrentThread() - a0;
            n++;
        }
        var ms = msAll[..Math.Max(1, n)];
        var bytes = bytesAll[..Math.Max(1, n)];
        long total = bytes.Sum();
        double framesPerSecond = ms.Length / (ms.Sum() / 1000);
        Array.Sort(ms); Array.Sort(bytes);
        Console.WriteLine($"headless {name} ({objects} objects): build {buildMs:F1} ms, load to first frame done {firstFrameMs:F1} ms; over {n} frames: frame CPU p50 {ms[ms.Length / 2]:F3} ms, p99 {ms[ms.Length * 99 / 100]:F3} ms; allocated after {Warmup} frames p50 {bytes[bytes.Length / 2]} B, p99 {bytes[bytes.Length * 99 / 100]} B, mean {total / bytes.Length} B per frame (target 0); {framesPerSecond:F0} frames/s (target over 10,000)");
        listener?.Print();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        return 0;
    }

    static (HeadlessHost host, string dataDir) Start()
    {
        Log.ToStandardError = false;
        var dataDir = Directory.CreateTempSubdirectory("playroom-bench-data-").FullName;
        var host = new HeadlessHost(Path.Combine(AppContext.BaseDirectory, "content"));
        GameSetup.Install(host.Runtime, new GameOptions { DataDir = dataDir, Seed = 1 });
        return (host, dataDir);
    }
}

/// <summary>The runtime's allocation samples (one about every 100 KB), counted by type.</summary>
internal sealed class AllocationListener : EventListener
{
    readonly Dictionary<string, int> counts = new();
    bool on;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            on = true;
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword: AllocationTick
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!on || e.EventName != "GCAllocationTick_V4" || e.Payload == null) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        var type = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
        lock (counts) counts[type] = counts.GetValueOrDefault(type) + 1;
    }

    public void Print()
    {
        lock (counts)
            foreach (var (type, n) in counts.OrderByDescending(p => p.Value))
                Console.WriteLine($"  allocation samples: {n} x {type}");
    }
}
