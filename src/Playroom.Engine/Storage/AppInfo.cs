using System.Reflection;

namespace Playroom.Engine.Storage;

/// <summary>Facts about the running application.</summary>
public static class AppInfo
{
    public const string FallbackVersion = "1.0.0";

    static readonly Lazy<string> version = new(() =>
        FromInformationalVersion(Assembly.GetEntryAssembly()
            ?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion));

    /// <summary>The entry assembly's informational version without any "+commit" suffix; "1.0.0" when it has none.</summary>
    public static string Version => version.Value;

    internal static string FromInformationalVersion(string? informational)
    {
        if (string.IsNullOrWhiteSpace(informational)) return FallbackVersion;
        int plus = informational.IndexOf('+');
        var bare = (plus >= 0 ? informational[..plus] : informational).Trim();
        return bare.Length == 0 ? FallbackVersion : bare;
    }
}
