using Playroom.Engine;
using Playroom.Engine.Animation;

namespace Playroom.Game.Services;

/// <summary>
/// Ready-made animation state machines that buttons, menus and mini-games share. Controllers are shared by every
/// animator made from them, so each preset is built once per scale and cached.
/// </summary>
public static class Anim
{
    public const float ClickSeconds = 0.25f;
    public const float BounceSeconds = 0.6f;
    public const float ShrinkSeconds = 0.5f;

    static readonly Dictionary<float, AnimatorController> buttons = new();

    /// <summary>
    /// A button at rest scale <paramref name="scale"/>: "Idle" (the rest pose, the default), "Clicked" (a squash
    /// that returns to "Idle"), "Bounce" (a hop of the scale, back to "Idle") and "Shrink" (down to nothing, held).
    /// </summary>
    public static AnimatorController Button(float scale = 1f)
    {
        if (buttons.TryGetValue(scale, out var c)) return c;
        float s = scale;
        c = new AnimatorController()
            .State("Idle", new AnimationClip(0.1f).Scale((0, s)))
            .State("Clicked", Squash(s), next: "Idle")
            .State("Bounce", Bounce(s), next: "Idle")
            .State("Shrink", Shrink(s));
        buttons[scale] = c;
        return c;
    }

    /// <summary>Squashed flat, stretched tall, then back to rest: the press of a button.</summary>
    public static AnimationClip Squash(float s = 1f) => new AnimationClip(ClickSeconds)
        .Key(AnimProperty.ScaleX, (0, s), (0.08f, s * 1.15f), (0.16f, s * 0.95f), (ClickSeconds, s))
        .Key(AnimProperty.ScaleY, (0, s), (0.08f, s * 0.82f), (0.16f, s * 1.06f), (ClickSeconds, s));

    /// <summary>Two quick hops of the scale.</summary>
    public static AnimationClip Bounce(float s = 1f) => new AnimationClip(BounceSeconds)
        .Scale((0, s), (0.15f, s * 1.3f), (0.3f, s * 0.9f), (0.45f, s * 1.12f), (BounceSeconds, s));

    /// <summary>A little swell, then down to nothing.</summary>
    public static AnimationClip Shrink(float s = 1f) => new AnimationClip(ShrinkSeconds)
        .Scale((0, s), (0.12f, s * 1.1f), (ShrinkSeconds, 0));

    /// <summary>A slow breathing of the scale, looping: something waiting to be tapped.</summary>
    public static AnimationClip Pulse(float s = 1f, float seconds = 1.2f) => new AnimationClip(seconds, loop: true)
        .Scale((0, s), (seconds / 2, s * 1.08f), (seconds, s));

    /// <summary>Adds an animator running <paramref name="controller"/> to <paramref name="obj"/>.</summary>
    public static Animator AddTo(GameObject obj, AnimatorController controller) =>
        obj.AddBehaviour<Animator>(a => a.Controller = controller);
}
