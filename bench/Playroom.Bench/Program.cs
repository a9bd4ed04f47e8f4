using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Playroom.Bench;
using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Engine.Drawing;
using Playroom.Engine.Hosting;
using Playroom.Engine.Raylib;
using Playroom.Engine.Routines;
using Playroom.Engine.UI;

// Figures only; nothing here passes or fails. Child modes run in their own process so each window starts clean.
switch (args.FirstOrDefault())
{
    case "--blank-window": return Children.BlankWindow();
    case "--blank-idle": return Children.BlankIdle(double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture), args.Contains("--sound"), Option(args, "--size") ?? "1280x720");
    case "--sprite-scene": return Children.SpriteScene(args.Length > 1 ? int.Parse(args[1]) : 600, args.Contains("--trace-allocations"));
    case "--fade-scene": return Children.FadeScene(Option(args, "--size") ?? "1280x720");
    case "--mini-games": return MiniGameBench.List();
    case "--mini-game": return MiniGameBench.Scene(args[1], args.Contains("--trace-allocations"));
    case "--difficulty": return DifficultyReport.Run(args);
    case "--difficulty-worker": return DifficultyReport.WorkerMain(args);
}

var display = Environment.GetEnvironmentVariable("DISPLAY");
Process? xvfb = null;
if (string.IsNullOrEmpty(display) && File.Exists("/usr/bin/Xvfb"))
{
    // -noreset: an X server resets when its last client leaves and refuses connections meanwhile, and the
    // children here start one after another (a native playroom fast enough to meet that moment).
    for (int n = 70; n < 90 && xvfb == null; n++)
    {
        if (File.Exists($"/tmp/.X{n}-lock")) continue;
        xvfb = Process.Start(new ProcessStartInfo("/usr/bin/Xvfb", $":{n} -screen 0 1920x1080x24 -nolisten tcp -noreset") { UseShellExecute = false, RedirectStandardError = true });
        for (int i = 0; i < 100 && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) Thread.Sleep(50);
        display = $":{n}";
    }
}
try
{
    Console.WriteLine("Playroom bench (figures only)");
    if (string.IsNullOrEmpty(display)) Console.WriteLine("no display and no Xvfb: window figures skipped");
    else Window.Run(display, args.Contains("--soak") || args.Contains("--soak-only"), int.Parse(Option(args, "--entry-rounds") ?? "1"), Option(args, "--native"), args.Contains("--start-up"), args.Contains("--entries"), args.Contains("--soak-only"));
    if (!args.Contains("--start-up") && !args.Contains("--entries") && !args.Contains("--soak-only")) Headless.Run();
}
finally
{
    if (xvfb is { HasExited: false }) { xvfb.Kill(); xvfb.WaitForExit(); }
}
return 0;

static string? Option(string[] args, string name)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}

namespace Playroom.Bench
{
    static class Window
    {
        const int Runs = 5;

