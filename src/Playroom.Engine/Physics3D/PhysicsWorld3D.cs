using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Playroom.Engine.Physics;

namespace Playroom.Engine.Physics3D;

/// <summary>
/// The runtime's 3D physics world. One <see cref="Step"/> per physics step: bodies take up objects moved by game
/// code, the engine steps once (single-threaded, so it is deterministic), moving bodies write their position back,
/// then contact and trigger beginnings and ends are told to the behaviours of both objects.
/// Contacts are collected during the step and told after it.
/// </summary>
public sealed class PhysicsWorld3D : IContactReceiver<Collider3D>
{
    readonly World world;
    readonly List<BodyHost3D> hosts = new();
    readonly ContactPairs<Collider3D> pairs = new();
    readonly Dictionary<RigidBodyShape, Collider3D> owners = new(ReferenceEqualityComparer.Instance);
    Behaviour[] receivers = new Behaviour[8];
    int nextShapeId;

    internal PhysicsWorld3D()
    {
        world = new World
        {
            // Sleeping bodies skip collision detection, which would read as contacts ending.
            AllowDeactivation = false,
            // The physics step (0.02 s) is longer than the engine likes for one pass.
            SubstepCount = 2,
        };
        world.NarrowPhaseFilter = new ContactFilter(this);
    }

    /// <summary>World gravity; default (0, -9.81, 0).</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    public int BodyCount => hosts.Count;

    internal World Engine => world;

    internal BodyHost3D CreateHost(GameObject owner, Rigidbody3D? rb)
    {
        var host = new BodyHost3D(this, owner, rb);
        hosts.Add(host);
        return host;
    }

    internal void RemoveHost(BodyHost3D host)
    {
        if (!hosts.Remove(host)) return;
        foreach (var c in host.Colliders.ToArray()) RemoveCollider(c);
        host.Deactivate();
    }

    internal void AddCollider(Collider3D c)
    {
        if (c.host != null) return;
        var rb = c.GameObject.GetBehaviourInParent<Rigidbody3D>();
        BodyHost3D host;
        if (rb != null) host = rb.EnsureHost(this);
        else
        {
            host = c.ownStaticHost ??= CreateHost(c.GameObject, null);
            host.Activate();
        }
        c.host = host;
        c.shapeId = ++nextShapeId;
        host.Colliders.Add(c);
        host.AddShapeOf(c);
    }

    internal void RemoveCollider(Collider3D c)
    {
        if (c.host is not { } host) return;
        host.RemoveShapeOf(c);
        host.Colliders.Remove(c);
        c.host = null;
        if (host == c.ownStaticHost) host.Deactivate();
    }

    internal void ForgetCollider(Collider3D c)
    {
        RemoveCollider(c);
        if (c.ownStaticHost != null) RemoveHost(c.ownStaticHost);
        c.ownStaticHost = null;
    }

    internal void AdoptColliders(Rigidbody3D rb)
    {
        foreach (var c in rb.GameObject.GetBehavioursInChildren<Collider3D>())
            if (c.host != null && c.host != rb.host && c.GameObject.GetBehaviourInParent<Rigidbody3D>() == rb)
            {
                RemoveCollider(c);
                AddCollider(c);
            }
    }

    internal void Register(RigidBodyShape shape, Collider3D c) => owners[shape] = c;
    internal void Unregister(RigidBodyShape shape) => owners.Remove(shape);

    /// <summary>Advances the world by one physics step and tells the contacts that began or ended.</summary>
    public void Step(float dt)
    {
        if (dt <= 0) return;
        pairs.BeginStep();
        world.Gravity = Rigidbody3D.ToJ(Gravity);
        for (int i = 0; i < hosts.Count; i++) hosts[i].BeforeStep();
        world.Step(dt, false);
        for (int i = 0; i < hosts.Count; i++) hosts[i].AfterStep();
        pairs.EndStep();
        pairs.Dispatch(this);
    }

