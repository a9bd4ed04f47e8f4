/*
 * Checks what the progress screen shows and where it leads, by building campaign runs with known
 * outcomes, opening the screen on them and stepping a headless game through its timeline. Each
 * test gets its run from Campaign and its handler from Open, which has already run the first frame
 * and noted the time in openedAt. Later waits are counted from there, so the moments at which a
 * test looks must fall before the timeline's end, 5.4 seconds for a new campaign and 3.5 after a
 * level. The remaining tests tap the home button, the question it opens and the win popup's
 * buttons.
 */
using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Game.Core;
using Playroom.Game.Motion.Wheel;
using Playroom.Game.Progress;

namespace Playroom.Game.Tests.Progress;

public sealed class ProgressScreenTests : ProgressFixture
{
    /// <summary>
    /// One frame at sixty a second, used as the unit of timing tolerance.
    /// </summary>
    const float Frame = 1 / 60f;

    /// <summary>
    /// The way a visit ends: Level means that a scene change has begun, the other two that a popup
    /// of that kind is open.
    /// </summary>
    public enum Next { Level, WinPopup, LostPopup }

    /// <summary>Runs as the campaign controller leaves them; what the screen does next and after how long.</summary>
    public static TheoryData<string, int, bool[], double, Next> Visits => new()
    {
        { "new campaign", 4, [], 5.4, Next.Level },
        { "second level won", 4, [true, true], 3.5, Next.Level },
        { "level lost, hearts left", 4, [true, false], 3.5, Next.Level },
        { "last heart lost with levels left", 5, [false, false, false], 3.5, Next.LostPopup },
        { "last level won", 4, [true, true, true, true], 3.5, Next.WinPopup },
        { "last level lost with a heart left", 4, [false, true, true, false], 3.5, Next.WinPopup },
        { "last level lost on the last heart", 4, [false, false, true, false], 3.5, Next.LostPopup },
    };

    /// <summary>
    /// Losing the last level still counts as finishing the campaign while a heart is left: with
    /// false, true, true, false two of three hearts are gone, so the win popup opens and the area
    /// is cleared. With a third loss the lost popup opens instead, even on the last level.
    /// </summary>
    [Theory]
    [MemberData(nameof(Visits))]
    public void Each_visit_ends_in_the_next_level_or_a_popup_after_its_timeline(string visit, int levels, bool[] outcomes, double seconds, Next next)
    {
        var run = Campaign(levels, outcomes);
        var h = Open(run);

        // Open notes the time after the first frame has run, so one frame is taken off to count
        // from the start of the visit.
        double took = SecondsUntilOutcome(h, openedAt - Frame);

        // Two and a half frames, about 0.042 s, allow for the outcome being seen only at a frame's
        // end.
        Assert.True(Math.Abs(took - seconds) <= 2.5 * Frame, $"{visit}: took {took:0.000} s, expected {seconds} s");
        Assert.Equal(next == Next.Level, NavigationController.inProcess);
        Assert.Equal(next switch { Next.WinPopup => ProgressPopup.Kind.Win, Next.LostPopup => ProgressPopup.Kind.Lost, _ => (ProgressPopup.Kind?)null }, PopupKind(h));
        Assert.Equal(next == Next.WinPopup ? [AreaName] : Array.Empty<string>(), campaignsFinished);
        Assert.Equal(next == Next.WinPopup, AreaCleared);
        // The failure event carries the number of levels played, so three losses in a run of five
        // report level 3.
        Assert.Equal(next == Next.LostPopup ? [(AreaName, outcomes.Length)] : Array.Empty<(string, int)>(), campaignsFailed);
        Assert.Equal(outcomes.Length == 0 ? [AreaName] : Array.Empty<string>(), campaignsStarted);
        if (next == Next.Level)
        {
            Assert.True(host.RunUntil(() => host.Runtime.Scenes.ActiveSceneName == "MG_Difference", 3));
            // Scenario ids start at zero, so the count of levels played is also the id of the next
            // one: after two outcomes the run stands at id 2.
            Assert.Equal(outcomes.Length, run.currentScenario!.id);
        }
        Assert.Empty(Log.Errors);
    }