        /// <param name="nativeFolder">
        /// <c>--native DIR</c>: a folder made by <c>dotnet publish src/Playroom -c Release -o DIR</c>, whose
        /// ahead-of-time compiled playroom is measured at start-up beside the JIT build.
        /// </param>
        /// <param name="startUpOnly">Only the start-up figures (<c>--start-up</c>).</param>
        /// <param name="entriesOnly">Only the scene visits' worst frames (<c>--entries</c>).</param>
        /// <param name="soakOnly">Only the start-up figures and the memory soak (<c>--soak-only</c>).</param>
        public static void Run(string display, bool soak, int entryRounds, string? nativeFolder = null, bool startUpOnly = false, bool entriesOnly = false, bool soakOnly = false)
        {
            if (nativeFolder != null) nativeFolder = Path.GetFullPath(nativeFolder);
            var native = nativeFolder == null ? null : Path.Combine(nativeFolder, "playroom");
            if (native != null && !File.Exists(native)) { Console.WriteLine($"no playroom in {nativeFolder}: the native figures are skipped"); native = null; }
            var exe = Find("src/Playroom/bin/Release/net10.0/linux-x64/playroom") ?? Find("src/Playroom/bin/Debug/net10.0/linux-x64/playroom");
            var self = Environment.ProcessPath!;
            var home = Directory.CreateTempSubdirectory("playroom-bench-").FullName;
            File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");
            // Without a sound device, as a player's machine without speakers: the ALSA null device keeps the mixer's
            // thread spinning, which is the device's cost and not the game's.
            var quiet = Directory.CreateTempSubdirectory("playroom-bench-quiet-").FullName;
            try
            {
                if (entriesOnly)
                {
                    FadeFigures(self, display, home);
                    if (exe == null) Console.WriteLine("playroom is not built (dotnet build -c Release src/Playroom): window figures skipped");
                    else SceneEntries(exe, self, display, home, entryRounds);
                    return;
                }
                // Rounds interleave the blank window and the game, so both see the same load on a shared machine.
                var blank = new List<double[]>();
                var starts = new Dictionary<string, List<Start>>();
                for (int i = 0; i < StartRuns; i++)
                {
                    blank.Add(ReadFigures(RunChild(self, "--blank-window", display, home)));
                    foreach (var (name, path) in new[] { ("JIT/ReadyToRun", exe), ("NativeAOT", native) })
                    {
                        if (path == null) continue;
                        var stats = Path.Combine(home, $"stats{i}.json");
                        RunChild(path, $"--quit-after 0.1 --data-dir {home}/data --stats {stats}", display, home);
                        (starts.TryGetValue(name, out var list) ? list : starts[name] = new()).Add(Start.Read(stats));
                    }
                }
                double b0 = Median(blank, 0), b1 = Median(blank, 1);
                Console.WriteLine($"blank Raylib-cs window 1280x720: first frame {b0:F0} ms (Main at {Median(blank, 2):F0} ms, window opening {Median(blank, 3):F0} ms), "
                    + $"peak RSS {b1 / 1e6:F0} MB (median of {StartRuns}, load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]})");
                if (exe == null) { Console.WriteLine("playroom is not built (dotnet build -c Release src/Playroom): window figures skipped"); return; }
                double s = 0, m = 0;
                foreach (var (name, runs) in starts)
                {
                    double ms = runs.Select(r => r.Ms).Order().ElementAt(runs.Count / 2), rss = runs.Select(r => r.PeakRss).Order().ElementAt(runs.Count / 2);
                    if (name == "NativeAOT")
                    {
                        long folder = new DirectoryInfo(nativeFolder!).EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => f.Length);
                        Console.WriteLine($"playroom native (NativeAOT, {nativeFolder}) first frame {ms:F0} ms = {ms / b0:F2}x blank, {ms / s:F2}x the JIT build "
                            + $"(target at most 1.20x blank, {1.2 * b0:F0} ms); peak RSS at start {rss / 1e6:F0} MB = {rss / b1:F2}x blank, {rss / m:F2}x the JIT build; "
                            + $"executable {new FileInfo(native!).Length / 1e6:F0} MB, folder {folder / 1e6:F0} MB");
                    }
                    else
                    {
                        (s, m) = (ms, rss);
                        Console.WriteLine($"playroom first frame {s:F0} ms = {s / b0:F2}x blank (target at most 1.20x, {1.2 * b0:F0} ms); peak RSS at start {m / 1e6:F0} MB = {m / b1:F2}x blank");
                    }
                    Console.WriteLine($"playroom ({name}) start-up breakdown, median ms since process start at each step's end (its length; W on a worker): {Start.Breakdown(runs)}");
                }
                if (soakOnly) { Soak(exe, native, self, display, home, b1); return; }

                IdleFigures(exe, native, self, display, quiet);
                if (startUpOnly) return;

                Console.WriteLine(RunChild(self, "--sprite-scene 600", display, home).Trim());
                FadeFigures(self, display, home);
                foreach (var scene in MiniGameNames(self))
                {
                    var stats = Path.Combine(home, $"{scene}.json");
                    RunChild(exe, $"--scene {scene} --quit-after 20 --seed 1 --data-dir {home}/data --stats {stats}", display, home);
                    using var j = JsonDocument.Parse(File.ReadAllText(stats));
                    var r = j.RootElement;
                    var f = r.GetProperty("frameMs");
                    var a = r.GetProperty("allocatedBytesPerFrame");
                    double fps = r.GetProperty("frames").GetDouble() / Math.Max(1e-9, r.GetProperty("wallSeconds").GetDouble());
                    Console.WriteLine($"playroom --scene {scene}, 20 s in the window: load {r.GetProperty("scenes")[0].GetProperty("loadMs").GetDouble():F1} ms, "
                        + $"{fps:F1} frames/s with start-up (target 60 while things move), frame CPU p50 {f.GetProperty("p50").GetDouble():F2} ms (target under 1), "
                        + $"p99 {f.GetProperty("p99").GetDouble():F2} ms, worst frame after the first {r.GetProperty("scenes")[0].GetProperty("worstFrameMs").GetDouble():F0} ms (target 33), "
                        + $"allocated p50 {a.GetProperty("p50").GetDouble():F0} B, p99 {a.GetProperty("p99").GetDouble():F0} B per frame, peak RSS {r.GetProperty("peakWorkingSetBytes").GetDouble() / 1e6:F0} MB");
                }

                SceneEntries(exe, self, display, home, entryRounds);

                if (soak) Soak(exe, native, self, display, home, b1);
            }
            finally { Directory.Delete(home, true); Directory.Delete(quiet, true); }
        }

