/*
 * Checks what mini-games share, using a manager that adds no rules: timer, win and loss, pausing,
 * leaving, speech errors and the kit's buttons. LoadScene builds a scene from the shared kit, adds
 * what the test asks for and then the manager, and keeps both in fields. The tests step the host,
 * click kit buttons or raise EventsHandler events, then read the counters of the base class. A run
 * has to be set before LoadScene, and tests that expect to reach the lobby first add a
 * NavigationController to the long-lived services.
 */
using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Physics2D;
using Playroom.Game.Core;
using Playroom.Game.Framework;
using Playroom.Game.Services;
using Playroom.Game.UI;

namespace Playroom.Game.Tests.MiniGameTests;

public sealed class MiniGameBaseTests : MiniGameTestBase
{
    /// <summary>A mini-game with no rules of its own.</summary>
    sealed class BareGame : MiniGamesManager { }

    /// <summary>
    /// LoadScene refills both fields, so after a second load in one test they refer to the new
    /// scene; anything read from the old kit has to be read again.
    /// </summary>
    MiniGameScene kit = null!;
    BareGame game = null!;

    /// <summary>
    /// The extra objects are added before the manager, so they are already in the scene when it is
    /// created. The closing step runs one frame, so a test does not begin on an untouched scene.
    /// </summary>
    void LoadScene(Action<Scene>? more = null)
    {
        host.Load("MG_Bare", scene =>
        {
            kit = MiniGameSceneKit.Build(scene);
            more?.Invoke(scene);
            game = new GameObject("Manager").AddBehaviour<BareGame>();
        });
        host.Step();
    }

    /// <summary>
    /// The bar's length is the x scale of its image: 1 is full and 0 is empty.
    /// </summary>
    float Bar => kit.Timer.timerImage!.LocalScale.X;
    /// <summary>
    /// The image's parent is what gets switched, so the whole timer counts as hidden, not just the
    /// bar.
    /// </summary>
    bool TimerShown => kit.Timer.timerImage!.Parent!.ActiveSelf;

    [Theory]
    [InlineData(0f, 1f, 0)]
    [InlineData(5f, 0.5f, 0)]
    [InlineData(10f, 0f, 1)]
    [InlineData(15f, 0f, 1)]
    public void Timer_bar_shrinks_with_game_time_and_the_time_ends_once(float seconds, float bar, int ends)
    {
        LoadScene();
        Assert.False(TimerShown);
        kit.Timer.Initialize(10);
        // Turns seconds into frames at 60 per second, so 5 seconds are 300 steps and leave half of
        // the 10-second bar. At 0 seconds no time is stepped, so the timer must be visible and
        // full straight from Initialize. The 15-second case shows that the end is not raised a
        // second time.
        host.Step((int)MathF.Round(seconds * 60));
        Assert.True(TimerShown);
        Assert.Equal(bar, Bar, 0.01f);
        Assert.Equal(ends, timeEnded);
    }

    [Fact]
    public void Timer_of_zero_seconds_ends_on_its_first_frame()
    {
        LoadScene();
        kit.Timer.Initialize(0);
        host.Step();
        Assert.Equal(1, timeEnded);
        // The time stays used up during these frames, so an end raised on each frame would push
        // the count above 1.
        host.Step(10);
        Assert.Equal(1, timeEnded);
    }

    [Fact]
    public void Winning_hides_the_timer_and_the_time_out_never_comes()
    {
        GameController.currentGame = new GameRun(Level());
        LoadScene();
        // The win comes after 30 frames, half a second into these 2 seconds; the 3 seconds run
        // afterwards go well past the moment at which the timer would have ended.
        game.StartTimer(2);
        host.Step(30);
        EventsHandler.Invoke_LevelWon();
        Assert.False(TimerShown);
        host.Run(3);
        Assert.Equal(0, timeEnded);
        Assert.Equal(0, failed);
        Assert.True(game.hasWon);
    }

    [Fact]
    public void LoseGame_twice_fails_the_level_once_and_not_after_a_win()
    {
        GameController.currentGame = new GameRun(Level());
        LoadScene();
        // Set by hand, so the check below shows that the loss itself switched play off.
        GameController.gameActive = true;
        game.LoseGame();
        game.LoseGame();
        Assert.Equal(1, failed);
        Assert.True(game.hasLost);
        Assert.False(GameController.gameActive);

        // The new scene brings a manager that has not lost yet, so here only the win can block the
        // loss. The counter belongs to the test and keeps its 1 from the first half.
        LoadScene();
        EventsHandler.Invoke_LevelWon();
        game.LoseGame();
        Assert.Equal(1, failed);
    }

