using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Playroom.Engine.Physics3D;

/// <summary>
/// A 3D collision or trigger area on an object, at its position (x, y, z) plus <see cref="Center"/>. It joins the
/// <see cref="Rigidbody3D"/> on its object or nearest parent; without one it is a static area that follows its
/// object when the object is moved. Switching it off takes it out of the world: no contacts, no reports.
/// Only the object's turn about z is used, for static and kinematic areas.
/// </summary>
public abstract class Collider3D : Behaviour
{
    Vector3 center;
    float bounciness, friction = 0.4f;

    internal RigidBodyShape? shape;
    internal BodyHost3D? host;
    internal BodyHost3D? ownStaticHost;
    internal int shapeId;

    /// <summary>A trigger reports what enters and leaves it and stops nothing.</summary>
    public bool IsTrigger { get; set; }

    public Vector3 Center { get => center; set { center = value; Rebuild(); } }

    /// <summary>Restitution 0..1, applied to the whole body the collider belongs to (the largest of its colliders').</summary>
    public float Bounciness { get => bounciness; set { bounciness = Math.Clamp(value, 0, 1); host?.UpdateMaterial(); } }

    public float Friction { get => friction; set { friction = MathF.Max(0, value); host?.UpdateMaterial(); } }

    public Rigidbody3D? AttachedRigidbody => host?.Rigidbody;

    internal abstract RigidBodyShape BuildBaseShape(Vector3 scale);

    internal RigidBodyShape BuildShape(Vector3 offsetInBody)
    {
        var s = GameObject.LossyScale;
        var scale = new Vector3(s.X, s.Y, MathF.Abs(GameObject.LocalScale.Z));
        var core = BuildBaseShape(scale);
        var off = offsetInBody + center * scale;
        return off == Vector3.Zero ? core : new TransformedShape(core, new JVector(off.X, off.Y, off.Z));
    }

    protected void Rebuild()
    {
        if (shape == null || GameObject.Runtime is not { } rt) return;
        rt.Physics3D.RemoveCollider(this);
        rt.Physics3D.AddCollider(this);
    }

    protected internal override void OnEnable() => GameObject.Runtime?.Physics3D.AddCollider(this);
    protected internal override void OnDisable() => GameObject.Runtime?.Physics3D.RemoveCollider(this);
    protected internal override void OnDestroy() => GameObject.Runtime?.Physics3D.ForgetCollider(this);

    protected internal override void OnCloned()
    {
        shape = null; host = null; ownStaticHost = null; shapeId = 0;
    }
}

public sealed class SphereCollider3D : Collider3D
{
    float radius = 0.5f;

    public float Radius { get => radius; set { radius = value; Rebuild(); } }

    internal override RigidBodyShape BuildBaseShape(Vector3 scale)
    {
        if (!(radius > 0)) throw new InvalidOperationException($"SphereCollider3D on '{GameObject.Path}': the radius must be positive, got {radius}");
        return new SphereShape(radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
    }
}

public sealed class BoxCollider3D : Collider3D
{
    Vector3 size = Vector3.One;

    public Vector3 Size { get => size; set { size = value; Rebuild(); } }

    internal override RigidBodyShape BuildBaseShape(Vector3 scale)
    {
        var s = size * scale;
        if (!(s.X > 0 && s.Y > 0 && s.Z > 0)) throw new InvalidOperationException($"BoxCollider3D on '{GameObject.Path}': the size must be positive, got {size}");
        return new BoxShape(s.X, s.Y, s.Z);
    }
}

/// <summary>A contact between two 3D colliders, seen from one of them.</summary>
public sealed class Collision3D
{
    public Collision3D(Collider3D collider) { Collider = collider; }

    public Collision3D(Collider3D collider, Collider3D otherCollider, Vector3 normal, Vector3 relativeVelocity)
    {
        Collider = collider; OtherCollider = otherCollider; Normal = normal; RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other object's collider.</summary>
    public Collider3D Collider { get; }
    /// <summary>The receiving object's own collider.</summary>
    public Collider3D? OtherCollider { get; }
    public GameObject GameObject => Collider.GameObject;
    /// <summary>Unit contact normal, pointing from the other collider towards the receiver's.</summary>
    public Vector3 Normal { get; }
    /// <summary>The other body's velocity minus the receiver's, when the contact was first found.</summary>
    public Vector3 RelativeVelocity { get; }
}

public enum ForceMode
{
    /// <summary>A continuous force acting over the next physics step.</summary>
    Force,
    /// <summary>An instant change of momentum: velocity changes by impulse / mass.</summary>
    Impulse,
}
