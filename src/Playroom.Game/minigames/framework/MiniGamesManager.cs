using Playroom.Engine;
using Playroom.Engine.Routines;
using Playroom.Game.Core;
using Playroom.Game.Services;

namespace Playroom.Game.Framework;

/// <summary>
/// Base of every mini-game manager: takes the level's scenario from the run, loads the speech set, starts the
/// music, speaks the intro and outcome lines, reports start, win and loss, records a cleared single level, starts
/// the level timer and turns the level's end of time into a loss (<see cref="LoseGame"/>).
/// <para>Lifecycle: <see cref="Awake"/> (the creation hook) subscribes to the outcome events in a fixed order and
/// then loads sounds, music and scenario and reports the level start; the mini-game's own <c>Start</c> builds the
/// level and calls <see cref="PlaySpeech_Intro"/> and <see cref="StartTimer"/> (and <see cref="LoseWhenTimeEnds"/>
/// where the end of time loses); <see cref="OnDestroy"/> removes the subscriptions. A mini-game overriding either hook calls the base version first.</para>
/// <para>For the built-in player, a mini-game names the objects a child would tap with <see cref="AutoplayTargets"/>.</para>
/// </summary>
public abstract class MiniGamesManager : Behaviour, IAutoplayScreen
{
    public enum GameSpeech { Intro = 0, Success = 1, Failure = 2 }

    /// <summary>Wait before a spoken line, so it follows the sound of the moment.</summary>
    public const float SpeechDelay = 0.5f;

    public SO_SpeechAudio? speechAudio;
    /// <summary>Fallback pool, used only when no run supplies a scenario.</summary>
    public List<Scenario> scenarios = new();
    public Scenario? currentScenario;
    public bool hasWon;
    public bool hasLost;

    protected override void Awake()
    {
        EventsHandler.cb_LevelFailed += PlaySpeech_Fail;
        EventsHandler.cb_LevelWon += PlaySpeech_Win;
        EventsHandler.cb_LevelWon += MarkMiniGameAsOpen;
        EventsHandler.cb_LevelFailed += OnLevelFail;
        EventsHandler.cb_LevelWon += OnLevelWin;
        LoadSounds();
        PlayMusic();
        LoadScenario();
        OnLevelStart();
    }

    protected override void OnDestroy()
    {
        EventsHandler.cb_LevelFailed -= PlaySpeech_Fail;
        EventsHandler.cb_LevelWon -= PlaySpeech_Win;
        EventsHandler.cb_LevelWon -= MarkMiniGameAsOpen;
        EventsHandler.cb_LevelFailed -= OnLevelFail;
        EventsHandler.cb_LevelWon -= OnLevelWin;
        EventsHandler.cb_TimeEnded -= LoseGame;
    }

    /// <summary>
    /// Makes the end of the level's time a loss (<see cref="LoseGame"/>) until this manager is destroyed. A mini-game
    /// whose time running out means something else subscribes its own handler instead.
    /// </summary>
    protected void LoseWhenTimeEnds()
    {
        EventsHandler.cb_TimeEnded -= LoseGame;
        EventsHandler.cb_TimeEnded += LoseGame;
    }

    public void LoadSounds() => speechAudio = GameController.instance?.GetSpeechAudio();

    public void PlayMusic()
    {
        if (SoundController.instance != null && speechAudio != null) SoundController.instance.PlayMusic(speechAudio.music);
    }

    public void LoadScenario()
    {
        if (GameController.currentGame?.currentScenario is { } fromRun) currentScenario = fromRun;
        else if (scenarios is { Count: > 0 }) currentScenario = scenarios[Utilities.rng.Next(scenarios.Count)];
        else Log.Error("There are no scenarios for this game");
    }

    public void OnLevelStart() => Report(GameEvents.cb_MiniGameStart, GameEvents.cb_CampaignLevelStart);

    public void OnLevelWin()
    {
        hasWon = true;
        Report(GameEvents.cb_MiniGameWon, GameEvents.cb_CampaignLevelWon);
    }

    public void OnLevelFail()
    {
        hasLost = true;
        Report(GameEvents.cb_MiniGameLost, GameEvents.cb_CampaignLevelLost);
    }

    // The campaign/single split of these event names is the analytics contract; keep it as it is.
    void Report(Action<string, int>? campaign, Action<string, int>? single)
    {
        var run = GameController.currentGame;
        if (run == null || currentScenario == null) return;
        var target = run.area != null ? campaign : single;
        target?.Invoke(currentScenario.miniGame.ToString(), currentScenario.id);
    }