        /// <summary>
        /// Memory over a long play: the peak after 5 and after 30 levels decided, for the JIT build and (with
        /// <c>--native</c>) the native one, against the blank window; then where each build's memory lies at the end
        /// of its 30 levels, beside a blank window with its sound device open, read in the same period.
        /// With the sound device open (the ALSA null device), as on a child's machine: decoded clips count.
        /// </summary>
        static void Soak(string exe, string? native, string self, string display, string home, double blankPeak)
        {
            foreach (var (name, path) in new[] { ("JIT/ReadyToRun", exe), ("NativeAOT", native) })
            {
                if (path == null) continue;
                var peaks = new double[2];
                Dictionary<string, long> end = new(), atPeak = new();
                foreach (var (n, i) in new[] { (5, 0), (30, 1) })
                {
                    var stats = Path.Combine(home, $"soak-{name.Length}-{n}.json");
                    var args = $"--autoplay win --levels {n} --seed 7 --data-dir {home}/soak-{name.Length}-{n} --stats {stats}";
                    if (n == 30) (end, atPeak) = MemoryMap.Follow(path, args, display, home);
                    else RunChild(path, args, display, home);
                    using var j = JsonDocument.Parse(File.ReadAllText(stats));
                    peaks[i] = j.RootElement.GetProperty("peakWorkingSetBytes").GetDouble();
                }
                var blank = MemoryMap.Follow(self, "--blank-idle 9 --sound", display, home).Last;
                Console.WriteLine($"autoplay peak RSS ({name}): after 5 levels {peaks[0] / 1e6:F0} MB, after 30 levels {peaks[1] / 1e6:F0} MB = {peaks[1] / blankPeak:F2}x blank "
                    + $"(target at most 1.30x, {1.3 * blankPeak / 1e6:F0} MB; blank {blankPeak / 1e6:F0} MB), {100 * (peaks[1] / peaks[0] - 1):F1} % above the 5-level peak (target within 10 %)");
                Console.WriteLine($"  resident by mapping at the end of 30 levels, MB (a blank window with sound 7 s in, the same period, in brackets): {MemoryMap.Format(end, blank)}");
                Console.WriteLine($"  the same at the largest total read over the 30 levels (once a second): {MemoryMap.Format(atPeak, blank)}");
            }
        }

        const int IdleRuns = 3, IdleWarm = 4, IdleMeasure = 6;

