/*
 * Reports focus changes to a running game and checks what stops and what goes on again, in a level
 * and in the Lobby. The constructor starts the game and waits out the opening fade, level tests
 * then enter play through StartLevel, and Focus reports each change and runs a frame. When the
 * focus returns, sound comes back in both places, but time restarts by itself only in the menu,
 * while a level waits for its unpause button.
 */
using Playroom.Engine.Hosting;
using Playroom.Game.AdsAnalytics;
using Playroom.Game.Core;
using Playroom.Game.Framework;

using Timer = Playroom.Game.Framework.Timer;

namespace Playroom.Game.Tests.Core;

/// <summary>Losing the window's focus pauses play, routines and sound as the pause button does.</summary>
public sealed class FocusPauseTests : GameTestBase
{
    readonly HeadlessHost host;

    public FocusPauseTests()
    {
        host = StartGame(TempDir());
        // StartLevel needs this wait, because a scene request made while another change is in
        // process is dropped.
        Assert.True(host.RunUntil(() => !NavigationController.inProcess && !NavigationController.instance!.fadeOutCanvas!.ActiveSelf, 3));
    }

    void Focus(bool focused)
    {
        host.Runtime.ReportFocus(focused);
        host.Step();
    }

    (PauseButton pause, Timer timer) StartLevel()
    {
        NavigationController.instance!.GoToScene("MG_WhackAMole", NavigationPoint.MiniGameLevel_Start);
        // The end of the navigation is not enough, since the timer checks need play itself to have
        // begun.
        Assert.True(host.RunUntil(() => GameController.gameActive && !NavigationController.inProcess, 20), "play never began");
        return (host.Runtime.FindObjectOfType<PauseButton>()!, host.Runtime.FindObjectOfType<Timer>()!);
    }

    [Fact]
    public void In_a_level_losing_focus_shows_the_pause_screen_and_play_waits_for_a_tap_after_the_focus_returns()
    {
        var (pause, timer) = StartLevel();
        Focus(false);
        Assert.True(pause.IsPaused);
        Assert.True(pause.pauseCanvas!.ActiveSelf);
        Assert.Equal(0, host.Runtime.Clock.TimeScale);
        Assert.True(host.Runtime.Audio.Paused);
        Assert.True(LocalAdNetwork.ApplicationPaused);
        // The value is read after the pause, so two seconds of stopped time must leave it exactly
        // equal, with no tolerance.
        float left = timer.timeLeft;
        host.Run(2);
        Assert.Equal(left, timer.timeLeft);

        Focus(true);
        host.Run(1);
        Assert.False(host.Runtime.Audio.Paused);
        Assert.False(LocalAdNetwork.ApplicationPaused);
        Assert.True(pause.IsPaused, "play went on without a tap");
        Assert.Equal(left, timer.timeLeft);

        // The tap has to get through while the time scale is still 0, or the level could not be
        // resumed.
        host.TapUI(pause.unpause!.GameObject);
        host.Run(1);
        Assert.False(pause.IsPaused);
        Assert.Equal(1, host.Runtime.Clock.TimeScale);
        Assert.True(timer.timeLeft < left, "the timer did not go on after resume");
    }

    [Fact]
    public void A_level_paused_by_its_button_stays_paused_through_a_focus_change_and_resumes_on_a_tap()
    {
        var (pause, _) = StartLevel();
        host.TapUI(pause.pause!.GameObject);
        Assert.True(pause.IsPaused);
        // Losing and regaining focus must neither lift the pause set by the button nor add a
        // second one, so a single tap is enough to resume below.
        Focus(false);
        Focus(true);
        Assert.True(pause.IsPaused);
        host.TapUI(pause.unpause!.GameObject);
        Assert.False(pause.IsPaused);
        Assert.Equal(1, host.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void In_a_menu_time_and_sound_stop_while_the_window_is_away_and_go_on_when_it_is_back()
    {
        Assert.Equal("Lobby", host.Scene.Name);
        Focus(false);
        Assert.Equal(0, host.Runtime.Clock.TimeScale);
        Assert.True(host.Runtime.Audio.Paused);
        Focus(true);
        Assert.Equal(1, host.Runtime.Clock.TimeScale);
        Assert.False(host.Runtime.Audio.Paused);
    }

    [Fact]
    public void A_press_held_when_the_focus_goes_is_let_go()
    {
        host.Runtime.Input.SetPointer(0, new System.Numerics.Vector2(640, 360), true);
        host.Step();
        Assert.True(host.Runtime.Input.GetMouseButton(0));
        Focus(false);
        // Focus has already run one frame, and this second one lets the release reach the button
        // state before it is read.
        host.Step();
        Assert.False(host.Runtime.Input.GetMouseButton(0));
    }
}
