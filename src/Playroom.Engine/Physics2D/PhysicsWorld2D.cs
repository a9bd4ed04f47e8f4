using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Playroom.Engine.Physics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Playroom.Engine.Physics2D;

/// <summary>
/// The runtime's 2D physics world. One <see cref="Step"/> per physics step: bodies take up objects moved by game
/// code, the engine steps once, moving bodies write their pose back, then contact and trigger beginnings and ends
/// are told to the behaviours of both objects (each is given the other's collider).
/// Contacts are collected first and told afterwards, so handlers may move, switch off or destroy objects freely.
/// </summary>
public sealed class PhysicsWorld2D : IContactReceiver<Collider2D>
{
    const float Deg = 180f / MathF.PI;

    readonly World world;
    readonly List<BodyHost2D> hosts = new();
    readonly ContactPairs<Collider2D> pairs = new();
    readonly List<Fixture> queryHits = new();
    readonly QueryReportFixtureDelegate queryCallback;
    Behaviour[] receivers = new Behaviour[8];
    int nextFixtureId;

    internal PhysicsWorld2D()
    {
        world = new World(new AVector2(0, -9.81f));
        // Gravity is applied per body (gravity scale), so the engine's own stays zero.
        world.Gravity = AVector2.Zero;
        world.ContactManager.BeginContact = OnBeginContact;
        queryCallback = OnQueryHit;
    }

    /// <summary>World gravity in units per second squared; default (0, -9.81).</summary>
    public Vector2 Gravity { get; set; } = new(0, -9.81f);

    /// <summary>Bodies in the world, including the static bodies of colliders without a rigid body.</summary>
    public int BodyCount => hosts.Count;

    /// <summary>Collider pairs touching after the last step.</summary>
    public int TouchingPairs => pairs.Count;

    internal BodyHost2D CreateHost(GameObject owner, Rigidbody2D? rb, BodyType type)
    {
        var p = owner.Position;
        var body = world.CreateBody(new AVector2(p.X, p.Y), owner.Rotation / Deg, type);
        body.IgnoreGravity = true;
        var host = new BodyHost2D(owner, rb, body);
        body.Tag = host;
        host.MarkSynced();
        hosts.Add(host);
        return host;
    }

    internal void RemoveHost(BodyHost2D host)
    {
        if (!hosts.Remove(host)) return;
        foreach (var c in host.Colliders.ToArray()) Detach(c);
        world.Remove(host.Body);
    }

    internal void AddCollider(Collider2D c)
    {
        if (c.fixture != null) return;
        var rb = c.GameObject.GetBehaviourInParent<Rigidbody2D>();
        var host = rb != null ? rb.EnsureHost(this) : c.ownStaticHost ??= CreateHost(c.GameObject, null, BodyType.Static);
        Attach(c, host);
    }

    void Attach(Collider2D c, BodyHost2D host)
    {
        var shape = c.BuildShape(host.ToBodySpace(c.GameObject));
        var f = host.Body.CreateFixture(shape);
        f.Tag = c;
        f.IsSensor = c.IsTrigger;
        f.Friction = c.Friction;
        f.Restitution = c.Bounciness;
        c.fixture = f;
        c.host = host;
        c.fixtureId = ++nextFixtureId;
        host.Colliders.Add(c);
        host.UpdateMass();
    }

    void Detach(Collider2D c)
    {
        if (c.host is not { } host || c.fixture == null) return;
        host.Body.Remove(c.fixture);
        host.Colliders.Remove(c);
        c.fixture = null;
        c.host = null;
        host.UpdateMass();
    }

    internal void RemoveCollider(Collider2D c) => Detach(c);

    internal void ForgetCollider(Collider2D c)
    {
        Detach(c);
        if (c.ownStaticHost != null) RemoveHost(c.ownStaticHost);
        c.ownStaticHost = null;
    }

    /// <summary>A body switched on after its colliders: those that made static bodies of their own join it.</summary>
    internal void AdoptColliders(Rigidbody2D rb)
    {
        foreach (var c in rb.GameObject.GetBehavioursInChildren<Collider2D>())
            if (c.fixture != null && c.host != rb.host && c.GameObject.GetBehaviourInParent<Rigidbody2D>() == rb)
            {
                Detach(c);
                AddCollider(c);
            }
    }