    /// <summary>
    /// The expected gap between points is 11 / (levels + 1), centred on zero: 2.2 for four levels
    /// and 1.8333 for five, which puts the middle one of five at 0.
    /// </summary>
    [Theory]
    [InlineData(4, new[] { -3.3f, -1.1f, 1.1f, 3.3f })]
    [InlineData(5, new[] { -3.6667f, -1.8333f, 0f, 1.8333f, 3.6667f })]
    public void The_track_has_one_point_per_level_spread_evenly_and_marked_with_the_outcomes(int levels, float[] xs)
    {
        var h = Open(Campaign(levels, true, false));

        var points = h.pointContainer!.Children;
        Assert.Equal(xs, points.Select(p => p.LocalPosition.X), (a, b) => MathF.Abs(a - b) < 1e-3f);
        Assert.All(points, p => Assert.Equal(0f, p.LocalPosition.Y));
        // Joins the names of the marks that are switched on, so a point with two of them gives
        // "Normal,Win" and fails, as does one with none.
        string Look(GameObject p) => string.Join(",", new[] { "Normal", "Win", "Lose" }.Where(n => p.Find(n)!.ActiveSelf));
        Assert.Equal(["Win", "Lose", .. Enumerable.Repeat("Normal", levels - 2)], points.Select(Look));
    }

    /// <summary>
    /// After a loss the screen shows one heart more than the run has left, and the last of those is
    /// the one that dies. With false, true, false one heart is left, so two are shown and index 1
    /// dies; -1 means that none does.
    /// </summary>
    [Theory]
    [InlineData(new[] { true }, 3, -1)]
    [InlineData(new[] { true, false }, 3, 2)]
    [InlineData(new[] { false, true, false }, 2, 1)]
    [InlineData(new[] { false, false, false }, 1, 0)]
    public void After_a_loss_the_lost_heart_is_still_shown_and_dies(bool[] outcomes, int shown, int dying)
    {
        var h = Open(Campaign(5, outcomes));

        Assert.Equal(shown, h.heartObjects.Count(o => o.ActiveSelf));
        Assert.True(h.heartObjects.Take(shown).All(o => o.ActiveSelf), "the hearts shown are the first ones");
        host.Run(1.6f);
        var states = h.heartObjects.Select(o => o.GetBehaviourInChildren<Animator>(true)!.CurrentState).ToList();
        for (int i = 0; i < shown; i++) Assert.Equal(i == dying ? "HeartDie" : "Heart_Idle", states[i]);
    }

    /// <summary>
    /// The figure stands offset_Y above the start object, a track point or the end object, so that
    /// offset is added to each position it is compared with.
    /// </summary>
    [Fact]
    public void A_new_campaign_drops_the_figure_in_at_the_start_creates_three_hearts_and_walks_to_the_first_point()
    {
        var h = Open(Campaign(4));
        var start = h.startObject!.LocalPosition + new Vector3(0, h.offset_Y, 0);

        Assert.Equal(start, h.figure!.LocalPosition);
        Assert.Equal("EnterFromAbove", h.figure.GetBehaviour<Animator>()!.CurrentState);
        host.Run(0.75f);
        Assert.All(h.heartObjects, o => Assert.True(o.ActiveSelf));
        Assert.All(h.heartObjects, o => Assert.Equal("Heart_Create", o.GetBehaviourInChildren<Animator>()!.CurrentState));
        host.Run(2.7f + 0.8f); // the walk has begun and is halfway
        var first = h.pointContainer!.GetChild(0).LocalPosition + new Vector3(0, h.offset_Y, 0);
        // A band around the middle is accepted, since 4.25 s into the visit the exact place
        // depends on the easing and the frame.
        Assert.InRange(h.figure.LocalPosition.X, start.X + 0.35f * (first.X - start.X), start.X + 0.65f * (first.X - start.X));
        // This brings the visit to about 5.15 s, when the walk is over but the next level has not
        // yet been asked for at 5.4 s.
        host.Run(0.9f);
        Assert.Equal(first, h.figure.LocalPosition);
    }

    /// <summary>
    /// The figure starts at the point of the last level played, index outcomes.Length - 1. A target
    /// of -1 stands for the end object, used when no level is left.
    /// </summary>
    [Theory]
    [InlineData(new[] { true, true }, 1, 2)]
    [InlineData(new[] { true, false, true, true }, 3, -1)]
    public void After_a_level_the_figure_moves_from_the_point_played_to_the_next_point_or_the_end(bool[] outcomes, int from, int to)
    {
        var h = Open(Campaign(4, outcomes));
        var up = new Vector3(0, h.offset_Y, 0);

        Assert.Equal(h.pointContainer!.GetChild(from).LocalPosition + up, h.figure!.LocalPosition);
        // The 3.2 s end just before the 3.5 s at which the screen moves on, so the figure is read
        // while the scene is still there.
        host.Run(1.5f + 1.7f);
        var destination = to >= 0 ? h.pointContainer.GetChild(to).LocalPosition : h.endObject!.LocalPosition;
        Assert.Equal(destination + up, h.figure.LocalPosition);
    }

