using Playroom.Engine;
using Playroom.Game.Core;

namespace Playroom.Game.AdsAnalytics;

/// <summary>Answers the navigation controller at every navigation point by logging it as a usage event. It shows no advert.</summary>
public sealed class InterstitialAdProvider : Behaviour
{
    protected override void Start() => GameEvents.cb_CallForInterstitialAd += ShowInterstitial;

    protected override void OnDestroy() => GameEvents.cb_CallForInterstitialAd -= ShowInterstitial;

    /// <summary>Logs an event named after the point, with the common parameters only.</summary>
    public void ShowInterstitial(NavigationPoint navigationPoint) => AnalyticsManager.instance?.LogEvent(navigationPoint.ToString());
}
