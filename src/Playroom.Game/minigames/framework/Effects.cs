using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Engine.Drawing;
using Playroom.Engine.Routines;
using Playroom.Engine.UI;
using Playroom.Game.Core;
using Playroom.Game.Services;

namespace Playroom.Game.Framework;

/// <summary>A named effect template: a burst object made at a world position by <see cref="JuiceMaker"/>.</summary>
public sealed class NamedEffect
{
    public string name = "";
    public GameObject? template;

    public NamedEffect() { }
    public NamedEffect(string name, GameObject template) { this.name = name; this.template = template; }
}

/// <summary>
/// Plays named visual effects: full-screen ones, each a state of the effect layer's animation state machine
/// (<see cref="anim"/>, e.g. "confetti"), and short-lived bursts made from the templates of <see cref="effects"/>.
/// A singleton that survives scene changes; a second one destroys its own object.
/// </summary>
public sealed class JuiceMaker : Behaviour
{
    public static JuiceMaker? instance;

    public List<NamedEffect> effects = new();
    public readonly Dictionary<string, GameObject> effectsMap = new(StringComparer.Ordinal);
    public Animator? anim;

    protected override void Awake() => Singleton.Claim(ref instance, this);

    protected override void Start()
    {
        effectsMap.Clear();
        foreach (var e in effects)
        {
            if (e.template == null) continue;
            if (!effectsMap.TryAdd(e.name, e.template)) Log.Error($"JuiceMaker: effect '{e.name}' is listed twice");
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Restarts the full-screen effect <paramref name="animationName"/>; nothing without a JuiceMaker.</summary>
    public static void PlayEffectAnimation(string animationName) => instance?.anim?.Restart(animationName);

    /// <summary>After <paramref name="waitTime"/> seconds makes the burst <paramref name="animationName"/> at
    /// <paramref name="position"/> in the active scene and destroys it <paramref name="timeToDie"/> seconds later.
    /// An unknown name does nothing.</summary>
    public void PlayEffect_Burst(string animationName, Vector3 position, float timeToDie, float waitTime)
    {
        if (effectsMap.TryGetValue(animationName, out var template)) StartRoutine(Burst(template, position, timeToDie, waitTime));
    }

    IEnumerator<Wait> Burst(GameObject template, Vector3 position, float timeToDie, float waitTime)
    {
        yield return Wait.Seconds(waitTime);
        var burst = GameObject.Instantiate(template);
        burst.Position = position;
        yield return Wait.Seconds(timeToDie);
        GameObject.Destroy(burst);
    }
}

/// <summary>
/// Falling confetti on a full-screen canvas: when enabled, every piece starts somewhere above the top edge and
/// then falls, sways and spins. The effect layer's animator switches the shower on and off.
/// </summary>
public sealed class ConfettiShower : Behaviour
{
    public UIRect[] pieces = Array.Empty<UIRect>();
    float[] fall = Array.Empty<float>(), sway = Array.Empty<float>(), phase = Array.Empty<float>(), spin = Array.Empty<float>();
    float elapsed;

    protected override void OnCloned() => fall = sway = phase = spin = Array.Empty<float>();

    protected override void OnEnable()
    {
        int n = pieces.Length;
        if (fall.Length != n) { fall = new float[n]; sway = new float[n]; phase = new float[n]; spin = new float[n]; }
        var size = CanvasSize();
        var rng = Utilities.rng;
        for (int i = 0; i < n; i++)
        {
            var p = pieces[i];
            p.AnchorMin = p.AnchorMax = Vector2.Zero;
            p.AnchoredPosition = new Vector2((float)rng.NextDouble() * size.X, -20 - (float)rng.NextDouble() * size.Y * 0.7f);
            p.GameObject.LocalRotation = (float)rng.NextDouble() * 360;
            fall[i] = 260 + (float)rng.NextDouble() * 220;
            sway[i] = 30 + (float)rng.NextDouble() * 60;
            phase[i] = (float)rng.NextDouble() * MathF.Tau;
            spin[i] = ((float)rng.NextDouble() - 0.5f) * 540;
        }
        elapsed = 0;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        elapsed += dt;
        for (int i = 0; i < pieces.Length; i++)
        {
            var p = pieces[i];
            var a = p.AnchoredPosition;
            a.Y += fall[i] * dt;
            a.X += MathF.Sin(elapsed * 3 + phase[i]) * sway[i] * dt;
            p.AnchoredPosition = a;
            var o = p.GameObject;
            o.LocalRotation += spin[i] * dt;
        }
    }

    Vector2 CanvasSize()
    {
        var canvas = GameObject.GetBehaviourInParent<Canvas>();
        if (canvas == null) return new Vector2(1280, 720);
        return canvas.Size.X > 0 ? canvas.Size : canvas.ReferenceResolution;
    }
}

/// <summary>Builds the game's effects: the full-screen effect layer and the burst templates.</summary>
public static class EffectTemplates
{
    public const string Confetti = "confetti";
    public const float ConfettiSeconds = 3.5f;
    public const int ConfettiPieces = 90;
    const string Art = "content/art/effects/";

    static readonly Color[] Palette =
    {
        Color.FromHex("#FF5A5F"), Color.FromHex("#FFD23F"), Color.FromHex("#4CB7F5"),
        Color.FromHex("#5CC85A"), Color.FromHex("#9B6BDB"), Color.FromHex("#FF8FC7"), Color.FromHex("#FF9F1C"),
    };

    static Sprite? OptionalSprite(Assets? assets, string file) =>
        assets != null && assets.Exists(Art + file) ? assets.Sprite(Art + file) : null;

    /// <summary>
    /// Makes the full-screen effect layer under <paramref name="parent"/>: a canvas above every other one with a
    /// "Confetti" shower, and an animator with the states "Idle" (nothing shown) and "confetti". Returns the animator.
    /// </summary>
    public static Animator BuildFullScreenLayer(GameObject parent, Assets? assets)
    {
        var layer = new GameObject("EffectsLayer", parent);
        layer.AddBehaviour<Canvas>(c => c.SortingOrder = 1000);
        var confetti = new GameObject("Confetti", layer);
        confetti.SetActive(false);
        confetti.AddBehaviour<UIRect>(UIRect.Stretch());
        var sprites = new List<Sprite>();
        for (int i = 1; i <= 6; i++) if (OptionalSprite(assets, $"confetti_{i}.svg") is { } s) sprites.Add(s);
        var pieces = new UIRect[ConfettiPieces];
        for (int i = 0; i < pieces.Length; i++)
        {
            var piece = new GameObject("Piece " + i, confetti);
            float size = 18 + (i * 7) % 16;
            pieces[i] = piece.AddBehaviour<UIRect>(r => { r.SizeDelta = new Vector2(size, sprites.Count > 0 ? size : size * 0.6f); });
            piece.AddBehaviour<Image>(img =>
            {
                img.RaycastTarget = false;
                if (sprites.Count > 0) img.Sprite = sprites[i % sprites.Count];
                else img.Color = Palette[i % Palette.Length];
            });
        }
        confetti.AddBehaviour<ConfettiShower>(s => s.pieces = pieces);
        var controller = new AnimatorController()
            .State("Idle", new AnimationClip(0.1f).Key("Confetti", AnimProperty.Active, (0, 0)))
            .State(Confetti, new AnimationClip(ConfettiSeconds).Key("Confetti", AnimProperty.Active, (0, 1), (ConfettiSeconds, 0)), next: "Idle");
        return Anim.AddTo(layer, controller);
    }

    /// <summary>The bursts the game names: "starBurst", "starBurst2D", "smokeExplosion" and "puff".</summary>
    public static List<NamedEffect> Bursts(Assets? assets)
    {
        var star = OptionalSprite(assets, "star.svg");
        var smoke = OptionalSprite(assets, "smoke.svg");
        var puff = OptionalSprite(assets, "puff.svg");
        return new List<NamedEffect>
        {
            new("starBurst", Burst("starBurst", star, Color.FromHex("#FFD23F"), count: 10, radius: 2.2f, size: 0.6f, life: 1.4f, grow: 1.4f, spin: 200, flash: true)),
            new("starBurst2D", Burst("starBurst2D", star, Color.FromHex("#FFD23F"), count: 7, radius: 1.3f, size: 0.45f, life: 0.9f, grow: 1.2f, spin: 270, flash: false)),
            new("smokeExplosion", Burst("smokeExplosion", smoke, Color.FromHex("#B8B0C0"), count: 6, radius: 1.0f, size: 1.0f, life: 1.2f, grow: 2.2f, spin: 40, flash: true)),
            new("puff", Burst("puff", puff, Color.White, count: 3, radius: 0.6f, size: 0.5f, life: 0.6f, grow: 1.8f, spin: 0, flash: false, flat: true)),
        };
    }

    /// <summary>
    /// A burst template: <paramref name="count"/> pieces that fly out from the centre to <paramref name="radius"/>,
    /// grow by <paramref name="grow"/>, turn and fade out over <paramref name="life"/> seconds, with an optional
    /// central flash. <paramref name="flat"/> spreads the pieces sideways along the ground, as a puff of dust.
    /// </summary>
    public static GameObject Burst(string name, Sprite? sprite, Color tint, int count, float radius, float size, float life,
        float grow, float spin, bool flash, bool flat = false)
    {
        var root = GameObject.CreateTemplate(name);
        var clip = new AnimationClip(life);
        for (int i = 0; i < count; i++)
        {
            string path = "Piece " + i;
            var piece = root.CreateChild(path);
            AddPicture(piece, sprite, tint, size);
            float angle = flat ? (i % 2 == 0 ? 0 : MathF.PI) + (i / 2) * 0.35f : MathF.Tau * i / count + 0.3f;
            float reach = radius * (flat ? 0.6f + 0.4f * (i / 2) : 0.8f + 0.2f * (i % 3) / 2f);
            clip.Key(path, AnimProperty.PositionX, (0, 0), (life * 0.7f, MathF.Cos(angle) * reach));
            clip.Key(path, AnimProperty.PositionY, (0, 0), (life * 0.7f, MathF.Sin(angle) * reach + (flat ? 0.15f : 0)));
            clip.Scale(path, (0, 0.3f), (life * 0.3f, 1f), (life, grow));
            clip.Key(path, AnimProperty.Rotation, (0, 0), (life, i % 2 == 0 ? spin : -spin));
            clip.Alpha(path, (0, 1), (life * 0.55f, 1), (life, 0));
        }
        if (flash)
        {
            var centre = root.CreateChild("Flash");
            centre.AddBehaviour<ShapeRenderer>(s =>
            {
                s.Shape = ShapeRenderer.ShapeKind.Ellipse; s.Size = new Vector2(size * 2); s.Color = Color.White.WithAlpha(0.8f);
                s.SortingLayer = "Foreground"; s.SortingOrder = 99;
            });
            clip.Scale("Flash", (0, 0.2f), (life * 0.25f, 1.5f), (life * 0.5f, 2f));
            clip.Alpha("Flash", (0, 0.8f), (life * 0.5f, 0));
        }
        Anim.AddTo(root, new AnimatorController().State("Play", clip));
        return root;
    }

    static void AddPicture(GameObject o, Sprite? sprite, Color tint, float size)
    {
        if (sprite != null)
            o.AddBehaviour<SpriteRenderer>(r =>
            {
                r.Sprite = sprite; r.Size = new Vector2(size, 0); r.SortingLayer = "Foreground"; r.SortingOrder = 100;
            });
        else
            o.AddBehaviour<ShapeRenderer>(s =>
            {
                s.Shape = ShapeRenderer.ShapeKind.Ellipse; s.Size = new Vector2(size); s.Color = tint;
                s.SortingLayer = "Foreground"; s.SortingOrder = 100;
            });
    }
}
