using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Physics2D;
using Playroom.Game.Core;

namespace Playroom.Game.Motion.BalloonMaze;

/// <summary>
/// The balloon's string, a tap area that takes the pointer straight from the engine. A press on it notes where on
/// the balloon the finger took hold and stops the balloon; while the press is held the balloon follows the finger
/// at that point and does not drift. Both only while play is live; a released balloon is left to its body.
/// </summary>
public sealed class StringObject : Behaviour
{
    public Rigidbody2D? rb;
    /// <summary>The object the drag moves.</summary>
    public GameObject? balloon;
    /// <summary>Where on the balloon the finger took hold: finger position − balloon position, z = 0.</summary>
    public Vector3 dragPosOffset;

    protected override void OnMouseDown()
    {
        if (!GameController.gameActive || balloon == null || Pointer() is not { } p) return;
        var b = balloon.Position;
        dragPosOffset = new Vector3(p.X - b.X, p.Y - b.Y, 0);
        Stop();
    }

    protected override void OnMouseDrag()
    {
        if (!GameController.gameActive || balloon == null || Pointer() is not { } p) return;
        balloon.Position = new Vector3(p.X - dragPosOffset.X, p.Y - dragPosOffset.Y, 0);
        Stop();
    }

    // A body kept still falls asleep and would then neither rise when let go nor feel the walls: keep it awake.
    void Stop()
    {
        if (rb == null) return;
        rb.Velocity = Vector2.Zero;
        rb.WakeUp();
    }

    Vector2? Pointer() => Runtime.MainCamera is { } cam ? cam.ScreenToWorld(Input.MousePosition) : null;
}
