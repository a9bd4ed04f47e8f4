using System.Text.Json;
using Playroom.Engine;
using Playroom.Game.Services;

namespace Playroom.Game.AdsAnalytics;

/// <summary>
/// The ad network's settings: the application key ("adAppKey" in <c>settings.json</c> of the data directory, or the
/// environment variable PLAYROOM_AD_APP_KEY, which wins) and whether rewarded videos are available
/// ("rewardedVideoAvailable", on by default). The key is never logged.
/// </summary>
public sealed record AdSettings(string AppKey, bool RewardedVideoAvailable)
{
    public const string FileName = "settings.json";
    public const string AppKeyEnvironmentVariable = "PLAYROOM_AD_APP_KEY";
    /// <summary>Not a real network key: without one configured, the local stand-in network runs on this.</summary>
    public const string PlaceholderAppKey = "00000000";

    public static AdSettings Default => new(PlaceholderAppKey, true);

    public static bool IsValidAppKey(string? key) => key is { Length: 8 } && key.All(Uri.IsHexDigit);

    public static AdSettings Load(string dataDir)
    {
        var settings = Default;
        if (SettingsFile.Read(dataDir) is { } root) settings = Read(root, Path.Combine(dataDir, FileName), settings);
        var fromEnvironment = System.Environment.GetEnvironmentVariable(AppKeyEnvironmentVariable);
        if (!string.IsNullOrEmpty(fromEnvironment)) settings = settings with { AppKey = fromEnvironment.Trim() };
        return settings;
    }

    static AdSettings Read(JsonElement root, string path, AdSettings settings)
    {
        if (root.TryGetProperty("adAppKey", out var key))
        {
            if (key.ValueKind == JsonValueKind.String) settings = settings with { AppKey = key.GetString()!.Trim() };
            else Log.Error($"Settings file '{path}': \"adAppKey\" is not a string");
        }
        if (root.TryGetProperty("rewardedVideoAvailable", out var available))
        {
            if (available.ValueKind is JsonValueKind.True or JsonValueKind.False) settings = settings with { RewardedVideoAvailable = available.GetBoolean() };
            else Log.Error($"Settings file '{path}': \"rewardedVideoAvailable\" is not true or false");
        }
        return settings;
    }

    // Records print their members; this one must not print the key.
    public override string ToString() => $"AdSettings {{ RewardedVideoAvailable = {RewardedVideoAvailable} }}";
}
