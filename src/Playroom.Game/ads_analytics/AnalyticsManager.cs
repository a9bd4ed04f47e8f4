/*
 * Listens to the static game hub and passes what it hears to the usage-events file. Start attaches
 * one handler to each moment it records; the handler picks the event name, builds the event's own
 * parameters and calls LogEvent. LogEvent adds the player's common values and hands the result to
 * both services, so one moment normally gives two lines in the file, one marked "engine" and one
 * "sdk". InterstitialAdProvider skips the hub and calls LogEvent through the static instance.
 * While EventsFile.Current is null, both services return without writing.
 */
using System.Globalization;
using Playroom.Engine;
using Playroom.Game.Core;

namespace Playroom.Game.AdsAnalytics;

/// <summary>
/// Turns the analytics moments of <see cref="GameEvents"/> into named usage events and sends each one to the
/// engine's analytics service and to the analytics SDK, with the four common parameters of the usage record.
/// A singleton that survives scene changes; it subscribes once, when it starts, and never unsubscribes.
/// </summary>
public sealed class AnalyticsManager : Behaviour
{
    public static AnalyticsManager? instance;

    /// <summary>
    /// The first flag keeps the handlers from being attached twice; the second limits the
    /// missing-player error to one line for this manager, as it is not set back.
    /// </summary>
    bool subscribed, warnedNoPlayer;

    protected override void Awake() => Singleton.Claim(ref instance, this);

    protected override void Start()
    {
        // A manager that does not hold the static field attaches nothing; otherwise each moment
        // would be logged once per manager.
        if (instance != this || subscribed) return;
        subscribed = true;
        // Attaching does not replay earlier moments: one raised before this runs goes unrecorded.
        GameEvents.cb_GameLoad += OnGameLoad;
        GameEvents.cb_MiniGameStart += OnMiniGameStart;
        GameEvents.cb_MiniGameWon += OnMiniGameWon;
        GameEvents.cb_MiniGameLost += OnMiniGameLost;
        GameEvents.cb_CampaignLevelStart += OnCampaignLevelStart;
        GameEvents.cb_CampaignLevelWon += OnCampaignLevelWon;
        GameEvents.cb_CampaignLevelLost += OnCampaignLevelLost;
        GameEvents.cb_CampaignStarted += OnCampaignStarted;
        GameEvents.cb_CampaignFinished += OnCampaignFinished;
        GameEvents.cb_CampaignFailed += OnCampaignFailed;
        GameEvents.cb_ExtraLifeClicked += OnExtraLifeClicked;
        GameEvents.cb_RewardedAdStart += OnRewardedAdStart;
        GameEvents.cb_RewardedAdFinished += OnRewardedAdFinished;
        GameEvents.cb_RewardedAdSkipped += OnRewardedAdSkipped;
        GameEvents.cb_RewardedAdFailed += OnRewardedAdFailed;
        GameEvents.cb_LevelSelectionClosed += OnLevelSelectionClosed;
        GameEvents.cb_LevelSelectionOpened += OnLevelSelectionOpened;
        GameEvents.cb_MapPageView += OnMapPageView;
        GameEvents.cb_SpeechOn += OnSpeechOn;
        GameEvents.cb_SpeechOff += OnSpeechOff;
        GameEvents.cb_MusicOff += OnMusicOff;
        GameEvents.cb_MusicOn += OnMusicOn;
        GameEvents.cb_SettingPageClick += OnSettingPageClick;
        GameEvents.cb_RateUsOpened += OnRateUsOpened;
        GameEvents.cb_RateUsClosed += OnRateUsClosed;
        GameEvents.cb_RateUsClicked_low += OnRateUsClicked_low;
        GameEvents.cb_RateUsClicked_high += OnRateUsClicked_high;
        GameEvents.cb_FeedbackOpened += OnFeedbackOpened;
        GameEvents.cb_FeedbackClosed += OnFeedbackClosed;
    }

    // ---- the event table: hub moment -> event name and own parameters ----

