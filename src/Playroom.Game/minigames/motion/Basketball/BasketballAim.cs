using System.Numerics;

namespace Playroom.Game.Motion.Basketball;

/// <summary>
/// The flight of a thrown ball, worked out ahead for the built-in player and for checking levels: the same fixed
/// physics step, gravity and per-substep velocity loss as the 3D world, with nothing in the way.
/// </summary>
public static class BasketballAim
{
    const float Step = 0.02f;
    const int Substeps = 2;
    /// <summary>The 3D engine takes this fraction off a body's velocity at every physics step.</summary>
    const float Damping = 0.002f;
    const float MaxFlightSeconds = 6f;

    /// <summary>
    /// Where the ball, thrown from <paramref name="start"/> at <paramref name="angle"/> with <paramref name="force"/>
    /// (mass 1), crosses the upright line x = <paramref name="lineX"/> on its way down: its height there and how
    /// steeply it falls (vertical over horizontal speed). Null when it falls below <paramref name="floorY"/> first
    /// or crosses the line still rising.
    /// </summary>
    public static (float y, float steepness)? CrossingDown(Vector2 start, float angle, float force, float lineX, float gravity, float floorY = -20f)
    {
        var dir = BasketballManager.LeftAxis(angle);
        var v = new Vector2(dir.X, dir.Y) * force;
        var p = start;
        float h = Step / Substeps;
        int n = 0;
        for (float t = 0; t < MaxFlightSeconds; t += h)
        {
            var before = p;
            v.Y -= gravity * h;
            if (++n % Substeps == 0) v *= 1 - Damping;
            p += v * h;
            if (p.X <= lineX && before.X > lineX)
            {
                if (v.Y >= 0) return null;
                float k = (before.X - lineX) / (before.X - p.X);
                return (before.Y + (p.Y - before.Y) * k, -v.Y / MathF.Max(1e-3f, -v.X));
            }
            if (p.Y < floorY) return null;
        }
        return null;
    }

    /// <summary>The force that drops the ball's centre through <paramref name="target"/> from above, or null when none in 1..40 does.</summary>
    public static float? ForceFor(Vector2 start, Vector2 target, float angle, float gravity)
    {
        // Stronger throws cross the line higher, until they cross it still rising: find the strongest one that falls.
        float lo = 1f, hi = 40f;
        float? best = null;
        for (float f = lo; f <= hi; f += 0.5f)
            if (CrossingDown(start, angle, f, target.X, gravity) is { } c && c.y >= target.Y) { best = f; break; }
        if (best == null) return null;
        hi = best.Value;
        lo = hi - 0.5f;
        for (int i = 0; i < 30; i++)
        {
            float mid = (lo + hi) / 2;
            if (CrossingDown(start, angle, mid, target.X, gravity) is { } c && c.y >= target.Y) hi = mid;
            else lo = mid;
        }
        return hi;
    }

    /// <summary>
    /// The angle in the swing a sure shot takes: the one that needs the least force, where the range of forces
    /// that still drop the ball through the ring is widest. The middle of the swing when no angle reaches.
    /// </summary>
    public static float ChooseAngle(Vector2 start, Vector2 target, float minAngle, float maxAngle, float minForce, float maxForce, float gravity)
    {
        const int Samples = 48;
        float best = (minAngle + maxAngle) / 2, bestForce = float.PositiveInfinity;
        for (int i = 0; i <= Samples; i++)
        {
            float a = minAngle + (maxAngle - minAngle) * i / Samples;
            if (ForceFor(start, target, a, gravity) is not { } f || f < minForce || f > maxForce) continue;
            if (f < bestForce) { bestForce = f; best = a; }
        }
        return best;
    }
}
