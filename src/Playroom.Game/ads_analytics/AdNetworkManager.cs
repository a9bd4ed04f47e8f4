using Playroom.Engine;
using Playroom.Game.Core;

namespace Playroom.Game.AdsAnalytics;

/// <summary>
/// The connection to the ad network: a singleton that survives scene changes. It starts the network with the
/// application key when it starts, forwards the application's pause and resume, and (with
/// <see cref="registerEventsOnStart"/>) connects its rewarded-video handlers: the game is paused while an advert
/// is on screen and the advert's start, reward and failure are reported to analytics.
/// </summary>
public sealed class AdNetworkManager : Behaviour
{
    public static AdNetworkManager? instance;

    /// <summary>The network's application key, a setting; the placeholder until the settings give one.</summary>
    public string apiKey = AdSettings.PlaceholderAppKey;
    public InterstitialAdProvider? interstitialProvider;
    public bool registerEventsOnStart = true;

    bool eventsRegistered, pausedForAdvert;

    protected override void Awake() => Singleton.Claim(ref instance, this);

    protected override void Start()
    {
        if (instance != this) return;
        LocalAdNetwork.Init(apiKey);
        if (registerEventsOnStart) RegisterEvents();
    }

    /// <summary>The application was paused (true) or resumed (false).</summary>
    public void OnApplicationPause(bool isPaused) => LocalAdNetwork.OnApplicationPause(isPaused);

    /// <summary>Connects the rewarded-video handlers to the network, once.</summary>
    public void RegisterEvents()
    {
        if (eventsRegistered) return;
        eventsRegistered = true;
        LocalAdNetwork.RewardedVideoAdOpenedEvent += RewardedVideoAdOpenedEvent;
        LocalAdNetwork.RewardedVideoAdClosedEvent += RewardedVideoAdClosedEvent;
        LocalAdNetwork.RewardedVideoAdStartedEvent += RewardedVideoAdStartedEvent;
        LocalAdNetwork.RewardedVideoAdEndedEvent += RewardedVideoAdEndedEvent;
        LocalAdNetwork.RewardedVideoAdRewardedEvent += RewardedVideoAdRewardedEvent;
        LocalAdNetwork.RewardedVideoAdShowFailedEvent += RewardedVideoAdShowFailedEvent;
        LocalAdNetwork.RewardedVideoAvailabilityChangedEvent += RewardedVideoAvailabilityChangedEvent;
    }

    void RewardedVideoAdOpenedEvent()
    {
        // Only a game that was running is paused, and only that pause is undone on close.
        if (NavigationController.instance is not { } nav || Time.TimeScale == 0) return;
        nav.PauseGame(true);
        pausedForAdvert = true;
    }

    void RewardedVideoAdClosedEvent()
    {
        if (!pausedForAdvert) return;
        pausedForAdvert = false;
        NavigationController.instance?.PauseGame(false);
    }

    void RewardedVideoAdStartedEvent() => GameEvents.cb_RewardedAdStart?.Invoke();
    void RewardedVideoAdRewardedEvent(string placement) => GameEvents.cb_RewardedAdFinished?.Invoke();
    void RewardedVideoAdShowFailedEvent(string reason) => GameEvents.cb_RewardedAdFailed?.Invoke();
    void RewardedVideoAdEndedEvent() { }
    void RewardedVideoAvailabilityChangedEvent(bool available) { }
}
