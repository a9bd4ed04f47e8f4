/*
 * Checks how NavigationController changes scenes: the fade, the load, the single announcement, the
 * blocked UI input and the fate of a request made during another. The constructor waits for the
 * opening fade to end and only then subscribes, so announced holds just the changes a test asks
 * for. The static inProcess flag spans a change from its first fade to its last, and the tests
 * step the host until it clears. The remaining tests cover PauseGame and what a second controller
 * does to itself.
 */
using Playroom.Engine;
using Playroom.Engine.Hosting;
using Playroom.Engine.UI;
using Playroom.Game.Core;

namespace Playroom.Game.Tests.Core;

public sealed class NavigationTests : GameTestBase
{
    /// <summary>
    /// The scene and the flag are recorded at the moment of the call, which shows where in the
    /// change the announcement falls.
    /// </summary>
    readonly List<(NavigationPoint point, string scene, bool inProcess)> announced = new();
    readonly HeadlessHost host;
    readonly NavigationController nav;

    public NavigationTests()
    {
        host = StartGame(TempDir());
        nav = NavigationController.instance!;
        // The first scene fades in as the game starts.
        Assert.True(host.RunUntil(() => !nav.fadeOutCanvas!.ActiveSelf, 2));
        GameEvents.cb_CallForInterstitialAd += p => announced.Add((p, host.Scene.Name, NavigationController.inProcess));
    }

    bool Settled(string scene) => host.RunUntil(() => !NavigationController.inProcess && host.Scene.Name == scene, 10);

    [Fact]
    public void A_change_fades_out_loads_announces_once_fades_in_and_keeps_ui_input_off_meanwhile()
    {
        var input = GameSetup.Services!.GetBehaviour<EventSystem>()!;
        var fade = nav.fadeOutCanvas!.Find("Fade")!.GetBehaviour<Image>()!;
        Assert.False(nav.fadeOutCanvas.ActiveSelf);
        Assert.True(input.Enabled);

        // Drawn as a window draws it, so the window's reading of the fade is checked too.
        host.Runtime.BuildDrawing = true;
        nav.GoToScene("Progress", NavigationPoint.Campaign_Start);
        // The flag is set inside the call and not on the next frame, and this is what lets a
        // second request in the same frame be turned away.
        Assert.True(NavigationController.inProcess);
        float seconds = 0, darkest = 0;
        bool inputOnDuringChange = false;
        // The 10 s bound keeps a change that never ends from hanging the test, and the checks
        // after the loop then fail.
        while (NavigationController.inProcess && seconds < 10)
        {
            host.Step();
            seconds += HeadlessHost.FrameTime;
            darkest = MathF.Max(darkest, fade.Color.A);
            // Input comes back as the change ends, so it counts as a fault only while the flag is
            // still set.
            if (NavigationController.inProcess && input.Enabled) inputOnDuringChange = true;
            // While the screen fades, a window may draw the fade over a kept picture: the fade is what it takes as one.
            var list = host.Runtime.DrawList;
            // Fully clear and fully dark frames are left out, because only a partly transparent
            // fade has to be recognised as one.
            if (fade.Color.A is > 0.01f and < 0.99f)
            {
                Assert.Same(fade, host.Runtime.ScreenFade);
                var veil = Playroom.Engine.Drawing.DamageTracker.VeilOf(list, list.ScreenSize);
                Assert.True(veil is int v && list.Overlay[v].Color == fade.Color, $"the fade not found at {seconds:F2} s");
            }
        }
        Assert.Null(host.Runtime.ScreenFade);
        Assert.Equal("Progress", host.Scene.Name);
        // The fade-in alone takes about a second, so a change shorter than two would mean that the
        // fade-out was cut.
        Assert.True(seconds >= 2f, $"the change took {seconds} s");
        Assert.Equal(1f, darkest, 2);
        Assert.False(inputOnDuringChange);
        Assert.True(input.Enabled);
        Assert.False(nav.fadeOutCanvas.ActiveSelf);
        // The single entry names Progress with the flag still true, so the announcement comes
        // after the new scene is loaded and before the change ends.
        Assert.Equal(new[] { (NavigationPoint.Campaign_Start, "Progress", true) }, announced);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]   // the pictures are in after half a second: the screen opens then
    [InlineData(60f, NavigationController.PictureWait)]  // they never come: it opens after the bounded wait
    public void The_screen_stays_dark_with_input_off_while_the_new_scene_still_has_pictures_coming(float picturesFor, float held)
    {
        var input = GameSetup.Services!.GetBehaviour<EventSystem>()!;
        var fade = nav.fadeOutCanvas!.Find("Fade")!.GetBehaviour<Image>()!;
        nav.GoToScene("Progress", NavigationPoint.Campaign_Start);
        // Only the scene name is awaited, because the dark time has to be measured from the load
        // and not from the end of the change.
        Assert.True(host.RunUntil(() => host.Scene.Name == "Progress", 3));
        // As a window reports it after drawing the new scene's first frame.
        host.Runtime.PicturesPending = 4;
        float seconds = 0, darkUntil = 0, coveredUntil = 0;
        while (NavigationController.inProcess && seconds < 10)
        {
            host.Step();
            seconds += HeadlessHost.FrameTime;
            // With 60 s this line is never reached in effect, since the loop stops at 10 s and the
            // pictures stay pending throughout.
            if (seconds >= picturesFor) host.Runtime.PicturesPending = 0;
            if (fade.Color.A > 0.99f) darkUntil = seconds;
            // The window is told that the screen is covered (pictures need not be waited for) only while it is.
            if (host.Runtime.ScreenCovered) Assert.True(fade.Color.A > 0.99f, $"covered at {seconds:F2} s with the fade at {fade.Color.A}");
            coveredUntil = host.Runtime.ScreenCovered ? seconds : coveredUntil;
            Assert.False(input.Enabled && NavigationController.inProcess, "UI input on during the change");
        }
        // Dark while held (the fade-in then takes a second more), and not much longer.
        Assert.InRange(darkUntil, held, held + 0.15f);
        // For the half-second case the cover must end no sooner than 0.45 s and no later than the
        // last dark frame. The small margin allows for frame steps.
        Assert.InRange(coveredUntil, held - 0.05f, darkUntil);
        Assert.True(input.Enabled);
    }

