using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Drawing;

namespace Playroom.Game.Motion.Plane;

/// <summary>
/// Scenery that drifts along its own x axis and wraps round to the other side past <see cref="border"/>
/// (local x). With <see cref="byCamera"/> the border is half the screen width plus 3 units, worked out at start.
/// </summary>
public sealed class Cloud : Behaviour
{
    public const float OffscreenMargin = 3f;

    /// <summary>World units per second; negative drifts left.</summary>
    public float speed;
    public float border;
    public bool byCamera;
    public Camera? cam;

    protected override void Start()
    {
        cam = PlaneGame.MainCamera(Runtime);
        if (byCamera && cam != null) border = cam.Aspect * cam.OrthographicSize + OffscreenMargin;
    }

    protected override void Update()
    {
        var r = GameObject.LocalRotation * MathF.PI / 180f;
        float step = speed * Time.DeltaTime;
        var p = GameObject.LocalPosition + new Vector3(MathF.Cos(r) * step, MathF.Sin(r) * step, 0);
        if (MathF.Abs(p.X) > border) p.X = -border * MathF.Sign(p.X);
        GameObject.LocalPosition = p;
    }
}
