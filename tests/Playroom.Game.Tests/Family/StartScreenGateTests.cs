/*
 * Tests the grown-up side of the menus on real menu scenes: the gate in front of two buttons, the
 * parents' page surviving a language change, taps that must not fall through a closing panel, and
 * the data folder shown in the privacy text. MenuTestBase supplies Start, the host and the
 * recorded navigation points. Tests about the page or a notice open it directly, so only the first
 * one answers the gate.
 */
using Playroom.Engine;
using Playroom.Engine.UI;
using Playroom.Game.Tests.Menus;
using Playroom.Game.Core;
using Playroom.Game.Services;
using Playroom.Game.UI;

namespace Playroom.Game.Tests.Family;

/// <summary>The start-up screen's grown-up buttons lead through the gate.</summary>
public sealed class StartScreenGateTests : MenuTestBase
{
    [Theory]
    [InlineData("Button_Exit")]
    [InlineData("Button_Parents")]
    public void The_exit_and_padlock_buttons_ask_the_gate_and_a_grown_up_gets_through(string button)
    {
        Start(MenuScenes.Main, pm => pm.AddFlag("ParentsConsent"));
        host.TapUI(Obj(button));
        host.Step();
        var gate = ParentalGate.Current;
        Assert.NotNull(gate);
        // Before the digits are entered, neither button may have had its effect; both are checked
        // whichever was tapped.
        Assert.False(GameSetup.QuitRequested);
        Assert.Empty(host.Runtime.FindObjectsOfType<ParentsPage>());

        // A gate that has just been opened is not locked, so the digits can be tapped without
        // waiting.
        foreach (var d in gate!.challenge!.Digits.ToArray()) host.TapUI(gate.keys.Single(k => k.digit == d).button.GameObject);
        host.Step();
        Assert.False(ParentalGate.IsOpen);
        if (button == "Button_Exit") Assert.True(GameSetup.QuitRequested);
        else Assert.Single(host.Runtime.FindObjectsOfType<ParentsPage>());
    }

    [Theory]
    [InlineData(MenuScenes.Main)]
    [InlineData(MenuScenes.Lobby)]
    public void A_language_chosen_on_the_parents_page_keeps_the_page_open_in_that_language_over_the_reloaded_menu(string scene)
    {
        // Starting in Arabic makes the choice of English a real change, which is what reloads the
        // menu.
        Start(scene, pm => { pm.AddFlag("ParentsConsent"); pm.ChangeLanguage(Language.Arabic); });
        var first = ParentsPage.Open();
        host.Step();
        // The menus have buttons of the same names: the page's own are tapped.
        GameObject On(ParentsPage p, string name) => p.GameObject.GetBehavioursInChildren<Button>().Single(b => b.GameObject.Name == name).GameObject;
        // Leaves the page on a tab of the test's choosing, so that the terms text found after the
        // reload shows that the tab was kept as well as the page.
        host.TapUI(On(first, "Tab_Terms"));
        host.TapUI(On(first, "Language_English"));
        Assert.True(host.RunUntil(() => points.Contains(NavigationPoint.LanguageChange), 10), "the menu was not loaded anew");
        Settle(scene);

        // Looked up afresh because the menu has been reloaded since first was opened; Single also
        // rules out a second copy lying beside it.
        var page = Assert.Single(host.Runtime.FindObjectsOfType<ParentsPage>());
        Assert.Equal(Language.English, PlayerManager.instance!.Language);
        Assert.Contains(page.GameObject.GetBehavioursInChildren<Label>(), l => l.Text == "For parents");
        Assert.Equal(ParentTexts.Get("terms_text"), page.document!.Text);
        // The page still answers, and closing it leaves the menu, now in English, as it was.
        host.TapUI(On(page, "Toggle_sound"));
        Assert.False(SoundController.sound_on);
        host.TapUI(page.close!.GameObject);
        host.Step();
        Assert.Empty(host.Runtime.FindObjectsOfType<ParentsPage>());
        Assert.Equal(scene, host.Scene.Name);
        Assert.False(ParentalGate.IsOpen);
    }

    /// <summary>A quick double tap on what closes a grown-ups' panel: the notice's OK lies over the play
    /// button, the parents' page's close over the sound button.</summary>
    [Theory]
    [InlineData("notice")]
    [InlineData("parents page")]
    public void A_quick_double_tap_that_closes_a_grown_ups_panel_presses_nothing_beneath_it(string panel)
    {
        Start(MenuScenes.Main, pm => pm.AddFlag("ParentsConsent"));
        var closer = panel == "notice"
            ? StorageNotice.Show(StorageTrouble.Damaged, PlayerManager.instance!).ok!.GameObject
            : ParentsPage.Open().close!.GameObject;
        host.Step();
        // Play counts as pressed once the logo's animator is in its Exit state. As a function it
        // reads the state anew at each check.
        bool played() => Find<LogoScreen>().logoAnimator?.CurrentState == "Exit";
        // Taken while the closing button still exists, since the second tap must land on the same
        // spot after the panel has gone.
        var at = host.ScreenPointOf(closer);
        // The taps are two frames apart, close enough for the second to arrive just after the
        // panel closes. The two seconds that follow give the cover time to go.
        for (int i = 0; i < 2; i++) { host.Tap(at); host.Step(2); }
        host.Run(2);

        Assert.Empty(host.Runtime.FindObjectsOfType<StorageNotice>());
        Assert.Empty(host.Runtime.FindObjectsOfType<ParentsPage>());
        // Both controls are checked in both cases: play must not have started, and the sound must
        // still be on.
        Assert.False(played());
        Assert.True(SoundController.sound_on);

        // Once the cover is gone, the screen beneath answers again.
        host.Tap(at);
        host.Run(0.5f);
        if (panel == "notice") Assert.True(played());
        else Assert.False(SoundController.sound_on);
    }

    [Fact]
    public void The_privacy_notice_names_the_data_folder_in_use()
    {
        Start(MenuScenes.Main, pm => pm.AddFlag("ParentsConsent"));
        var folder = Path.GetFullPath(dataDir);
        // Reads the label on the same object as the DataFolderText; Single fails if the popup or
        // page has none or several.
        Label FolderOf(GameObject o) => o.GetBehavioursInChildren<DataFolderText>().Single().GetBehaviour<Label>()!;

        var popup = Find<PopupsManager>().OpenPopup_Privacy()!;
        host.Step();
        Assert.Equal(folder, FolderOf(popup.GameObject).Text);
        Assert.False(FolderOf(popup.GameObject).RightToLeft);

        var page = ParentsPage.Open();
        host.Step();
        Assert.Equal(folder, page.folder!.Text);
        // The folder line belongs to the tab the page opens on, so switching to the terms must
        // hide it.
        Assert.True(page.folder.GameObject.ActiveInHierarchy);
        host.TapUI(host.Runtime.Find("Tab_Terms")!);
        Assert.False(page.folder.GameObject.ActiveInHierarchy);
    }
}
