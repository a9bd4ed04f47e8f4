using Playroom.Engine.Physics2D;
using Playroom.Engine.Physics3D;

namespace Playroom.Engine;

public sealed partial class Runtime
{
    PhysicsWorld2D? physics2D;
    PhysicsWorld3D? physics3D;

    /// <summary>The 2D physics world, made when first needed.</summary>
    public PhysicsWorld2D Physics2D => physics2D ??= new PhysicsWorld2D();

    /// <summary>The 3D physics world, made when first needed.</summary>
    public PhysicsWorld3D Physics3D => physics3D ??= new PhysicsWorld3D();

    partial void StepPhysics(float dt)
    {
        physics2D?.Step(dt);
        physics3D?.Step(dt);
    }
}
