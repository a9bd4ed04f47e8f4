/*
 * Drives the 2D physics through a HeadlessHost and checks what game code would see. Each test
 * builds a small scene inside host.Load, lets time pass in seconds or in frames, then reads
 * positions, velocities and the reports gathered by Reports2D. Ground supplies the usual static
 * partner, a collider without a Rigidbody2D, and Box the usual moving one. Comparing a whole Seen
 * list, rather than looking for one entry, also proves that nothing was reported twice or on the
 * wrong side. Log is static, so a test that reads it resets it first.
 */
using System.Numerics;
using Playroom.Engine.Hosting;
using Playroom.Engine.Physics2D;

namespace Playroom.Engine.Tests.Physics;

/// <summary>Records the contact reports an object receives, as "Kind:otherName".</summary>
sealed class Reports2D : Behaviour
{
    /// <summary>
    /// Entries stay in order of arrival and are not cleared, so a test with several phases finds
    /// its earlier reports at the front.
    /// </summary>
    public readonly List<string> Seen = new();
    /// <summary>
    /// Null until the first enter report; each later enter replaces it, and an exit leaves it as it
    /// was.
    /// </summary>
    public Collision2D? LastCollision;
    /// <summary>
    /// The tag is read when the report arrives and goes only into enter entries. An object that was
    /// given none shows up as "Untagged".
    /// </summary>
    protected internal override void OnCollisionEnter2D(Collision2D c) { Seen.Add("CollisionEnter:" + c.GameObject.Name + ":" + c.GameObject.Tag); LastCollision = c; }
    protected internal override void OnCollisionExit2D(Collision2D c) => Seen.Add("CollisionExit:" + c.GameObject.Name);
    protected internal override void OnTriggerEnter2D(Collider2D other) => Seen.Add("TriggerEnter:" + other.GameObject.Name);
    protected internal override void OnTriggerExit2D(Collider2D other) => Seen.Add("TriggerExit:" + other.GameObject.Name);
}

public class Physics2DTests
{
    /// <summary>
    /// One unit high around y = -1, so its top lies at -0.5 and a box one unit high comes to rest
    /// with its centre at 0. With trigger set, the same shape reports but holds nothing up.
    /// </summary>
    static GameObject Ground(string name = "ground", bool trigger = false)
    {
        var g = new GameObject(name) { Tag = "Ground", LocalPosition = new Vector3(0, -1, 0) };
        g.AddBehaviour<BoxCollider2D>(c => { c.Size = new Vector2(20, 1); c.IsTrigger = trigger; });
        g.AddBehaviour<Reports2D>();
        return g;
    }

    /// <summary>
    /// The body callback is handed on to the Rigidbody2D, and null leaves its defaults. The
    /// collider keeps its default size; the resting heights in these tests rely on that being one
    /// unit.
    /// </summary>
    static GameObject Box(string name, Vector3 at, Action<Rigidbody2D>? body = null)
    {
        var o = new GameObject(name) { LocalPosition = at };
        o.AddBehaviour<Rigidbody2D>(body);
        o.AddBehaviour<BoxCollider2D>();
        o.AddBehaviour<Reports2D>();
        return o;
    }

    /// <summary>
    /// Free fall for one second covers about 0.5 * 9.81 = 4.9 units, which takes the ball from y =
    /// 5 to about 0.1. The range around it leaves room for the error of fixed steps. The start
    /// depth of 2 is there to show that a 2D body does not overwrite Z.
    /// </summary>
    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    public void A_body_falls_by_its_gravity_scale(float gravityScale, bool falls)
    {
        var host = new HeadlessHost();
        GameObject ball = null!;
        host.Load("A", _ =>
        {
            ball = new GameObject("ball") { LocalPosition = new Vector3(0, 5, 2) };
            ball.AddBehaviour<Rigidbody2D>(b => b.GravityScale = gravityScale);
            ball.AddBehaviour<CircleCollider2D>();
        });
        host.Run(1);
        var rb = ball.GetBehaviour<Rigidbody2D>()!;
        if (falls)
        {
            // About half of g t² after one second, and falling at about g.
            Assert.InRange(ball.Position.Y, 5 - 5.5f, 5 - 4f);
            Assert.InRange(rb.Velocity.Y, -10.5f, -9f);
        }
        else
        {
            Assert.Equal(5f, ball.Position.Y, 4);
            Assert.Equal(Vector2.Zero, rb.Velocity);
        }
        Assert.Equal(2f, ball.Position.Z); // the depth is left alone
    }

