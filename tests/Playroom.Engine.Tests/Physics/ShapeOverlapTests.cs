/*
 * Compares ShapeOverlap.Test with the physics library's own Collision.TestOverlap on 4000 random
 * pairs of circles and rectangles. The fixed seed gives the same pairs on every run, so the case
 * number in a failure message can be reproduced.
 */
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using Playroom.Engine.Physics2D;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Playroom.Engine.Tests.Physics;

public class ShapeOverlapTests
{
    static Shape RandomShape(Random rng)
    {
        // The circle's centre lies off the shape's origin, so a rotation of the transform moves it
        // and a test that ignored the rotation would disagree.
        if (rng.Next(2) == 0) return new CircleShape(0.2f + rng.NextSingle(), 1) { Position = new AVector2(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) };
        return new PolygonShape(PolygonTools.CreateRectangle(0.1f + rng.NextSingle(), 0.1f + rng.NextSingle()), 1);
    }

    [Fact]
    public void Agrees_with_the_physics_engine_for_circles_and_boxes_in_any_pose()
    {
        var rng = new Random(5);
        int overlapping = 0;
        for (int i = 0; i < 4000; i++)
        {
            Shape a = RandomShape(rng), b = RandomShape(rng);
            var xa = new Transform(new AVector2(rng.NextSingle() * 4 - 2, rng.NextSingle() * 4 - 2), rng.NextSingle() * 7);
            var xb = new Transform(new AVector2(rng.NextSingle() * 4 - 2, rng.NextSingle() * 4 - 2), rng.NextSingle() * 7);
            bool expected = Collision.TestOverlap(a, 0, b, 0, ref xa, ref xb);
            Assert.True(expected == ShapeOverlap.Test(a, xa, b, xb), $"case {i}: {a.ShapeType} at {xa.p} vs {b.ShapeType} at {xb.p}");
            if (expected) overlapping++;
        }
        Assert.InRange(overlapping, 800, 3200); // both answers well represented
    }
}
