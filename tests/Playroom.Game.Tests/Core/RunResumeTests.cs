/*
 * Plays campaigns through the real controllers to check when the stored run is taken up, dropped
 * or refused. Start acts as a new process on the same dataDir, so a run can only return through
 * RunFile. The mini-game scenes are empty; PlayLevel stands in for the child by raising the won or
 * lost event, then waits for the progress screen, from which the next level begins by itself.
 */
using Playroom.Engine.Hosting;
using Playroom.Game.Core;
using Playroom.Game.Progress;
using Playroom.Game.UI;

namespace Playroom.Game.Tests.Core;

/// <summary>
/// A campaign that was under way when the game ended (quit, killed) goes on at the level being played when the child
/// taps its area again; a finished, lost or erased one starts afresh.
/// </summary>
public sealed class RunResumeTests : GameTestBase
{
    readonly string dataDir = TempDir();

    string RunFile => Path.Combine(dataDir, PlayerManager.RunKey + ".json");

    /// <summary>
    /// Each call builds new objects, so a stored run has to be matched by its contents and not by
    /// reference.
    /// </summary>
    static SO_Area Area(int levels) => new()
    {
        areaName = "Forest",
        scenarios = Enumerable.Range(0, levels).Select(i => new Scenario { miniGame = MiniGame.Difference, id = i }).ToList(),
    };

    /// <summary>A started game with the real progress screen and empty mini-game scenes.</summary>
    HeadlessHost Start()
    {
        // Drops the previous game's statics first; calling Start again mid-test is how these tests
        // end one game and begin the next.
        ResetProcessState();
        var host = NewHost();
        foreach (var name in new[] { "Main", "Lobby", "MG_Difference", "Level" }) host.Runtime.Scenes.Register(name, _ => { });
        ProgressScene.Register(host.Runtime);
        GameSetup.Install(host.Runtime, new GameOptions { DataDir = dataDir, Seed = 7 });
        host.Runtime.Scenes.LoadScene("Lobby");
        host.Step();
        return host;
    }

    /// <summary>
    /// Both conditions matter: the scene must have the right name and the navigation must be over
    /// before events are raised.
    /// </summary>
    static void SettleIn(HeadlessHost host, string scene) =>
        Assert.True(host.RunUntil(() => !NavigationController.inProcess && host.Scene.Name == scene, 30), $"never settled in {scene}, in {host.Scene.Name}");

    static void PlayLevel(HeadlessHost host, bool won)
    {
        SettleIn(host, "MG_Difference");
        if (won) EventsHandler.Invoke_LevelWon(); else EventsHandler.Invoke_LevelFailed();
        // Runs just past the delay between a result and the return to the progress screen.
        host.Run(GameController.ReturnDelay + 0.2f);
        SettleIn(host, "Progress");
    }

    [Fact]
    public void A_campaign_cut_off_mid_run_goes_on_at_the_level_being_played_and_is_forgotten_once_finished()
    {
        var host = Start();
        GameController.instance!.StartNewArea(Area(4));
        PlayLevel(host, won: true);
        PlayLevel(host, won: false);
        SettleIn(host, "MG_Difference");   // the third level has begun, and the game ends here
        Assert.True(File.Exists(RunFile));

        host = Start();
        var area = Area(4);
        GameController.instance!.StartNewArea(area);
        SettleIn(host, "MG_Difference");
        var run = GameController.currentGame!;
        // Index 2 is the third level, after one won and one lost. Being the same object as in the
        // new area shows that the run was rebuilt on that area.
        Assert.Same(area.scenarios[2], run.currentScenario);
        Assert.Equal([true, false], run.levelsOutcome);
        // A run begins with 3 hearts and the one loss took one.
        Assert.Equal(2, run.hearts);

        PlayLevel(host, won: true);
        PlayLevel(host, won: true);
        Assert.True(host.RunUntil(() => PlayerManager.instance!.IsAreaClear("Forest"), 30));
        Assert.False(File.Exists(RunFile));

        host = Start();
        GameController.instance!.StartNewArea(Area(4));
        Assert.Equal(0, GameController.currentGame!.currentLevel);
    }

    [Fact]
    public void A_lost_run_and_an_erased_one_are_not_taken_up_again()
    {
        var host = Start();
        GameController.instance!.StartNewArea(Area(5));
        PlayLevel(host, won: false);
        PlayLevel(host, won: false);
        SettleIn(host, "MG_Difference");
        // The third loss of three hearts. A single step later the file must be gone, without
        // waiting for the return delay.
        EventsHandler.Invoke_LevelFailed();   // no heart left
        host.Step();
        Assert.False(File.Exists(RunFile));

        GameController.instance.StartNewArea(Area(5));
        SettleIn(host, "MG_Difference");
        Assert.True(File.Exists(RunFile));
        ParentsPage.EraseProgress();
        Assert.False(File.Exists(RunFile));
        // No save may be left waiting after the erase.
        Assert.False(PlayerManager.instance!.HasUnsavedChanges);
    }

    [Theory]
    [InlineData("""{"area":"Beach","currentLevel":1,"hearts":3,"receivedExtra":false,"levelsOutcome":[true]}""")]
    [InlineData("""{"area":"Forest","currentLevel":6,"hearts":3,"receivedExtra":false,"levelsOutcome":[true,true,true,true,true,true]}""")]
    [InlineData("""{"area":"Forest","currentLevel":2,"hearts":3,"receivedExtra":false,"levelsOutcome":[true]}""")]
    [InlineData("""{"area":"Forest","currentLevel":1,"hearts":0,"receivedExtra":false,"levelsOutcome":[false]}""")]
    [InlineData("""{"area":"Forest","currentLevel":"one"}""")]
    public void A_stored_run_that_does_not_fit_the_area_as_it_is_now_gives_a_new_run(string stored)
    {
        // Planted before the start. The rows fail in turn by another area's name, level 6 in an
        // area of four, one outcome for two levels played, no hearts left, and text where a number
        // belongs.
        File.WriteAllText(RunFile, stored);
        Start();
        GameController.instance!.StartNewArea(Area(4));
        var run = GameController.currentGame!;
        Assert.Equal((0, 3), (run.currentLevel, run.hearts));
        Assert.Empty(run.levelsOutcome);
    }
}
