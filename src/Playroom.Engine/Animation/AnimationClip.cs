namespace Playroom.Engine.Animation;

/// <summary>What a curve of a clip drives.</summary>
public enum AnimProperty : byte
{
    PositionX, PositionY, PositionZ, Rotation, ScaleX, ScaleY, ColorR, ColorG, ColorB, ColorA,
    /// <summary>Shown when the value is 0.5 or more.</summary>
    Active,
}

/// <summary>A key of a curve: a time in seconds and a value.</summary>
public readonly record struct Key(float Time, float Value);

/// <summary>One animated property of the object or of a child found by path ("" is the object itself).</summary>
public sealed class AnimCurve
{
    public AnimCurve(string path, AnimProperty property, Key[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a curve needs at least one key");
        Path = path; Property = property; Keys = keys;
    }

    public string Path { get; }
    public AnimProperty Property { get; }
    public Key[] Keys { get; }

    /// <summary>Linear between keys, held before the first and after the last; Active steps.</summary>
    public float Evaluate(float t)
    {
        var k = Keys;
        if (t <= k[0].Time) return k[0].Value;
        for (int i = 1; i < k.Length; i++)
        {
            if (t > k[i].Time) continue;
            var a = k[i - 1]; var b = k[i];
            if (Property == AnimProperty.Active) return a.Value;
            float span = b.Time - a.Time;
            return span <= 0 ? b.Value : a.Value + (b.Value - a.Value) * ((t - a.Time) / span);
        }
        return k[^1].Value;
    }
}

/// <summary>Keyed properties over a length of time, played once or looping.</summary>
public sealed class AnimationClip
{
    readonly List<AnimCurve> curves = new();

    public AnimationClip(float length, bool loop = false)
    {
        Length = length > 0 ? length : 0.0001f;
        Loop = loop;
    }

    public float Length { get; }
    public bool Loop { get; }
    public IReadOnlyList<AnimCurve> Curves => curves;

    public AnimationClip Key(string path, AnimProperty property, params Key[] keys)
    {
        curves.Add(new AnimCurve(path, property, keys));
        return this;
    }

    /// <summary>Keys a property of the object itself at (time, value) pairs.</summary>
    public AnimationClip Key(AnimProperty property, params (float t, float v)[] keys) =>
        Key("", property, keys.Select(k => new Key(k.t, k.v)).ToArray());

    public AnimationClip Key(string path, AnimProperty property, params (float t, float v)[] keys) =>
        Key(path, property, keys.Select(k => new Key(k.t, k.v)).ToArray());

    /// <summary>Keys both scale axes together.</summary>
    public AnimationClip Scale(params (float t, float v)[] keys) => Key(AnimProperty.ScaleX, keys).Key(AnimProperty.ScaleY, keys);

    public AnimationClip Scale(string path, params (float t, float v)[] keys) => Key(path, AnimProperty.ScaleX, keys).Key(path, AnimProperty.ScaleY, keys);

    public AnimationClip Alpha(string path, params (float t, float v)[] keys) => Key(path, AnimProperty.ColorA, keys);
}

/// <summary>A named state: a clip, its playback speed and the state to go to when a clip that plays once ends.</summary>
public sealed class AnimState
{
    public AnimState(string name, AnimationClip clip, string? next = null, float speed = 1f)
    {
        Name = name; Clip = clip; Next = next; Speed = speed;
    }

    public string Name { get; }
    public AnimationClip Clip { get; }
    public string? Next { get; }
    public float Speed { get; }
}

/// <summary>A set of named states, shared by all animators made from it. The first state added is the default.</summary>
public sealed class AnimatorController
{
    readonly Dictionary<string, AnimState> states = new(StringComparer.Ordinal);

    public string? DefaultState { get; set; }

    public AnimatorController State(string name, AnimationClip clip, string? next = null, float speed = 1f)
    {
        states[name] = new AnimState(name, clip, next, speed);
        DefaultState ??= name;
        return this;
    }

    public bool TryGet(string name, out AnimState state) => states.TryGetValue(name, out state!);
    public bool Has(string name) => states.ContainsKey(name);
    public IEnumerable<string> StateNames => states.Keys;
}
