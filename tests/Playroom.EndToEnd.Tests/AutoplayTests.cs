using Xunit.Abstractions;

namespace Playroom.EndToEnd.Tests;

/// <summary>
/// Headless runs of the built-in player from the start-up screen: the consent popup, the lobby, campaigns and single
/// levels, through the real input path; the stats file and the records left in the data directory.
/// </summary>
public sealed class AutoplayTests : IDisposable
{
    readonly PlayroomRun run = new();
    readonly ITestOutputHelper output;

    public AutoplayTests(ITestOutputHelper output) { this.output = output; }

    public void Dispose() => run.Dispose();

    [Theory]
    [InlineData("win", 6, 3)]
    [InlineData("lose", 5, 4)]
    [InlineData("mixed", 12, 3)]
    [InlineData("child", 12, 3)]
    // A long run: here the lobby's drags once flung the landscape past the wanted area and back for hours of game time.
    [InlineData("mixed", 80, 3)]
    public void Autoplay_decides_the_levels_asked_for_and_keeps_the_records(string mode, int levels, int seed)
    {
        var statsPath = run.File_("stats.json");
        var r = run.Run(null, "--headless", "--autoplay", mode, "--levels", $"{levels}", "--seed", $"{seed}",
            "--quit-after", "3000", "--data-dir", run.DataDir, "--stats", statsPath);
        var s = Stats.AssertCleanRun(r, statsPath);
        output.WriteLine(s.Summary());

        Assert.Equal(levels, s.Levels.Count);
        var outcomes = s.Levels.Select(l => l.Outcome).Distinct().Order().ToList();
        // The simulated child plays to win and decides its levels either way.
        if (mode != "child")
            Assert.Equal(mode switch { "win" => ["won"], "lose" => ["failed"], _ => new List<string> { "failed", "won" } }, outcomes);
        Assert.Equal("Main", s.Scenes[0].Name);

        var game = DataDirRecords.Read(run.DataDir, "GameData.json");
        Assert.Equal(1, game.GetProperty("sessions").GetInt32());
        Assert.Contains("ParentsConsent", DataDirRecords.Strings(game, "flags"));
        // The player's record is written on its first change: a won single level is stored as cleared.
        var wonSingles = s.Levels.Where(l => l.Run == "single" && l.Outcome == "won").ToList();
        if (wonSingles.Count > 0 || File.Exists(Path.Combine(run.DataDir, "PlayerData.json")))
        {
            var cleared = DataDirRecords.Strings(DataDirRecords.Read(run.DataDir, "PlayerData.json"), "levelsClear");
            foreach (var l in wonSingles) Assert.Contains($"{l.MiniGame}_{l.Id}", cleared);
            if (mode == "lose") Assert.Empty(cleared);
        }

        var events = DataDirRecords.Events(run.DataDir);
        var id = game.GetProperty("id").GetString();
        foreach (var e in events)
        {
            Assert.Equal(id, DataDirRecords.Parameter(e, "id").GetString());
            Assert.Equal(1, DataDirRecords.Parameter(e, "sessions").GetInt32());
        }
    }

    [Fact]
    public void The_built_in_player_spins_the_wheel_and_plays_the_campaign_it_chose()
    {
        var statsPath = run.File_("stats.json");
        var r = run.Run(null, "--headless", "--scene", "Wheel", "--autoplay", "win", "--levels", "1", "--seed", "2",
            "--quit-after", "300", "--data-dir", run.DataDir, "--stats", statsPath);
        var s = Stats.AssertCleanRun(r, statsPath);
        output.WriteLine(s.Summary());

        Assert.Equal(new[] { "Wheel", "Progress" }, s.Scenes.Take(2).Select(v => v.Name));
        var level = Assert.Single(s.Levels);
        Assert.Equal(("campaign", "won"), (level.Run, level.Outcome));
    }
}