    [Fact]
    public void Reached_without_the_menus_the_screen_has_the_sound_button_and_keeps_one_on_the_next_visit()
    {
        Open(Campaign(3));
        var button = Assert.Single(host.Runtime.FindObjectsOfType<UI.SoundButton>());
        Assert.True(button.GameObject.ActiveInHierarchy);
        Open(Campaign(3, true));
        // The same scene is loaded a second time here; finding the same single object shows that
        // the button outlived the load and that no second one was added.
        Assert.Same(button, Assert.Single(host.Runtime.FindObjectsOfType<UI.SoundButton>()));
    }

    /// <summary>
    /// The run is made from a single scenario instead of an area, so there is no campaign to show
    /// or to lose by leaving.
    /// </summary>
    [Fact]
    public void A_visit_without_a_campaign_run_shows_nothing_and_home_leaves_without_asking()
    {
        var area = new SO_Area { areaName = AreaName, scenarios = { new Scenario() } };
        var h = Open(new GameRun(area.scenarios[0]));

        // Six seconds are longer than the longest timeline, so one that had started would have
        // asked for a scene or opened a popup by now.
        host.Run(6);
        Assert.Null(h.pointContainer);
        Assert.Null(h.currPopup);
        Assert.False(NavigationController.inProcess);
        Assert.Empty(campaignsStarted);
        host.TapUI(h.homeButton!.GameObject);
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.ActiveSceneName == "Lobby", 5));
        Assert.False(h.AskingToLeave);
    }

    [Theory]
    [InlineData(false, "Lobby")]
    [InlineData(true, "Wheel")]
    public void The_win_popup_leads_back_to_the_lobby_or_to_the_wheel(bool wheel, string scene)
    {
        host.Runtime.Scenes.Register(WheelGame.SceneName, _ => { });
        var h = Open(Campaign(2, true, true));
        // Called for the wait alone: the popup exists only once the timeline has ended.
        SecondsUntilOutcome(h, openedAt);
        var popup = h.currPopup!.GetBehaviour<ProgressPopup>()!;
        // The built-in player, like a child, goes for the wheel.
        Assert.Same(popup.wheelButton, popup.NextAutoplayTarget(true, new Random(1)));

        host.Step(30);
        host.TapUI(wheel ? popup.wheelButton! : popup.homeButton!);
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.ActiveSceneName == scene, 3));
    }

    [Theory]
    [InlineData(3, new bool[0])]          // a new campaign, before its first level
    [InlineData(3, new[] { true })]       // between two levels
    [InlineData(2, new[] { true, true })] // after the last level, before the win popup
    public void The_home_button_asks_then_leaves_the_run_for_the_lobby_and_the_timeline_stops(int levels, bool[] outcomes)
    {
        var points = new List<NavigationPoint>();
        GameEvents.cb_CallForInterstitialAd += points.Add;
        var h = Open(Campaign(levels, outcomes));
        // The game's first fade-in keeps taps off the screen; the timeline has more than a second left after it.
        Assert.True(host.RunUntil(() => NavigationController.instance!.fadeOutCanvas?.ActiveSelf == false, 3));
        Assert.True(Now - openedAt < 2.4);
        host.TapUI(h.homeButton!.GameObject);
        host.Run(0.3f);
        // The question stands over a stopped timeline for as long as the child looks at it.
        Assert.True(h.AskingToLeave);
        // Ten seconds would carry a running timeline past its end, so the two checks below prove
        // that it stands still.
        host.Run(10);
        Assert.False(NavigationController.inProcess);
        Assert.Null(h.currPopup);
        host.TapUI(h.leave!.GameObject);
        // Leaving has to set the time scale back, because it applies to the whole runtime and the
        // lobby would otherwise open with its clock stopped.
        Assert.Equal(1, host.Runtime.Clock.TimeScale);
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.ActiveSceneName == "Lobby" && !NavigationController.inProcess, 5));
        // More time passes in the lobby to show that the abandoned timeline does not later pull
        // the player into a level.
        host.Run(6);
        Assert.Equal("Lobby", host.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(new[] { NavigationPoint.PauseQuit }, points);
        Assert.Empty(campaignsFinished);
        Assert.False(AreaCleared);
    }

    [Fact]
    public void The_cross_closes_the_question_and_the_timeline_goes_on_to_the_next_level()
    {
        var h = Open(Campaign(3, true));
        Assert.True(host.RunUntil(() => NavigationController.instance!.fadeOutCanvas?.ActiveSelf == false, 3));
        host.TapUI(h.homeButton!.GameObject);
        // With one level played the timeline would end at 3.5 s, so five seconds with the question
        // open show that it is being held.
        host.Run(5);
        Assert.True(h.AskingToLeave);
        host.TapUI(h.stay!.GameObject);
        Assert.False(h.AskingToLeave);
        Assert.Equal(1, host.Runtime.Clock.TimeScale);
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.ActiveSceneName == "MG_Difference", 8));
    }
}
