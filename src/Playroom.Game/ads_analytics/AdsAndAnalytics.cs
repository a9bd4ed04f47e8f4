using Playroom.Engine;
using Playroom.Game.Core;

namespace Playroom.Game.AdsAnalytics;

/// <summary>Makes the ad and analytics services on the game's long-lived services object.</summary>
public static class AdsAndAnalytics
{
    /// <summary>
    /// Points the analytics stand-ins at <c>events.jsonl</c> in <paramref name="dataDir"/>, reads the ad settings,
    /// and adds the analytics manager, the analytics SDK's starter, the interstitial provider and the ad network
    /// manager to <paramref name="services"/> (a persistent object).
    /// </summary>
    public static void AddTo(GameObject services, string dataDir)
    {
        ArgumentNullException.ThrowIfNull(services);
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        // Records before usage events: an event first gives a record that failed to save another try.
        EventsFile.Current = new EventsFile(dataDir) { RecordsSaved = () => PlayerManager.instance?.SavePending() ?? true };
        var settings = AdSettings.Load(dataDir);
        LocalAdNetwork.RewardedVideosEnabled = settings.RewardedVideoAvailable;
        services.AddBehaviour<AnalyticsManager>();
        services.AddBehaviour<AnalyticsBackend>();
        var interstitial = services.AddBehaviour<InterstitialAdProvider>();
        services.AddBehaviour<AdNetworkManager>(m =>
        {
            m.apiKey = settings.AppKey;
            m.interstitialProvider = interstitial;
        });
    }

    /// <summary>Forgets the static state of these services (tests).</summary>
    public static void ResetStatics()
    {
        AnalyticsManager.instance = null;
        AnalyticsBackend.ResetStatics();
        AdNetworkManager.instance = null;
        LocalAdNetwork.Reset();
        EventsFile.Current = null;
    }
}