    /// <summary>
    /// The fall from y = 2 to 0 takes about 0.64 s, so two seconds leave time for the box to
    /// settle. Each side must get exactly one enter report, without repeats while the contact
    /// lasts.
    /// </summary>
    [Fact]
    public void A_box_lands_on_the_ground_and_both_are_told_with_the_others_name_and_tag()
    {
        var host = new HeadlessHost();
        GameObject box = null!, ground = null!;
        host.Load("A", _ =>
        {
            ground = Ground();
            box = Box("box", new Vector3(0, 2, 0));
            box.Tag = "Player";
        });
        host.Run(2);
        Assert.InRange(box.Position.Y, -0.05f, 0.05f); // resting on the ground's top at y = -0.5
        Assert.Equal(new[] { "CollisionEnter:ground:Ground" }, box.GetBehaviour<Reports2D>()!.Seen);
        Assert.Equal(new[] { "CollisionEnter:box:Player" }, ground.GetBehaviour<Reports2D>()!.Seen);
        // The normal and the velocity are seen from the receiver: the normal points from the other
        // collider towards the box.
        var hit = box.GetBehaviour<Reports2D>()!.LastCollision!;
        Assert.True(hit.Normal.Y > 0.9f, $"normal {hit.Normal} should point up, away from the ground");
        // The box arrives at about sqrt(2 * 9.81 * 2) = 6.3 downwards, yet Y is positive, because
        // the value is the ground's velocity minus the box's. Read after the contact was resolved,
        // it would be near zero.
        Assert.True(hit.RelativeVelocity.Y > 3, $"the approach speed {hit.RelativeVelocity} is taken before the contact is resolved");
        Assert.Same(ground.GetBehaviour<BoxCollider2D>(), hit.Collider);
    }

    /// <summary>
    /// Without gravity the box sleeps where it was built, and setting Position gives it no
    /// velocity, so the move itself has to wake it. The zone spans x from 4.5 to 5.5 and the box
    /// reaches 0.5 to each side, so they overlap once x passes 4, at the ninth move (4.5).
    /// </summary>
    [Fact]
    public void A_resting_body_moved_by_game_code_wakes_and_reports_the_trigger_it_is_moved_into()
    {
        var host = new HeadlessHost();
        GameObject box = null!;
        host.Load("A", _ =>
        {
            var zone = new GameObject("zone") { LocalPosition = new Vector3(5, 0, 0) };
            zone.AddBehaviour<BoxCollider2D>(c => { c.Size = new Vector2(1, 1); c.IsTrigger = true; });
            box = Box("box", Vector3.Zero, b => b.GravityScale = 0);
        });
        host.Run(2); // long enough for an untouched body to fall asleep
        for (int i = 1; i <= 10; i++) { box.Position = new Vector3(i * 0.5f, 0, 0); host.Step(); }
        Assert.Contains("TriggerEnter:zone", box.GetBehaviour<Reports2D>()!.Seen);
    }

    /// <summary>
    /// A negative gravity scale makes the body fall upwards. It is held for 90 frames at zero
    /// velocity, which looks just like rest, so this checks that it does not stay asleep once
    /// released. One free second should lift it about 0.5 * 0.5 * 9.81 = 2.5 units, well above the
    /// 0.5 asked for.
    /// </summary>
    [Fact]
    public void A_woken_body_held_still_falls_again_by_its_gravity_when_let_go()
    {
        var host = new HeadlessHost();
        GameObject box = null!;
        host.Load("A", _ => box = Box("box", Vector3.Zero, b => b.GravityScale = -0.5f));
        var rb = box.GetBehaviour<Rigidbody2D>()!;
        for (int i = 0; i < 90; i++) { box.Position = Vector3.Zero; rb.Velocity = Vector2.Zero; rb.WakeUp(); host.Step(); }
        host.Run(1);
        Assert.True(box.Position.Y > 0.5f, $"the body rises again, at {box.Position.Y}");
    }

