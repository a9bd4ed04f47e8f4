using System.Numerics;
using Playroom.Engine.Input;
using Playroom.Game.Core;

namespace Playroom.Game.Tests;

/// <summary>The simulated child: its figures over seeded runs, and its hand between a driver and the real input.</summary>
public sealed class ChildPlayerTests
{
    static float Median(List<float> xs) { xs.Sort(); return xs[xs.Count / 2]; }

    [Fact]
    public void A_four_year_olds_reaction_times_and_scatter_stay_in_the_modelled_ranges()
    {
        var child = new ChildModel(4, new Random(11));
        var times = Enumerable.Range(0, 4000).Select(_ => child.ReactionTime()).ToList();
        Assert.InRange(Median(times), 0.8f, 0.9f);
        Assert.InRange(times.Count(t => t is >= 0.6f and <= 1.2f) / (float)times.Count, 0.85f, 0.95f);
        Assert.All(times, t => Assert.True(t > 0.3f && t < 2.5f));

        // 7 mm at 96 dpi is 26.5 px on each axis.
        var offsets = Enumerable.Range(0, 4000).Select(_ => child.Scatter(new Vector2(500, 300), 96) - new Vector2(500, 300)).ToList();
        float sdX = MathF.Sqrt(offsets.Average(o => o.X * o.X)), sdY = MathF.Sqrt(offsets.Average(o => o.Y * o.Y));
        Assert.InRange(sdX, 25f, 28f);
        Assert.InRange(sdY, 25f, 28f);
        Assert.InRange(Math.Abs(offsets.Average(o => o.X)), 0, 1.5f);

        int wrong = Enumerable.Range(0, 4000).Count(_ => child.TapsWrongObject());
        int twice = Enumerable.Range(0, 4000).Count(_ => child.TapsTwice());
        Assert.InRange(wrong, 340, 460);
        Assert.InRange(twice, 250, 390);
    }

    [Theory]
    [InlineData(3f, 4f)]
    [InlineData(4f, 7f)]
    [InlineData(2f, 3f)]   // below the model's range: the same as three
    public void An_older_child_is_quicker_and_more_accurate(float younger, float older)
    {
        var a = new ChildModel(younger, new Random(5));
        var b = new ChildModel(older, new Random(5));
        Assert.True(Median(Enumerable.Range(0, 500).Select(_ => a.ReactionTime()).ToList())
                    >= Median(Enumerable.Range(0, 500).Select(_ => b.ReactionTime()).ToList()));
        Assert.True(a.ScatterPixels(96) >= b.ScatterPixels(96));
    }

    /// <summary>Holds Right from 0.2 s to 0.7 s and again from 3.0 s to 3.5 s of its own clock.</summary>
    sealed class TwoPresses : IAutoplayDriver
    {
        public float clock;
        public void DriveAutoplay(bool win, InputState input, Random rng)
        {
            clock += 1 / 60f;
            input.SetKey(Key.Right, clock is >= 0.2f and < 0.7f or >= 3.0f and < 3.5f);
        }
    }

    [Fact]
    public void Driven_keys_wait_a_reaction_time_from_the_start_then_come_a_steering_delay_late_and_are_held_too_long()
    {
        var firstLate = new List<float>();
        var laterLate = new List<float>();
        for (int seed = 0; seed < 200; seed++)
        {
            var hands = new ChildHands(new ChildModel(4, new Random(seed)));
            var driver = new TwoPresses();
            var real = new InputState();
            var downs = new List<float>();
            var ups = new List<float>();
            for (int f = 1; f <= 6 * 60; f++)
            {
                hands.Drive(driver, real, new Random(0), 1 / 60f);
                real.BeginFrame();
                if (real.GetKeyDown(Key.Right)) downs.Add(f / 60f);
                if (real.GetKeyUp(Key.Right)) ups.Add(f / 60f);
            }
            Assert.Equal(2, downs.Count);
            Assert.Equal(2, ups.Count);
            firstLate.Add(downs[0]);
            laterLate.Add(downs[1] - 3.0f);
            Assert.InRange(ups[0] - downs[0], 0.5f + 0.09f, 0.5f + 0.45f);
            // The second press may catch up with a late first release, but its release still comes late.
            Assert.True(ups[1] - 3.5f >= 0.03f + 0.09f);
        }
        // The first press waits for a reaction time from the start, the second only for the steering delay.
        Assert.InRange(Median(firstLate), 0.8f, 0.95f);
        Assert.InRange(Median(laterLate), 0.1f, 0.22f);
        Assert.All(laterLate, l => Assert.True(l >= 0.03f));
    }

    /// <summary>Presses at the screen's centre at 0.5 s and drags 200 px right over 0.5 s, then lets go.</summary>
    sealed class Drag : IAutoplayDriver
    {
        float clock;
        public void DriveAutoplay(bool win, InputState input, Random rng)
        {
            clock += 1 / 60f;
            if (clock < 0.5f) return;
            if (clock < 1.0f) input.SetPointer(0, new Vector2(640 + (clock - 0.5f) * 400, 360), true);
            else input.SetPointer(0, new Vector2(840, 360), false);
        }
    }

    [Fact]
    public void A_driven_finger_lands_off_its_mark_and_slides_past_the_end_of_a_drag()
    {
        var starts = new List<Vector2>();
        var ends = new List<Vector2>();
        for (int seed = 0; seed < 100; seed++)
        {
            var hands = new ChildHands(new ChildModel(4, new Random(seed)));
            var real = new InputState();
            var driver = new Drag();
            for (int f = 0; f < 240; f++)
            {
                hands.Drive(driver, real, new Random(0), 1 / 60f);
                real.BeginFrame();
                if (real.Primary is { Phase: TouchPhase.Began } b) starts.Add(b.Position);
                if (real.Primary is { Phase: TouchPhase.Ended } e) ends.Add(e.Position - e.StartPosition);
            }
        }
        Assert.Equal(100, starts.Count);
        Assert.Equal(100, ends.Count);
        Assert.InRange(starts.Average(s => Vector2.Distance(s, new Vector2(640, 360))), 20, 50);
        // The finger went on past 200 px, by about the modelled share.
        Assert.InRange(ends.Average(e => e.X), 205, 260);
    }
}
