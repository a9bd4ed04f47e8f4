using System.Globalization;

namespace Playroom.Game.AdsAnalytics;

/// <summary>
/// Local stand-in for the engine's own analytics service: a custom event is written to the usage-events file
/// with its parameters as given (integers as integers, everything else as text).
/// </summary>
public static class EngineAnalytics
{
    public const string ServiceName = "engine";

    public static void CustomEvent(string eventName, IReadOnlyDictionary<string, object> parameters)
    {
        var file = EventsFile.Current;
        if (file == null) return;
        var list = new List<EventParameter>(parameters.Count);
        foreach (var (name, value) in parameters)
            list.Add(value is int i ? EventParameter.Of(name, i) : EventParameter.Of(name, Convert.ToString(value, CultureInfo.InvariantCulture) ?? ""));
        file.Append(ServiceName, eventName, list);
    }
}

/// <summary>Result of the analytics SDK's dependency check; zero means everything it needs is there.</summary>
public enum DependencyStatus { Available = 0, UnavailableDisabled = 1, UnavailableMissing = 2, UnavailableOther = 3 }

/// <summary>The analytics SDK's default application object.</summary>
public sealed class LocalAnalyticsApp
{
    internal LocalAnalyticsApp(string eventsPath) { EventsPath = eventsPath; }
    public string EventsPath { get; }
}

/// <summary>An analytics SDK parameter: a name with a text or a 64-bit integer value.</summary>
public sealed class AnalyticsParameter
{
    public AnalyticsParameter(string name, string value) { Name = name; StringValue = value; }
    public AnalyticsParameter(string name, long value) { Name = name; LongValue = value; }

    public string Name { get; }
    public string? StringValue { get; }
    public long? LongValue { get; }
}

/// <summary>
/// Local stand-in for the analytics SDK. Its dependency check runs on a worker thread and reports whether the
/// usage-events directory can be used; its events go to the usage-events file.
/// </summary>
public static class LocalAnalyticsSdk
{
    public const string ServiceName = "sdk";

    public static Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() =>
    {
        var file = EventsFile.Current;
        if (file == null) return DependencyStatus.UnavailableMissing;
        try
        {
            System.IO.Directory.CreateDirectory(file.Directory);
            return DependencyStatus.Available;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return DependencyStatus.UnavailableOther;
        }
    });

    public static LocalAnalyticsApp? DefaultInstance => EventsFile.Current is { } f ? new LocalAnalyticsApp(f.Path) : null;

    public static void LogEvent(string name, AnalyticsParameter[] parameters)
    {
        var file = EventsFile.Current;
        if (file == null) return;
        var list = new EventParameter[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            list[i] = p.LongValue is long n ? EventParameter.Of(p.Name, n) : EventParameter.Of(p.Name, p.StringValue ?? "");
        }
        file.Append(ServiceName, name, list);
    }
}
