using Playroom.Engine;
using Playroom.Engine.Hosting;
using Playroom.Engine.Routines;
using Playroom.Game.AdsAnalytics;
using Playroom.Game.Services;
using Playroom.Game.UI;

namespace Playroom.Game.Core;

/// <summary>
/// Creates runs, opens the scene of their next level, counts outcomes, and returns to the progress screen (a
/// campaign) or the lobby (a single level) three seconds after a level ends. It also picks the speech set of
/// the level's mini-game and of the progress screen in the player's language.
/// </summary>
public sealed class GameController : Behaviour
{
    /// <summary>Game seconds the finished level stays on screen before the scene changes.</summary>
    public const float ReturnDelay = 3f;

    public static GameController? instance;
    public static GameRun? currentGame;
    public static bool gameActive;

    public sealed class GameSpeech
    {
        public Language language;
        public List<LocalSpeech> localSpeeches = new();

        public sealed class LocalSpeech
        {
            public MiniGame miniGame;
            public SO_SpeechAudio? speech;
        }
    }

    public sealed class ProgressSpeech
    {
        public Language language;
        public SO_SpeechAudio? speech;
    }

    public List<GameSpeech> gameSpeeches = new();
    public List<ProgressSpeech> progressSpeeches = new();
    public List<GameSpeech> defaultSpeeches = new();

    /// <summary>The speech sets, when their reading was put off at start-up; the lookups below wait for them.</summary>
    internal Deferred? speechLoading;

    void WaitForSpeech()
    {
        if (speechLoading is not { } work) return;
        speechLoading = null;
        try { work.Wait(); }
        catch (Exception ex)
        {
            Log.Exception(ex);
            Log.Error($"The speech sets could not be read ({ex.Message}): levels play without their spoken lines");
        }
    }

    // The outcome listeners are added as soon as the controller exists rather than at its first frame: the
    // services are made before any scene, so the controller counts an outcome before the mini-game's own
    // listeners even when the game starts straight in a mini-game scene.
    protected override void Awake()
    {
        if (!Singleton.Claim(ref instance, this)) return;
        EventsHandler.cb_LevelWon += OnLevelWon;
        EventsHandler.cb_LevelFailed += OnLevelFailed;
    }

    // The ad network's self-check is a diagnostic: its answer is logged, not used.
    protected override void Start()
    {
        if (instance == this) LocalAdNetwork.ValidateIntegration();
    }

    /// <summary>
    /// Starts a run of <paramref name="area"/>, or takes up the one that was under way there when the game last
    /// ended (at the level then being played).
    /// </summary>
    public void StartNewArea(SO_Area area)
    {
        currentGame = PlayerManager.instance?.StoredRun(area) ?? new GameRun(area);
        NavigationController.Go("Progress", NavigationPoint.Campaign_Start);
    }

    public void StartNewScenario_SingleUse(Scenario scenario)
    {
        currentGame = new GameRun(scenario);
        GoToLevel();
    }

    public void GoToLevel()
    {
        if (currentGame == null) return;
        var point = currentGame.singleUse ? NavigationPoint.MiniGameLevel_Start : NavigationPoint.CampaignLevel_Start;
        var scene = currentGame.GetNextMiniGame();
        if (!currentGame.singleUse && currentGame.currentLevel < currentGame.totalLevels) PlayerManager.instance?.SaveRun(currentGame);
        NavigationController.Go(scene, point);
    }

    public void OnLevelWon()
    {
        var run = currentGame;
        // A level opened by itself (straight from the command line) has no run: it ends as a single level does.
        if (run == null) { StartRoutine(ReturnAfterLevel(null, NavigationPoint.MiniGameLevel_End_Win)); return; }
        run.currentLevel += 1;
        run.levelsOutcome.Add(true);
        StartRoutine(ReturnAfterLevel(run, run.singleUse ? NavigationPoint.MiniGameLevel_End_Win : NavigationPoint.CampaignLevel_End_Win));
    }

    public void OnLevelFailed()
    {
        var run = currentGame;
        if (run == null) { StartRoutine(ReturnAfterLevel(null, NavigationPoint.MiniGameLevel_End_Lose)); return; }
        run.currentLevel += 1;
        run.hearts -= 1;
        run.levelsOutcome.Add(false);
        // A run with no heart left is over, unless an extra heart starts its level again (and stores it again).
        if (run.hearts <= 0) PlayerManager.instance?.ClearRun();
        StartRoutine(ReturnAfterLevel(run, run.singleUse ? NavigationPoint.MiniGameLevel_End_Lose : NavigationPoint.CampaignLevel_End_Lose));
    }

    // The return is the level's own way out: once the child has left (home, back, any other scene change) or
    // another run has begun, it has nothing left to return from and stays silent.
    IEnumerator<Wait> ReturnAfterLevel(GameRun? run, NavigationPoint np)
    {
        int requestsBefore = NavigationController.requests;
        yield return Wait.Seconds(ReturnDelay);
        if (currentGame != run || NavigationController.requests != requestsBefore) yield break;
        NavigationController.Go(run is { singleUse: false } ? "Progress" : "Lobby", np);
    }

    /// <summary>The speech set of the current level's mini-game in the player's language, else the language's default.</summary>
    public SO_SpeechAudio? GetSpeechAudio()
    {
        WaitForSpeech();
        var lang = PlayerLanguage;
        if (currentGame?.currentScenario is { } scenario)
        {
            var own = gameSpeeches.Find(g => g.language == lang)?.localSpeeches.Find(l => l.miniGame == scenario.miniGame);
            if (own?.speech != null) return own.speech;
        }
        var fallback = defaultSpeeches.Find(g => g.language == lang);
        return fallback is { localSpeeches.Count: > 0 } ? fallback.localSpeeches[0].speech : null;
    }

    public SO_SpeechAudio? GetProgressSpeech()
    {
        WaitForSpeech();
        return progressSpeeches.Find(p => p.language == PlayerLanguage)?.speech;
    }

    /// <summary>The rate-us prompt; its rule lives with the rate-us popup.</summary>
    /// <summary>Opens the rate-us popup when its time has come; the rule lives with the popup.</summary>
    public void PromptRateUs() => RateUsRule.PromptRateUs();

    static Language PlayerLanguage => PlayerManager.instance?.Language ?? Language.Arabic;
}

/// <summary>Lists each decided level for the stats file; listens after the campaign controller.</summary>
public sealed class LevelRecorder : Behaviour
{
    protected override void Awake()
    {
        EventsHandler.cb_LevelWon += OnWon;
        EventsHandler.cb_LevelFailed += OnFailed;
    }

    protected override void OnDestroy()
    {
        EventsHandler.cb_LevelWon -= OnWon;
        EventsHandler.cb_LevelFailed -= OnFailed;
    }

    void OnWon() => Record("won");
    void OnFailed() => Record("failed");

    static void Record(string outcome)
    {
        if (GameController.currentGame is not { currentScenario: { } s } run) return;
        GameSetup.DecidedLevels.Add(new LevelOutcome(s.miniGame.ToString(), s.id, run.singleUse ? "single" : "campaign", outcome));
    }
}