    /// <summary>Advances the world by one physics step and tells the contacts that began or ended.</summary>
    public void Step(float dt)
    {
        if (dt <= 0) return;
        pairs.BeginStep();
        var g = new AVector2(Gravity.X, Gravity.Y);
        for (int i = 0; i < hosts.Count; i++) hosts[i].BeforeStep(dt, g);
        world.Step(dt);
        for (int i = 0; i < hosts.Count; i++) hosts[i].AfterStep();
        CollectTouching();
        CollectKinematicOverlaps();
        pairs.EndStep();
        pairs.Dispatch(this);
    }

    bool OnBeginContact(Contact contact)
    {
        // Called inside the engine's step, before the contact is resolved: note the approach velocity only.
        if (contact.FixtureA.Tag is Collider2D a && contact.FixtureB.Tag is Collider2D b)
            Touch(contact, a, b);
        return true;
    }

    void CollectTouching()
    {
        var head = world.ContactList;
        for (Contact c = head.Next; c != head; c = c.Next)
        {
            if (!c.IsTouching) continue;
            if (c.FixtureA.Tag is Collider2D a && c.FixtureB.Tag is Collider2D b) Touch(c, a, b);
        }
    }

    void Touch(Contact c, Collider2D a, Collider2D b)
    {
        c.GetWorldManifold(out var n, out _);
        var va = c.FixtureA.Body.LinearVelocity;
        var vb = c.FixtureB.Body.LinearVelocity;
        pairs.Touch(a, a.fixtureId, b, b.fixtureId, a.IsTrigger || b.IsTrigger,
            new Vector3(n.X, n.Y, 0), new Vector3(vb.X - va.X, vb.Y - va.Y, 0));
    }

    // The engine makes no contacts between two non-dynamic bodies; a kinematic body moved by game code still
    // needs to hear about the static areas and other kinematic bodies it overlaps.
    Fixture? queryFixture;

    void CollectKinematicOverlaps()
    {
        for (int i = 0; i < hosts.Count; i++)
        {
            var host = hosts[i];
            var body = host.Body;
            if (body.BodyType != BodyType.Kinematic || !body.Enabled) continue;
            for (int k = 0; k < host.Colliders.Count; k++)
            {
                var f = host.Colliders[k].fixture;
                if (f == null) continue;
                // The fixture's own box can lag behind a teleport, so it is made from the current pose.
                body.GetTransform(out Transform xfA);
                f.Shape.ComputeAABB(out AABB box, ref xfA, 0);
                queryFixture = f;
                queryHits.Clear();
                world.QueryAABB(queryCallback, ref box);
                for (int j = 0; j < queryHits.Count; j++)
                {
                    var other = queryHits[j];
                    other.Body.GetTransform(out Transform xfB);
                    if (!ShapeOverlap.Test(f.Shape, xfA, other.Shape, xfB)) continue;
                    var a = (Collider2D)f.Tag;
                    var b = (Collider2D)other.Tag;
                    var d = other.Body.Position - body.Position;
                    float len = d.Length();
                    var n = len > 0 ? d / len : AVector2.Zero;
                    var dv = other.Body.LinearVelocity - body.LinearVelocity;
                    pairs.Touch(a, a.fixtureId, b, b.fixtureId, a.IsTrigger || b.IsTrigger, new Vector3(n.X, n.Y, 0), new Vector3(dv.X, dv.Y, 0));
                }
            }
        }
        queryFixture = null;
        queryHits.Clear();
    }

    bool OnQueryHit(Fixture other)
    {
        if (queryFixture != null && other.Body != queryFixture.Body && other.Body.BodyType != BodyType.Dynamic
            && other.Body.Enabled && other.Tag is Collider2D)
            queryHits.Add(other);
        return true;
    }

    bool IContactReceiver<Collider2D>.Live(Collider2D c, int id) => c.fixtureId == id && c.fixture != null && c.IsActiveAndEnabled;