        /// <summary>
        /// CPU of the still screens against a blank window, in interleaved rounds: the first screen as a family's first
        /// start shows it (the parents' consent over the idle logo) and as a child sees it every day after (consent
        /// given: the whole logo moving), and the lobby standing still; for the native build too, with its frames
        /// drawn a second.
        /// </summary>
        static void IdleFigures(string exe, string? native, string self, string display, string quiet)
        {
            // A data folder whose usage record holds the consent, as after the first start.
            Directory.CreateDirectory($"{quiet}/data-consented");
            File.WriteAllText($"{quiet}/data-consented/GameData.json", "{\"flags\":[\"ParentsConsent\"]}");
            var screens = new (string name, string args)[] { ("first screen, consent asked", $"--data-dir {quiet}/data-main"),
                ("first screen, consent given (the logo moving)", $"--data-dir {quiet}/data-consented"), ("lobby standing still", $"--scene Lobby --data-dir {quiet}/data-lobby") };
            var builds = new[] { ("JIT/ReadyToRun", exe), ("NativeAOT", native) }.Where(b => b.Item2 != null).ToArray();
            var blank = new List<double>();
            var cpu = new Dictionary<string, List<double>>();
            var drawn = new Dictionary<string, List<double>>();
            for (int i = 0; i < IdleRuns; i++)
            {
                blank.Add(CpuShare(self, $"--blank-idle {IdleWarm + IdleMeasure + 2}", display, quiet).Cpu);
                foreach (var (build, path) in builds)
                    foreach (var (name, args) in screens)
                    {
                        var (share, rate) = CpuShare(path!, args, display, quiet);
                        (cpu.TryGetValue(build + name, out var c) ? c : cpu[build + name] = new()).Add(share);
                        (drawn.TryGetValue(build + name, out var d) ? d : drawn[build + name] = new()).Add(rate);
                    }
            }
            static double Mid(List<double> v) => v.Order().ElementAt(v.Count / 2);
            double bi = Mid(blank);
            Console.WriteLine($"CPU over {IdleMeasure} s after {IdleWarm} s, no sound device (median of {IdleRuns}, load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}): "
                + $"blank window at 60 frames/s {bi:F1} % of a core; targets: a first screen at most the blank window's (aim 75 %, {0.75 * bi:F1} %), a still screen under 5 %");
            foreach (var (build, _) in builds)
                Console.WriteLine($"  playroom {build}: " + string.Join("; ", screens.Select(sc =>
                    $"{sc.name} {Mid(cpu[build + sc.name]):F1} % = {Mid(cpu[build + sc.name]) / bi:F2}x blank, {Mid(drawn[build + sc.name]):F1} frames drawn a second")));
        }
        const int StartRuns = 7;

        /// <summary>One start's figures from its stats file: the first frame, the peak RSS and the start-up's steps.</summary>
        sealed record Start(double Ms, double PeakRss, (string Name, double StartMs, double EndMs, bool Worker)[] Steps)
        {
            public static Start Read(string stats)
            {
                using var j = JsonDocument.Parse(File.ReadAllText(stats));
                var r = j.RootElement;
                var steps = r.TryGetProperty("startupSteps", out var list)
                    ? list.EnumerateArray().Select(s => (s.GetProperty("name").GetString()!, s.GetProperty("startMs").GetDouble(), s.GetProperty("endMs").GetDouble(), s.GetProperty("worker").GetBoolean())).ToArray()
                    : Array.Empty<(string, double, double, bool)>();
                return new Start(r.GetProperty("startupMs").GetDouble(), r.GetProperty("peakWorkingSetBytes").GetDouble(), steps);
            }

            /// <summary>
            /// Each step that ends by the first frame (in most runs), in the order of its median end: "name end (+length)".
            /// Steps put off until the first frame shows are left out.
            /// </summary>
            public static string Breakdown(List<Start> runs)
            {
                var names = runs.SelectMany(r => r.Steps.Select(s => s.Name)).Distinct()
                    .Where(n => 2 * runs.Count(r => r.Steps.Any(s => s.Name == n && s.EndMs <= r.Ms + 0.5)) > runs.Count);
                var rows = names.Select(n =>
                {
                    var found = runs.SelectMany(r => r.Steps.Where(s => s.Name == n)).ToList();
                    double end = found.Select(s => s.EndMs).Order().ElementAt(found.Count / 2);
                    double length = found.Select(s => s.EndMs - s.StartMs).Order().ElementAt(found.Count / 2);
                    return (n, end, length, worker: found[0].Worker);
                }).OrderBy(x => x.end);
                return string.Join(", ", rows.Select(x => $"{x.n}{(x.worker ? " W" : "")} {x.end:F0} (+{x.length:F0})"));
            }
        }
        const int EntryLevels = 3;

