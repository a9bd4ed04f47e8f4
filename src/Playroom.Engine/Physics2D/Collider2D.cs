using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Playroom.Engine.Physics2D;

/// <summary>
/// A 2D collision or trigger area on an object. It joins the <see cref="Rigidbody2D"/> on its object or nearest
/// parent; without one it is a static area that follows its object when the object is moved.
/// Switching the behaviour off (or hiding its object) takes it out of the world: it stops colliding and reporting.
/// The shape is made from the object's scale when the collider is switched on; changing a shape property remakes it.
/// </summary>
public abstract class Collider2D : Behaviour
{
    bool isTrigger;
    Vector2 offset;
    float bounciness, friction = 0.4f;

    internal Fixture? fixture;
    internal BodyHost2D? host;
    internal BodyHost2D? ownStaticHost;
    internal int fixtureId;

    /// <summary>A trigger reports what enters and leaves it and stops nothing.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set { isTrigger = value; if (fixture != null) fixture.IsSensor = value; }
    }

    /// <summary>Centre of the shape in the object's own space.</summary>
    public Vector2 Offset { get => offset; set { offset = value; Rebuild(); } }

    /// <summary>Restitution: 0 stops dead, 1 bounces back fully. The larger value of two touching colliders wins.</summary>
    public float Bounciness
    {
        get => bounciness;
        set { bounciness = value; if (fixture != null) fixture.Restitution = value; }
    }

    public float Friction
    {
        get => friction;
        set { friction = value; if (fixture != null) fixture.Friction = value; }
    }

    /// <summary>The body this collider belongs to (null for a static area or while it is switched off).</summary>
    public Rigidbody2D? AttachedRigidbody => host?.Rigidbody;

    /// <summary>Whether a world point lies inside the shape (used for taps on world objects).</summary>
    public abstract bool OverlapPoint(Vector2 world);

    /// <summary>The shape in the space of the body it joins; <paramref name="toBody"/> maps this object's space there.</summary>
    internal abstract Shape BuildShape(Matrix3x2 toBody);

    protected void Rebuild()
    {
        if (fixture == null || GameObject.Runtime is not { } rt) return;
        rt.Physics2D.RemoveCollider(this);
        rt.Physics2D.AddCollider(this);
    }

    protected internal override void OnEnable() => GameObject.Runtime?.Physics2D.AddCollider(this);
    protected internal override void OnDisable() => GameObject.Runtime?.Physics2D.RemoveCollider(this);
    protected internal override void OnDestroy() => GameObject.Runtime?.Physics2D.ForgetCollider(this);

    protected internal override void OnCloned()
    {
        fixture = null; host = null; ownStaticHost = null; fixtureId = 0;
    }

    internal static Vertices ToVertices(ReadOnlySpan<Vector2> local, Vector2 offset, Matrix3x2 toBody)
    {
        var v = new Vertices(local.Length);
        foreach (var p in local)
        {
            var q = Vector2.Transform(p + offset, toBody);
            v.Add(new AVector2(q.X, q.Y));
        }
        // A mirrored object turns the winding round; the engine wants it counter-clockwise.
        if (SignedArea(v) < 0) v.Reverse();
        return v;
    }

    static float SignedArea(Vertices v)
    {
        float a = 0;
        for (int i = 0; i < v.Count; i++)
        {
            var p = v[i]; var q = v[(i + 1) % v.Count];
            a += p.X * q.Y - q.X * p.Y;
        }
        return a / 2;
    }
}

/// <summary>A box, centred on the object plus <see cref="Collider2D.Offset"/>, turned with it.</summary>
public sealed class BoxCollider2D : Collider2D
{
    Vector2 size = Vector2.One;

    public Vector2 Size { get => size; set { size = value; Rebuild(); } }

    public override bool OverlapPoint(Vector2 world)
    {
        var p = GameObject.InverseTransformPoint(world) - Offset;
        return MathF.Abs(p.X) <= size.X / 2 && MathF.Abs(p.Y) <= size.Y / 2;
    }

    internal override Shape BuildShape(Matrix3x2 toBody)
    {
        if (!(size.X > 0 && size.Y > 0)) throw new InvalidOperationException($"BoxCollider2D on '{GameObject.Path}': the size must be positive, got {size}");
        var h = size / 2;
        Span<Vector2> corners = [new(-h.X, -h.Y), new(h.X, -h.Y), new(h.X, h.Y), new(-h.X, h.Y)];
        return new PolygonShape(ToVertices(corners, Offset, toBody), 1f);
    }
}

/// <summary>A circle; under a non-uniform scale the larger of the two scales sets the radius.</summary>
public sealed class CircleCollider2D : Collider2D
{
    float radius = 0.5f;

    public float Radius { get => radius; set { radius = value; Rebuild(); } }

    public override bool OverlapPoint(Vector2 world)
    {
        var p = GameObject.InverseTransformPoint(world) - Offset;
        return p.LengthSquared() <= radius * radius;
    }

    internal override Shape BuildShape(Matrix3x2 toBody)
    {
        if (!(radius > 0)) throw new InvalidOperationException($"CircleCollider2D on '{GameObject.Path}': the radius must be positive, got {radius}");
        var s = GameObject.LossyScale;
        var c = Vector2.Transform(Offset, toBody);
        return new CircleShape(radius * MathF.Max(s.X, s.Y), 1f) { Position = new AVector2(c.X, c.Y) };
    }
}

/// <summary>
/// A convex polygon given by its corners in the object's space (either winding), 3 to 8 of them.
/// A concave outline is refused with an error when the collider is switched on.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    Vector2[] points = [];

    public const int MaxCorners = 8;

    public Vector2[] Points { get => points; set { points = value ?? []; Rebuild(); } }

    public override bool OverlapPoint(Vector2 world)
    {
        var p = GameObject.InverseTransformPoint(world) - Offset;
        bool inside = false;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            var a = points[i]; var b = points[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    internal override Shape BuildShape(Matrix3x2 toBody)
    {
        if (Validate(points) is { } problem) throw new InvalidOperationException($"PolygonCollider2D on '{GameObject.Path}': {problem}");
        return new PolygonShape(ToVertices(points, Offset, toBody), 1f);
    }

    protected internal override void OnCloned()
    {
        base.OnCloned();
        points = (Vector2[])points.Clone();
    }

    /// <summary>Why these corners cannot make a collision polygon, or null when they can.</summary>
    public static string? Validate(IReadOnlyList<Vector2> pts)
    {
        int n = pts.Count;
        if (n < 3 || n > MaxCorners) return $"a polygon needs 3 to {MaxCorners} corners, got {n}";
        int sign = 0;
        for (int i = 0; i < n; i++)
        {
            var a = pts[i]; var b = pts[(i + 1) % n]; var c = pts[(i + 2) % n];
            float cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            float scale = Vector2.Distance(a, b) * Vector2.Distance(b, c);
            if (scale <= 1e-12f || MathF.Abs(cross) <= 1e-6f * scale) return $"corner {(i + 1) % n} repeats or lies on a straight line with its neighbours";
            int s = Math.Sign(cross);
            if (sign == 0) sign = s;
            else if (s != sign) return "the outline is concave; split it into convex polygons, one collider each";
        }
        return null;
    }
}
