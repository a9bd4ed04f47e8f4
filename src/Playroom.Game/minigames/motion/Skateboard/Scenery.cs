using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Drawing;

using static Playroom.Game.Framework.Utilities;

namespace Playroom.Game.Motion.Skateboard;

/// <summary>Helpers shared by the scenery behaviours of a scrolling scene.</summary>
public static class Scenery
{
    /// <summary>
    /// The scene's main camera, looked up among the open scenes: the runtime's own pick is made when a frame is
    /// drawn, so in the first frame of a scene it may still be the previous scene's camera.
    /// </summary>
    public static Camera? MainCamera(Behaviour from)
    {
        Camera? first = null;
        foreach (var c in from.Runtime.FindObjectsOfType<Camera>())
        {
            if (c.GameObject.Tag == "MainCamera") return c;
            first ??= c;
        }
        return first;
    }
}

/// <summary>
/// A background layer that follows the camera's horizontal travel by <see cref="parallexRatio"/> (0 stays put,
/// 1 moves with the camera), so far layers seem to slide by slowly.
/// </summary>
public sealed class Parallex : Behaviour
{
    public bool parallex = true;
    public float parallexRatio;
    public float originalCam_x, original_x;
    public Camera? cam;

    protected override void Start()
    {
        cam = Scenery.MainCamera(this);
        originalCam_x = cam?.GameObject.Position.X ?? 0;
        original_x = GameObject.Position.X;
    }

    protected override void Update()
    {
        if (!parallex || cam == null) return;
        var p = GameObject.Position;
        float x = Lerp(originalCam_x, cam.GameObject.Position.X, parallexRatio) + original_x;
        GameObject.Position = new Vector3(x, p.Y, p.Z);
    }
}

/// <summary>
/// Scenery pieces laid out left to right, <see cref="repeatDistance"/> apart: the left-most piece, once the camera
/// is more than one spacing past it, moves to the far right end, so the road never ends. One piece per frame.
/// </summary>
public sealed class RepeatableObject : Behaviour
{
    public Camera? cam;
    public List<GameObject> objectsToRepeat = new();
    public int current_i;
    public float repeatDistance;

    protected override void Start()
    {
        cam = Scenery.MainCamera(this);
        current_i = 0;
        if (objectsToRepeat.Count == 0) Log.Error($"RepeatableObject on '{GameObject.Path}' has no pieces to repeat");
    }

    protected override void Update()
    {
        if (cam == null || objectsToRepeat.Count == 0) return;
        var piece = objectsToRepeat[current_i];
        var p = piece.Position;
        if (cam.GameObject.Position.X > p.X + repeatDistance)
        {
            piece.Position = new Vector3(p.X + repeatDistance * objectsToRepeat.Count, p.Y, p.Z);
            current_i = (current_i + 1) % objectsToRepeat.Count;
        }
    }
}

/// <summary>
/// A shadow lying on the ground under <see cref="objToShadow"/>: it follows the object's x, keeps its own height,
/// and shrinks by up to <see cref="shrinkFactor"/> as the object rises <see cref="shrinkAnchor"/> above where it
/// stood at start.
/// </summary>
public sealed class ShadowFollower : Behaviour
{
    public GameObject? objToShadow;
    public float ground_y;
    public Vector3 offset;
    public float shrinkFactor = 0.5f;
    public float shrinkAnchor = 6f;

    protected override void Start()
    {
        var own = GameObject.Position;
        ground_y = own.Y;
        if (objToShadow != null) offset = objToShadow.Position - own;
    }

    protected override void Update()
    {
        if (objToShadow == null || objToShadow.IsDestroyed) return;
        var o = objToShadow.Position;
        GameObject.Position = new Vector3(o.X - offset.X, ground_y, o.Z - offset.Z);
        // Height is measured from where the object stood at start: an object whose centre sits above the ground
        // (every rider) would otherwise never cast a full-size shadow.
        float t = InverseLerp(ground_y, ground_y + shrinkAnchor, o.Y - offset.Y);
        GameObject.LocalScale = Vector3.One * (1 - t * shrinkFactor);
    }
}

/// <summary>Marks a shadow object; it has no fields and does nothing.</summary>
public sealed class Shadow : Behaviour
{
}

/// <summary>Moves its object along its own right axis at a constant speed (a helper for trying a scene out).</summary>
public sealed class DebuMoveCamera : Behaviour
{
    public float speed = 3f;

    protected override void Update()
    {
        float a = GameObject.Rotation * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (speed * Time.DeltaTime);
        GameObject.Position += new Vector3(d, 0);
    }
}