    /// <summary>
    /// The zone spans y from -1.5 to -0.5, so the box enters below y = 0 and is clear of it below
    /// -2. Two seconds of free fall go far beyond that, so both the enter and the exit must have
    /// arrived.
    /// </summary>
    [Fact]
    public void A_trigger_tells_both_sides_and_stops_nothing()
    {
        var host = new HeadlessHost();
        GameObject box = null!, zone = null!;
        host.Load("A", _ =>
        {
            zone = Ground("zone", trigger: true);
            box = Box("box", new Vector3(0, 1, 0));
        });
        host.Run(2);
        Assert.True(box.Position.Y < -3, "the box falls through the trigger");
        Assert.Equal(new[] { "TriggerEnter:zone", "TriggerExit:zone" }, box.GetBehaviour<Reports2D>()!.Seen);
        Assert.Equal(new[] { "TriggerEnter:box", "TriggerExit:box" }, zone.GetBehaviour<Reports2D>()!.Seen);
    }

    /// <summary>
    /// Neither side is dynamic here, a pairing for which Box2D-style engines make no contacts by
    /// default, so the report can't be taken for granted.
    /// </summary>
    [Fact]
    public void A_kinematic_body_moved_by_game_code_is_told_about_static_triggers()
    {
        var host = new HeadlessHost();
        GameObject mover = null!, zone = null!;
        host.Load("A", _ =>
        {
            zone = Ground("zone", trigger: true);
            mover = Box("mover", new Vector3(0, 3, 0), b => b.BodyType = RigidbodyType2D.Kinematic);
        });
        // At y = 3 the mover is well above the zone, so these steps show that nothing is reported
        // before the overlap.
        host.Step(3);
        Assert.Empty(mover.GetBehaviour<Reports2D>()!.Seen);
        // One jump puts the mover right onto the zone's centre, without passing through the space
        // between.
        mover.Position = new Vector3(0, -1, 0);
        host.Step(3);
        Assert.Equal(new[] { "TriggerEnter:zone" }, mover.GetBehaviour<Reports2D>()!.Seen);
        Assert.Equal(new[] { "TriggerEnter:mover" }, zone.GetBehaviour<Reports2D>()!.Seen);
        Assert.Equal(-1f, mover.Position.Y); // a kinematic body stays where game code puts it
    }

    [Fact]
    public void A_resting_body_moved_by_game_code_wakes_and_is_told_about_static_triggers()
    {
        var host = new HeadlessHost();
        GameObject rider = null!, zone = null!;
        host.Load("A", _ =>
        {
            Ground();
            zone = new GameObject("zone") { LocalPosition = new Vector3(8, 0, 0) };
            zone.AddBehaviour<BoxCollider2D>(c => { c.Size = new Vector2(1, 2); c.IsTrigger = true; });
            rider = Box("rider", new Vector3(0, 0, 0));
        });
        // Long enough at rest on the ground for the body to fall asleep.
        host.Run(3);
        // This is the live list, not a copy: the loop below ends when a new report makes Count
        // grow.
        var seen = rider.GetBehaviour<Reports2D>()!.Seen;
        Assert.Equal(new[] { "CollisionEnter:ground:Ground" }, seen);
        // The rider overlaps the zone once x passes 7, after about 36 moves of 0.2, and the ground
        // still carries it there because it reaches to x = 10. The limit of 60 only keeps a
        // missing report from looping forever. A second ground report would also end the loop, and
        // then fail the check on the last entry.
        for (int i = 0; i < 60 && seen.Count == 1; i++)
        {
            rider.Position += new Vector3(0.2f, 0, 0);
            host.Step();
        }
        Assert.Equal("TriggerEnter:zone", seen[^1]);
    }