    [Theory]
    [InlineData(true, new[] { "Difference_3" }, "single")]
    [InlineData(false, new string[0], "campaign")]
    public void A_won_single_level_is_stored_as_cleared_and_a_campaign_level_is_not(bool single, string[] cleared, string reportedAs)
    {
        var level = Level();
        // A run made from one Scenario is a single level; one made from an SO_Area is a campaign,
        // even with just one scenario in it.
        GameController.currentGame = single ? new GameRun(level) : new GameRun(new SO_Area { areaName = "Forest", scenarios = { level } });
        var reports = new List<string>();
        // The labels follow when the events are raised, not what they are called: cb_MiniGameStart
        // and cb_MiniGameWon report campaign levels, while cb_CampaignLevelStart and
        // cb_CampaignLevelWon report single ones.
        GameEvents.cb_MiniGameStart += (g, id) => reports.Add($"campaign start {g}_{id}");
        GameEvents.cb_CampaignLevelStart += (g, id) => reports.Add($"single start {g}_{id}");
        GameEvents.cb_MiniGameWon += (g, id) => reports.Add($"campaign won {g}_{id}");
        GameEvents.cb_CampaignLevelWon += (g, id) => reports.Add($"single won {g}_{id}");
        LoadScene();
        EventsHandler.Invoke_LevelWon();
        Assert.Equal(cleared, PlayerManager.instance!.playerData.levelsClear);
        // Comparing the whole list also proves that the other pair of events stayed silent and
        // that the start came before the win.
        Assert.Equal(new[] { $"{reportedAs} start Difference_3", $"{reportedAs} won Difference_3" }, reports);
        Assert.Same(level, game.currentScenario);
    }

    [Fact]
    public void Pause_switches_off_the_areas_that_were_on_and_resume_switches_on_exactly_those()
    {
        var areas = new List<BoxCollider2D>();
        LoadScene(_ =>
        {
            for (int i = 0; i < 3; i++) areas.Add(MiniGameSceneKit.TapArea(new GameObject($"Thing{i}"), Vector2.One));
            // One area is off before the pause, so a resume that simply switched all of them on
            // would be caught.
            areas[2].Enabled = false;
        });
        var pause = kit.Pause;

        Click(pause.pause!);
        Assert.All(areas, a => Assert.False(a.Enabled));
        Assert.Equal(0, host.Runtime.Clock.TimeScale);
        Assert.True(pause.pauseCanvas!.ActiveSelf);
        Assert.False(pause.pause!.GameObject.ActiveSelf);

        Click(pause.unpause!);
        Assert.Equal(new[] { true, true, false }, areas.Select(a => a.Enabled));
        Assert.Equal(1, host.Runtime.Clock.TimeScale);
        Assert.False(pause.pauseCanvas.ActiveSelf);
        Assert.True(pause.pause.GameObject.ActiveSelf);
    }

