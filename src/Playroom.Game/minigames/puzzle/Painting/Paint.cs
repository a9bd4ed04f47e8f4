using Playroom.Engine;
using Playroom.Engine.Physics2D;
using Playroom.Engine.Routines;
using Playroom.Game.Core;
using Playroom.Game.Services;

namespace Playroom.Game.Puzzle.Painting;

/// <summary>
/// One blob of paint on a painting. While play is live, the first frame the pointer is over its tap area starts
/// <see cref="ShrinkAndDie"/>: the blob shrinks to nothing in half a second, calls <see cref="cb_ObjectDied"/> and
/// is destroyed. It reacts once, however long the finger stays on it.
/// <para>"Over" means a finger (or the held mouse button) touches the blob this frame, including the frame it is
/// lifted: a mouse that merely passes over the picture paints nothing. Every finger counts, and every blob under
/// one reacts, not only the topmost, because a finger covers more than one point. A tap area that is switched
/// off (the pause screen does that) never counts.</para>
/// </summary>
public sealed class Paint : Behaviour
{
    /// <summary>How fast the shrink progress falls from 1 to 0, per second: the blob is gone in 1/2 s.</summary>
    public const float ShrinkSpeed = 2f;

    public bool isDying;
    /// <summary>Called with the blob's object just before it is destroyed.</summary>
    public Action<GameObject>? cb_ObjectDied;
    /// <summary>Played when the blob starts to shrink.</summary>
    public AudioClip? clip_Wipe;

    Collider2D? tapArea;

    protected override void Start() => tapArea = GetBehaviour<Collider2D>();

    protected override void Update()
    {
        if (isDying || !GameController.gameActive || !PointerOver()) return;
        isDying = true;
        SoundController.Play_SFX(clip_Wipe);
        StartRoutine(ShrinkAndDie());
    }

    bool PointerOver()
    {
        if (tapArea is not { IsActiveAndEnabled: true }) return false;
        var cam = Runtime.MainCamera;
        if (cam == null) return false;
        foreach (var touch in Input.Touches)
            if (cam.PixelRect.Contains(touch.Position) && tapArea.OverlapPoint(cam.ScreenToWorld(touch.Position))) return true;
        return false;
    }

    public IEnumerator<Wait> ShrinkAndDie()
    {
        float t = 1;
        var s = GameObject.LocalScale;
        while (t > 0)
        {
            GameObject.LocalScale = s * t;
            t -= Time.DeltaTime * ShrinkSpeed;
            yield return Wait.NextFrame;
        }
        cb_ObjectDied?.Invoke(GameObject);
        GameObject.Destroy(GameObject);
    }
}
