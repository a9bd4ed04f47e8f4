using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.UI;
using Playroom.Game.Core;

namespace Playroom.Game.AdsAnalytics;

/// <summary>
/// Local stand-in for the advertising network's SDK. It shows no real advert: a rewarded video is a full-screen
/// panel over the game with a countdown and a close button. Watched to its end it sends the rewarded notice and
/// then the closed notice; closed early it sends only the closed notice. Notices are sent on the main thread.
/// The countdown runs in real time, so it goes on while the game is paused.
/// </summary>
public static class LocalAdNetwork
{
    /// <summary>Length of a rewarded video, real seconds.</summary>
    public const float VideoSeconds = 5f;
    /// <summary>Drawn above every other canvas.</summary>
    public const int PanelSortingOrder = 30000;
    public const string PanelArt = "content/art/ui/ad_panel.svg";
    public const string CloseArt = "content/art/ui/button_close.svg";

    static RewardedVideoPanel? panel;

    public static bool IsInitialised { get; private set; }
    public static bool ApplicationPaused { get; private set; }
    /// <summary>The "rewarded video available" setting; on unless the settings turn it off.</summary>
    public static bool RewardedVideosEnabled { get; set; } = true;

    /// <summary>True while a rewarded video is on screen.</summary>
    public static bool Showing => panel != null;
    /// <summary>The close button of the rewarded video on screen (for the built-in player and tests), or null.</summary>
    public static GameObject? CloseButton => panel?.closeButton;
    public static RewardedVideoPanel? Panel => panel;

    public static event Action? RewardedVideoAdOpenedEvent;
    public static event Action? RewardedVideoAdStartedEvent;
    public static event Action? RewardedVideoAdEndedEvent;
    /// <summary>The viewer earned the reward; passes the placement.</summary>
    public static event Action<string>? RewardedVideoAdRewardedEvent;
    /// <summary>The video screen closed, rewarded or not.</summary>
    public static event Action? RewardedVideoAdClosedEvent;
    /// <summary>A video could not be shown; passes the reason.</summary>
    public static event Action<string>? RewardedVideoAdShowFailedEvent;
    public static event Action<bool>? RewardedVideoAvailabilityChangedEvent;

    /// <summary>Starts the network with the application's key (8 hexadecimal characters). The key is never logged.</summary>
    public static void Init(string appKey)
    {
        if (IsInitialised) return;
        if (!AdSettings.IsValidAppKey(appKey))
        {
            Log.Error("Ad network application key is not 8 hexadecimal characters; adverts are off");
            return;
        }
        IsInitialised = true;
        Log.Info("Ad network started");
        RewardedVideoAvailabilityChangedEvent?.Invoke(IsRewardedVideoAvailable());
    }

    public static void OnApplicationPause(bool isPaused) => ApplicationPaused = isPaused;

    /// <summary>Checks the integration and logs the result; the game does not use it.</summary>
    public static bool ValidateIntegration()
    {
        Log.Info(IsInitialised ? "Ad network integration: ok" : "Ad network integration: not started");
        return IsInitialised;
    }

    public static bool IsRewardedVideoAvailable() => IsInitialised && RewardedVideosEnabled && panel == null;

    /// <summary>Shows a rewarded video for <paramref name="placement"/>, or sends the show-failed notice.</summary>
    public static void ShowRewardedVideo(string placement)
    {
        string? failure = !IsInitialised ? "the ad network is not started"
            : !RewardedVideosEnabled ? "no rewarded video is available"
            : panel != null ? "a rewarded video is already showing"
            : Runtime.Current == null ? "no runtime" : null;
        if (failure != null)
        {
            Log.Warning($"Rewarded video for '{placement}' not shown: {failure}");
            RewardedVideoAdShowFailedEvent?.Invoke(failure);
            return;
        }
        panel = BuildPanel(Runtime.Current!, placement);
        RewardedVideoAvailabilityChangedEvent?.Invoke(false);
        RewardedVideoAdOpenedEvent?.Invoke();
        RewardedVideoAdStartedEvent?.Invoke();
    }

