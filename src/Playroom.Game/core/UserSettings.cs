namespace Playroom.Game.Core;

/// <summary>
/// The settings a parent sets, stored under "Preferences" and kept across starts: the sound, speech and music
/// switches, the volume, and the window's size and fullscreen state. Field order is the stored JSON's key order.
/// </summary>
public sealed class UserSettings
{
    public bool sound = true;
    public bool speech = true;
    public bool music = true;
    /// <summary>Master volume, 0 to 1.</summary>
    public float volume = 1f;
    /// <summary>The window's size when it was last windowed; 0 until one was remembered.</summary>
    public int windowWidth;
    public int windowHeight;
    public bool fullscreen;

    public const int MinWidth = 320, MinHeight = 180, MaxSide = 16384;

    /// <summary>The remembered window size, when there is a usable one.</summary>
    public bool HasWindowSize => windowWidth is >= MinWidth and <= MaxSide && windowHeight is >= MinHeight and <= MaxSide;

    /// <summary>The first field a running game could not use, or null.</summary>
    public string? Invalid()
    {
        if (!float.IsFinite(volume) || volume is < 0 or > 1) return nameof(volume);
        if (windowWidth < 0) return nameof(windowWidth);
        if (windowHeight < 0) return nameof(windowHeight);
        return null;
    }
}

/// <summary>The language of a first start, from the user's locale.</summary>
public static class LocaleLanguage
{
    /// <summary>
    /// The language named by the first set of LC_ALL, LC_MESSAGES and LANG (the order in which the C library
    /// reads them) when it is English, Arabic or Spanish ("es_ES.UTF-8", "ar_EG", "en"); otherwise Arabic.
    /// </summary>
    public static Language FromEnvironment(Func<string, string?>? variable = null)
    {
        variable ??= System.Environment.GetEnvironmentVariable;
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = variable(name);
            if (string.IsNullOrWhiteSpace(value)) continue;
            return FromCode(value) ?? Language.Arabic;
        }
        return Language.Arabic;
    }

    /// <summary>"en", "ar" or "es", alone or as the start of a locale name; null for anything else.</summary>
    public static Language? FromCode(string? code)
    {
        if (string.IsNullOrWhiteSpace(code)) return null;
        var lang = code.Trim();
        int end = lang.IndexOfAny(new[] { '_', '.', '@', '-' });
        if (end >= 0) lang = lang[..end];
        return lang.ToLowerInvariant() switch
        {
            "en" => Language.English,
            "ar" => Language.Arabic,
            "es" => Language.Spanish,
            _ => null,
        };
    }
}