    /// <summary>A won single level is stored as cleared; a campaign marks its area when it is finished instead.</summary>
    public void MarkMiniGameAsOpen()
    {
        var run = GameController.currentGame;
        if (PlayerManager.instance == null || run == null || !run.singleUse || run.currentScenario == null) return;
        PlayerManager.instance.MarkLevelAsClear(run.currentScenario.GetName());
    }

    /// <summary>The instruction this level spoke at its start; the speaker and the idle hint say it again.</summary>
    public AudioClip? instructionClip;

    /// <summary>Whether the level is being played: live and not yet decided.</summary>
    public bool IsPlaying => GameController.gameActive && !hasWon && !hasLost;

    /// <summary>Whether a spoken line is playing now.</summary>
    public static bool IsSpeaking => SoundController.instance?.speechChannel is { IsPlaying: true };

    /// <summary>
    /// Says the level's instruction again, during play and when no line is being spoken (a tap while it is still
    /// speaking does not start it over). False when it did nothing.
    /// </summary>
    public bool RepeatInstruction()
    {
        if (!IsPlaying || IsSpeaking || instructionClip == null || SoundController.instance == null) return false;
        SoundController.instance.PlaySpeech(instructionClip);
        return true;
    }

    /// <summary>
    /// What the idle hint's hand points at: one right target now. By default the first object the built-in player
    /// would tap to win; a game whose play is steering points at its control instead. Null: no hand, only the words.
    /// </summary>
    public virtual GameObject? HintTarget()
    {
        foreach (var t in AutoplayTargets(true))
            if (!t.IsDestroyed && t.ActiveInHierarchy) return t;
        return null;
    }

    public void PlaySpeech_Intro() => StartRoutine(PlaySpeech(GameSpeech.Intro, SpeechDelay));
    public void PlaySpeech_Win() => StartRoutine(PlaySpeech(GameSpeech.Success, SpeechDelay));
    public void PlaySpeech_Fail() => StartRoutine(PlaySpeech(GameSpeech.Failure, SpeechDelay));

    public IEnumerator<Wait> PlaySpeech(GameSpeech speechType, float delay)
    {
        if (speechAudio == null) { Log.Error("speechAudio is null"); yield break; }
        if (SoundController.instance == null) { Log.Error("SoundController is null"); yield break; }
        var clip = speechType switch
        {
            GameSpeech.Failure => speechAudio.GetClip_Lose(),
            GameSpeech.Success => speechAudio.GetClip_Win(),
            _ => speechAudio.GetClip_Start(),
        };
        if (speechType == GameSpeech.Intro) instructionClip = clip;
        yield return Wait.Seconds(delay);
        SoundController.instance?.PlaySpeech(clip);
    }

    public void PlaySound(AudioClip? clip) => SoundController.Play_SFX(clip);

    /// <summary>
    /// The current level when <paramref name="check"/> (the game's level rules) passes it; else null, with one error
    /// line naming the level and the field at fault. A refusal for the field <paramref name="allowed"/> is let through
    /// (a game that mends that field itself).
    /// </summary>
    protected Scenario? LevelToBuild(string game, Func<Scenario, string?> check, string? allowed = null)
    {
        var s = currentScenario;
        if (s == null) return null;
        if (check(s) is { } field && field != allowed)
        {
            Log.Error($"{game} level '{s.GetName()}' cannot be built: field '{field}' is not valid");
            return null;
        }
        return s;
    }

    /// <summary>Starts the scene's level timer; without one the level has no time limit.</summary>
    public void StartTimer(float time)
    {
        var timer = FindObjectOfType<Timer>();
        if (timer == null) { Log.Error("No Timer found. Add one to the scene"); return; }
        timer.Initialize(time);
    }

    /// <summary>Fails the level once; after the level was decided it does nothing.</summary>
    public void LoseGame()
    {
        if (hasWon || hasLost) return;
        hasLost = true;
        EventsHandler.Invoke_LevelFailed();
        GameController.gameActive = false;
    }

    /// <summary>
    /// The world objects a child would tap now: to win the level (<paramref name="win"/>) or a wrong one to lose it.
    /// Empty when nothing is to be tapped (a loss then comes from the time running out).
    /// </summary>
    public virtual IEnumerable<GameObject> AutoplayTargets(bool win) => Array.Empty<GameObject>();

    GameObject? IAutoplayScreen.NextAutoplayTarget(bool win, Random rng)
    {
        if (!GameController.gameActive || hasWon || hasLost) return null;
        foreach (var t in AutoplayTargets(win))
            if (!t.IsDestroyed && t.ActiveInHierarchy) return t;
        return null;
    }
}