        /// <summary>
        /// The worst frame of each scene visit (the start screen, the lobby, each progress map and mini-game in turn),
        /// over autoplay runs in the window at two sizes, with the picture cache on disk cold (emptied first) and then
        /// warm; the medians of the rounds (--entry-rounds, default 1) next to a blank window's worst frame of the same
        /// size from the same rounds. The same seed gives the same visits in every round, so visits are matched by
        /// their place in the run. The run's first screen carries the process's one-time costs and is left out of the
        /// target; a later visit of the start screen is not.
        /// </summary>
        static void SceneEntries(string exe, string self, string display, string home, int rounds)
        {
            foreach (var size in new[] { "1280x720", "1920x1080" })
            {
                var worst = new Dictionary<(string visit, string cache), List<double>>();
                var slow = new Dictionary<(string visit, string cache), List<double>>();
                var order = new List<string>();
                var blank = new List<double>();
                var loads = new List<string>();
                double seconds = 0;
                for (int round = 0; round < rounds; round++)
                {
                    var cache = Path.Combine(home, $"pictures-{size}-{round}");
                    foreach (var state in new[] { "cold", "warm" })
                    {
                        loads.Add(File.ReadAllText("/proc/loadavg").Split(' ')[0]);
                        var stats = Path.Combine(home, $"entries-{size}-{state}-{round}.json");
                        var data = Path.Combine(home, $"entries-{size}-{state}-{round}");
                        RunChild(exe, $"--autoplay win --levels {EntryLevels} --seed 5 --size {size} --data-dir {data} --stats {stats}", display, home,
                            ("PLAYROOM_PICTURE_CACHE", cache));
                        using var j = JsonDocument.Parse(File.ReadAllText(stats));
                        seconds = j.RootElement.GetProperty("wallSeconds").GetDouble();
                        var seen = new Dictionary<string, int>();
                        foreach (var v in j.RootElement.GetProperty("scenes").EnumerateArray())
                        {
                            var key = VisitName(v.GetProperty("name").GetString()!, seen);
                            if (!order.Contains(key)) order.Add(key);
                            if (!worst.TryGetValue((key, state), out var list)) worst[(key, state)] = list = new();
                            list.Add(v.GetProperty("worstFrameMs").GetDouble());
                            if (!slow.TryGetValue((key, state), out var count)) slow[(key, state)] = count = new();
                            count.Add(v.GetProperty("slowFrames").GetDouble());
                        }
                    }
                    blank.Add(double.Parse(RunChild(self, $"--blank-idle {Math.Max(5, seconds / 4):F0} --size {size}", display, home).Trim(), System.Globalization.CultureInfo.InvariantCulture));
                }
                double Med(List<double> v) { var o = v.Order().ToArray(); return o[o.Length / 2]; }
                // The worst frame, and how many frames took over 33 ms: under load the count tells more than the one worst.
                string Figure(string visit, string cache) => worst.TryGetValue((visit, cache), out var v) ? $"{Med(v):F0} ms ({Med(slow[(visit, cache)]):F0} over 33)" : "-";
                Console.WriteLine($"worst frame of each scene visit in the window at {size}, its entry and its play, autoplay of {EntryLevels} levels, median of {rounds} "
                    + $"(target 33 ms after the first screen; a blank window's worst frame over the same rounds {Med(blank):F0} ms; load average {string.Join(" ", loads)}):");
                foreach (var visit in order)
                    Console.WriteLine($"  {visit}: picture cache cold {Figure(visit, "cold")}, warm {Figure(visit, "warm")}");
            }
        }

        static void FadeFigures(string self, string display, string home)
        {
            foreach (var size in new[] { "1280x720", "1920x1080" })
                Console.WriteLine(RunChild(self, $"--fade-scene --size {size}", display, home).Trim());
        }

        /// <summary>"Main (the first screen, left out of the target)", "Progress 2", "MG_Couples 1": a visit's name and its place among that scene's visits.</summary>
        static string VisitName(string scene, Dictionary<string, int> seen)
        {
            int n = seen[scene] = seen.GetValueOrDefault(scene) + 1;
            if (seen.Values.Sum() == 1) return $"{scene} (the first screen, left out of the target)";
            return scene == "Main" ? $"Main again, visit {n}" : $"{scene} {n}";
        }

        /// <summary>
        /// Percent of one core the child used over <see cref="IdleMeasure"/> seconds, after <see cref="IdleWarm"/>
        /// seconds to settle; for playroom also the frames its window drew a second over its first scene (from its
        /// stats file, the run ended by its own game time), 0 for others.
        /// </summary>
        static (double Cpu, double DrawnPerSecond) CpuShare(string exe, string args, string display, string home)
        {
            bool game = Path.GetFileName(exe) == "playroom";
            var stats = Path.Combine(home, "idle-stats.json");
            File.Delete(stats);
            if (game) args += $" --quit-after {IdleWarm + IdleMeasure + 1} --stats {stats}";
            var psi = new ProcessStartInfo(exe, args) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.Environment["DISPLAY"] = display;
            psi.Environment["HOME"] = home;
            using var p = Process.Start(psi)!;
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            Thread.Sleep(IdleWarm * 1000);
            var t0 = p.TotalProcessorTime;
            var w = Stopwatch.StartNew();
            Thread.Sleep(IdleMeasure * 1000);
            double share = 100 * (p.TotalProcessorTime - t0).TotalSeconds / w.Elapsed.TotalSeconds;
            if (!game || !p.WaitForExit(30_000)) p.Kill();
            p.WaitForExit();
            if (!game || !File.Exists(stats)) return (share, 0);
            using var j = JsonDocument.Parse(File.ReadAllText(stats));
            var v = j.RootElement.GetProperty("scenes")[0];
            return (share, v.GetProperty("drawnFrames").GetDouble() / Math.Max(1, v.GetProperty("frames").GetDouble()) * 60);
        }