    void IContactReceiver<Collider2D>.Tell(Collider2D self, Collider2D other, ContactPairs<Collider2D>.Pair p, bool begin, bool fromA)
    {
        var o = self.GameObject;
        int n = o.Behaviours.Count;
        if (receivers.Length < n) receivers = new Behaviour[n * 2];
        for (int i = 0; i < n; i++) receivers[i] = o.Behaviours[i];
        Collision2D? collision = null;
        if (!p.Trigger)
        {
            // Normal from the other towards self; velocity of the other minus self's.
            var normal = fromA ? -p.Normal : p.Normal;
            var rel = fromA ? p.RelativeVelocity : -p.RelativeVelocity;
            collision = new Collision2D(other, self, new Vector2(normal.X, normal.Y), new Vector2(rel.X, rel.Y));
        }
        for (int i = 0; i < n; i++)
        {
            var b = receivers[i];
            receivers[i] = null!;
            if (!b.IsActiveAndEnabled || !b.enabledCalled) continue;
            try
            {
                if (p.Trigger)
                {
                    if (begin) b.OnTriggerEnter2D(other); else b.OnTriggerExit2D(other);
                }
                else
                {
                    if (begin) b.OnCollisionEnter2D(collision!); else b.OnCollisionExit2D(collision!);
                }
            }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }
}

/// <summary>One engine body: a <see cref="Rigidbody2D"/>'s, or the static body of a collider without one.</summary>
internal sealed class BodyHost2D
{
    const float Deg = 180f / MathF.PI;

    public readonly GameObject Owner;
    public readonly Rigidbody2D? Rigidbody;
    public readonly Body Body;
    public readonly List<Collider2D> Colliders = new();
    float syncedX, syncedY, syncedRotation;
    AVector2 velocityBeforeMove;
    bool moving;

    public BodyHost2D(GameObject owner, Rigidbody2D? rb, Body body)
    {
        Owner = owner; Rigidbody = rb; Body = body;
    }

    /// <summary>Maps a collider object's space into this body's (position and rotation, without scale).</summary>
    public Matrix3x2 ToBodySpace(GameObject colliderObject)
    {
        var bodyWorld = Matrix3x2.CreateRotation(Body.Rotation) * Matrix3x2.CreateTranslation(Body.Position.X, Body.Position.Y);
        Matrix3x2.Invert(bodyWorld, out var inv);
        return colliderObject.WorldMatrix * inv;
    }

    public void MarkSynced()
    {
        var p = Owner.Position;
        syncedX = p.X; syncedY = p.Y; syncedRotation = Owner.Rotation;
    }

    /// <summary>The rigid body's mass spread over its colliders by area (the engine derives inertia from it).</summary>
    public void UpdateMass()
    {
        if (Rigidbody == null || Body.BodyType != BodyType.Dynamic || Body.FixtureList.Count == 0) return;
        foreach (var f in Body.FixtureList) f.Shape.Density = 1;
        Body.ResetMassData();
        float area = Body.Mass;
        if (!(area > 0)) return;
        foreach (var f in Body.FixtureList) f.Shape.Density = Rigidbody.Mass / area;
        Body.ResetMassData();
    }

    public void BeforeStep(float dt, AVector2 gravity)
    {
        if (!Body.Enabled) return;
        var p = Owner.Position;
        float r = Owner.Rotation;
        if (p.X != syncedX || p.Y != syncedY || r != syncedRotation)
        {
            Body.SetTransform(new AVector2(p.X, p.Y), r / Deg);
            // The engine does not wake a body it is told to move, and a sleeping body makes no new contacts.
            if (Body.BodyType != BodyType.Static) Body.Awake = true;
            syncedX = p.X; syncedY = p.Y; syncedRotation = r;
        }
        moving = false;
        if (Rigidbody is not { } rb) return;
        if (rb.pendingMove is { } target)
        {
            rb.pendingMove = null;
            var to = new AVector2(target.X, target.Y);
            if (Body.BodyType == BodyType.Kinematic)
            {
                velocityBeforeMove = Body.LinearVelocity;
                Body.LinearVelocity = (to - Body.Position) / dt;
                moving = true;
            }
            else
            {
                Body.SetTransform(to, Body.Rotation);
                if (Body.BodyType == BodyType.Dynamic) Body.Awake = true;
            }
        }
        if (Body.BodyType == BodyType.Dynamic && Body.Awake && rb.GravityScale != 0)
            Body.LinearVelocity += gravity * (rb.GravityScale * dt);
    }

    public void AfterStep()
    {
        if (!Body.Enabled || Body.BodyType == BodyType.Static) return;
        if (Body.BodyType == BodyType.Kinematic && !moving && Body.LinearVelocity == AVector2.Zero && Body.AngularVelocity == 0) return;
        if (Body.BodyType == BodyType.Dynamic && !Body.Awake) return;
        var z = Owner.Position.Z;
        Owner.Position = new Vector3(Body.Position.X, Body.Position.Y, z);
        Owner.Rotation = Body.Rotation * Deg;
        if (moving) Body.LinearVelocity = velocityBeforeMove;
        MarkSynced();
    }
}
