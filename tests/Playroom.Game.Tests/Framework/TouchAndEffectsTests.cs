/*
 * Covers touch input, visual effects and the list shuffle, in three independent classes. The touch
 * tests subscribe to the static events of EventsHandler and compare the recorded names, so the
 * order within a frame matters as well as the count. The effect tests advance the host to just
 * before and just after a moment to pin down its timing. The shuffle test needs no host, only a
 * seeded random generator.
 */
using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Hosting;
using Playroom.Engine.Input;
using Playroom.Game.Core;
using Playroom.Game.Framework;
using Playroom.Game.Services;

namespace Playroom.Game.Tests.Framework;

public sealed class TouchHandlerTests : GameTestBase
{
    /// <summary>
    /// The odd width matters: half of 1081 is 540.5, but 540 when cut to a whole number, so the two
    /// ways of finding the middle give different answers between those values.
    /// </summary>
    readonly HeadlessHost host = new(AppContext.BaseDirectory, 1081, 720);
    readonly List<string> events = new();

    public TouchHandlerTests()
    {
        host.Load("Game", _ => new GameObject("Touch").AddBehaviour<TouchHandler>(t =>
        {
            t.leftRightHold = t.leftRightTap = t.screenTap = t.screenTap_Up = true;
        }));
        EventsHandler.input_ButtonHeld_Left += () => events.Add("held left");
        EventsHandler.input_ButtonHeld_Right += () => events.Add("held right");
        EventsHandler.input_ButtonDown_Left += () => events.Add("down left");
        EventsHandler.input_ButtonDown_Right += () => events.Add("down right");
        EventsHandler.input_OnScreenTap += () => events.Add("tap");
        EventsHandler.input_OnScreenTap_Up += () => events.Add("tap up");
        host.Step();
    }

    [Theory]
    [InlineData(540.2f, "held right", "down left")] // holds cut the half width to 540; a touch begun compares with 540.5
    [InlineData(539.9f, "held left", "down left")]
    [InlineData(540.5f, "held right", null)]   // exactly the middle: no half begins
    [InlineData(900f, "held right", "down right")]
    public void A_touch_counts_for_the_half_it_is_on(float x, string held, string? down)
    {
        host.PointerDown(new Vector2(x, 300));
        host.Step();
        var expected = new List<string> { held };
        if (down != null) expected.Add(down);
        expected.Add("tap");
        Assert.Equal(expected, events);

        // In the second frame of the same touch only the hold repeats; the down and tap events
        // belong to the frame in which it began.
        events.Clear();
        host.Step();
        Assert.Equal(new[] { held }, events);
    }

    [Fact]
    public void A_finger_slid_from_left_to_right_reports_each_half_once_until_lifted()
    {
        // The finger spends several frames on each side, so a count of one shows that a half is
        // remembered for the rest of the touch.
        host.Drag(new Vector2(100, 300), new Vector2(1000, 300), frames: 10);
        Assert.Equal(1, events.Count(e => e == "down left"));
        Assert.Equal(1, events.Count(e => e == "down right"));
        Assert.True(events.IndexOf("down left") < events.IndexOf("down right"));
        Assert.Equal("tap up", events[^1]);

        // The release must clear what was remembered, or this second touch on the left would
        // report no down event.
        events.Clear(); // a new touch in the frame right after the release
        host.Tap(new Vector2(100, 300));
        Assert.Contains("down left", events);
    }

    [Fact]
    public void Arrow_keys_stand_in_for_the_halves_on_the_desktop()
    {
        host.KeyDown(Key.Left);
        host.Step(3);
        host.KeyUp(Key.Left);
        host.PressKey(Key.Right);
        // Three frames with the left key give three holds but one down. The short press of the
        // right key adds one of each, and no tap events come from keys.
        Assert.Equal(new[] { "held left", "down left", "held left", "held left", "held right", "down right" }, events);
    }
}

public sealed class EffectsTests : GameTestBase
{
    readonly HeadlessHost host = NewHost();

    public EffectsTests()
    {
        host.Load("Main", _ => PresentationServices.AddTo(new GameObject("Services"), host.Runtime.Assets));
        host.Step();
    }