    void OnGameLoad() => LogEvent("OnGameLoad");
    /// <summary>
    /// The literal is the name stored in the file, and EventsFile.Count matches it exactly.
    /// Renaming a handler changes nothing there, but changing the literal splits new events from
    /// those already recorded.
    /// </summary>
    void OnMiniGameStart(string miniGame, int level) => LogEvent("OnMiniGameStart", MiniGameLevel(miniGame, level));
    void OnMiniGameWon(string miniGame, int level) => LogEvent("OnMiniGameWon", MiniGameLevel(miniGame, level));
    void OnMiniGameLost(string miniGame, int level) => LogEvent("OnMiniGameLost", MiniGameLevel(miniGame, level));
    void OnCampaignLevelStart(string miniGame, int level) => LogEvent("OnCampaignLevelStart", MiniGameLevel(miniGame, level));
    void OnCampaignLevelWon(string miniGame, int level) => LogEvent("OnCampaignLevelWon", MiniGameLevel(miniGame, level));
    void OnCampaignLevelLost(string miniGame, int level) => LogEvent("OnCampaignLevelLost", MiniGameLevel(miniGame, level));
    void OnCampaignStarted(string area) => LogEvent("OnCampaignStarted", Campaign(area));
    void OnCampaignFinished(string area) => LogEvent("OnCampaignFinished", Campaign(area));
    void OnCampaignFailed(string area, int level) => LogEvent("OnCampaignFailed", CampaignLevel(area, level));
    void OnExtraLifeClicked(string area, int level) => LogEvent("OnExtraLifeClicked", CampaignLevel(area, level));
    void OnRewardedAdStart() => LogEvent("OnRewardedAdStart");
    void OnRewardedAdFinished() => LogEvent("OnRewardedAdFinished");
    void OnRewardedAdSkipped() => LogEvent("OnRewardedAdSkipped");
    void OnRewardedAdFailed() => LogEvent("OnRewardedAdFailed");
    void OnLevelSelectionClosed(string miniGame) => LogEvent("OnLevelSelectionClosed", new() { ["MiniGame"] = miniGame });
    void OnLevelSelectionOpened(string miniGame) => LogEvent("OnLevelSelectionOpened", new() { ["MiniGame"] = miniGame });
    void OnMapPageView() => LogEvent("OnMapPageView");
    void OnSpeechOn() => LogEvent("OnSpeechOn");
    void OnSpeechOff() => LogEvent("OnSpeechOff");
    void OnMusicOff() => LogEvent("OnMusicOff");
    void OnMusicOn() => LogEvent("OnMusicOn");
    void OnSettingPageClick() => LogEvent("OnSettingPageClick");
    void OnRateUsOpened() => LogEvent("OnRateUsOpened");
    void OnRateUsClosed() => LogEvent("OnRateUsClosed");
    void OnRateUsClicked_low() => LogEvent("OnRateUsClicked_low");
    void OnRateUsClicked_high() => LogEvent("OnRateUsClicked_high");
    void OnFeedbackOpened() => LogEvent("OnFeedbackOpened");
    void OnFeedbackClosed() => LogEvent("OnFeedbackClosed");

    // "Level" travels as decimal text.
    static string Text(int level) => level.ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// With level 3 the entry is the string "3", so both services write it with type "string"; a
    /// boxed int here would be written as "int" instead.
    /// </summary>
    static Dictionary<string, object> MiniGameLevel(string miniGame, int level) => new() { ["MiniGame"] = miniGame, ["Level"] = Text(level) };
    static Dictionary<string, object> Campaign(string area) => new() { ["Campaign"] = area };
    static Dictionary<string, object> CampaignLevel(string area, int level) => new() { ["Campaign"] = area, ["Level"] = Text(level) };

    /// <summary>Sends one usage event: its own parameters (none when <paramref name="dict"/> is null), then the common ones.</summary>
    public void LogEvent(string eventId, Dictionary<string, object>? dict = null)
    {
        // A copy, so a caller may reuse its dictionary without the common keys clashing the second time.
        var parameters = dict == null ? new Dictionary<string, object>() : new Dictionary<string, object>(dict);
        // The common values are read at the moment of logging and follow the event's own.
        // AppendDict uses Add, so an own parameter named "id", "first join", "sessions" or "total
        // RV" would throw here, before either service has the event.
        if (PlayerManager.instance is { } player) parameters.AppendDict(player.gameData.ToEventData());
        else if (!warnedNoPlayer)
        {
            warnedNoPlayer = true;
            Log.Error("No PlayerManager found: usage events go without their common parameters");
        }
        // Each call appends its own line and checks separately whether writing is allowed, so one
        // can be dropped and the other kept. Count takes a service name, which lets a reader count
        // a moment once.
        EngineAnalytics.CustomEvent(eventId, parameters);
        LogBackendEvent(eventId, parameters);
    }

    static void LogBackendEvent(string eventId, Dictionary<string, object> dict)
    {
        // Sized to one slot per entry, filled in the dictionary's enumeration order.
        var parameters = new AnalyticsParameter[dict.Count];
        int i = 0;
        // Only a boxed int takes the integer constructor, widened to long: 7 becomes LongValue 7.
        // Other values become culture-independent text, so a boxed long 7 would become "7", and
        // null becomes an empty string.
        foreach (var (key, value) in dict)
            parameters[i++] = value is int n
                ? new AnalyticsParameter(key, n)
                : new AnalyticsParameter(key, Convert.ToString(value, CultureInfo.InvariantCulture) ?? "");
        LocalAnalyticsSdk.LogEvent(eventId, parameters);
    }
}