        public static IEnumerable<string> MiniGameNames(string self) =>
            RunChild(self, "--mini-games", "", Path.GetTempPath()).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

        static string? Find(string relative)
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Playroom.sln")))
                    return File.Exists(Path.Combine(d.FullName, relative)) ? Path.Combine(d.FullName, relative) : null;
            return null;
        }

        public static string RunChild(string exe, string args, string display, string home, params (string name, string value)[] environment)
        {
            var psi = new ProcessStartInfo(exe, args) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.Environment["DISPLAY"] = display;
            psi.Environment["HOME"] = home;
            foreach (var (name, value) in environment) psi.Environment[name] = value;
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException($"{exe} {args} exited {p.ExitCode}: {err.Result}");
            return output;
        }

        static double[] ReadFigures(string line) => line.Trim().Split(' ').Select(double.Parse).ToArray();

        static double Median(List<double[]> rows, int column)
        {
            var v = rows.Select(r => r[column]).Order().ToArray();
            return v[v.Length / 2];
        }
    }

    static class Children
    {
        /// <summary>The baseline: a blank Raylib-cs window of the game's size, to its first drawn frame.</summary>
        public static int BlankWindow()
        {
            double main = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            Raylib_cs.Raylib.SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow);
            var opening = Stopwatch.StartNew();
            Raylib_cs.Raylib.InitWindow(1280, 720, "blank");
            double openMs = opening.Elapsed.TotalMilliseconds;
            Raylib_cs.Raylib.SetTargetFPS(60);
            Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib_cs.Raylib.EndDrawing();
            double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            for (int i = 0; i < 5; i++) { Raylib_cs.Raylib.BeginDrawing(); Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black); Raylib_cs.Raylib.EndDrawing(); }
            long rss = Process.GetCurrentProcess().PeakWorkingSet64;
            Raylib_cs.Raylib.CloseWindow();
            Console.WriteLine($"{ms:F1} {rss} {main:F1} {openMs:F1}");
            return 0;
        }

        /// <summary>The idle baseline: a blank Raylib-cs window cleared at 60 frames a second for a while, optionally with the sound device open.</summary>
        public static int BlankIdle(double seconds, bool sound, string size)
        {
            var wh = size.Split('x').Select(int.Parse).ToArray();
            Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            Raylib_cs.Raylib.SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow);
            Raylib_cs.Raylib.InitWindow(wh[0], wh[1], "blank");
            Raylib_cs.Raylib.SetTargetFPS(60);
            if (sound) Raylib_cs.Raylib.InitAudioDevice();
            var clock = Stopwatch.StartNew();
            double last = -1, worst = 0;
            while (clock.Elapsed.TotalSeconds < seconds && !Raylib_cs.Raylib.WindowShouldClose())
            {
                Raylib_cs.Raylib.BeginDrawing();
                Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
                Raylib_cs.Raylib.EndDrawing();
                double now = clock.Elapsed.TotalMilliseconds;
                // The first frame is the window's opening, as it is left out of the game's worst frame.
                if (last >= 0) worst = Math.Max(worst, now - last);
                last = now;
            }
            // The longest frame, start to start: what a still machine's own noise does to a window doing nothing.
            Console.WriteLine(worst.ToString("F1", System.Globalization.CultureInfo.InvariantCulture));
            if (sound) Raylib_cs.Raylib.CloseAudioDevice();
            Raylib_cs.Raylib.CloseWindow();
            return 0;
        }

        /// <summary>A camera and <paramref name="count"/> suns and trees scattered over its view, turning when <paramref name="drift"/>.</summary>
        static void AddCameraAndSprites(Assets assets, int count, float size, bool drift)
        {
            var art = new[] { "demo/sun.svg", "demo/tree.svg" };
            var cam = new GameObject("Camera") { Tag = "MainCamera" };
            cam.AddBehaviour<Camera>();
            var rng = new Random(1);
            for (int i = 0; i < count; i++)
            {
                var o = new GameObject("Sprite" + i) { LocalPosition = new Vector3(rng.NextSingle() * 16 - 8, rng.NextSingle() * 9 - 4.5f, 0) };
                o.AddBehaviour<SpriteRenderer>(s => { s.Sprite = assets.Sprite(art[i % 2]); s.Size = new(size, size); s.SortingOrder = i % 7; });
                if (drift) o.AddBehaviour<Drift>();
            }
        }

        /// <summary>
        /// A scene change's fade over a still scene (300 sprites, 40 labels) in the real window, its darkness changing
        /// every frame: drawn over the kept picture of the scene, as the game does, and drawn whole, as it did, in
        /// turns of 30 frames in the same window, so both see the same load. Each frame's drawing and showing.
        /// </summary>
        public static int FadeScene(string size)
        {
            var wh = size.Split('x').Select(int.Parse).ToArray();
            var content = Path.Combine(AppContext.BaseDirectory, "content");
            var assets = new Assets(content);
            var runtime = new Runtime(assets);
            Runtime.Current = runtime;
            using var window = new RaylibWindow(assets, wh[0], wh[1], false, "bench");
            Image? fade = null;
            runtime.Scenes.Register("Bench", _ =>
            {
                AddCameraAndSprites(assets, 300, 1.5f, drift: false);
                var labels = new GameObject("Labels");
                labels.AddBehaviour<Canvas>();
                for (int i = 0; i < 40; i++)
                {
                    var l = new GameObject("Label" + i, labels);
                    l.AddBehaviour(UIRect.At(new(0, 0), new(130 + (i % 5) * 250, 40 + (i / 5) * 80), new(240, 60)));
                    l.AddBehaviour<Label>(x => { x.Text = $"Label {i}"; x.FontSize = 28; x.Color = Color.Black; });
                }
                var cover = new GameObject("Fade");
                cover.AddBehaviour<Canvas>(c => c.SortingOrder = 1000);
                var f = new GameObject("Dark", cover);
                f.AddBehaviour(UIRect.Stretch());
                fade = f.AddBehaviour<Image>(x => { x.Color = new Color(0, 0, 0, 0.5f); x.PreserveAspect = false; x.RaycastTarget = false; });
            });
            runtime.Scenes.LoadScene("Bench");
            var kept = new List<double>();
            var whole = new List<double>();
            const int Frames = 600, Turn = 30;
            for (int f = 0; f < Frames + 60; f++)
            {
                bool keep = (f / Turn) % 2 == 0;
                fade!.Color = new Color(0, 0, 0, 0.5f + 0.4f * MathF.Sin(f * 0.1f));
                runtime.ScreenFade = keep ? fade : null;
                window.PollInput(runtime.Input);
                runtime.Frame(f == 0 ? 1 / 60f : window.FrameTime);
                long t0 = Stopwatch.GetTimestamp();
                window.Render(runtime.DrawList);
                double render = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                window.Present();
                // The first frames of each turn change the way of drawing; the first 60 frames settle the window.
                if (f >= 60 && f % Turn >= 2) (keep ? kept : whole).Add(render + window.LastShowMs);
            }
            kept.Sort(); whole.Sort();
            Console.WriteLine($"a fade over a still scene (300 sprites, 40 labels), {size} window, drawing and showing a frame: over the kept picture p50 {kept[kept.Count / 2]:F1} ms, "
                + $"p90 {kept[kept.Count * 9 / 10]:F1} ms; the scene drawn whole p50 {whole[whole.Count / 2]:F1} ms, p90 {whole[whole.Count * 9 / 10]:F1} ms "
                + $"(load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]})");
            return 0;
        }

        /// <summary>500 sprites and 50 labels in the real window: frame CPU time, allocations, frames a second.</summary>
        public static int SpriteScene(int frames, bool trace = false)
        {
            var content = Path.Combine(AppContext.BaseDirectory, "content");
            var assets = new Assets(content);
            var runtime = new Runtime(assets);
            Runtime.Current = runtime;
            using var window = new RaylibWindow(assets, 1280, 720, false, "bench");
            runtime.Scenes.Register("Bench", _ =>
            {
                AddCameraAndSprites(assets, 500, 0.8f, drift: true);
                var canvas = new GameObject("Canvas");
                canvas.AddBehaviour<Canvas>();
                for (int i = 0; i < 50; i++)
                {
                    var l = new GameObject("Label" + i, canvas);
                    l.AddBehaviour(UIRect.At(new(0, 0), new(130 + (i % 5) * 250, 40 + (i / 5) * 68), new(240, 60)));
                    l.AddBehaviour<Label>(x => { x.Text = i % 2 == 0 ? $"Label {i} ¿sí?" : "مرحبا بكم " + i; x.FontSize = 28; x.Color = Color.Black; x.RightToLeft = i % 2 == 1; });
                }
            });
            runtime.Scenes.LoadScene("Bench");
            var ms = new List<double>(frames);
            var bytes = new List<long>(frames);
            var update = new List<double>(frames);
            var wall = Stopwatch.StartNew();
            int measured = 0;
            AllocationListener? listener = null;
            for (int f = 0; f < frames + 60; f++)
            {
                if (f == 60) { wall.Restart(); if (trace) listener = new AllocationListener(); }
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                window.PollInput(runtime.Input);
                runtime.Frame(f == 0 ? 1 / 60f : window.FrameTime);
                long t1 = Stopwatch.GetTimestamp();
                window.Render(runtime.DrawList);
                double t = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (f >= 60) update.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
                long a = GC.GetAllocatedBytesForCurrentThread() - a0;
                window.Present();
                if (f >= 60) { ms.Add(t); bytes.Add(a); measured++; }
            }
            double fps = measured / wall.Elapsed.TotalSeconds;
            ms.Sort(); bytes.Sort(); update.Sort();
            Console.WriteLine($"500 sprites + 50 labels, 1280x720 window: frame CPU p50 {ms[ms.Count / 2]:F2} ms, p99 {ms[(int)(ms.Count * 0.99)]:F2} ms, {fps:F1} frames/s over {measured} frames, of which update p50 {update[update.Count / 2]:F2} ms, allocated p50 {bytes[bytes.Count / 2]} B, p99 {bytes[(int)(bytes.Count * 0.99)]} B per frame");
            listener?.Print();
            listener?.Dispose();
            return 0;
        }
    }

    sealed class Drift : Behaviour
    {
        protected override void Update() => GameObject.LocalRotation += 30f * Runtime.Clock.DeltaTime;
    }

    sealed class Waiter : Behaviour
    {
        protected override void Start() => StartRoutine(Loop());

        IEnumerator<Wait> Loop()
        {
            while (true)
            {
                yield return Wait.Seconds(0.25f);
                GameObject.LocalPosition += new Vector3(0.01f, 0, 0);
                yield return Wait.NextFrame;
            }
        }
    }

    static class Headless
    {
        public static void Run()
        {
            var self = Environment.ProcessPath!;
            foreach (var scene in Window.MiniGameNames(self))
                Console.WriteLine(Window.RunChild(self, $"--mini-game {scene}", "", Path.GetTempPath()).Trim());

            Step("1,000 objects with one behaviour each", _ => { for (int i = 0; i < 1000; i++) new GameObject("O" + i).AddBehaviour<Drift>(); });

            var bounce = new AnimatorController { DefaultState = "Bounce" }
                .State("Bounce", new AnimationClip(1f, loop: true).Scale((0, 1), (0.5f, 1.2f), (1, 1)).Key(AnimProperty.Rotation, (0, 0), (1, 360)));
            Step("steady play: 200 routines waiting, 200 animators playing", _ =>
            {
                for (int i = 0; i < 200; i++) new GameObject("R" + i).AddBehaviour<Waiter>();
                for (int i = 0; i < 200; i++)
                {
                    var o = new GameObject("A" + i);
                    o.AddBehaviour<SpriteRenderer>();
                    o.AddBehaviour<Animator>(a => a.Controller = bounce);
                }
            });
        }

        static void Step(string what, Action<Scene> build)
        {
            var host = new HeadlessHost();
            host.Load("Bench", build);
            host.Step(120);
            const int frames = 2000;
            var ms = new double[frames];
            var bytes = new long[frames];
            for (int f = 0; f < frames; f++)
            {
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                ms[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                bytes[f] = GC.GetAllocatedBytesForCurrentThread() - a0;
            }
            Array.Sort(ms); Array.Sort(bytes);
            Console.WriteLine($"headless, {what}: p50 {ms[frames / 2]:F3} ms, p99 {ms[frames * 99 / 100]:F3} ms per frame, allocated p50 {bytes[frames / 2]} B, p99 {bytes[frames * 99 / 100]} B per frame");
        }
    }
}
