/*
 * Plays through the first screen of the game by tapping its real buttons: the parents' consent,
 * its language choice and links, and the play button that leads to the lobby. Tests that concern
 * the consent start without the ParentsConsent flag, while those for the play button set it
 * beforehand so that the popup stays away. Popups are looked up again after a scene change, since
 * the old ones go with their scene.
 */
using Playroom.Game.Core;
using Playroom.Game.UI;
namespace Playroom.Game.Tests.Menus;

public sealed class StartupTests : MenuTestBase
{
    [Fact]
    public void Consent_is_asked_once_and_survives_a_restart()
    {
        Start(MenuScenes.Main);
        var consent = Find<Popup_ParentsConsent>();
        Assert.False(consent.button_Confirm!.GameObject.ActiveSelf);

        host.TapUI(consent.button_TermsToggle!.GameObject);
        Assert.True(consent.button_Confirm.GameObject.ActiveSelf);
        host.TapUI(consent.button_TermsToggle.GameObject);
        Assert.False(consent.button_Confirm.GameObject.ActiveSelf);
        // The third tap leaves the box ticked, as the confirm button is shown only then.
        host.TapUI(consent.button_TermsToggle.GameObject);
        host.TapUI(consent.button_Confirm.GameObject);
        host.Run(1);
        Assert.Null(host.Runtime.FindObjectOfType<Popup_ParentsConsent>());
        Assert.True(PlayerManager.instance!.IsFlagged("ParentsConsent"));

        // A second Start stands for the restart; the popup stays away because the flag outlived
        // the first scene.
        Start(MenuScenes.Main);
        host.Step();
        Assert.Null(host.Runtime.FindObjectOfType<Popup_ParentsConsent>());
    }

    [Fact]
    public void The_consent_rings_the_chosen_language_reads_in_its_direction_and_a_new_one_asks_again_in_it()
    {
        Start(MenuScenes.Main);
        // Searches for the popup on every call, so the same helper works before and after the
        // language change replaces the scene.
        Language[] Ringed() => Find<Popup_ParentsConsent>().GameObject.GetBehaviourInChildren<LanguagesView>()!.languageButtons
            .Where(b => b.btn!.GameObject.Find("Chosen")!.ActiveSelf).Select(b => b.language).ToArray();
        LanguageButton Button(Language l) => Find<Popup_ParentsConsent>().GameObject.GetBehaviourInChildren<LanguagesView>()!
            .languageButtons.Single(b => b.language == l);
        Assert.Equal([Language.Arabic], Ringed());

        // The language already on only blinks the consent away and back: it does nothing.
        host.TapUI(Button(Language.Arabic).btn!.GameObject);
        host.Run(1);
        // A scene change under way here would mean that the current language had been treated as a
        // new one.
        Assert.False(NavigationController.inProcess);

        // A grown-up who ticked the box, then chose a language, finds it still ticked.
        host.TapUI(Find<Popup_ParentsConsent>().button_TermsToggle!.GameObject);
        // The tick box comes before its label and the confirm after it, in the language's reading direction.
        bool tickOnTheLeft() { var c = Find<Popup_ParentsConsent>(); host.Step(); return host.ScreenPointOf(c.button_TermsToggle!.GameObject).X < host.ScreenPointOf(c.button_Confirm!.GameObject).X; }
        // Arabic reads from the right, so the tick box stands right of the confirm button; in
        // English the same check turns true.
        Assert.False(tickOnTheLeft());
        var before = host.Scene;
        host.TapUI(Button(Language.English).btn!.GameObject);
        // Main is replaced by Main, so its name cannot show the change; a different Scene value
        // does.
        Assert.True(host.RunUntil(() => host.Scene != before, 5));
        Settle(MenuScenes.Main);
        Assert.Equal(Language.English, PlayerManager.instance!.Language);
        Assert.Equal([Language.English], Ringed());
        var consent = Find<Popup_ParentsConsent>();
        Assert.True(consent.button_TermsToggle!.IsOn);
        Assert.True(consent.button_Confirm!.GameObject.ActiveSelf);
        Assert.True(tickOnTheLeft());
    }

    [Fact]
    public void The_consent_links_open_their_panels_on_top()
    {
        Start(MenuScenes.Main);
        var consent = Find<Popup_ParentsConsent>();
        host.TapUI(consent.button_PrivacyLink!.GameObject);
        host.Run(0.5f);
        var container = consent.GameObject.Parent!;
        Assert.Equal(2, container.ChildCount);
        // Later children lie on top, so the consent keeps index 0 and the privacy panel follows
        // it.
        Assert.Same(consent.GameObject, container.GetChild(0));
        Assert.Equal("Menus/Popup_Privacy", container.GetChild(1).Name);
    }

    [Fact]
    public void A_tap_on_play_while_the_first_screen_fades_in_is_taken()
    {
        // The flag keeps the consent off the play button, and settle: false leaves the fade still
        // running for the tap.
        Start(MenuScenes.Main, pm => pm.AddFlag("ParentsConsent"), settle: false);
        host.Step();
        Assert.True(NavigationController.instance!.fadeOutCanvas!.ActiveSelf, "the first screen does not fade in");
        int loads = 0;
        GameEvents.cb_GameLoad += () => loads++;
        host.TapUI(Find<LogoScreen>().button_Play!.GameObject);
        Settle(MenuScenes.Lobby);
        Assert.Equal(1, loads);
    }

    [Fact]
    public void Play_twice_reports_the_game_load_twice_and_changes_scene_once_with_GameStart()
    {
        Start(MenuScenes.Main, pm => pm.AddFlag("ParentsConsent"));
        int loads = 0;
        GameEvents.cb_GameLoad += () => loads++;
        var play = Find<LogoScreen>().button_Play!.GameObject;
        host.TapUI(play);
        // After 0.3 s the change to the lobby is still under way, so the second tap meets a
        // navigation in progress.
        host.Run(0.3f);
        host.TapUI(play);
        Settle(MenuScenes.Lobby);
        Assert.Equal(2, loads);
        // Both taps raise the load event, but only the first gets a navigation through, which
        // leaves a single point in the list.
        Assert.Equal(new[] { NavigationPoint.GameStart }, points);
    }
}