    [Fact]
    public void Back_from_the_pause_screen_goes_to_the_lobby_with_time_running()
    {
        services.AddBehaviour<NavigationController>();
        LoadScene();
        host.Run(2); // the navigation's own fade-in
        Click(kit.Pause.pause!);
        Click(kit.Pause.back!);
        // The clock belongs to the runtime and not to the scene, so a time scale left at 0 would
        // go on into the lobby.
        Assert.Equal(1, host.Runtime.Clock.TimeScale);
        Assert.Equal(Clock.DefaultFixedDeltaTime, host.Runtime.Clock.FixedDeltaTime);
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.ActiveSceneName == "Lobby", 5));
    }

    [Fact]
    public void The_back_button_goes_to_the_lobby()
    {
        services.AddBehaviour<NavigationController>();
        LoadScene();
        host.Run(2);
        Click(kit.Back!);
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.ActiveSceneName == "Lobby", 5));
    }

    /// <summary>A campaign of two levels, its first one being played.</summary>
    static GameRun Campaign() => new(new SO_Area { areaName = "Test", scenarios = { Level(), Level(id: 4) } });

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void In_a_campaign_leaving_asks_first_and_the_cross_goes_back_to_where_the_child_was(bool fromPauseScreen)
    {
        services.AddBehaviour<NavigationController>();
        GameController.currentGame = Campaign();
        LoadScene();
        host.Run(2); // the navigation's own fade-in
        var pause = kit.Pause;
        if (fromPauseScreen) Click(pause.pause!);
        // Both ways out, the pause screen's back button and the one in the top row, must lead to
        // the same question.
        Click(fromPauseScreen ? pause.back! : kit.Back!);
        // Other tests give the lobby 5 seconds to appear, so still being in MG_Bare after that
        // long shows that no change of scene is under way.
        host.Run(5);
        Assert.Equal("MG_Bare", host.Runtime.Scenes.ActiveSceneName);
        Assert.True(pause.AskingToLeave);
        Assert.Equal(0, host.Runtime.Clock.TimeScale);
        Assert.False(pause.pauseCanvas!.ActiveSelf);

        // A second quick tap where the child tapped lands on the cross or on nothing: the run goes on.
        host.Tap(host.ScreenPointOf((fromPauseScreen ? pause.back! : kit.Back!).GameObject));
        host.Run(1);
        // Coming from the pause screen, the repeated tap hits the cross and already answers
        // "stay". Coming from the top row it hits nothing, so the question is still open and the
        // cross is clicked next.
        Assert.Equal(fromPauseScreen, !pause.AskingToLeave);
        if (!fromPauseScreen) Click(pause.stay!);
        Assert.False(pause.AskingToLeave);
        // Staying restores what was there before the question: the pause screen with time at 0, or
        // running play with time at 1.
        Assert.Equal(fromPauseScreen, pause.pauseCanvas.ActiveSelf);
        Assert.Equal(fromPauseScreen, pause.IsPaused);
        Assert.Equal(fromPauseScreen ? 0 : 1, host.Runtime.Clock.TimeScale);

        // Asked again, the tick leaves for the lobby with time running.
        Click(fromPauseScreen ? pause.back! : kit.Back!);
        Click(pause.leave!);
        Assert.Equal(1, host.Runtime.Clock.TimeScale);
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.ActiveSceneName == "Lobby", 5));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_level_opened_by_itself_ends_in_the_lobby_like_a_single_level(bool win)
    {
        services.AddBehaviour<NavigationController>();
        // Brings the child back to the lobby after the outcome, once ReturnDelay has passed.
        services.AddBehaviour<GameController>();
        GameController.currentGame = null;
        LoadScene();
        host.Run(2);
        if (win) EventsHandler.Invoke_LevelWon(); else game.LoseGame();
        // Half a second before the delay ends the scene must still be there, so the return can be
        // neither immediate nor missing.
        host.Run(GameController.ReturnDelay - 0.5f);
        Assert.Equal("MG_Bare", host.Runtime.Scenes.ActiveSceneName);
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.ActiveSceneName == "Lobby", 5));
    }

    [Fact]
    public void A_level_from_the_levels_menu_is_left_with_one_tap()
    {
        services.AddBehaviour<NavigationController>();
        GameController.currentGame = new GameRun(Level());
        LoadScene();
        host.Run(2);
        Click(kit.Back!);
        Assert.False(kit.Pause.AskingToLeave);
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.ActiveSceneName == "Lobby", 5));
    }

    [Theory]
    [InlineData(true, false, "SoundController is null")]
    [InlineData(false, true, "speechAudio is null")]
    public void Speech_without_its_set_or_sound_controller_logs_and_plays_nothing(bool hasSpeech, bool hasSound, string error)
    {
        // The base class has set the instance, so it is cleared here before the scene loads. Each
        // case takes away one of the two things speech needs and expects the error for that one.
        if (!hasSound) SoundController.instance = null;
        LoadScene();
        if (hasSpeech) game.speechAudio = new SO_SpeechAudio();
        game.PlaySpeech_Intro();
        Assert.Contains(error, Log.Errors);
    }

    [Fact]
    public void A_scene_without_timer_or_scenario_logs_both()
    {
        // Loaded without the kit and without setting a run, so the manager finds neither a timer
        // nor a scenario; it has to log both and not throw.
        host.Load("MG_Empty", _ => game = new GameObject("Manager").AddBehaviour<BareGame>());
        game.StartTimer(10);
        Assert.Contains("There are no scenarios for this game", Log.Errors);
        Assert.Contains("No Timer found. Add one to the scene", Log.Errors);
    }

    [Fact]
    public void The_indicator_shows_a_tick_on_a_win_and_a_cross_on_a_loss()
    {
        LoadScene();
        var indicator = kit.WinLose.anim_Canvas!.GameObject;
        EventsHandler.Invoke_LevelWon();
        host.Step(30);
        Assert.True(indicator.Find("V")!.ActiveSelf);
        Assert.False(indicator.Find("X")!.ActiveSelf);

        LoadScene();
        // The second load built a new canvas, so the indicator of the first scene can no longer be
        // used.
        indicator = kit.WinLose.anim_Canvas!.GameObject;
        // With the indicator switched off, the loss below must leave the cross hidden.
        kit.WinLose.showIndicator = false;
        EventsHandler.Invoke_LevelFailed();
        host.Step(30);
        Assert.False(indicator.Find("X")!.ActiveSelf);
    }

    [Fact]
    public void The_pause_screen_offers_the_sound_and_speech_switches_and_they_show_the_switches_as_they_stand()
    {
        LoadScene();
        Click(kit.Pause.pause!);
        host.Step();
        // Keyed by the speech flag: false is the sound switch and true the speech switch.
        // ToDictionary throws if two switches share a key, so each kind can occur only once.
        var switches = kit.Pause.pauseCanvas!.GetBehavioursInChildren<SoundSwitch>().ToDictionary(s => s.speech);
        Assert.Equal(2, switches.Count);
        // A switch shows "on" only when the on picture is active and the off picture is not, so
        // showing both at once fails.
        bool ShowsOn(SoundSwitch s) => s.on!.ActiveSelf && !s.off!.ActiveSelf;
        Assert.True(ShowsOn(switches[false]) && ShowsOn(switches[true]));

        // Taps work while game time stands still.
        Click(switches[false]);
        Assert.Equal((false, true), (SoundController.sound_on, SoundController.speech_on));
        Click(switches[true]);
        Assert.Equal((false, false), (SoundController.sound_on, SoundController.speech_on));
        Assert.False(ShowsOn(switches[false]) || ShowsOn(switches[true]));
        Assert.True(kit.Pause.IsPaused);

        // Changed elsewhere (the settings popup), the switch follows.
        SoundController.instance!.ToggleSound();
        // No frame is stepped after the toggle, so the switch has to follow at once.
        Assert.True(ShowsOn(switches[false]));
    }

    [Theory]
    [InlineData(Language.English, false)]
    [InlineData(Language.Arabic, true)]
    public void The_top_row_is_mirrored_in_a_right_to_left_language_and_back_points_out_of_the_screen(Language language, bool mirrored)
    {
        // Changed before the scene is built, so the top row is laid out for this language from the
        // start.
        PlayerManager.instance!.ChangeLanguage(language);
        LoadScene();
        Assert.Equal(mirrored, kit.Back!.GetBehaviour<Playroom.Engine.UI.Image>()!.FlipX);
        const float width = 1280; // the test host's window
        bool OnLeft(UIButton b) => host.ScreenPointOf(b.GameObject).X < width / 2;
        Assert.Equal(!mirrored, OnLeft(kit.Back));
        Assert.Equal(mirrored, OnLeft(kit.Pause.pause!));
        Assert.Equal(mirrored, OnLeft(kit.Help.speakerButton!));
        // The speaker stays beside the pause button, nearer the middle.
        Assert.Equal(mirrored, host.ScreenPointOf(kit.Help.speakerButton!.GameObject).X > host.ScreenPointOf(kit.Pause.pause!.GameObject).X);
    }

    [Fact]
    public void Every_button_of_the_kit_is_big_enough_for_a_small_finger()
    {
        LoadScene();
        // Opens the pause screen, so its buttons are active when their sizes are read.
        Click(kit.Pause.pause!);
        host.Step();
        foreach (var b in new UIButton[] { kit.Back!, kit.Pause.unpause!, kit.Pause.back! }.Concat(kit.Pause.pauseCanvas!.GetBehavioursInChildren<SoundSwitch>()))
        {
            var r = b.GameObject.GetBehaviour<Playroom.Engine.UI.UIRect>()!;
            // Both sides must reach 110, so a wide but flat button fails.
            Assert.True(r.Size.X >= 110 && r.Size.Y >= 110, $"{b.GameObject.Name} is {r.Size}");
        }
    }
}