    /// <summary>
    /// Sees every contact the engine finds. Triggers are noted and dropped (they stop nothing); solid contacts are
    /// noted and kept. Runs inside the engine's step: it only records.
    /// </summary>
    sealed class ContactFilter(PhysicsWorld3D owner) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (!owner.owners.TryGetValue(shapeA, out var a) || !owner.owners.TryGetValue(shapeB, out var b)) return true;
            bool trigger = a.IsTrigger || b.IsTrigger;
            // A speculative contact (about to touch) is no overlap for a trigger.
            if (trigger && penetration < 0) return false;
            var dv = shapeB.RigidBody.Velocity - shapeA.RigidBody.Velocity;
            owner.pairs.Touch(a, a.shapeId, b, b.shapeId, trigger,
                Rigidbody3D.ToVector(normal), Rigidbody3D.ToVector(dv));
            return !trigger;
        }
    }

    bool IContactReceiver<Collider3D>.Live(Collider3D c, int id) => c.shapeId == id && c.host != null && c.IsActiveAndEnabled;

    void IContactReceiver<Collider3D>.Tell(Collider3D self, Collider3D other, ContactPairs<Collider3D>.Pair p, bool begin, bool fromA)
    {
        var o = self.GameObject;
        int n = o.Behaviours.Count;
        if (receivers.Length < n) receivers = new Behaviour[n * 2];
        for (int i = 0; i < n; i++) receivers[i] = o.Behaviours[i];
        Collision3D? collision = p.Trigger ? null
            : new Collision3D(other, self, fromA ? -p.Normal : p.Normal, fromA ? p.RelativeVelocity : -p.RelativeVelocity);
        for (int i = 0; i < n; i++)
        {
            var b = receivers[i];
            receivers[i] = null!;
            if (!b.IsActiveAndEnabled || !b.enabledCalled) continue;
            try
            {
                if (p.Trigger)
                {
                    if (begin) b.OnTriggerEnter(other); else b.OnTriggerExit(other);
                }
                else
                {
                    if (begin) b.OnCollisionEnter(collision!); else b.OnCollisionExit(collision!);
                }
            }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }
}

/// <summary>One engine body: a <see cref="Rigidbody3D"/>'s, or the static body of a collider without one.</summary>
internal sealed class BodyHost3D(PhysicsWorld3D world, GameObject owner, Rigidbody3D? rb)
{
    public readonly GameObject Owner = owner;
    public readonly Rigidbody3D? Rigidbody = rb;
    public readonly List<Collider3D> Colliders = new();
    public RigidBody? Body;
    Vector3 synced;
    float syncedRotation;

    /// <summary>Puts the body into the world with the shapes of its colliders.</summary>
    public void Activate()
    {
        if (Body != null) return;
        var b = world.Engine.CreateRigidBody();
        b.Tag = this;
        Body = b;
        Sync();
        if (Rigidbody != null) Rigidbody.Configure(b);
        else b.MotionType = MotionType.Static;
        foreach (var c in Colliders) AddShapeOf(c);
        UpdateMaterial();
    }

    /// <summary>Takes the body out of the world; the colliders stay listed and come back with it.</summary>
    public void Deactivate()
    {
        if (Body is not { } b) return;
        foreach (var c in Colliders) RemoveShapeOf(c);
        world.Engine.Remove(b);
        Body = null;
    }

    public void AddShapeOf(Collider3D c)
    {
        if (Body is not { } b || c.shape != null) return;
        var offset = c.GameObject == Owner ? Vector3.Zero : c.GameObject.Position - Owner.Position;
        var shape = c.BuildShape(offset);
        c.shape = shape;
        world.Register(shape, c);
        b.AddShape(shape);
        UpdateMass();
        UpdateMaterial();
    }

    public void RemoveShapeOf(Collider3D c)
    {
        if (c.shape is not { } shape) return;
        world.Unregister(shape);
        c.shape = null;
        if (Body is { } b)
        {
            b.RemoveShape(shape);
            UpdateMass();
        }
    }

    public void UpdateMass()
    {
        if (Body is { } b && Rigidbody != null && b.MotionType == MotionType.Dynamic && b.Shapes.Count > 0)
            b.SetMassInertia(Rigidbody.Mass);
    }

    public void UpdateMaterial()
    {
        if (Body is not { } b || Colliders.Count == 0) return;
        float bounce = 0, friction = 0;
        foreach (var c in Colliders)
        {
            bounce = MathF.Max(bounce, c.Bounciness);
            friction = MathF.Max(friction, c.Friction);
        }
        b.Restitution = bounce;
        b.Friction = friction;
    }

    void Sync()
    {
        var b = Body!;
        var p = Owner.Position;
        b.Position = Rigidbody3D.ToJ(p);
        float r = Owner.Rotation;
        // Only the turn about z is taken, and only for bodies that do not move by themselves.
        if (Rigidbody == null || Rigidbody.IsKinematic) b.Orientation = JQuaternion.CreateRotationZ(r * MathF.PI / 180f);
        synced = p;
        syncedRotation = r;
    }

    public void BeforeStep()
    {
        if (Body == null) return;
        if (Owner.Position != synced || Owner.Rotation != syncedRotation) Sync();
    }

    public void AfterStep()
    {
        if (Body is not { } b || b.MotionType == MotionType.Static) return;
        if (b.MotionType == MotionType.Kinematic && b.Velocity == JVector.Zero) return;
        Owner.Position = Rigidbody3D.ToVector(b.Position);
        synced = Owner.Position;
        syncedRotation = Owner.Rotation;
    }
}
