using System.Numerics;
using Playroom.Engine.Input;

namespace Playroom.Game.Core;

/// <summary>
/// Puts a child's hand between a mini-game's built-in driver and the real input: the driver plays on a private
/// <see cref="InputState"/> as if its hand were perfect, and what it pressed reaches the game later, the way a
/// child would do it: each new decision late by <see cref="ChildModel.SteeringLate"/>, each release held too long,
/// a finger put down off its mark by the tap scatter, a dragging finger that follows its path like a spring (behind
/// on the straights, past the corners), and a finger that was moving carried on past its stop.
/// </summary>
public sealed class ChildHands
{
    /// <summary>A change after this much quiet is a new decision and gets a new delay.</summary>
    const float DecisionGap = 0.4f;
    /// <summary>Held-too-long time is added only while the hand is at most this far behind its plan and delay.</summary>
    const float MaxExtraBehind = 0.6f;
    const float MinGap = 0.05f;
    /// <summary>A planned press at least this long is a hold, which the child lets go of too late.</summary>
    const float LongHold = 0.2f;
    static readonly Key[] Keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    readonly ChildModel child;
    readonly InputState planned = new();
    readonly List<(float at, Snapshot s)> queue = new();
    Snapshot lastPlanned, applied;
    float clock, lastChange = float.NegativeInfinity, lag, lastQueued, pressPlannedAt;
    Vector2 offset, velocity, dragStart, finger, fingerVelocity;
    bool started, decided;

    public ChildHands(ChildModel child) => this.child = child;

    readonly record struct Snapshot(ulong Keys, bool Down, Vector2 At);

    /// <summary>
    /// One frame: reads what the driver planned last frame, lets it plan again on its private input, and passes
    /// on to <paramref name="real"/> whatever is due.
    /// </summary>
    public void Drive(IAutoplayDriver driver, InputState real, Random rng, float deltaTime)
    {
        clock += deltaTime;
        planned.ScreenWidth = real.ScreenWidth;
        planned.ScreenHeight = real.ScreenHeight;
        planned.Dpi = real.Dpi;
        planned.BeginFrame();
        var now = Read(planned);
        if (!started)
        {
            started = true;
            lastPlanned = applied = now;
        }
        else if (now != lastPlanned) Plan(now);
        driver.DriveAutoplay(true, planned, rng);
        Apply(real, deltaTime);
    }

    /// <summary>Lets go of everything at once (the level ended or the driver went away).</summary>
    public void Release(InputState real)
    {
        if (applied.Down) real.SetPointer(0, applied.At + offset, false);
        foreach (var k in Keys) if ((applied.Keys & Bit(k)) != 0) real.SetKey(k, false);
        queue.Clear();
        applied = default;
        planned.ReleaseAll();
        started = decided = false;
    }

    void Plan(Snapshot now)
    {
        bool releases = (lastPlanned.Down && !now.Down) || (lastPlanned.Keys & ~now.Keys) != 0;
        bool presses = (!lastPlanned.Down && now.Down) || (now.Keys & ~lastPlanned.Keys) != 0;
        // A press after a quiet spell is a new decision; its release belongs to it and keeps its delay. Nothing
        // reaches the screen before a reaction time from the start (the child first looks); after that, decisions
        // were seen coming and are only late by the steering delay.
        if (!decided) { decided = true; lag = MathF.Max(child.SteeringLate(), child.ReactionTime() - clock); }
        else if (presses && clock - lastChange > DecisionGap) lag = child.SteeringLate();
        lastChange = clock;
        float at = clock + lag;
        // A hold is let go too late; a quick dab is not (it is only as short as a finger can be).
        if (releases && clock - pressPlannedAt >= LongHold && lastQueued - at < MaxExtraBehind) at += child.HeldTooLong();
        if (presses) pressPlannedAt = clock;
        // Never two changes at once: a press that catches up with a late release still comes after it.
        at = MathF.Max(at, queue.Count > 0 && (presses || releases) ? lastQueued + MinGap : lastQueued);
        lastPlanned = now;
        // A plan that changes faster than a hand can follow: the hand skips to the latest plan instead of falling
        // further and further behind.
        if (queue.Count > 0 && at - (clock + lag) > MaxExtraBehind)
        {
            queue[^1] = (queue[^1].at, now);
            return;
        }
        lastQueued = at;
        queue.Add((at, now));
    }

    void Apply(InputState real, float deltaTime)
    {
        while (queue.Count > 0 && queue[0].at <= clock)
        {
            var next = queue[0].s;
            queue.RemoveAt(0);
            foreach (var k in Keys)
            {
                bool want = (next.Keys & Bit(k)) != 0, had = (applied.Keys & Bit(k)) != 0;
                if (want != had) real.SetKey(k, want);
            }
            if (next.Down && !applied.Down)
            {
                offset = child.Scatter(next.At, real.Dpi) - next.At;
                velocity = Vector2.Zero;
                dragStart = finger = next.At;
                fingerVelocity = Vector2.Zero;
                real.SetPointer(0, next.At + offset, true);
            }
            else if (next.Down) velocity = next.At - applied.At;
            else if (applied.Down)
            {
                // A moving finger slides on past where it meant to stop before it lifts.
                var end = finger + offset;
                if (velocity.LengthSquared() > 0.25f) end += (applied.At - dragStart) * child.DragOvershoot();
                real.MovePointer(0, end);
                real.SetPointer(0, end, false);
            }
            applied = next;
        }
        if (!applied.Down) return;
        // A held finger follows the planned path like a spring: it lags, swings past corners and settles.
        float w = 2 * MathF.PI * ChildModel.DragFollowHz, dt = MathF.Min(deltaTime, 0.05f);
        var accel = w * w * (applied.At - finger) - 2 * child.DragDamping * w * fingerVelocity;
        fingerVelocity += accel * dt;
        finger += fingerVelocity * dt;
        real.MovePointer(0, finger + offset);
    }

    static ulong Bit(Key k) => 1UL << (int)k;

    static Snapshot Read(InputState input)
    {
        ulong keys = 0;
        foreach (var k in Keys) if (input.GetKey(k)) keys |= Bit(k);
        var p = input.Primary;
        bool down = p is { Phase: not TouchPhase.Ended };
        return new Snapshot(keys, down, down ? p!.Value.Position : default);
    }
}