    [Fact]
    public void A_switched_off_collider_neither_collides_nor_reports_and_switching_it_on_restores_it()
    {
        var host = new HeadlessHost();
        GameObject box = null!, ground = null!;
        host.Load("A", _ =>
        {
            ground = Ground();
            // Gravity is off while the scene is built, so the box can't start falling before the
            // ground's collider is switched off.
            box = Box("box", new Vector3(0, 0.5f, 0), b => b.GravityScale = 0);
        });
        var groundCollider = ground.GetBehaviour<BoxCollider2D>()!;
        groundCollider.Enabled = false;
        box.GetBehaviour<Rigidbody2D>()!.GravityScale = 1;
        host.Run(1);
        Assert.True(box.Position.Y < -1, "the box falls through the switched-off ground");
        Assert.Empty(box.GetBehaviour<Reports2D>()!.Seen);
        Assert.Empty(ground.GetBehaviour<Reports2D>()!.Seen);

        box.Position = new Vector3(0, 1, 0);
        // Without this the box would keep the speed of about 9.8 it gained in the first fall and
        // hit the ground much harder.
        box.GetBehaviour<Rigidbody2D>()!.Velocity = Vector2.Zero;
        groundCollider.Enabled = true;
        host.Run(1.5f);
        Assert.InRange(box.Position.Y, -0.05f, 0.05f);
        Assert.Equal(new[] { "CollisionEnter:ground:Ground" }, box.GetBehaviour<Reports2D>()!.Seen);

        // Switching off while touching: the other side hears the contact end, the switched-off side hears nothing.
        groundCollider.Enabled = false;
        host.Step(2);
        Assert.Equal(new[] { "CollisionEnter:ground:Ground", "CollisionExit:ground" }, box.GetBehaviour<Reports2D>()!.Seen);
        Assert.Equal(new[] { "CollisionEnter:box:Untagged" }, ground.GetBehaviour<Reports2D>()!.Seen);
    }

    [Fact]
    public void A_destroyed_object_leaves_the_world_without_further_reports()
    {
        var host = new HeadlessHost();
        GameObject box = null!, ground = null!;
        // The box starts only 0.1 above its resting height, so the two are touching long before
        // the object is destroyed.
        host.Load("A", _ => { ground = Ground(); box = Box("box", new Vector3(0, 0.1f, 0)); });
        host.Run(0.5f);
        // Only the difference is checked, so the test does not depend on how the world counts
        // bodies for colliders that have no Rigidbody2D.
        var before = host.Runtime.Physics2D.BodyCount;
        GameObject.Destroy(box);
        host.Run(0.5f);
        Assert.Equal(before - 1, host.Runtime.Physics2D.BodyCount);
        Assert.Equal(new[] { "CollisionEnter:box:Untagged", "CollisionExit:box" }, ground.GetBehaviour<Reports2D>()!.Seen);
        Assert.Equal(0, host.Runtime.Physics2D.TouchingPairs);
    }

    /// <summary>
    /// The velocity is read twice: right after AddForce, since an impulse acts at once and does not
    /// wait for a step, and again after one frame, to show that it is not applied a second time.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f, 0f, 2f)]   // velocity changes by impulse / mass
    [InlineData(4f, 2f, 0f, 0.5f)]
    [InlineData(2f, 0f, -6f, -3f)]
    public void An_impulse_changes_velocity_by_impulse_over_mass(float mass, float ix, float iy, float expected)
    {
        var host = new HeadlessHost();
        Rigidbody2D rb = null!;
        host.Load("A", _ => rb = Box("box", Vector3.Zero, b => { b.GravityScale = 0; b.Mass = mass; }).GetBehaviour<Rigidbody2D>()!);
        rb.AddForce(new Vector2(ix, iy), ForceMode2D.Impulse);
        // Only the axis that gets the impulse is checked: for mass 2 and an impulse of -6 on Y,
        // that is Y with -6 / 2 = -3.
        Assert.Equal(expected, ix != 0 ? rb.Velocity.X : rb.Velocity.Y, 3);
        host.Step();
        Assert.Equal(expected, ix != 0 ? rb.Velocity.X : rb.Velocity.Y, 3);
    }

