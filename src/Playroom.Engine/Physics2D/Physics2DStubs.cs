using System.Numerics;

namespace Playroom.Engine.Physics2D;

/// <summary>A 2D collision or trigger area on an object.</summary>
public abstract class Collider2D : Behaviour
{
    public bool IsTrigger;
    public Vector2 Offset;

    /// <summary>Whether a world point lies inside the shape (used for taps on world objects).</summary>
    public abstract bool OverlapPoint(Vector2 world);
}

/// <summary>A contact between two 2D colliders, seen from one of them.</summary>
public sealed class Collision2D
{
    public Collision2D(Collider2D collider, Collider2D otherCollider, Vector2 normal, Vector2 relativeVelocity)
    {
        Collider = collider; OtherCollider = otherCollider; Normal = normal; RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other object's collider.</summary>
    public Collider2D Collider { get; }
    public Collider2D OtherCollider { get; }
    public GameObject GameObject => Collider.GameObject;
    public Vector2 Normal { get; }
    public Vector2 RelativeVelocity { get; }
}

/// <summary>A box, centred on the object plus <see cref="Collider2D.Offset"/>, turned with it.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size = Vector2.One;

    public override bool OverlapPoint(Vector2 world)
    {
        var p = GameObject.InverseTransformPoint(world) - Offset;
        return MathF.Abs(p.X) <= Size.X / 2 && MathF.Abs(p.Y) <= Size.Y / 2;
    }
}

public sealed class CircleCollider2D : Collider2D
{
    public float Radius = 0.5f;

    public override bool OverlapPoint(Vector2 world)
    {
        var p = GameObject.InverseTransformPoint(world) - Offset;
        return p.LengthSquared() <= Radius * Radius;
    }
}
