using Playroom.Engine;
using Playroom.Engine.Routines;
using Playroom.Game.Core;

namespace Playroom.Game.Puzzle.Phone;

/// <summary>
/// One finger hole of the dial, carrying its digit. A press on its tap area (while play is live) grows the hole and
/// reports the press; the release of that press, wherever the finger is then, shrinks it again and reports the
/// release. Either report carries the hole's object and <see cref="myPhoneDigit"/>.
/// </summary>
public sealed class Number : Behaviour
{
    public int myPhoneDigit;
    public float big = 1.2f;
    public float normal = 1f;
    /// <summary>Scale change per second.</summary>
    public float speed = 0.5f;
    public bool isDragging;
    public Routine? currentScaling;
    public Action<GameObject, int>? cb_NumberPressed;
    public Action<GameObject, int>? cb_NumberReleased;

    protected override void OnMouseDown()
    {
        if (!GameController.gameActive) return;
        isDragging = true;
        StopAllRoutines();
        currentScaling = StartRoutine(ChangeScale(big));
        cb_NumberPressed?.Invoke(GameObject, myPhoneDigit);
    }

    protected override void Update()
    {
        if (!isDragging || !Input.GetMouseButtonUp(0)) return;
        isDragging = false;
        StopAllRoutines();
        currentScaling = StartRoutine(ChangeScale(normal));
        cb_NumberReleased?.Invoke(GameObject, myPhoneDigit);
    }

    /// <summary>Grows or shrinks the hole towards <paramref name="target"/> at <see cref="speed"/> a second, then settles on it.</summary>
    public IEnumerator<Wait> ChangeScale(float target)
    {
        float sign = GameObject.LocalScale.X < target ? 1 : -1;
        float s = GameObject.LocalScale.X;
        while (GameObject.LocalScale.X * sign < target * sign)
        {
            s += speed * sign * Time.FixedDeltaTime; // one physics step a change
            GameObject.LocalScale = new System.Numerics.Vector3(s, s, s);
            yield return Wait.NextPhysicsStep;
        }
        GameObject.LocalScale = new System.Numerics.Vector3(target, target, target);
    }
}