    [Fact]
    public void An_angular_impulse_spins_a_body_and_its_object_turns()
    {
        var host = new HeadlessHost();
        Rigidbody2D rb = null!;
        // Gravity and angular drag are off, so nothing moves the body away or slows the spin
        // between the impulse and the check.
        host.Load("A", _ => rb = Box("wheel", Vector3.Zero, b => { b.GravityScale = 0; b.AngularDrag = 0; }).GetBehaviour<Rigidbody2D>()!);
        rb.AddTorque(1, ForceMode2D.Impulse);
        host.Run(0.5f);
        Assert.True(rb.AngularVelocity > 0);
        // Rotation is in degrees, so this asks for a clear turn of the object and not just a
        // spinning body.
        Assert.True(rb.GameObject.Rotation > 10, $"rotation {rb.GameObject.Rotation}");
    }

    /// <summary>
    /// The exact comparison with 5 shows that not a single step moved the body. After that, half a
    /// second of falling covers about 1.2 units, enough to pass below 4.5.
    /// </summary>
    [Fact]
    public void A_body_that_is_not_simulated_stays_frozen_and_resumes_when_simulated_again()
    {
        var host = new HeadlessHost();
        Rigidbody2D rb = null!;
        host.Load("A", _ => rb = Box("box", new Vector3(0, 5, 0)).GetBehaviour<Rigidbody2D>()!);
        rb.Simulated = false;
        host.Run(1);
        Assert.Equal(5f, rb.GameObject.Position.Y);
        rb.Simulated = true;
        host.Run(0.5f);
        Assert.True(rb.GameObject.Position.Y < 4.5f);
    }

    /// <summary>
    /// Frames go on for a second, but at a time scale of 0 they add no game time, so no fixed step
    /// ever falls due.
    /// </summary>
    [Fact]
    public void No_steps_while_game_time_stands_still()
    {
        var host = new HeadlessHost();
        GameObject box = null!;
        host.Load("A", _ => box = Box("box", new Vector3(0, 5, 0)));
        host.Runtime.Clock.TimeScale = 0;
        host.Run(1);
        Assert.Equal(5f, box.Position.Y);
    }

    /// <summary>
    /// The report goes to the object that holds the collider, here the child, although the
    /// Rigidbody2D sits on its parent.
    /// </summary>
    [Fact]
    public void Colliders_follow_scale_and_a_child_collider_moves_with_the_parents_body()
    {
        var host = new HeadlessHost();
        GameObject body = null!, ground = null!;
        host.Load("A", _ =>
        {
            ground = Ground();
            body = new GameObject("body") { LocalPosition = new Vector3(0, 3, 0), LocalScale = new Vector3(2, 2, 1) };
            // The body stands on a single round foot; free to turn, it could tip over and spoil
            // the height check.
            body.AddBehaviour<Rigidbody2D>(b => b.FreezeRotation = true);
            var foot = body.CreateChild("foot");
            foot.LocalPosition = new Vector3(0, -1, 0);
            foot.AddBehaviour<CircleCollider2D>(c => c.Radius = 0.25f); // radius 0.5 in the world, centre 2 below
            foot.AddBehaviour<Reports2D>();
        });
        host.Run(2);
        // The foot's bottom rests on the ground's top (y = -0.5): centre at 0, body 2 above it.
        Assert.InRange(body.Position.Y, 1.95f, 2.05f);
        Assert.Equal(new[] { "CollisionEnter:ground:Ground" }, body.Find("foot")!.GetBehaviour<Reports2D>()!.Seen);
        // GetBehaviour looks at the object itself, so the Reports2D on the child is not found
        // here.
        Assert.Null(body.GetBehaviour<Reports2D>());
    }

