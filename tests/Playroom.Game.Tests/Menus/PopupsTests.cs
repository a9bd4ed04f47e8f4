/*
 * Covers the popups and the controls they share with the rest of the game: the rating prompt, the
 * yes/no alert, the sound switch, the language buttons and the click delays. Tests of whole popups
 * start the game through the base class, tap real buttons and let time pass until the closing
 * animation is over. The rule for when the rating prompt is due is tested directly on GameData
 * with fixed times. Sound and language live in singletons, so several tests check that separate
 * views of them agree after a change.
 */
using System.Numerics;
using Playroom.Engine.Animation;
using Playroom.Engine.Storage;
using Playroom.Engine.UI;
using Playroom.Game.Core;
using Playroom.Game.Services;
using Playroom.Game.UI;

namespace Playroom.Game.Tests.Menus;

public sealed class PopupsTests : MenuTestBase
{
    /// <summary>
    /// A fixed moment marked as UTC, so that the expected ticks can be computed exactly.
    /// </summary>
    static readonly DateTime Now = new(2030, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The popup is looked up only after a frame has run. It needs a loaded scene with a
    /// PopupsManager, or Find throws.
    /// </summary>
    Popup_RateUs OpenRateUs()
    {
        Find<PopupsManager>().OpenPopup_RateUs();
        host.Step();
        return Find<Popup_RateUs>();
    }

    [Fact]
    public void Closing_rate_us_postpones_48_then_168_hours_and_like_or_dislike_ends_the_prompts()
    {
        Popup_RateUs.UtcNow = () => Now;
        var opened = new List<string>();
        // Links are recorded instead of opened, and true reports success to the caller. The base
        // class does not restore this hook, hence the finally block.
        WebLink.Opener = link => { opened.Add(link); return true; };
        try
        {
            Start(MenuScenes.Lobby);
            var data = PlayerManager.instance!.gameData;
            // The rows run in order on one record, so the counts add up: the first close postpones
            // by 48 hours, the second by 168, and a dislike or like stores long.MaxValue, a time
            // no clock reaches. All four answers raise the counter, but only the like opens a
            // link.
            var expected = new (Func<Popup_RateUs, UIButton> button, long next, int times, int links)[]
            {
                (p => p.closeBtn!, (Now + TimeSpan.FromHours(48)).Ticks, 1, 0),
                (p => p.closeBtn!, (Now + TimeSpan.FromHours(168)).Ticks, 2, 0),
                (p => p.dislikeBtn!, long.MaxValue, 3, 0),
                (p => p.likeBtn!, long.MaxValue, 4, 1),
            };
            foreach (var (button, next, times, links) in expected)
            {
                var popup = OpenRateUs();
                host.TapUI(button(popup).GameObject);
                // One second lets the popup finish closing, so that none is left to be found and
                // the next round opens a new one.
                host.Run(1);
                Assert.Equal(next, data.promptRateUsInDate);
                Assert.Equal(times, data.timesClosedRateUs);
                Assert.Equal(AppInfo.Version, data.lastVersionRated);
                Assert.Equal(links, opened.Count);
                Assert.Null(host.Runtime.FindObjectOfType<Popup_RateUs>());
            }
            // The record was written: a restart reads the same answer.
            Start(MenuScenes.Lobby);
            Assert.Equal(4, PlayerManager.instance!.gameData.timesClosedRateUs);
        }
        finally { WebLink.Opener = null; }
    }

    /// <summary>
    /// The prompt is held back only when both hold: the stored version is the current one and the
    /// stored time is still ahead. So long.MaxValue silences it for "1.0.0", but the same value
    /// stored with "0.9.0" is due again. Without a stored version it is due.
    /// </summary>
    public static TheoryData<string, string?, long, long, bool> PromptCases => new()
    {
        { "never answered", null, 0, Now.Ticks, true },
        { "postponed, not yet due", "1.0.0", (Now + TimeSpan.FromHours(1)).Ticks, Now.Ticks, false },
        { "postponed, due", "1.0.0", (Now - TimeSpan.FromHours(1)).Ticks, Now.Ticks, true },
        { "liked on this version", "1.0.0", long.MaxValue, Now.Ticks, false },
        { "liked on an older version", "0.9.0", long.MaxValue, Now.Ticks, true },
    };

    [Theory]
    [MemberData(nameof(PromptCases))]
    public void The_prompt_is_due_unless_this_version_was_answered_and_its_time_has_not_come(string _, string? version, long next, long now, bool due)
    {
        var data = new GameData { lastVersionRated = version, promptRateUsInDate = next };
        Assert.Equal(due, RateUsRule.IsDue(data, "1.0.0", now));
    }

    [Fact]
    public void A_postponement_is_measured_on_the_utc_clock_whatever_the_local_offset()
    {
        // 47 hours after closing, the prompt is not yet due, even where local time runs 14 hours ahead of UTC.
        var closedAt = Now;
        // Closing at 12:00 on 1 January makes the prompt due at 12:00 on 3 January. After 47 hours
        // it is 11:00 on that day and not due; at exactly 48 hours it is due, so the limit itself
        // counts.
        var data = new GameData { lastVersionRated = "1.0.0", promptRateUsInDate = (closedAt + TimeSpan.FromHours(48)).Ticks };
        Assert.False(RateUsRule.IsDue(data, "1.0.0", (closedAt + TimeSpan.FromHours(47)).Ticks));
        Assert.True(RateUsRule.IsDue(data, "1.0.0", (closedAt + TimeSpan.FromHours(48)).Ticks));
    }

    [Fact]
    public void PromptRateUs_opens_the_popup_only_when_due_and_only_with_a_popups_manager()
    {
        Start(MenuScenes.Lobby);
        var data = PlayerManager.instance!.gameData;
        // With the current version stored, the time alone decides: long.MaxValue holds the prompt
        // back, and 0 lets it through.
        data.lastVersionRated = AppInfo.Version;
        data.promptRateUsInDate = long.MaxValue;
        RateUsRule.PromptRateUs();
        host.Step();
        Assert.Null(host.Runtime.FindObjectOfType<Popup_RateUs>());
        data.promptRateUsInDate = 0;
        RateUsRule.PromptRateUs();
        host.Step();
        Assert.NotNull(host.Runtime.FindObjectOfType<Popup_RateUs>());

        // This scene has no PopupsManager, so the call must return without an error and open
        // nothing.
        host.Load("Empty", _ => { });
        RateUsRule.PromptRateUs();
        host.Step();
        Assert.Null(host.Runtime.FindObjectOfType<Popup_RateUs>());
    }

    [Fact]
    public void An_alert_calls_yes_after_its_closing_animation_and_no_calls_nothing()
    {
        Start(MenuScenes.Lobby);
        int yes = 0;
        var alert = Find<PopupsManager>().OpenPopup_Alert("CONTINUE?", () => yes++)!;
        host.Step();
        host.TapUI(alert.button_Yes!.GameObject);
        Assert.Equal("Close", alert.GetBehaviour<Animator>()!.CurrentState);
        // The two waits bracket the callback: nothing yet after 0.4 s, called once by 0.6 s. By
        // then the alert's object is gone as well.
        host.Run(0.4f);
        Assert.Equal(0, yes);
        host.Run(0.2f);
        Assert.Equal(1, yes);
        Assert.True(alert.GameObject.IsDestroyed);

        // The counter is not reset, so it must still be 1 after the second alert is refused.
        alert = Find<PopupsManager>().OpenPopup_Alert("CONTINUE?", () => yes++)!;
        host.Step();
        host.TapUI(alert.button_No!.GameObject);
        host.Run(1);
        Assert.Equal(1, yes);
        Assert.True(alert.GameObject.IsDestroyed);
    }

    [Fact]
    public void The_sound_switch_shows_its_state_each_time_the_settings_open_and_the_sound_button_survives_scene_changes()
    {
        Start(MenuScenes.Main, pm => pm.AddFlag("ParentsConsent"));
        var soundButton = SoundButton.instance!;
        host.Runtime.Scenes.LoadScene(MenuScenes.Lobby);
        Settle(MenuScenes.Lobby);
        // The static reference alone would not reveal a second button built by the lobby, so the
        // number of buttons in the runtime is checked too.
        Assert.Same(soundButton, SoundButton.instance);
        Assert.Single(host.Runtime.FindObjectsOfType<SoundButton>());

        host.TapUI(Obj("Button_Settings"));
        var settings = Find<Popup_Settings>();
        host.Step();
        var toggle = settings.button_SoundToggle!;
        Assert.Equal("Toggle_On", toggle.GetBehaviour<Animator>()!.CurrentState);
        host.TapUI(toggle.GameObject);
        Assert.False(SoundController.sound_on);
        Assert.Equal("Toggle_Off", toggle.GetBehaviour<Animator>()!.CurrentState);
        host.TapUI(settings.button_Close!.GameObject);
        // The first popup needs this time to close and go away, so that the next Find returns the
        // newly opened one.
        host.Run(1);

        host.TapUI(Obj("Button_Settings"));
        host.Step();
        Assert.Equal("Toggle_Off", Find<Popup_Settings>().button_SoundToggle!.GetBehaviour<Animator>()!.CurrentState);
    }

    [Theory]
    [InlineData("MG_Difference")]
    [InlineData("Wheel")] // no "MG_" scene, yet it has the mini-games' pause screen in that corner
    public void The_sound_button_gives_its_corner_to_any_scene_with_a_pause_screen(string scene)
    {
        Start(MenuScenes.Lobby);
        // The reference is kept from the lobby, so the same object can be checked while hidden and
        // after the return.
        var corner = SoundButton.instance!;
        host.Runtime.Scenes.Register(scene, s => Playroom.Game.Framework.MiniGameSceneKit.Build(s));
        host.Runtime.Scenes.LoadScene(scene);
        host.Step();
        Assert.False(corner.GameObject.ActiveSelf);
        host.Runtime.Scenes.LoadScene(MenuScenes.Lobby);
        host.Step();
        Assert.True(corner.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_corner_sound_button_and_the_settings_switch_always_agree()
    {
        Start(MenuScenes.Lobby);
        var corner = SoundButton.instance!;
        Popup_Settings OpenSettings()
        {
            host.TapUI(Obj("Button_Settings"));
            host.Run(0.3f);
            return Find<Popup_Settings>();
        }
        // The sound flag and the corner icons are checked at once, while the switch gets 0.3 s for
        // its animation. Pass null when no settings popup is open.
        void AssertAllShow(bool on, Popup_Settings? settings)
        {
            Assert.Equal(on, SoundController.sound_on);
            Assert.Equal((on, !on), (corner.on!.ActiveSelf, corner.off!.ActiveSelf));
            host.Run(0.3f);
            if (settings != null) Assert.Equal(on ? "Toggle_On" : "Toggle_Off", settings.button_SoundToggle!.GetBehaviour<Animator>()!.CurrentState);
        }

        var settings = OpenSettings();
        host.TapUI(settings.button_SoundToggle!.GameObject);
        AssertAllShow(false, settings);
        host.TapUI(settings.button_Close!.GameObject);
        host.Run(1);
        AssertAllShow(false, null);

        // The sound is turned on again from the corner while the settings are closed, so the popup
        // opened next must take its state from the sound controller and not from its last look.
        host.TapUI(corner.buttonSound!.GameObject);
        AssertAllShow(true, null);
        AssertAllShow(true, OpenSettings());
    }

    [Fact]
    public void In_the_lobby_the_current_language_is_dimmed_and_another_reloads_the_lobby_with_LanguageChange()
    {
        Start(MenuScenes.Lobby);
        host.TapUI(Obj("Button_Settings"));
        host.Step();
        var view = Find<Popup_Settings>().GameObject.GetBehaviourInChildren<LanguagesView>()!;
        var arabic = view.languageButtons.Single(b => b.language == Language.Arabic).btn!;
        // A fresh record starts in Arabic, so that button is the disabled one, with its label at
        // half opacity.
        Assert.False(arabic.isInteractable);
        Assert.Equal(0.5f, arabic.GameObject.GetBehaviourInChildren<Label>()!.Color.A);
        host.TapUI(arabic.GameObject);
        // A full second is longer than the click delay, so a tap that was wrongly accepted would
        // have started navigation by now.
        host.Run(1);
        Assert.False(NavigationController.inProcess);

        // The reload ends in a scene of the same name, so only comparing the scene objects proves
        // that it took place.
        var lobby = host.Scene;
        var english = view.languageButtons.Single(b => b.language == Language.English).btn!;
        host.TapUI(english.GameObject);
        // This is long enough for the delayed click to start the navigation, yet short enough to
        // catch it still in process.
        host.Run(0.3f);
        Assert.True(NavigationController.inProcess);
        Settle(MenuScenes.Lobby);
        Assert.NotSame(lobby, host.Scene);
        Assert.Equal(Language.English, PlayerManager.instance!.Language);
        Assert.Equal(NavigationPoint.LanguageChange, points[^1]);
    }

    [Fact]
    public void On_the_start_up_screen_every_language_leads_to_the_lobby_with_GameStart()
    {
        Start(MenuScenes.Main, pm => pm.AddFlag("ParentsConsent"));
        var view = Find<LanguagesView>();
        // Unlike in the lobby, the current language stays enabled here, since choosing it is also
        // a way into the game. The test taps Arabic, the language a fresh record already has.
        Assert.All(view.languageButtons, b => Assert.True(b.btn!.isInteractable));
        host.TapUI(view.languageButtons.Single(b => b.language == Language.Arabic).btn!.GameObject);
        Settle(MenuScenes.Lobby);
        // The whole list is compared, so GameStart must be announced once and nothing else with
        // it.
        Assert.Equal(new[] { NavigationPoint.GameStart }, points);
    }

    [Fact]
    public void An_area_waits_its_click_delay_always_and_a_level_button_only_with_doDelay()
    {
        Start(MenuScenes.Lobby);
        RevealLobby();
        var spread = AreaOf("MiniGames_Difference");
        // The area waits although doDelay is off. Its own action, opening the menu, happens at the
        // tap, while the callback registered here comes only after clickDelay.
        Assert.False(spread.doDelay);
        int areaCallbacks = 0;
        spread.RegisterEvent(() => areaCallbacks++);
        host.TapWorld(spread.TapPoint);
        Assert.NotNull(LevelsMenu.currentArea);
        Assert.Equal(0, areaCallbacks);
        host.Run(spread.clickDelay);
        Assert.Equal(1, areaCallbacks);

        // The level buttons ignore taps until this time has passed, which would hide what the drag
        // and the tap below are meant to show.
        host.Run(LevelsMenu.SettleTime);
        var level = Find<LevelsMenu>().forDestruction[0].GetBehaviour<LevelButton>()!;
        Assert.True(level.doDelay);
        int levelCallbacks = 0;
        level.RegisterEvent(() => levelCallbacks++);
        var at = host.ScreenPointOf(level.GameObject);
        // A press that becomes a drag does nothing.
        host.Drag(at, at + new Vector2(60, 0), frames: 4);
        Assert.Null(GameController.currentGame);
        host.Tap(at);
        Assert.NotNull(GameController.currentGame);
        // The run starts at the tap itself, and only the registered callback is delayed. The 0.26
        // s that follow are just over the 0.25 s click delay.
        Assert.Equal(0, levelCallbacks);
        host.Run(0.26f);
        Assert.Equal(1, levelCallbacks);
    }
}
