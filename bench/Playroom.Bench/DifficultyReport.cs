using System.Diagnostics;
using System.Globalization;
using System.Text;
using Playroom.Engine;
using Playroom.Engine.Hosting;
using Playroom.Game.Core;
using Playroom.Game.Services;

namespace Playroom.Bench;

/// <summary>
/// How hard each shipped level is for a young child: every level of every mini-game played headless, straight from
/// its scene, by the simulated child (<c>--autoplay child</c>) with seeds 1..N, and by an idle player who never
/// touches anything. One worker process per level and player (the game keeps its state in statics), several at once.
/// <code>
/// dotnet run -c Release --project bench/Playroom.Bench -- --difficulty [--runs N] [--age YEARS] [--game NAME] [--out FILE]
/// </code>
/// The table (markdown) goes to standard output, or to FILE. The same build, runs and age give the same table.
/// </summary>
static class DifficultyReport
{
    /// <summary>A level not decided in this much game time after its scene loaded counts as not won.</summary>
    const float MaxSeconds = 240;
    const int IdleRuns = 3;

    sealed record Level(string Game, int Id, int Index);
    readonly record struct RunResult(string Outcome, float Seconds, float IntroEnds, float TimeLimit);

    public static int Run(string[] args)
    {
        int runs = IntArg(args, "--runs") ?? 20;
        float age = FloatArg(args, "--age") ?? ChildModel.DefaultAge;
        string? only = StringArg(args, "--game");
        string? outPath = StringArg(args, "--out");

        var levels = ListLevels().Where(l => only == null || l.Game.Equals(only, StringComparison.OrdinalIgnoreCase)).ToList();
        var jobs = new List<(Level level, string player, int runs)>();
        foreach (var l in levels) { jobs.Add((l, "child", runs)); jobs.Add((l, "idle", IdleRuns)); }

        var results = new Dictionary<(string, int, string), List<RunResult>>();
        int workers = Math.Clamp(Environment.ProcessorCount / 2, 1, 8), done = 0;
        var wall = Stopwatch.StartNew();
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = workers }, job =>
        {
            var lines = Worker(job.level, job.player, job.runs, age);
            lock (results)
            {
                results[(job.level.Game, job.level.Id, job.player)] = lines;
                done++;
                Console.Error.Write($"\r{done}/{jobs.Count} level runs done, {wall.Elapsed.TotalSeconds:F0} s");
            }
        });
        Console.Error.WriteLine();

        var table = Table(levels, results, runs, age);
        if (outPath != null) File.WriteAllText(outPath, table);
        else Console.Write(table);
        return 0;
    }

    static string Table(List<Level> levels, Dictionary<(string, int, string), List<RunResult>> results, int runs, float age)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine(inv, $"Simulated child of {age:0.#} years, {runs} runs a level (seeds 1..{runs}); idle player (no input), {IdleRuns} runs (seeds 1..{IdleRuns}).");
        sb.AppendLine("Times are game seconds from the level's scene being asked for. Time used: the median time to the win, over the won runs; idle player: when it lost (the earliest of its runs); intro: when the spoken instruction ends.");
        sb.AppendLine();
        sb.AppendLine("| game | level | time limit (s) | child wins | median time used (s) | idle player | intro ends (s) |");
        sb.AppendLine("|---|---|---|---|---|---|---|");
        foreach (var l in levels)
        {
            var child = results[(l.Game, l.Id, "child")];
            var idle = results[(l.Game, l.Id, "idle")];
            var wins = child.Where(r => r.Outcome == "won").Select(r => r.Seconds).Order().ToList();
            string median = wins.Count == 0 ? "-" : wins[wins.Count / 2].ToString("F1", inv);
            float intro = idle.Concat(child).Select(r => r.IntroEnds).DefaultIfEmpty(float.NaN).Max();
            float limit = idle.Concat(child).Select(r => r.TimeLimit).Max();
            sb.AppendLine(inv, $"| {l.Game} | {l.Index} (id {l.Id}) | {(limit > 0 ? limit.ToString("0.#", inv) : "-")} | {100.0 * wins.Count / child.Count:F0} % | {median} | {Idle(idle, inv)} | {(intro < 0 ? "-" : intro.ToString("F1", inv))} |");
        }
        return sb.ToString();
    }

    /// <summary>"won 3/3", "lost 3/3 at 12.4 s" (the earliest loss), "undecided", or a mix.</summary>
    static string Idle(List<RunResult> idle, IFormatProvider inv)
    {
        var parts = new List<string>();
        int won = idle.Count(r => r.Outcome == "won");
        var lost = idle.Where(r => r.Outcome == "failed").ToList();
        int open = idle.Count - won - lost.Count;
        if (won > 0) parts.Add($"won {won}/{idle.Count}");
        if (lost.Count > 0) parts.Add(string.Format(inv, "lost {0}/{1} from {2:F1} s", lost.Count, idle.Count, lost.Min(r => r.Seconds)));
        if (open > 0) parts.Add($"undecided {open}/{idle.Count}");
        return string.Join(", ", parts);
    }

    /// <summary>Every level of the per-game areas, in the order the levels menu shows them.</summary>
    static List<Level> ListLevels()
    {
        var (host, dataDir) = Install(null, 1, null);
        var levels = new List<Level>();
        var seen = new HashSet<(MiniGame, int)>();
        foreach (var area in ContentCatalog.SpreadAreas)
            for (int i = 0; i < area.scenarios.Count; i++)
            {
                var s = area.scenarios[i];
                if (seen.Add((s.miniGame, s.id))) levels.Add(new Level(s.miniGame.ToString(), s.id, levels.Count(l => l.Game == s.miniGame.ToString())));
            }
        GC.KeepAlive(host);
        TryDelete(dataDir);
        return levels;
    }

    static List<RunResult> Worker(Level level, string player, int runs, float age)
    {
        var self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--difficulty-worker", level.Game, level.Id.ToString(CultureInfo.InvariantCulture), player, runs.ToString(CultureInfo.InvariantCulture), age.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        if (!self.EndsWith("Playroom.Bench", StringComparison.Ordinal)) psi.ArgumentList.Insert(0, typeof(DifficultyReport).Assembly.Location);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var list = new List<RunResult>();
        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = line.Split(' ');
            if (f.Length == 4) list.Add(new RunResult(f[0], F(f[1]), F(f[2]), F(f[3])));
        }
        if (list.Count != runs) throw new InvalidOperationException($"{level.Game} {level.Id} {player}: {list.Count} of {runs} runs came back\n{err.Result}");
        return list;
    }

    /// <summary>The worker: plays one level <paramref name="args"/> times and prints "outcome seconds intro-end" lines.</summary>
    public static int WorkerMain(string[] args)
    {
        var game = Enum.Parse<MiniGame>(args[1]);
        int id = int.Parse(args[2], CultureInfo.InvariantCulture);
        string player = args[3];
        int runs = int.Parse(args[4], CultureInfo.InvariantCulture);
        float age = float.Parse(args[5], CultureInfo.InvariantCulture);
        for (int seed = 1; seed <= runs; seed++)
        {
            var r = PlayOnce(game, id, player == "child" ? "child" : null, seed, age);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} {1:F2} {2:F2} {3:F2}", r.Outcome, r.Seconds, r.IntroEnds, r.TimeLimit));
        }
        return 0;
    }

    static RunResult PlayOnce(MiniGame game, int id, string? autoplay, int seed, float age)
    {
        var (host, dataDir) = Install(autoplay, seed, age);
        try
        {
            var scenario = ContentCatalog.SpreadAreas.SelectMany(a => a.scenarios).First(s => s.miniGame == game && s.id == id);
            GameController.currentGame = new GameRun(scenario);
            // Through the navigation, as the levels menu opens a level: a level's opening seconds then run as a
            // child meets them (a scene loaded directly measured another timing, where the jumping climb's first
            // level never failed).
            NavigationController.Go(MiniGames.SceneName(game), NavigationPoint.MiniGameLevel_Start);
            // Times are counted from the scene's load request, the intro's end too. The first spoken line is the
            // instruction; a level decided while it still plays is played on (without input) until it ends.
            float t = 0, decidedAt = float.NaN, introEnds = float.NaN;
            bool speechStarted = false;
            while (t < MaxSeconds && (float.IsNaN(decidedAt) || (!speechStarted && t < decidedAt + 15)))
            {
                host.Step();
                t += HeadlessHost.FrameTime;
                if (float.IsNaN(decidedAt) && GameSetup.DecidedLevels.Count > 0)
                {
                    decidedAt = t;
                    host.Runtime.Input.ReleaseAll();
                    foreach (var a in host.Runtime.FindObjectsOfType<Autoplayer>()) a.Enabled = false;
                }
                // When the instruction would end if nothing cut it short.
                if (!speechStarted && SoundController.instance?.speechChannel is { IsPlaying: true, Clip: { } intro })
                {
                    speechStarted = true;
                    introEnds = t - HeadlessHost.FrameTime + intro.Length;
                }
            }
            string outcome = GameSetup.DecidedLevels.Count == 0 ? "undecided" : GameSetup.DecidedLevels[0].Outcome;
            float limit = host.Runtime.FindObjectOfType<Playroom.Game.Framework.Timer>()?.levelTime ?? 0;
            return new RunResult(outcome, float.IsNaN(decidedAt) ? t : decidedAt, float.IsNaN(introEnds) ? -1 : introEnds, limit);
        }
        finally { TryDelete(dataDir); }
    }

    static (HeadlessHost host, string dataDir) Install(string? autoplay, int seed, float? age)
    {
        ProcessState.Reset();
        Log.ToStandardError = false;
        var dataDir = Directory.CreateTempSubdirectory("playroom-difficulty-").FullName;
        var host = new HeadlessHost(Path.Combine(AppContext.BaseDirectory, "content"));
        GameSetup.Install(host.Runtime, new GameOptions { DataDir = dataDir, Seed = seed, Autoplay = autoplay, ChildAge = age ?? ChildModel.DefaultAge });
        return (host, dataDir);
    }

    static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static string? StringArg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);
    static int? IntArg(string[] args, string name) => StringArg(args, name) is { } s ? int.Parse(s, CultureInfo.InvariantCulture) : null;
    static float? FloatArg(string[] args, string name) => StringArg(args, name) is { } s ? float.Parse(s, CultureInfo.InvariantCulture) : null;
}
