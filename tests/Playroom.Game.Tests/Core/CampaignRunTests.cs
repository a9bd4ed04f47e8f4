/*
 * Plays whole campaign and single-level runs on a headless host and checks the hearts, outcomes
 * and navigation points they leave. A run test calls Start, begins a run through GameController,
 * waits for each scene with SettleIn and raises the result through Decide, which also checks the
 * pause before the return. Start must come first, because it creates GameController.instance and
 * subscribes the points list that the announcement checks read. GameController.currentGame and
 * GameSetup.DecidedLevels are static, so the tests read the game's own state from them. The speech
 * tests use the same started game to check how speech sets are looked up and loaded.
 */
using Playroom.Engine.Hosting;
using Playroom.Game.Core;
using Playroom.Game.Services;

namespace Playroom.Game.Tests.Core;

public sealed class CampaignRunTests : GameTestBase
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so this list starts empty every
    /// time.
    /// </summary>
    readonly List<NavigationPoint> points = new();

    /// <summary>
    /// A level's id equals its position: Area(3) holds ids 0, 1 and 2. The check on DecidedLevels
    /// relies on this when it expects ids 0 to 4 in order.
    /// </summary>
    static SO_Area Area(int levels) => new()
    {
        areaName = "Forest",
        scenarios = Enumerable.Range(0, levels).Select(i => new Scenario { miniGame = MiniGame.Difference, id = i }).ToList(),
    };

    HeadlessHost Start()
    {
        var host = StartGame(TempDir());
        // The opening navigation has to end before the subscription below, or its own announcement
        // could land in points and shift the expected lists.
        host.RunUntil(() => !NavigationController.inProcess);
        GameEvents.cb_CallForInterstitialAd += points.Add;
        return host;
    }

    static void SettleIn(HeadlessHost host, string scene)
    {
        // Both conditions are needed. The scene name changes while the navigation is still
        // running, and inProcess is also false before a change has begun, so either one alone
        // could end the wait too early.
        Assert.True(host.RunUntil(() => !NavigationController.inProcess && host.Scene.Name == scene, 10), $"never settled in {scene}, in {host.Scene.Name}");
    }

    /// <summary>Raises the outcome in the mini-game scene; the scene stays for 3 s, then the return begins.</summary>
    static void Decide(HeadlessHost host, bool won, string backTo)
    {
        Assert.Equal("MG_Difference", host.Scene.Name);
        if (won) EventsHandler.Invoke_LevelWon(); else EventsHandler.Invoke_LevelFailed();
        // 2.9 s is just short of the 3 s delay and the 0.2 s below takes the clock to about 3.1 s,
        // so the return has to begin between those two moments.
        host.Run(2.9f);
        Assert.False(NavigationController.inProcess);
        Assert.Equal("MG_Difference", host.Scene.Name);
        host.Run(0.2f);
        Assert.True(NavigationController.inProcess);
        SettleIn(host, backTo);
    }

    [Fact]
    public void A_campaign_of_five_won_levels_keeps_its_hearts_and_ends_with_nothing_left()
    {
        var host = Start();
        var area = Area(5);
        GameController.instance!.StartNewArea(area);
        SettleIn(host, "Progress");
        // One run object is held for all the levels, so the checks on it would fail if going to a
        // level put a new run in its place.
        var run = GameController.currentGame!;
        for (int level = 0; level < 5; level++)
        {
            GameController.instance.GoToLevel();
            SettleIn(host, "MG_Difference");
            Assert.Same(area.scenarios[level], run.currentScenario);
            Decide(host, won: true, backTo: "Progress");
            // currentLevel counts the decided levels, so it is 1 after the level at index 0 and 5
            // at the end, one past the last index.
            Assert.Equal(level + 1, run.currentLevel);
        }
        Assert.Equal(3, run.hearts);
        Assert.Equal(Enumerable.Repeat(true, 5), run.levelsOutcome);
        // With all five levels decided there is no mini-game to name, and the run gives the Lobby
        // scene instead.
        Assert.Equal("Lobby", run.GetNextMiniGame());
        // One campaign start is followed by a start and a win for each level, 1 + 5 * 2 = 11
        // points in all. Returning to Progress adds no point of its own beyond the win.
        var expected = new List<NavigationPoint> { NavigationPoint.Campaign_Start };
        for (int i = 0; i < 5; i++) expected.AddRange(new[] { NavigationPoint.CampaignLevel_Start, NavigationPoint.CampaignLevel_End_Win });
        Assert.Equal(expected, points);
        Assert.Equal(Enumerable.Range(0, 5).Select(i => new LevelOutcome("Difference", i, "campaign", "won")), GameSetup.DecidedLevels);
    }

    [Fact]
    public void Three_lost_levels_use_up_the_hearts_though_levels_remain()
    {
        var host = Start();
        GameController.instance!.StartNewArea(Area(5));
        SettleIn(host, "Progress");
        var run = GameController.currentGame!;
        // The count before the first level is stored too, so three losses give four entries: 3, 2,
        // 1, 0.
        var hearts = new List<int> { run.hearts };
        for (int level = 0; level < 3; level++)
        {
            GameController.instance.GoToLevel();
            SettleIn(host, "MG_Difference");
            Decide(host, won: false, backTo: "Progress");
            hearts.Add(run.hearts);
        }
        Assert.Equal(new[] { 3, 2, 1, 0 }, hearts);
        Assert.Equal(new[] { false, false, false }, run.levelsOutcome);
        // A lost level moves the run on as a won one does: three are decided and two of the five
        // remain, though no hearts are left.
        Assert.Equal(3, run.currentLevel);
        Assert.Equal(NavigationPoint.CampaignLevel_End_Lose, points[^1]);
        Assert.All(GameSetup.DecidedLevels, l => Assert.Equal(("campaign", "failed"), (l.Run, l.Outcome)));
    }

    [Theory]
    [InlineData(true, NavigationPoint.MiniGameLevel_End_Win, "won")]
    [InlineData(false, NavigationPoint.MiniGameLevel_End_Lose, "failed")]
    public void A_single_level_goes_straight_to_its_scene_and_back_to_the_lobby(bool won, NavigationPoint back, string outcome)
    {
        var host = Start();
        // Id 4 differs from the level's index in the run, which is 0, so the outcome record below
        // can only match if it carries the scenario's own id.
        GameController.instance!.StartNewScenario_SingleUse(new Scenario { miniGame = MiniGame.Difference, id = 4 });
        SettleIn(host, "MG_Difference");
        var run = GameController.currentGame!;
        // A single-use run starts with one heart, not the campaign's three, so one loss brings it
        // to 0.
        Assert.Equal((1, 1, true), (run.totalLevels, run.hearts, run.singleUse));
        Decide(host, won, backTo: "Lobby");
        Assert.Equal(won ? 1 : 0, run.hearts);
        Assert.Equal(new[] { won }, run.levelsOutcome);
        Assert.Equal(new[] { NavigationPoint.MiniGameLevel_Start, back }, points);
        Assert.Equal(new[] { new LevelOutcome("Difference", 4, "single", outcome) }, GameSetup.DecidedLevels);
    }

    [Theory]
    [InlineData(false, 0.5f)]
    [InlineData(true, 0.5f)]
    public void Leaving_right_after_the_outcome_is_not_undone_by_the_return(bool single, float leaveAfter)
    {
        var host = Start();
        if (single) GameController.instance!.StartNewScenario_SingleUse(new Scenario { miniGame = MiniGame.Difference, id = 0 });
        else
        {
            GameController.instance!.StartNewArea(Area(3));
            SettleIn(host, "Progress");
            GameController.instance.GoToLevel();
        }
        SettleIn(host, "MG_Difference");
        // Dropping the points announced on the way in leaves only what happens after the outcome
        // for the final check.
        points.Clear();
        EventsHandler.Invoke_LevelWon();
        // Half a second lies inside the return delay, so the return is still pending when the
        // player leaves.
        host.Run(leaveAfter);
        NavigationController.instance!.GoToScene("Lobby", NavigationPoint.PauseQuit);
        SettleIn(host, "Lobby");
        // Waiting past the whole delay gives a leftover return time to fire. It would show up as
        // another scene, a running navigation or a second point.
        host.Run(GameController.ReturnDelay + 2);
        Assert.Equal("Lobby", host.Scene.Name);
        Assert.False(NavigationController.inProcess);
        Assert.Equal(new[] { NavigationPoint.PauseQuit }, points);
    }

    [Fact]
    public void GoToLevel_without_a_run_and_an_outcome_without_a_run_change_nothing()
    {
        var host = Start();
        GameController.instance!.GoToLevel();
        EventsHandler.Invoke_LevelWon();
        // Four seconds is longer than the 3 s return delay, so a return started by the outcome
        // would have shown by now.
        host.Run(4);
        Assert.Equal("Lobby", host.Scene.Name);
        Assert.Empty(points);
        Assert.Empty(GameSetup.DecidedLevels);
    }

    [Fact]
    public void Speech_lookup_takes_the_mini_games_own_set_else_the_languages_default()
    {
        var host = Start();
        var gc = GameController.instance!;
        SO_SpeechAudio own = new(), fallbackEs = new(), progressEs = new();
        // The sets loaded from the content are removed, so a lookup can find only the ones added
        // here.
        gc.gameSpeeches.Clear(); gc.defaultSpeeches.Clear(); gc.progressSpeeches.Clear();
        gc.gameSpeeches.Add(new() { language = Language.Spanish, localSpeeches = { new() { miniGame = MiniGame.Couples, speech = own } } });
        // This default is filed under Phone, yet the lookup for Difference below returns it: the
        // fallback goes by language and not by mini-game.
        gc.defaultSpeeches.Add(new() { language = Language.Spanish, localSpeeches = { new() { miniGame = MiniGame.Phone, speech = fallbackEs } } });
        gc.progressSpeeches.Add(new() { language = Language.Spanish, speech = progressEs });
        PlayerManager.instance!.ChangeLanguage(Language.Spanish);

        // The run is assigned directly, with no navigation, because the lookup takes the mini-game
        // from currentGame.
        GameController.currentGame = new GameRun(new Scenario { miniGame = MiniGame.Couples });
        Assert.Same(own, gc.GetSpeechAudio());
        GameController.currentGame = new GameRun(new Scenario { miniGame = MiniGame.Difference });
        Assert.Same(fallbackEs, gc.GetSpeechAudio());
        Assert.Same(progressEs, gc.GetProgressSpeech());

        // No list holds an English set now, so the lookup has to give null and not fall back to
        // the Spanish one.
        PlayerManager.instance.ChangeLanguage(Language.English);
        Assert.Null(gc.GetSpeechAudio());
        Assert.Null(gc.GetProgressSpeech());
    }

    [Fact]
    public void Speech_sets_are_read_from_the_content_at_start_up()
    {
        Start();
        var gc = GameController.instance!;
        Assert.Equal(new[] { Language.English, Language.Arabic, Language.Spanish }, gc.progressSpeeches.Select(p => p.language));
        var progress = gc.progressSpeeches[0].speech!;
        Assert.Equal("content/audio/music_menu.ogg", progress.music?.Path);
        Assert.NotEmpty(progress.clips_Intro);
        Assert.All(gc.defaultSpeeches, d => Assert.NotNull(d.localSpeeches.Single().speech));
        // A speech set that fails to load would leave an error line with this text, even if the
        // lists above looked complete.
        Assert.DoesNotContain(Engine.Log.Errors, e => e.Contains("Speech set"));
    }
}