    GameObject? FindBurst(string name) => host.Scene.FindRoot(name);

    [Fact]
    public void A_burst_is_made_after_its_wait_at_the_position_and_destroyed_after_its_life()
    {
        JuiceMaker.instance!.PlayEffect_Burst("starBurst", new Vector3(2, 1.2f, 0), timeToDie: 3, waitTime: 1.5f);
        // The wait of 1.5 seconds is bracketed by checks at 1.45 and 1.55. With a life of 3
        // seconds the burst should go at 4.5: it is still there at 4.45 and destroyed at 4.55.
        host.Run(1.45f);
        Assert.Null(FindBurst("starBurst"));
        host.Run(0.1f);
        var burst = FindBurst("starBurst")!;
        Assert.Equal(new Vector3(2, 1.2f, 0), burst.Position);

        host.Run(0.5f);
        var piece = burst.Find("Piece 0")!;
        Assert.True(piece.LocalPosition.Length() > 0.5f, "the pieces fly out");
        host.Run(2.4f);
        Assert.False(burst.IsDestroyed);
        host.Run(0.1f);
        Assert.True(burst.IsDestroyed);
    }

    [Fact]
    public void Every_named_burst_exists_and_an_unknown_name_is_ignored()
    {
        foreach (var name in new[] { "starBurst", "starBurst2D", "smokeExplosion", "puff" })
            JuiceMaker.instance!.PlayEffect_Burst(name, Vector3.Zero, 1, 0);
        JuiceMaker.instance!.PlayEffect_Burst("sparkles", Vector3.Zero, 1, 0);
        host.Step();
        // The four known names leave four roots, so the unknown one has added no object, and it
        // logs no error either.
        Assert.Equal(4, host.Scene.Roots.Count);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void Confetti_falls_over_the_whole_screen_and_then_goes_away()
    {
        var confetti = JuiceMaker.instance!.anim!.GameObject.Find("Confetti")!;
        Assert.False(confetti.ActiveInHierarchy);
        JuiceMaker.PlayEffectAnimation("confetti");
        host.Step();
        Assert.True(confetti.ActiveInHierarchy);
        var piece = confetti.GetChild(0).GetBehaviour<Playroom.Engine.UI.UIRect>()!;
        float y0 = piece.AnchoredPosition.Y;
        host.Run(1f);
        // Y grows downwards here, so a larger value after one second means that the piece has
        // fallen.
        Assert.True(piece.AnchoredPosition.Y > y0 + 200, "pieces fall");
        Assert.True(confetti.ChildCount >= 50);
        // One second has already passed, so waiting the full length on top of it goes safely
        // beyond the end of the effect.
        host.Run(EffectTemplates.ConfettiSeconds);
        Assert.False(confetti.ActiveInHierarchy);
    }

    [Fact]
    public void PlayEffectAnimation_without_a_JuiceMaker_does_nothing()
    {
        // The call is static, so it can be made when no instance exists and has to cope with that.
        JuiceMaker.instance = null;
        JuiceMaker.PlayEffectAnimation("confetti");
        Assert.Empty(Log.Errors);
    }
}

public sealed class ShuffleTests : GameTestBase
{
    [Fact]
    public void Two_elements_swap_about_half_the_time_and_short_lists_stay()
    {
        // The generator is shared by the whole process, so it is put back in the finally block
        // even when an assertion fails.
        var saved = Utilities.rng;
        try
        {
            Utilities.rng = new Random(12345);
            int swapped = 0;
            for (int i = 0; i < 4000; i++)
            {
                var list = new List<int> { 1, 2 };
                Utilities.Shuffle(list);
                if (list[0] == 2) swapped++;
            }
            // A fair shuffle gives about 2000 swaps with a standard deviation near 32, so the
            // limits are wide for chance, yet they catch a shuffle that swaps every time (4000) or
            // not at all (0).
            Assert.InRange(swapped, 1800, 2200);

            var one = new[] { 7 };
            Utilities.Shuffle(one);
            Utilities.Shuffle(Array.Empty<int>());
            Assert.Equal(new[] { 7 }, one);
        }
        finally { Utilities.rng = saved; }
    }
}
