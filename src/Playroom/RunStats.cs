using System.Diagnostics;
using System.Text.Json;
using Playroom.Engine;
using Playroom.Game.Core;

namespace Playroom;

/// <summary>The run's figures, measured as the frame loop goes, written as the stats file at the end.</summary>
sealed class RunStats
{
    /// <summary>Frames at the start of each scene visit that are left out of the allocation figure (loading, warm-up).</summary>
    const int WarmupFrames = 60;

    sealed class Visit
    {
        public string Name = "";
        public double LoadMs;
        public long Frames;
        public int Objects = -1;
        /// <summary>The longest frame of the visit, start to start, and how many took over <see cref="SlowFrameMs"/>.</summary>
        public double WorstFrameMs;
        public int SlowFrames;
        /// <summary>The sprites' textures at the visit's last frame and at its most, and the most pixels waiting for upload.</summary>
        public int Textures;
        public long TextureBytes, TextureBytesPeak, PixelBytesWaitingPeak;
        /// <summary>Window frames drawn (the rest showed the picture already on screen), and of those the ones shown in part.</summary>
        public long DrawnFrames, PartShownFrames;
    }

    long drawnSeen, partShownSeen;

    /// <summary>The window's counts so far of frames drawn and of frames shown in part; called once a frame.</summary>
    public void WindowFrames(long drawn, long partShown)
    {
        if (visits.Count > 0)
        {
            visits[^1].DrawnFrames += drawn - drawnSeen;
            visits[^1].PartShownFrames += partShown - partShownSeen;
        }
        (drawnSeen, partShownSeen) = (drawn, partShown);
    }

    long textureBytesPeak, pixelBytesWaitingPeak;

    /// <summary>A window frame's pictures: textures held, their bytes, and rasterised pixels not in a texture yet.</summary>
    public void Pictures(int textures, long textureBytes, long pixelBytesWaiting)
    {
        textureBytesPeak = Math.Max(textureBytesPeak, textureBytes);
        pixelBytesWaitingPeak = Math.Max(pixelBytesWaitingPeak, pixelBytesWaiting);
        if (visits.Count == 0) return;
        var v = visits[^1];
        v.Textures = textures;
        v.TextureBytes = textureBytes;
        v.TextureBytesPeak = Math.Max(v.TextureBytesPeak, textureBytes);
        v.PixelBytesWaitingPeak = Math.Max(v.PixelBytesWaitingPeak, pixelBytesWaiting);
    }

    /// <summary>Two frames at 60 a second: a frame longer than this is a visible stall.</summary>
    public const double SlowFrameMs = 33;

    // Histograms, not lists: a soak of thousands of levels must not grow the process it measures.
    readonly Histogram frameMs = new(largest: 60_000);
    readonly Histogram allocated = new(largest: 1e10);
    readonly List<Visit> visits = new();
    readonly Stopwatch wall;

    public RunStats(Stopwatch wall) { this.wall = wall; }

    public long Frames { get; private set; }
    public double GameSeconds { get; set; }
    public double StartupMs { get; private set; } = -1;

    public void SceneLoaded(Scene scene, double ms) => visits.Add(new Visit { Name = scene.Name, LoadMs = ms });

    public void FirstFrameDrawn()
    {
        if (StartupMs < 0) StartupMs = Playroom.Engine.Hosting.StartupTimeline.NowMs;
    }

    /// <summary>
    /// One frame: its update-and-draw CPU time, its length from the start of the frame before to its own end
    /// (<paramref name="wallMs"/>; in a window this includes the wait for the display), and the managed bytes it
    /// allocated. The run's first frame (start-up) counts for no visit's worst frame.
    /// </summary>
    public void Frame(double ms, double wallMs, long bytes, Runtime runtime)
    {
        Frames++;
        frameMs.Add(ms);
        if (visits.Count == 0) return;
        var v = visits[^1];
        v.Frames++;
        if (Frames > 1)
        {
            v.WorstFrameMs = Math.Max(v.WorstFrameMs, wallMs);
            if (wallMs > SlowFrameMs) v.SlowFrames++;
        }
        if (v.Objects < 0) v.Objects = runtime.ObjectCount; // the scene as built, persistent objects included
        if (v.Frames > WarmupFrames) allocated.Add(bytes);
    }

    public void Write(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var stream = File.Create(path);
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteNumber("frames", Frames);
        w.WriteNumber("gameSeconds", Math.Round(GameSeconds, 3));
        w.WriteNumber("wallSeconds", Math.Round(wall.Elapsed.TotalSeconds, 3));
        w.WriteStartObject("frameMs");
        w.WriteNumber("p50", Math.Round(frameMs.Percentile(0.50), 4));
        w.WriteNumber("p99", Math.Round(frameMs.Percentile(0.99), 4));
        w.WriteNumber("max", Math.Round(frameMs.Max, 4));
        w.WriteEndObject();
        w.WriteStartObject("allocatedBytesPerFrame");
        w.WriteNumber("p50", Math.Round(allocated.Percentile(0.50)));
        w.WriteNumber("p99", Math.Round(allocated.Percentile(0.99)));
        w.WriteEndObject();
        using (var self = Process.GetCurrentProcess()) w.WriteNumber("peakWorkingSetBytes", self.PeakWorkingSet64);
        w.WriteNumber("startupMs", Math.Round(Math.Max(StartupMs, 0), 1));
        // The sprites' textures at their most over the run, and the most rasterised pixels waiting for upload at once.
        w.WriteNumber("textureBytesPeak", textureBytesPeak);
        w.WriteNumber("pixelBytesWaitingPeak", pixelBytesWaitingPeak);
        // Where the start-up went: each step's start and end in ms since the process started; worker steps overlap.
        w.WriteStartArray("startupSteps");
        foreach (var step in Playroom.Engine.Hosting.StartupTimeline.Steps)
        {
            w.WriteStartObject();
            w.WriteString("name", step.Name);
            w.WriteNumber("startMs", step.StartMs);
            w.WriteNumber("endMs", step.EndMs);
            w.WriteBoolean("worker", step.Worker);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("scenes");
        foreach (var v in visits)
        {
            w.WriteStartObject();
            w.WriteString("name", v.Name);
            w.WriteNumber("loadMs", Math.Round(v.LoadMs, 3));
            w.WriteNumber("frames", v.Frames);
            w.WriteNumber("objects", Math.Max(v.Objects, 0));
            w.WriteNumber("worstFrameMs", Math.Round(v.WorstFrameMs, 1));
            w.WriteNumber("slowFrames", v.SlowFrames);
            w.WriteNumber("textures", v.Textures);
            w.WriteNumber("textureBytes", v.TextureBytes);
            w.WriteNumber("textureBytesPeak", v.TextureBytesPeak);
            w.WriteNumber("pixelBytesWaitingPeak", v.PixelBytesWaitingPeak);
            w.WriteNumber("drawnFrames", v.DrawnFrames);
            w.WriteNumber("partShownFrames", v.PartShownFrames);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("levels");
        foreach (var l in GameSetup.DecidedLevels)
        {
            w.WriteStartObject();
            w.WriteString("miniGame", l.MiniGame);
            w.WriteNumber("id", l.Id);
            w.WriteString("run", l.Run);
            w.WriteString("outcome", l.Outcome);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("errors");
        foreach (var e in Log.Errors) w.WriteStringValue(e);
        w.WriteEndArray();
        w.WriteStartArray("exceptions");
        foreach (var e in Log.Exceptions) w.WriteStringValue(e);
        w.WriteEndArray();
        w.WriteEndObject();
    }
}
