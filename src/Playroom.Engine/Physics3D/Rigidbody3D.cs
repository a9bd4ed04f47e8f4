using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Playroom.Engine.Physics3D;

/// <summary>
/// A 3D rigid body. A dynamic body is moved by the world, which writes its position (x, y, z) back to the object
/// after each step (its 3D turn is not shown); a kinematic one moves at the velocity given to it. Moving the object
/// from game code moves the body at the next step. Settings made before the body joins the world are kept.
/// </summary>
public sealed class Rigidbody3D : Behaviour
{
    bool isKinematic, useGravity = true, live;
    float mass = 1;
    Vector3 velocity;

    internal BodyHost3D? host;

    RigidBody? Body => host?.Body;

    /// <summary>A kinematic body moves only at the velocity set on it and pushes dynamic bodies.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set { isKinematic = value; if (Body is { } b) { b.MotionType = MotionKind; host!.UpdateMass(); } }
    }

    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; if (Body is { } b) b.AffectedByGravity = value; }
    }

    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "mass must be positive");
            mass = value;
            host?.UpdateMass();
        }
    }

    public Vector3 Velocity
    {
        get => Body is { } b ? ToVector(b.Velocity) : velocity;
        set { velocity = value; if (Body is { } b) b.Velocity = ToJ(value); }
    }

    /// <summary>Pushes the body: a force acts over the next step, an impulse changes the velocity by impulse / mass at once.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        if (Body is not { } b)
        {
            if (mode == ForceMode.Impulse) velocity += force / mass;
            return;
        }
        var f = ToJ(force);
        if (mode == ForceMode.Impulse) b.ApplyImpulse(f, true);
        else b.AddForce(f, true);
    }

    internal MotionType MotionKind => isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
    internal bool Live => live;

    /// <summary>Settings kept while the engine body is absent go onto a freshly made one.</summary>
    internal void Configure(RigidBody b)
    {
        b.MotionType = MotionKind;
        b.AffectedByGravity = useGravity;
        b.Velocity = ToJ(velocity);
    }

    internal BodyHost3D EnsureHost(PhysicsWorld3D world) => host ??= world.CreateHost(GameObject, this);

    protected internal override void OnEnable()
    {
        if (GameObject.Runtime is not { } rt) return;
        live = true;
        EnsureHost(rt.Physics3D).Activate();
        rt.Physics3D.AdoptColliders(this);
    }

    protected internal override void OnDisable()
    {
        live = false;
        if (Body is { } b) velocity = ToVector(b.Velocity);
        host?.Deactivate();
    }

    protected internal override void OnDestroy()
    {
        if (host != null) GameObject.Runtime?.Physics3D.RemoveHost(host);
        host = null;
    }

    protected internal override void OnCloned()
    {
        host = null; live = false;
    }

    internal static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 ToVector(JVector v) => new(v.X, v.Y, v.Z);
}
