using Playroom.Engine;
using Playroom.Engine.Routines;
using Playroom.Game.Core;
using Playroom.Game.UI;

namespace Playroom.Game.AdsAnalytics;

/// <summary>
/// The rewarded-video button, on the same object as a <see cref="UIButton"/>. While enabled it listens to the ad
/// network's rewarded and closed notices. A video watched to its reward and closed calls every registered
/// callback, in order, and counts the view in the usage record; a video closed early grants nothing and the
/// callbacks stay for a later video.
/// </summary>
public sealed class RewardedAdsButton : Behaviour
{
    /// <summary>Wait after the closed notice, so a reward notice that comes just after it still counts.</summary>
    public const float RewardGraceSeconds = 0.5f;

    public UIButton? myButton;
    public string myPlacementId = "DefaultRewardedVideo";
    public Action? cb_RewardedShown;
    public bool isRewarded;

    protected override void OnEnable()
    {
        LocalAdNetwork.RewardedVideoAdRewardedEvent += RewardedVideoAdRewardedEvent;
        LocalAdNetwork.RewardedVideoAdClosedEvent += RewardedVideoAdClosedEvent;
        myButton = GetBehaviour<UIButton>();
        myButton?.SetIteractable(LocalAdNetwork.IsRewardedVideoAvailable());
    }

    protected override void OnDisable()
    {
        LocalAdNetwork.RewardedVideoAdRewardedEvent -= RewardedVideoAdRewardedEvent;
        LocalAdNetwork.RewardedVideoAdClosedEvent -= RewardedVideoAdClosedEvent;
    }

    public void ShowRewardedVideo(string id) => LocalAdNetwork.ShowRewardedVideo(id);

    /// <summary>Adds a callback for a watched video; every call adds one more, none is removed.</summary>
    public void Resgister_OnRewardedShown(Action action) => cb_RewardedShown += action;

    public void RewardedVideoAdRewardedEvent(string placement) => isRewarded = true;

    public void RewardedVideoAdClosedEvent() => StartRoutine(Closed());

    /// <summary>A readiness notice for this button's placement makes it interactable.</summary>
    public void RewardedVideoAdReady(string placementId)
    {
        if (placementId == myPlacementId) myButton?.SetIteractable(true);
    }

    IEnumerator<Wait> Closed()
    {
        yield return Wait.NextPhysicsStep;
        yield return Wait.Seconds(RewardGraceSeconds);
        if (!isRewarded) yield break;
        // The reward is spent here: a later video closed early must not grant it again.
        isRewarded = false;
        cb_RewardedShown?.Invoke();
        PlayerManager.instance?.IncrementRewardedAdViews();
    }
}
