using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Playroom.Engine.Physics2D;

/// <summary>
/// A 2D rigid body: the colliders on its object and on children without a body of their own move with it.
/// A dynamic body is moved by the physics world, which writes its position (x, y) and rotation back to the object
/// after each step; kinematic and static bodies follow their object. Moving the object from game code moves any
/// body there at the next step (a teleport). Settings made before the body joins the world are kept and applied.
/// </summary>
public sealed class Rigidbody2D : Behaviour
{
    RigidbodyType2D bodyType = RigidbodyType2D.Dynamic;
    Vector2 velocity;
    float angularVelocity, gravityScale = 1, mass = 1, drag, angularDrag = 0.05f;
    bool simulated = true, freezeRotation, live;

    internal BodyHost2D? host;
    internal Vector2? pendingMove;

    Body? Body => host?.Body;

    public RigidbodyType2D BodyType
    {
        get => bodyType;
        set
        {
            bodyType = value;
            if (Body is { } b) { b.BodyType = ToAether(value); host!.UpdateMass(); }
        }
    }

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector2 Velocity
    {
        get => Body is { } b ? new Vector2(b.LinearVelocity.X, b.LinearVelocity.Y) : velocity;
        set { velocity = value; if (Body is { } b) b.LinearVelocity = new AVector2(value.X, value.Y); }
    }

    /// <summary>Angular velocity in degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => Body is { } b ? b.AngularVelocity * (180f / MathF.PI) : angularVelocity;
        set { angularVelocity = value; if (Body is { } b) b.AngularVelocity = value * (MathF.PI / 180f); }
    }

    /// <summary>How strongly the world's gravity pulls this body: 0 floats, negative rises.</summary>
    public float GravityScale { get => gravityScale; set => gravityScale = value; }

    /// <summary>Total mass, spread over the colliders by their areas.</summary>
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

    /// <summary>Linear damping: the fraction of velocity lost per second, roughly.</summary>
    public float Drag { get => drag; set { drag = value; if (Body is { } b) b.LinearDamping = value; } }
    public float AngularDrag { get => angularDrag; set { angularDrag = value; if (Body is { } b) b.AngularDamping = value; } }

    /// <summary>When false the body and its colliders take no part in the world: no motion, no contacts, no reports.</summary>
    public bool Simulated { get => simulated; set { simulated = value; RefreshBody(); } }

    public bool FreezeRotation
    {
        get => freezeRotation;
        set { freezeRotation = value; if (Body is { } b) { b.FixedRotation = value; host!.UpdateMass(); } }
    }

    /// <summary>Pushes the body: a force acts over the next step, an impulse changes the velocity by impulse / mass at once.</summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (bodyType != RigidbodyType2D.Dynamic) return;
        if (Body is not { } b)
        {
            if (mode == ForceMode2D.Impulse) velocity += force / mass;
            return;
        }
        var f = new AVector2(force.X, force.Y);
        if (mode == ForceMode2D.Impulse) b.ApplyLinearImpulse(f);
        else b.ApplyForce(f);
    }

    /// <summary>Turns the body: a torque acts over the next step; an impulse is an angular impulse (changes the spin at once).</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (bodyType != RigidbodyType2D.Dynamic || Body is not { } b) return;
        if (mode == ForceMode2D.Impulse) b.ApplyAngularImpulse(torque);
        else b.ApplyTorque(torque);
    }

    /// <summary>
    /// Moves the body to a world position during the next step. A kinematic body travels there (pushing dynamic
    /// bodies on the way); a dynamic or static body is placed there.
    /// </summary>
    public void MovePosition(Vector2 position) => pendingMove = position;

    /// <summary>
    /// Wakes a body that the world let fall asleep (it was still for a while), so that its gravity and contacts
    /// act again at the next step. Moving the object from game code wakes it too.
    /// </summary>
    public void WakeUp()
    {
        if (Body is { } b && bodyType != RigidbodyType2D.Static) b.Awake = true;
    }

    /// <summary>The body's world position as the physics world sees it.</summary>
    public Vector2 Position
    {
        get
        {
            if (Body is { } b) return new Vector2(b.Position.X, b.Position.Y);
            var p = GameObject.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    internal static BodyType ToAether(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        RigidbodyType2D.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };

    /// <summary>Makes the engine body on first need (a collider may ask before this behaviour is switched on).</summary>
    internal BodyHost2D EnsureHost(PhysicsWorld2D world)
    {
        if (host != null) return host;
        host = world.CreateHost(GameObject, this, ToAether(bodyType));
        var b = host.Body;
        b.FixedRotation = freezeRotation;
        b.LinearDamping = drag;
        b.AngularDamping = angularDrag;
        if (bodyType != RigidbodyType2D.Static)
        {
            b.LinearVelocity = new AVector2(velocity.X, velocity.Y);
            b.AngularVelocity = angularVelocity * (MathF.PI / 180f);
        }
        b.Enabled = live && simulated;
        return host;
    }

    void RefreshBody()
    {
        if (Body is { } b) b.Enabled = live && simulated;
    }

    protected internal override void OnEnable()
    {
        if (GameObject.Runtime is not { } rt) return;
        live = true;
        EnsureHost(rt.Physics2D);
        RefreshBody();
        rt.Physics2D.AdoptColliders(this);
    }

    protected internal override void OnDisable()
    {
        live = false;
        if (Body is { } b) { velocity = Velocity; angularVelocity = AngularVelocity; b.Enabled = false; }
    }

    protected internal override void OnDestroy()
    {
        if (host != null) GameObject.Runtime?.Physics2D.RemoveHost(host);
        host = null;
    }

    protected internal override void OnCloned()
    {
        host = null; live = false; pendingMove = null;
    }
}