    static RewardedVideoPanel BuildPanel(Runtime runtime, string placement)
    {
        var root = new GameObject("RewardedVideo");
        // A scene change during the advert must not take it away.
        GameObject.DontDestroyOnLoad(root);
        root.AddBehaviour<Canvas>(c => c.SortingOrder = PanelSortingOrder);

        var background = root.CreateChild("Background");
        background.AddBehaviour(UIRect.Stretch());
        background.AddBehaviour<Image>(i => { i.Sprite = runtime.Assets.Sprite(PanelArt); i.PreserveAspect = false; });

        // The advert's framed screen in the art spans (240,110)-(1040,590) of 1280x720.
        var countdown = root.CreateChild("Countdown");
        countdown.AddBehaviour(UIRect.At(new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(800, 480)));
        var label = countdown.AddBehaviour<Label>(l => { l.FontSize = 240; l.Color = new Color(0.23f, 0.16f, 0.29f); });

        var close = root.CreateChild("Close");
        close.AddBehaviour(UIRect.At(new Vector2(1, 0), new Vector2(-90, 90), new Vector2(130, 130)));
        close.AddBehaviour<Image>(i => i.Sprite = runtime.Assets.Sprite(CloseArt));
        var button = close.AddBehaviour<Button>();

        var p = root.AddBehaviour<RewardedVideoPanel>(x =>
        {
            x.placement = placement;
            x.countdown = label;
            x.closeButton = close;
        });
        button.Clicked += p.CloseEarly;
        label.Text = p.SecondsLeftText;
        return p;
    }

    /// <summary>Takes the panel down and sends the notices: rewarded (when watched to the end), then closed.</summary>
    internal static void Finish(RewardedVideoPanel p, bool watched)
    {
        if (panel != p) return;
        panel = null;
        GameObject.Destroy(p.GameObject);
        if (watched)
        {
            RewardedVideoAdEndedEvent?.Invoke();
            RewardedVideoAdRewardedEvent?.Invoke(p.placement);
        }
        RewardedVideoAdClosedEvent?.Invoke();
        RewardedVideoAvailabilityChangedEvent?.Invoke(IsRewardedVideoAvailable());
    }

    /// <summary>Forgets every listener and setting (tests).</summary>
    internal static void Reset()
    {
        panel = null;
        IsInitialised = false;
        ApplicationPaused = false;
        RewardedVideosEnabled = true;
        RewardedVideoAdOpenedEvent = RewardedVideoAdStartedEvent = RewardedVideoAdEndedEvent = RewardedVideoAdClosedEvent = null;
        RewardedVideoAdRewardedEvent = RewardedVideoAdShowFailedEvent = null;
        RewardedVideoAvailabilityChangedEvent = null;
    }
}

/// <summary>
/// The rewarded video on screen: counts down in real seconds (held while the application is paused), ends itself
/// at zero as watched, or earlier through its close button. The built-in player watches to the end when it plays
/// to win and closes the advert when it plays to lose.
/// </summary>
public sealed class RewardedVideoPanel : Behaviour, IAutoplayScreen
{
    public string placement = "";
    public float secondsLeft = LocalAdNetwork.VideoSeconds;
    public Label? countdown;
    public GameObject? closeButton;

    public string SecondsLeftText => ((int)MathF.Ceiling(MathF.Max(0, secondsLeft))).ToString(System.Globalization.CultureInfo.InvariantCulture);

    protected override void Update()
    {
        if (!LocalAdNetwork.ApplicationPaused) secondsLeft -= Time.UnscaledDeltaTime;
        if (countdown != null) countdown.Text = SecondsLeftText;
        if (secondsLeft <= 0) LocalAdNetwork.Finish(this, watched: true);
    }

    public void CloseEarly() => LocalAdNetwork.Finish(this, watched: false);

    // Taken down by anything else, it still tells its listeners that it closed.
    protected override void OnDestroy() => LocalAdNetwork.Finish(this, watched: false);

    public GameObject? NextAutoplayTarget(bool win, Random rng) => win ? null : closeButton;
}
