using Xunit.Abstractions;
namespace Playroom.EndToEnd.Tests;

/// <summary>
/// Long headless runs: many levels of the built-in player and a monkey's random taps, drags and keys. No exception,
/// no error line, objects back to their level after each scene change, memory not growing with the run's length.
/// </summary>
public sealed class SoakTests : IDisposable
{
    readonly PlayroomRun run = new();
    readonly ITestOutputHelper output;

    public SoakTests(ITestOutputHelper output) { this.output = output; }

    public void Dispose() => run.Dispose();

    Stats Autoplay(string name, params string[] args)
    {
        var statsPath = run.File_(name + ".json");
        var r = run.Run(null, ["--headless", "--data-dir", run.DataDir, "--stats", statsPath, .. args]);
        var s = Stats.AssertCleanRun(r, statsPath);
        output.WriteLine($"{name}: {s.Summary()}");
        return s;
    }

    /// <summary>The mini-game scenes the executable has registered, from its own list of scenes.</summary>
    IReadOnlyList<string> RegisteredMiniGameScenes()
    {
        var r = run.Run(null, "--headless", "--scene", "?", "--data-dir", run.DataDir);
        Assert.Equal(2, r.ExitCode);
        int open = r.Stderr.IndexOf("(scenes: ", StringComparison.Ordinal);
        Assert.True(open >= 0, r.Stderr);
        var list = r.Stderr[(open + 9)..r.Stderr.IndexOf(')', open)];
        return list.Split(", ").Where(n => n.StartsWith("MG_", StringComparison.Ordinal)).ToList();
    }

    [Fact]
    public void Thirty_mixed_levels_visit_several_mini_games_and_bring_objects_and_memory_back()
    {
        var games = RegisteredMiniGameScenes();
        Assert.NotEmpty(games);
        var shortRun = Autoplay("short", "--autoplay", "mixed", "--levels", "3", "--seed", "5", "--quit-after", "3000");
        Directory.Delete(run.DataDir, recursive: true);
        var s = Autoplay("long", "--autoplay", "mixed", "--levels", "30", "--seed", "5", "--quit-after", "10000");

        Assert.Equal(30, s.Levels.Count);
        Assert.Contains(s.Levels, l => l.Outcome == "won");
        Assert.Contains(s.Levels, l => l.Outcome == "failed");
        // Which games thirty levels reach depends on the areas the player picks; that every game can be
        // reached from some area is a content test of the game's own.
        var played = s.Levels.Select(l => "MG_" + l.MiniGame).Distinct().ToList();
        Assert.All(played, g => Assert.Contains(g, games));
        Assert.True(played.Count >= Math.Min(4, games.Count), $"only {string.Join(", ", played)} in 30 levels");
        s.AssertObjectsSettle();
        // Ten times the levels may not need much more memory: textures and content are cached once.
        Assert.True(s.PeakWorkingSetBytes < shortRun.PeakWorkingSetBytes * 1.5 + 32_000_000,
            $"peak working set {s.PeakWorkingSetBytes / 1e6:F0} MB after 30 levels, {shortRun.PeakWorkingSetBytes / 1e6:F0} MB after 3");
    }

    [Fact]
    public void A_second_start_counts_a_session_and_the_levels_go_on_without_the_consent_popup()
    {
        var first = Autoplay("first", "--autoplay", "win", "--levels", "2", "--seed", "8", "--quit-after", "3000");
        var second = Autoplay("second", "--autoplay", "mixed", "--levels", "4", "--seed", "9", "--quit-after", "3000");

        Assert.Equal(4, second.Levels.Count);
        var game = DataDirRecords.Read(run.DataDir, "GameData.json");
        Assert.Equal(2, game.GetProperty("sessions").GetInt32());
        Assert.Equal(1, DataDirRecords.Strings(game, "flags").Count(f => f == "ParentsConsent"));
        // The consent popup does not open again: the start-up screen holds fewer objects.
        Assert.True(second.Scenes[0].Objects < first.Scenes[0].Objects, $"Main: {first.Scenes[0].Objects} objects, then {second.Scenes[0].Objects}");
        var sessions = DataDirRecords.Events(run.DataDir).Select(e => DataDirRecords.Parameter(e, "sessions").GetInt32()).Distinct().Order();
        Assert.Equal([1, 2], sessions);
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    public void A_monkey_plays_for_minutes_without_an_exception_or_an_error_line(int seed)
    {
        // The consent given first, so that the monkey's taps reach the lobby and the mini-games.
        Autoplay("consent", "--autoplay", "win", "--levels", "1", "--seed", $"{seed}", "--quit-after", "3000");
        var s = Autoplay("monkey", "--autoplay", "random", "--quit-after", "400", "--seed", $"{seed}");

        Assert.Equal(400, s.GameSeconds, 1);
        Assert.True(s.Scenes.Select(v => v.Name).Distinct().Count() >= 2, "the monkey never left the start-up screen");
        s.AssertObjectsSettle();
    }
}
