using Playroom.Engine;

namespace Playroom.Game.Core;

/// <summary>
/// The object templates of the game by name. A builder is registered once; the template is made from it on first
/// use (<see cref="GameObject.CreateTemplate"/>) and kept, so every instance copies the same pattern. Level data
/// names templates, so a name a level uses must be registered before the content is loaded.
/// </summary>
public static class Templates
{
    static readonly Dictionary<string, Action<GameObject>> builders = new(StringComparer.Ordinal);
    static readonly Dictionary<string, GameObject> built = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) the builder of <paramref name="name"/>; it fills the template root it is given.</summary>
    public static void Register(string name, Action<GameObject> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        builders[name] = build;
        built.Remove(name);
    }

    /// <summary>Registers <paramref name="build"/> only when no builder of that name exists yet.</summary>
    public static void RegisterDefault(string name, Action<GameObject> build)
    {
        if (!builders.ContainsKey(name)) Register(name, build);
    }

    public static bool Has(string name) => builders.ContainsKey(name);

    public static IEnumerable<string> Names => builders.Keys;

    /// <summary>The template of <paramref name="name"/>, made on first use.</summary>
    /// <exception cref="KeyNotFoundException">No template of that name is registered.</exception>
    public static GameObject Get(string name)
    {
        if (built.TryGetValue(name, out var t)) return t;
        if (!builders.TryGetValue(name, out var build))
            throw new KeyNotFoundException($"No object template named '{name}' is registered");
        t = GameObject.CreateTemplate(name);
        build(t);
        built[name] = t;
        return t;
    }

    /// <summary>Forgets every builder and template (tests).</summary>
    public static void Reset()
    {
        builders.Clear();
        built.Clear();
    }
}
