using System.Numerics;
using Playroom.Engine;

namespace Playroom.Game.Motion.DoodleJump;

/// <summary>
/// Moves the first child of a platform holder along a line or round a circle. A phase <see cref="i"/> runs over
/// [-1, 1] at <see cref="speed"/> per second; at an end it turns back (<see cref="pingPong"/>) or jumps to the
/// other end. Only the child's local position changes, so the holder stays where the course put it.
/// </summary>
public sealed class MovingPlatform : Behaviour
{
    public enum Direction { Horizontal = 0, Vertical = 1, Circle = 2, DiagonalLeft = 3, DiagonalRight = 4 }

    public GameObject? myChild;
    public Direction direction;
    public bool isMoving = true;
    public float speed;
    public float startingPosition;
    public bool movingDirection;
    public bool pingPong = true;
    public float length;
    public float i;
    public Vector3 pos;
    public int dir = 1;
    public float t;

    protected override void Start()
    {
        myChild = GameObject.ChildCount > 0 ? GameObject.GetChild(0) : null;
        i = startingPosition;
        dir = movingDirection ? -1 : 1;
    }

    protected override void Update()
    {
        if (!isMoving) return;
        i += speed * dir * Time.DeltaTime;
        if (dir == -1 && i < -1)
        {
            if (pingPong) { i = -1; dir = 1; }
            else i = 1;
        }
        else if (dir == 1 && i > 1)
        {
            if (pingPong) { i = 1; dir = -1; }
            else i = -1;
        }
        t = (i + 1) * 0.5f;
        switch (direction)
        {
            case Direction.Horizontal: pos.X = float.Lerp(-length, length, t); break;
            case Direction.Vertical: pos.Y = float.Lerp(-length, length, t); break;
            case Direction.Circle:
                pos = new Vector3(MathF.Sin(MathF.Tau * t), MathF.Cos(MathF.Tau * t), 0) * length;
                break;
            default: return; // the diagonal paths have no shape: the child stays where it is
        }
        if (myChild != null) myChild.LocalPosition = pos;
    }
}
