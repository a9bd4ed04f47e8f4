using Playroom.Engine.Drawing;
using Playroom.Engine.UI;

namespace Playroom.Engine.Animation;

/// <summary>
/// An animation state machine on an object. <see cref="Play(string)"/> switches to a state (or lets it continue
/// when it is already there); <see cref="Restart"/> plays a state from its beginning; a clip that plays once and
/// has a next state goes there by itself when it ends. Animators advance with game time after the frame's
/// updates and routines. An unknown state name logs an error and changes nothing.
/// </summary>
public sealed class Animator : Behaviour
{
    public AnimatorController? Controller;
    /// <summary>Playback speed of the whole machine (multiplies each state's own speed).</summary>
    public float Speed = 1f;

    AnimState? current;
    float time;
    Target[] targets = Array.Empty<Target>();

    struct Target
    {
        public GameObject? Object;
        public SpriteRenderer? Sprite;
        public Graphic? Graphic;
        public ShapeRenderer? Shape;
    }

    public string? CurrentState => current?.Name;
    /// <summary>Time in the current state as a fraction of its clip's length (grows past 1 for loops).</summary>
    public float NormalizedTime => current == null ? 0 : time / current.Clip.Length;
    public bool IsPlaying(string state) => current?.Name == state;
    /// <summary>True while a clip that plays once has not reached its end.</summary>
    public bool IsInTransition => current != null && !current.Clip.Loop && time < current.Clip.Length;

    public bool HasState(string name) => Controller?.Has(name) == true;

    protected internal override void Start()
    {
        if (current == null && Controller?.DefaultState is { } d) Switch(d, 0);
    }

    /// <summary>Switches to <paramref name="state"/>, or lets it continue when already playing it.</summary>
    public void Play(string state)
    {
        if (current?.Name == state) return;
        Switch(state, 0);
    }

    /// <summary>Plays <paramref name="state"/> on a layer at a normalised time (0 = its beginning). Only layer 0 exists.</summary>
    public void Play(string state, int layer, float normalizedTime)
    {
        if (layer != 0) Log.Error($"Animator on '{GameObject.Path}': layer {layer} does not exist");
        Switch(state, normalizedTime);
    }

    /// <summary>Plays <paramref name="state"/> on layer 0 from its beginning.</summary>
    public void Restart(string state) => Switch(state, 0);

    void Switch(string state, float normalizedTime)
    {
        if (Controller == null || !Controller.TryGet(state, out var s))
        {
            Log.Error($"Animator on '{GameObject.Path}' has no state '{state}'");
            return;
        }
        current = s;
        time = normalizedTime * s.Clip.Length;
        Resolve();
    }

    void Resolve()
    {
        var curves = current!.Clip.Curves;
        if (targets.Length != curves.Count) targets = new Target[curves.Count];
        for (int i = 0; i < curves.Count; i++)
        {
            var o = curves[i].Path.Length == 0 ? GameObject : GameObject.Find(curves[i].Path);
            targets[i] = new Target
            {
                Object = o, Sprite = o?.GetBehaviour<SpriteRenderer>(), Graphic = o?.GetBehaviour<Graphic>(), Shape = o?.GetBehaviour<ShapeRenderer>(),
            };
        }
    }

    /// <summary>Advances by game time and writes the keyed properties.</summary>
    internal void Tick(float dt)
    {
        if (current == null) return;
        time += dt * Speed * current.Speed;
        var clip = current.Clip;
        if (!clip.Loop && time >= clip.Length && current.Next != null)
        {
            Apply(clip.Length);
            float over = time - clip.Length;
            Switch(current.Next, 0);
            time = MathF.Min(over, current.Clip.Length);
            clip = current.Clip;
        }
        Apply(clip.Loop ? time % clip.Length : MathF.Min(time, clip.Length));
    }

    void Apply(float t)
    {
        var curves = current!.Clip.Curves;
        for (int i = 0; i < curves.Count; i++)
        {
            ref var target = ref targets[i];
            var o = target.Object;
            if (o == null || o.IsDestroyed) continue;
            var c = curves[i];
            float v = c.Evaluate(t);
            switch (c.Property)
            {
                case AnimProperty.PositionX: { var p = o.LocalPosition; p.X = v; o.LocalPosition = p; break; }
                case AnimProperty.PositionY: { var p = o.LocalPosition; p.Y = v; o.LocalPosition = p; break; }
                case AnimProperty.PositionZ: { var p = o.LocalPosition; p.Z = v; o.LocalPosition = p; break; }
                case AnimProperty.Rotation: o.LocalRotation = v; break;
                case AnimProperty.ScaleX: { var s = o.LocalScale; s.X = v; o.LocalScale = s; break; }
                case AnimProperty.ScaleY: { var s = o.LocalScale; s.Y = v; o.LocalScale = s; break; }
                case AnimProperty.Active: o.SetActive(v >= 0.5f); break;
                default: SetColour(ref target, c.Property, v); break;
            }
        }
    }

    static void SetColour(ref Target t, AnimProperty p, float v)
    {
        static Color With(Color c, AnimProperty p, float v) => p switch
        {
            AnimProperty.ColorR => c with { R = v },
            AnimProperty.ColorG => c with { G = v },
            AnimProperty.ColorB => c with { B = v },
            _ => c with { A = v },
        };
        if (t.Sprite != null) t.Sprite.Color = With(t.Sprite.Color, p, v);
        if (t.Graphic != null) t.Graphic.Color = With(t.Graphic.Color, p, v);
        if (t.Shape != null) t.Shape.Color = With(t.Shape.Color, p, v);
    }
}
