namespace Playroom.Game.Core;

/// <summary>
/// Game-play events: level outcomes, the level timer's end and abstract touch input. Listeners run in
/// subscription order; one added or removed during a raise counts from the next raise.
/// </summary>
public static class EventsHandler
{
    public static Action? cb_LevelWon;
    public static Action? cb_LevelFailed;
    public static Action? cb_TimeEnded;
    public static Action? input_ButtonHeld_Left;
    public static Action? input_ButtonHeld_Right;
    public static Action? input_ButtonDown_Left;
    public static Action? input_ButtonDown_Right;
    public static Action? input_OnScreenTap;
    public static Action? input_OnScreenTap_Up;

    public static void Invoke_LevelWon() => cb_LevelWon?.Invoke();
    public static void Invoke_LevelFailed() => cb_LevelFailed?.Invoke();

    /// <summary>Drops every listener; the process starts with none, tests start each case so.</summary>
    public static void Reset()
    {
        cb_LevelWon = cb_LevelFailed = cb_TimeEnded = null;
        input_ButtonHeld_Left = input_ButtonHeld_Right = input_ButtonDown_Left = input_ButtonDown_Right = null;
        input_OnScreenTap = input_OnScreenTap_Up = null;
    }
}

/// <summary>Moments reported to analytics, and the navigation point of each scene change.</summary>
public static class GameEvents
{
    public static Action? cb_GameLoad;
    public static Action<string, int>? cb_MiniGameStart;
    public static Action<string, int>? cb_MiniGameWon;
    public static Action<string, int>? cb_MiniGameLost;
    public static Action<string, int>? cb_CampaignLevelStart;
    public static Action<string, int>? cb_CampaignLevelWon;
    public static Action<string, int>? cb_CampaignLevelLost;
    public static Action<string>? cb_CampaignStarted;
    public static Action<string>? cb_CampaignFinished;
    public static Action<string, int>? cb_CampaignFailed;
    public static Action? cb_RewardedAdStart;
    public static Action? cb_RewardedAdFinished;
    public static Action? cb_RewardedAdFailed;
    public static Action<NavigationPoint>? cb_CallForInterstitialAd;

    // Declared for analytics; nothing raises them yet.
    public static Action<string, int>? cb_ExtraLifeClicked;
    public static Action? cb_RewardedAdSkipped;
    public static Action<string>? cb_LevelSelectionClosed;
    public static Action<string>? cb_LevelSelectionOpened;
    public static Action? cb_MapPageView;
    public static Action? cb_SpeechOn;
    public static Action? cb_SpeechOff;
    public static Action? cb_MusicOff;
    public static Action? cb_MusicOn;
    public static Action? cb_SettingPageClick;
    public static Action? cb_RateUsOpened;
    public static Action? cb_RateUsClosed;
    public static Action? cb_RateUsClicked_low;
    public static Action? cb_RateUsClicked_high;
    public static Action? cb_FeedbackOpened;
    public static Action? cb_FeedbackClosed;

    public static void Reset()
    {
        foreach (var f in typeof(GameEvents).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
            f.SetValue(null, null);
    }
}

/// <summary>The moment of a scene change, announced with every change.</summary>
public enum NavigationPoint
{
    GameStart = 0, Campaign_Start = 1, CampaignLevel_Start = 2, CampaignLevel_End_Win = 3, CampaignLevel_End_Lose = 4,
    MiniGameLevel_Start = 5, MiniGameLevel_End_Win = 6, MiniGameLevel_End_Lose = 7, LanguageChange = 8, PauseQuit = 9,
}
