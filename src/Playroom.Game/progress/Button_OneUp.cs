using Playroom.Engine;
using Playroom.Game.AdsAnalytics;
using Playroom.Game.Core;
using Playroom.Game.UI;

namespace Playroom.Game.Progress;

/// <summary>
/// The extra-heart button of the lost popup, on the same object as a <see cref="RewardedAdsButton"/>: a tap asks
/// for the rewarded video of the "Game_Over" placement; once it was watched to its reward, the progress screen
/// grants the run's one extra heart. The button hides itself when the run already had it or no video is available.
/// </summary>
public sealed class Button_OneUp : UIButton
{
    public const string Placement = "Game_Over";

    public RewardedAdsButton? adButton;
    public ProgressHandler? PH;

    /// <summary>Whether the button is offered: the run has not had its extra heart and a video is there to watch.</summary>
    public static bool Offered => GameController.currentGame is not { receivedExtra: true } && LocalAdNetwork.IsRewardedVideoAvailable();

    protected override void Start()
    {
        base.Start();
        adButton = GetBehaviour<RewardedAdsButton>();
        if (!Offered) GameObject.SetActive(false);
        RegisterEvent(OnButtonDown);
    }

    public void OnButtonDown()
    {
        if (adButton == null) return;
        adButton.Resgister_OnRewardedShown(GetOneMoreBanana);
        adButton.ShowRewardedVideo(Placement);
    }

    /// <summary>The video was watched to its reward and closed.</summary>
    public void GetOneMoreBanana()
    {
        if (GetBehaviour<UIButton>() is { } button) button.SetIteractable(false);
        else Log.Error("GetOneMoreBanana: button is null");
        PH = FindObjectOfType<ProgressHandler>();
        if (PH != null) PH.GetExtraBanana();
        else Log.Error("GetOneMoreBanana: ProgressHandler is null");
    }
}
