namespace Playroom.Engine.Physics3D;

/// <summary>A 3D collision or trigger area on an object.</summary>
public abstract class Collider3D : Behaviour
{
    public bool IsTrigger;
}

/// <summary>A contact between two 3D colliders, seen from one of them.</summary>
public sealed class Collision3D
{
    public Collision3D(Collider3D collider) { Collider = collider; }
    /// <summary>The other object's collider.</summary>
    public Collider3D Collider { get; }
    public GameObject GameObject => Collider.GameObject;
}
