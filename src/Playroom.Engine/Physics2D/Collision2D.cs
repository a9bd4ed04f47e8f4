using System.Numerics;

namespace Playroom.Engine.Physics2D;

/// <summary>A contact between two 2D colliders, seen from one of them.</summary>
public sealed class Collision2D
{
    public Collision2D(Collider2D collider, Collider2D otherCollider, Vector2 normal, Vector2 relativeVelocity)
    {
        Collider = collider; OtherCollider = otherCollider; Normal = normal; RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other object's collider.</summary>
    public Collider2D Collider { get; }
    /// <summary>The receiving object's own collider.</summary>
    public Collider2D OtherCollider { get; }
    /// <summary>The other object.</summary>
    public GameObject GameObject => Collider.GameObject;
    /// <summary>Unit contact normal, pointing from the other collider towards the receiver's.</summary>
    public Vector2 Normal { get; }
    /// <summary>The other body's velocity minus the receiver's, taken as the contact began (before it was resolved).</summary>
    public Vector2 RelativeVelocity { get; }
}

public enum RigidbodyType2D { Dynamic, Kinematic, Static }

public enum ForceMode2D
{
    /// <summary>A continuous force (newtons) acting over the next physics step.</summary>
    Force,
    /// <summary>An instant change of momentum: velocity changes by impulse / mass.</summary>
    Impulse,
}
