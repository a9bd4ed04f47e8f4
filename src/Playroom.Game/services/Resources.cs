using Playroom.Engine;

namespace Playroom.Game.Services;

/// <summary>
/// Object templates that ship with the game and are loaded by name, e.g. "ArabicText". Each load builds the
/// template anew, so callers that need one keep what they loaded.
/// </summary>
public static class Resources
{
    static readonly Dictionary<string, Func<GameObject>> builders = new(StringComparer.Ordinal)
    {
        [LocalizedText.ArabicTextTemplateName] = LocalizedText.BuildArabicTextTemplate,
    };
    static readonly Dictionary<string, int> loads = new(StringComparer.Ordinal);

    /// <summary>Adds or replaces a named template.</summary>
    public static void Register(string name, Func<GameObject> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        builders[name] = builder;
    }

    /// <summary>Builds the template named <paramref name="name"/>; null, with an error line, when there is none.</summary>
    public static GameObject? Load(string name)
    {
        if (!builders.TryGetValue(name, out var build))
        {
            Log.Error($"No resource named '{name}'");
            return null;
        }
        loads[name] = LoadCount(name) + 1;
        return build();
    }

    /// <summary>How often <paramref name="name"/> was loaded in this process.</summary>
    public static int LoadCount(string name) => loads.TryGetValue(name, out var n) ? n : 0;
}
