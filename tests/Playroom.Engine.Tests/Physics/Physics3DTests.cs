/*
 * Checks the 3D physics the way a game uses it: Ball and Block build the objects inside host.Load,
 * the HeadlessHost runs the frames, and each object's Reports3D collects what it is told. Block
 * has no Rigidbody3D, so it stays where it is put and serves as floor or as trigger, while Ball
 * has one and moves. Every test looks at the movement and at the reports on both sides.
 */
using System.Numerics;
using Playroom.Engine.Hosting;
using Playroom.Engine.Physics3D;

namespace Playroom.Engine.Tests.Physics;

/// <summary>
/// Ends of collisions are not recorded, so each new landing of a bouncing ball may add another
/// enter entry. That is why the bounce test compares only the first one.
/// </summary>
sealed class Reports3D : Behaviour
{
    public readonly List<string> Seen = new();
    protected internal override void OnCollisionEnter(Collision3D c) => Seen.Add("CollisionEnter:" + c.GameObject.Name);
    protected internal override void OnTriggerEnter(Collider3D other) => Seen.Add("TriggerEnter:" + other.GameObject.Name);
    protected internal override void OnTriggerExit(Collider3D other) => Seen.Add("TriggerExit:" + other.GameObject.Name);
}

public class Physics3DTests
{
    static GameObject Ball(Vector3 at, float bounciness = 0.8f)
    {
        var ball = new GameObject("ball") { LocalPosition = at };
        ball.AddBehaviour<Rigidbody3D>();
        ball.AddBehaviour<SphereCollider3D>(c => { c.Radius = 0.25f; c.Bounciness = bounciness; });
        ball.AddBehaviour<Reports3D>();
        return ball;
    }

    static GameObject Block(string name, Vector3 at, Vector3 size, bool trigger = false)
    {
        var o = new GameObject(name) { LocalPosition = at };
        o.AddBehaviour<BoxCollider3D>(c => { c.Size = size; c.IsTrigger = trigger; c.Bounciness = 0.8f; });
        o.AddBehaviour<Reports3D>();
        return o;
    }

    [Fact]
    public void A_sphere_falls_and_bounces_off_a_static_box_and_both_are_told()
    {
        var host = new HeadlessHost();
        GameObject ball = null!, floor = null!;
        host.Load("A", _ =>
        {
            floor = Block("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
            ball = Ball(new Vector3(0, 3, 0));
        });
        var rb = ball.GetBehaviour<Rigidbody3D>()!;
        // The ball only falls until it hits the floor, so a velocity above 1 can come only from
        // the bounce. The fall of 2.75 units takes about 0.75 s and ends at about 7.3 units per
        // second. Stopping as soon as the condition holds is what lets the next check expect the
        // ball just above the floor.
        Assert.True(host.RunUntil(() => rb.Velocity.Y > 1, 3), "the ball bounces back up");
        Assert.True(ball.Position.Y > 0.2f && ball.Position.Y < 1, $"the ball is just above the floor, at {ball.Position.Y}");
        Assert.Equal("CollisionEnter:floor", ball.GetBehaviour<Reports3D>()!.Seen[0]);
        Assert.Equal("CollisionEnter:ball", floor.GetBehaviour<Reports3D>()!.Seen[0]);
        Assert.Equal(0, ball.Position.X, 3);
    }

    [Fact]
    public void A_thrown_ball_enters_a_trigger_box_and_both_sides_are_told_without_being_stopped()
    {
        var host = new HeadlessHost();
        GameObject ball = null!, hoop = null!;
        host.Load("A", _ =>
        {
            hoop = Block("hoop", new Vector3(3, 0, 0), new Vector3(1, 1, 1), trigger: true);
            ball = Ball(new Vector3(0, 0, 0));
            // Without gravity the ball keeps to the height of the hoop's centre for the whole
            // flight.
            ball.GetBehaviour<Rigidbody3D>()!.UseGravity = false;
        });
        var rb = ball.GetBehaviour<Rigidbody3D>()!;
        rb.AddForce(new Vector3(6, 0, 0), ForceMode.Impulse); // mass 1: 6 units per second
        Assert.Equal(6f, rb.Velocity.X, 3);
        // The ball touches the hoop from x = 2.25 to 3.75, its radius included. At 6 units per
        // second it would reach 9 in this time; the check for 7 leaves room for damping.
        host.Run(1.5f);
        Assert.True(ball.Position.X > 7, $"the trigger stops nothing; x = {ball.Position.X}");
        Assert.Equal(new[] { "TriggerEnter:hoop", "TriggerExit:hoop" }, ball.GetBehaviour<Reports3D>()!.Seen);
        Assert.Equal(new[] { "TriggerEnter:ball", "TriggerExit:ball" }, hoop.GetBehaviour<Reports3D>()!.Seen);
    }

    [Fact]
    public void A_switched_off_box_lets_the_ball_through_silently()
    {
        var host = new HeadlessHost();
        GameObject ball = null!, floor = null!;
        host.Load("A", _ =>
        {
            floor = Block("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
            ball = Ball(new Vector3(0, 1, 0));
        });
        // Switched off before the first frame, so no contact can have begun. The floor's underside
        // is at y = -1, and a ball below -2 has passed right through.
        floor.GetBehaviour<BoxCollider3D>()!.Enabled = false;
        host.Run(1.5f);
        Assert.True(ball.Position.Y < -2);
        Assert.Empty(ball.GetBehaviour<Reports3D>()!.Seen);
        Assert.Empty(floor.GetBehaviour<Reports3D>()!.Seen);
    }
}