    /// <summary>
    /// Validate returns null for a usable outline and a message otherwise. In the first outline the
    /// path turns left at (2, 0) but right at (1, 0.5), and that change of direction makes it
    /// concave.
    /// </summary>
    [Fact]
    public void A_concave_polygon_is_refused_with_a_clear_error_and_a_convex_one_collides()
    {
        Assert.Contains("concave", PolygonCollider2D.Validate([new(0, 0), new(2, 0), new(1, 0.5f), new(2, 2), new(0, 2)]));
        Assert.Contains("3 to 8", PolygonCollider2D.Validate([new(0, 0), new(1, 0)]));
        Assert.Null(PolygonCollider2D.Validate([new(0, 0), new(0, 1), new(1, 0)])); // clockwise is fine

        Log.Reset();
        var host = new HeadlessHost();
        GameObject tri = null!;
        host.Load("A", _ =>
        {
            Ground();
            tri = new GameObject("tri") { LocalPosition = new Vector3(0, 2, 0) };
            tri.AddBehaviour<Rigidbody2D>();
            tri.AddBehaviour<PolygonCollider2D>(p => p.Points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0, 0.5f)]);
            // The faulty object shares the scene with the triangle, so this also shows that its
            // failure is logged under its name and does not stop the others from working.
            var bad = new GameObject("bad");
            bad.AddBehaviour<PolygonCollider2D>(p => p.Points = [new(0, 0), new(2, 0), new(1, 0.5f), new(2, 2), new(0, 2)]);
        });
        Assert.Contains(Log.Exceptions, e => e.Contains("'bad'") && e.Contains("concave"));
        host.Run(2);
        Assert.InRange(tri.Position.Y, -0.05f, 0.05f);
        // The triangle rests at about the origin. At y = 0.2 it reaches 0.15 to each side, so the
        // first point is inside; at y = 0.4 only 0.05, so the second is outside, though still
        // within the bounding box.
        Assert.True(tri.GetBehaviour<PolygonCollider2D>()!.OverlapPoint(new Vector2(0, 0.2f)));
        Assert.False(tri.GetBehaviour<PolygonCollider2D>()!.OverlapPoint(new Vector2(0.45f, 0.4f)));
    }

    /// <summary>
    /// The box needs about 0.32 s to fall 0.5 units, so the contact comes within the half second.
    /// The ground must get its one report although a handler on the box throws.
    /// </summary>
    [Fact]
    public void An_exception_in_one_handler_is_logged_and_the_other_side_is_still_told()
    {
        Log.Reset();
        var host = new HeadlessHost();
        GameObject ground = null!;
        host.Load("A", _ =>
        {
            ground = Ground();
            var box = Box("box", new Vector3(0, 0.5f, 0));
            box.AddBehaviour<Throws>();
        });
        host.Run(0.5f);
        Assert.Contains(Log.Exceptions, e => e.Contains("boom"));
        Assert.Single(ground.GetBehaviour<Reports2D>()!.Seen);
    }

    sealed class Throws : Behaviour
    {
        protected internal override void OnCollisionEnter2D(Collision2D c) => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// The scene mixes resting contacts with a kinematic body that keeps moving. The boxes stand
    /// 1.5 apart and are one unit wide, so they touch only the ground.
    /// </summary>
    [Fact]
    public void A_steady_step_allocates_nothing()
    {
        var host = new HeadlessHost();
        host.Load("A", _ =>
        {
            Ground();
            for (int i = 0; i < 5; i++) Box("box" + i, new Vector3(i * 1.5f - 3, 0.2f, 0));
            var k = Box("kinematic", new Vector3(0, 4, 0), b => { b.BodyType = RigidbodyType2D.Kinematic; b.Velocity = new Vector2(0.5f, 0); });
        });
        host.Run(3);
        var world = host.Runtime.Physics2D;
        // Three seconds let the contacts settle and the buffers grow; this extra step runs the
        // direct call once before counting starts.
        world.Step(0.02f);
        // The counter belongs to this thread, so tests running on other threads do not disturb it.
        // World.Step is called directly to leave the rest of the frame out of the measurement.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) world.Step(0.02f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