    [Fact]
    public void A_second_request_in_the_same_frame_is_dropped()
    {
        nav.GoToScene("Progress", NavigationPoint.Campaign_Start);
        nav.GoToScene("MG_Difference", NavigationPoint.CampaignLevel_Start);
        Assert.True(Settled("Progress"));
        // Three more seconds would let the second request show itself if it had been queued and
        // not dropped.
        host.Run(3);
        Assert.Equal("Progress", host.Scene.Name);
        Assert.Equal(new[] { NavigationPoint.Campaign_Start }, announced.Select(a => a.point));
    }

    [Fact]
    public void Leaving_for_Level_waits_a_moment_in_which_a_second_request_replaces_the_first()
    {
        nav.GoToScene("Level", NavigationPoint.PauseQuit);
        // 0.05 s falls inside the short wait before a change to Level begins. The flag is still
        // false, so the next request is accepted.
        host.Run(0.05f);
        Assert.False(NavigationController.inProcess);
        nav.GoToScene("Lobby", NavigationPoint.LanguageChange);
        Assert.True(NavigationController.inProcess);
        Assert.True(Settled("Lobby"));
        // If the request for Level were still pending, it would start within this second and add a
        // PauseQuit point.
        host.Run(1);
        Assert.Equal(new[] { NavigationPoint.LanguageChange }, announced.Select(a => a.point));

        nav.GoToScene("Level", NavigationPoint.PauseQuit);
        // By 0.15 s the wait is over and the change has begun, so this time the request for Lobby
        // is dropped and Level is reached.
        host.Run(0.15f);
        Assert.True(NavigationController.inProcess);
        nav.GoToScene("Lobby", NavigationPoint.LanguageChange);
        Assert.True(Settled("Level"));
        Assert.Equal(NavigationPoint.PauseQuit, announced[^1].point);
    }

    [Theory]
    [InlineData(NavigationPoint.GameStart, true)]
    [InlineData(NavigationPoint.Campaign_Start, false)]
    [InlineData(NavigationPoint.PauseQuit, false)]
    public void Only_the_game_start_shows_the_loading_indicator(NavigationPoint point, bool shown)
    {
        var loading = nav.loadingBar!;
        bool seen = false;
        nav.GoToScene("Main", point);
        // The indicator is sampled before each step and the results are joined, so showing it in a
        // single frame of the change is enough to count.
        while (NavigationController.inProcess) { seen |= loading.GameObject.ActiveInHierarchy; host.Step(); }
        Assert.Equal(shown, seen);
        Assert.False(loading.GameObject.ActiveSelf);
        if (shown) Assert.Equal("Close", loading.CurrentState);
    }

    [Theory]
    [InlineData(true, 0f, 0f)]
    [InlineData(false, 1f, 0.02f)]
    public void PauseGame_sets_the_time_scale_and_physics_step(bool paused, float scale, float step)
    {
        // The opposite state is set first, so the call under test has to make a real change and
        // cannot pass on values that were already there.
        nav.PauseGame(!paused);
        nav.PauseGame(paused);
        Assert.Equal(scale, host.Runtime.Clock.TimeScale);
        Assert.Equal(step, host.Runtime.Clock.FixedDeltaTime, 5);
    }

    [Fact]
    public void A_second_navigation_controller_destroys_its_own_object()
    {
        var copy = new GameObject("Stray");
        var second = copy.AddBehaviour<NavigationController>();
        // The second controller removes itself during start-up, so a frame has to run before its
        // object is checked.
        host.Step();
        Assert.Same(nav, NavigationController.instance);
        Assert.True(copy.IsDestroyed);
        Assert.NotSame(nav, second);
        // The stray controller must not bring a second GameController into the game along with it.
        Assert.Single(host.Runtime.FindObjectsOfType<GameController>());
    }
}
