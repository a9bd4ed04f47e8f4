using System.Text.Json;

namespace Pilu;

/// <summary>
/// The app's three web links. They are settings: an optional <c>settings.json</c> in the data directory
/// ("URL_TermsOfUse", "URL_PrivacyPolicy", "URL_StoreLink") overrides the built-in values, and the environment
/// variables PLAYROOM_URL_TERMS_OF_USE, PLAYROOM_URL_PRIVACY_POLICY and PLAYROOM_URL_STORE_LINK override both.
/// Links are opened only through the runtime's web-link opener, which accepts http and https alone.
/// </summary>
public static class Environment
{
    public const string DefaultTermsOfUse = "https://playroom.example.org/terms";
    public const string DefaultPrivacyPolicy = "https://playroom.example.org/privacy";
    public const string DefaultStoreLink = "https://playroom.example.org/store";
    public const string SettingsFileName = "settings.json";

    public static string URL_TermsOfUse { get; private set; } = DefaultTermsOfUse;
    public static string URL_PrivacyPolicy { get; private set; } = DefaultPrivacyPolicy;
    public static string URL_StoreLink { get; private set; } = DefaultStoreLink;

    /// <summary>Reads the links from <paramref name="dataDir"/>'s settings file and the environment; a broken
    /// settings file logs one error and leaves the built-in values.</summary>
    public static void Load(string? dataDir)
    {
        URL_TermsOfUse = DefaultTermsOfUse;
        URL_PrivacyPolicy = DefaultPrivacyPolicy;
        URL_StoreLink = DefaultStoreLink;
        if (Playroom.Game.Services.SettingsFile.Read(dataDir) is { } root)
        {
            // A link the opener would refuse is refused here, with one line, and the built-in one kept.
            string? Read(string name)
            {
                if (!root.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String || v.GetString() is not { Length: > 0 } s) return null;
                if (Playroom.Engine.Storage.WebLink.TryCheck(s, out _)) return s;
                Playroom.Engine.Log.Error($"Settings file '{Path.Combine(dataDir!, SettingsFileName)}': \"{name}\" is not an http or https address; the built-in link is used");
                return null;
            }
            URL_TermsOfUse = Read(nameof(URL_TermsOfUse)) ?? URL_TermsOfUse;
            URL_PrivacyPolicy = Read(nameof(URL_PrivacyPolicy)) ?? URL_PrivacyPolicy;
            URL_StoreLink = Read(nameof(URL_StoreLink)) ?? URL_StoreLink;
        }
        URL_TermsOfUse = FromVariable("PLAYROOM_URL_TERMS_OF_USE") ?? URL_TermsOfUse;
        URL_PrivacyPolicy = FromVariable("PLAYROOM_URL_PRIVACY_POLICY") ?? URL_PrivacyPolicy;
        URL_StoreLink = FromVariable("PLAYROOM_URL_STORE_LINK") ?? URL_StoreLink;
    }

    static string? FromVariable(string name) => System.Environment.GetEnvironmentVariable(name) is { Length: > 0 } v ? v : null;
}
