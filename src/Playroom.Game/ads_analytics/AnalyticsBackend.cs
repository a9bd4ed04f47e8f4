using Playroom.Engine;

namespace Playroom.Game.AdsAnalytics;

/// <summary>
/// Starts the analytics SDK: its dependency check completes on a worker thread, which writes only
/// <see cref="IsInitialized"/>, <see cref="backendApp"/> and, on failure, one log line. Events are logged
/// whether or not the check has succeeded.
/// </summary>
public sealed class AnalyticsBackend : Behaviour
{
    static volatile bool isInitialized;
    static volatile LocalAnalyticsApp? app;

    public static bool IsInitialized { get => isInitialized; private set => isInitialized = value; }
    public static LocalAnalyticsApp? backendApp { get => app; private set => app = value; }

    /// <summary>The last dependency check started, with its completion (tests wait on it).</summary>
    internal static Task? pendingCheck;

    protected override void Start()
    {
        pendingCheck = LocalAnalyticsSdk.CheckAndFixDependenciesAsync().ContinueWith(t =>
        {
            var status = t.IsCompletedSuccessfully ? t.Result : DependencyStatus.UnavailableOther;
            if (status != DependencyStatus.Available)
            {
                Log.Error($"Could not resolve all analytics dependencies: {status}");
                IsInitialized = false;
                return;
            }
            backendApp = LocalAnalyticsSdk.DefaultInstance;
            IsInitialized = true;
        }, TaskScheduler.Default);
    }

    internal static void ResetStatics()
    {
        pendingCheck?.Wait(TimeSpan.FromSeconds(5));
        pendingCheck = null;
        IsInitialized = false;
        backendApp = null;
    }
}
