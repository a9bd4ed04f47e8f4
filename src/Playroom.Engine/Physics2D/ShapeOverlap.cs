using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Playroom.Engine.Physics2D;

/// <summary>
/// Whether two circles or convex polygons overlap (touching counts), without allocating: the engine's own
/// overlap test copies both shapes' vertices into new arrays on every call, which a kinematic body checked every
/// physics step would pay each frame. Any other kind of shape goes to the engine's test.
/// </summary>
internal static class ShapeOverlap
{
    /// <summary>Shapes this close count as touching, as the engine's own test has it.</summary>
    const float Touching = 10 * float.Epsilon + 1e-5f;

    public static bool Test(Shape a, Transform xa, Shape b, Transform xb)
    {
        switch (a, b)
        {
            case (CircleShape ca, CircleShape cb):
            {
                var d = ToWorld(xb, cb.Position) - ToWorld(xa, ca.Position);
                float r = ca.Radius + cb.Radius + Touching;
                return d.LengthSquared() <= r * r;
            }
            case (CircleShape c, PolygonShape p): return CirclePolygon(c, xa, p, xb);
            case (PolygonShape p, CircleShape c): return CirclePolygon(c, xb, p, xa);
            case (PolygonShape pa, PolygonShape pb): return !Separated(pa, xa, pb, xb) && !Separated(pb, xb, pa, xa);
            default: return Collision.TestOverlap(a, 0, b, 0, ref xa, ref xb);
        }
    }

    static AVector2 ToWorld(in Transform xf, AVector2 v) =>
        new(xf.q.R * v.X - xf.q.i * v.Y + xf.p.X, xf.q.i * v.X + xf.q.R * v.Y + xf.p.Y);

    static AVector2 ToLocal(in Transform xf, AVector2 w)
    {
        float dx = w.X - xf.p.X, dy = w.Y - xf.p.Y;
        return new(xf.q.R * dx + xf.q.i * dy, -xf.q.i * dx + xf.q.R * dy);
    }

    static AVector2 Rotate(in Transform xf, AVector2 v) => new(xf.q.R * v.X - xf.q.i * v.Y, xf.q.i * v.X + xf.q.R * v.Y);

    /// <summary>The circle's centre, in the polygon's frame, against the polygon's closest point.</summary>
    static bool CirclePolygon(CircleShape c, in Transform xc, PolygonShape p, in Transform xp)
    {
        var centre = ToLocal(xp, ToWorld(xc, c.Position));
        float r = c.Radius + p.Radius + Touching;
        var v = p.Vertices;
        bool inside = true;
        float best = float.MaxValue;
        for (int i = 0; i < v.Count; i++)
        {
            var a = v[i];
            var b = v[(i + 1) % v.Count];
            if (Cross(b - a, centre - a) < 0) inside = false; // counter-clockwise winding: outside this edge
            var e = b - a;
            float t = Math.Clamp(Dot(centre - a, e) / MathF.Max(e.LengthSquared(), 1e-12f), 0, 1);
            best = MathF.Min(best, (a + e * t - centre).LengthSquared());
        }
        return inside || best <= r * r;
    }

    /// <summary>Whether one of <paramref name="p"/>'s edge normals separates the two polygons.</summary>
    static bool Separated(PolygonShape p, in Transform xp, PolygonShape q, in Transform xq)
    {
        float skin = p.Radius + q.Radius + Touching;
        for (int i = 0; i < p.Vertices.Count; i++)
        {
            var n = Rotate(xp, p.Normals[i]);
            var origin = ToWorld(xp, p.Vertices[i]);
            float min = float.MaxValue;
            for (int k = 0; k < q.Vertices.Count; k++)
                min = MathF.Min(min, Dot(ToWorld(xq, q.Vertices[k]) - origin, n));
            if (min > skin) return true;
        }
        return false;
    }

    static float Cross(AVector2 a, AVector2 b) => a.X * b.Y - a.Y * b.X;
    static float Dot(AVector2 a, AVector2 b) => a.X * b.X + a.Y * b.Y;
}
