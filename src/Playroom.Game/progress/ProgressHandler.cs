using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Engine.Routines;
using Playroom.Game.Core;
using Playroom.Game.Framework;
using Playroom.Game.Services;
using Playroom.Game.UI;

namespace Playroom.Game.Progress;

/// <summary>
/// The progress screen between the levels of a campaign run: a track with one point per level, the child's figure
/// on the point of the level just played, and the hearts left. When the screen starts it plays one of four
/// timelines (new campaign, level won, level lost, extra heart) and then starts the next level, finishes the
/// campaign (win popup) or loses it (lost popup). A visit without a campaign run does nothing.
/// </summary>
public sealed class ProgressHandler : Behaviour
{
    // Waits of the timelines, in game seconds.
    public const float EnterWait = 0.7f, HeartsWait = 0.7f, IdleSpreadWait = 2f, WalkWait = 2f;
    public const float ShowOutcomeWait = 1f, SpeechWait = 0.5f, MoveWait = 2f, CrashWait = 2f;
    public const float ExtraPopupWait = 4f, ExtraCloseWait = 1f, ReviveWait = 1f, ReplayWait = 2f;

    /// <summary>The heart icons in display order; each has an animator in a child.</summary>
    public List<GameObject> heartObjects = new();
    /// <summary>Half-width of the track.</summary>
    public float border_x = 6f;
    /// <summary>Margin left free at each end of the track.</summary>
    public float spacing = 0.5f;
    /// <summary>One point of the track, with the children "Normal", "Win" and "Lose".</summary>
    public GameObject? pointTemplate;
    public GameObject? progressContainer;
    public GameObject? startObject;
    public GameObject? endObject;
    /// <summary>Height of the figure above a point.</summary>
    public float offset_Y = 2f;
    public GameObject? figure;
    /// <summary>Duration of one move of the figure, seconds (a time, not a speed).</summary>
    public float moveSpeed = 1.6f;
    public GameObject? popup_Win, popup_Lost, popup_Banana;
    /// <summary>Parent of the popups.</summary>
    public GameObject? container;

    public AudioClip? fx_HeartPop, fx_HeartDie, fx_Move, fx_Crash;

    public SO_SpeechAudio? so_speech;
    public GameObject? pointContainer;
    public GameObject? currPopup;
    /// <summary>The corner button home; it leaves the run as the mini-games' back arrow does, asking first.</summary>
    public UIButton? homeButton;
    /// <summary>"Leave?" with a tick (leave) and a cross (stay), the mini-games' own question.</summary>
    public GameObject? leaveQuestion;
    public UIButton? leave, stay;

    Animator? FigureAnimator => figure?.GetBehaviour<Animator>();

    protected override void Start()
    {
        homeButton?.RegisterEvent(AskToLeave);
        leave?.RegisterEvent(LeaveRun);
        stay?.RegisterEvent(Stay);
        StartRoutine(StartScreen());
    }

    /// <summary>Whether the question is on screen.</summary>
    public bool AskingToLeave => leaveQuestion is { ActiveSelf: true };

    /// <summary>
    /// The home button: a mistaken tap must not cost the run, so the timeline stops (game time stands still) and
    /// the question is put, with pictures and a spoken line. Without a campaign run (nothing to lose) or without a
    /// question the screen is left at once.
    /// </summary>
    public void AskToLeave()
    {
        if (GameController.currentGame is not { singleUse: false, area: not null } || leaveQuestion == null) { LeaveRun(); return; }
        if (AskingToLeave || NavigationController.inProcess) return;
        SetTimeRunning(false);
        leaveQuestion.SetActive(true);
        MenuSpeech.Play("leave");
    }

    /// <summary>The cross: the timeline goes on from where it stood.</summary>
    public void Stay()
    {
        if (!AskingToLeave) return;
        leaveQuestion!.SetActive(false);
        SetTimeRunning(true);
    }

    /// <summary>
    /// Back to the lobby without deciding anything: the timeline stops here, so the next level does not start
    /// and a finished campaign's popup does not open while the screen fades away.
    /// </summary>
    public void LeaveRun()
    {
        if (NavigationController.inProcess) return;
        SetTimeRunning(true);
        StopAllRoutines();
        NavigationController.Go("Lobby", NavigationPoint.PauseQuit);
    }

    void SetTimeRunning(bool running)
    {
        if (NavigationController.instance is { } nav) { nav.PauseGame(!running); return; }
        Time.TimeScale = running ? 1 : 0;
        Time.FixedDeltaTime = running ? Clock.DefaultFixedDeltaTime : 0;
    }

    IEnumerator<Wait> StartScreen()
    {
        var run = GameController.currentGame;
        if (run == null || run.area == null) yield break;

        so_speech = GameController.instance?.GetProgressSpeech();
        foreach (var h in heartObjects) h.SetActive(false);
        CreatePoints(run);

        if (run.resumed)
        {
            run.resumed = false;
            yield return Wait.For(Timeline_Resume(run));
            yield break;
        }
        if (run.levelsOutcome.Count == 0)
        {
            GameEvents.cb_CampaignStarted?.Invoke(run.area.areaName);
            yield return Wait.For(Timeline_NewGame());
            yield break;
        }

        bool lastOutcome = run.levelsOutcome[^1];
        if (figure != null && PointLocal(run.currentLevel - 1) is { } played) PlaceAbove(played);

        // The heart just lost is still shown, so that it can die on screen.
        int shown = Math.Min(lastOutcome ? run.hearts : run.hearts + 1, heartObjects.Count);
        for (int i = 0; i < shown; i++)
        {
            heartObjects[i].SetActive(true);
            // A random point of the cycle, so that the hearts do not pulse together.
            HeartAnimator(i)?.Play("Heart_Idle", 0, Utilities.rng.NextSingle());
        }

        yield return Wait.Seconds(ShowOutcomeWait);
        yield return Wait.For(lastOutcome ? Timeline_Successful(run) : Timeline_Failed(run));
    }

    /// <summary>Builds the track: N points spread evenly over the track, marked with the outcomes so far.</summary>
    public void CreatePoints(GameRun gameRun)
    {
        if (progressContainer == null || pointTemplate == null)
        {
            Log.Error("ProgressHandler: progressContainer or point template is not set");
            return;
        }
        pointContainer = new GameObject("PointContainer", progressContainer) { LocalPosition = Vector3.Zero };
        int n = gameRun.totalLevels;
        for (int k = 1; k <= n; k++)
        {
            var point = GameObject.Instantiate(pointTemplate, pointContainer);
            point.Name = "Point_" + (k - 1);
            point.LocalPosition = new Vector3(PointX(k, n, border_x, spacing), 0, 0);
        }
        for (int i = 0; i < gameRun.levelsOutcome.Count && i < n; i++)
        {
            var point = pointContainer.GetChild(i);
            point.Find("Normal")?.SetActive(false);
            point.Find(gameRun.levelsOutcome[i] ? "Win" : "Lose")?.SetActive(true);
        }
    }

    /// <summary>The x of point k (1-based) of n: n + 1 equal gaps over the track less its margins.</summary>
    public static float PointX(int k, int n, float borderX, float spacing) =>
        (spacing - borderX) + k * 2 * (borderX - spacing) / (n + 1);

    /// <summary>Moves the figure, linearly over <see cref="moveSpeed"/> seconds, to the point of the next level (or the end).</summary>
    public IEnumerator<Wait> MoveFigure(GameRun gameRun)
    {
        if (figure == null) yield break;
        Vector3 destination;
        if (gameRun.currentLevel < gameRun.totalLevels && PointLocal(gameRun.currentLevel) is { } p) destination = p;
        else if (endObject != null) destination = endObject.LocalPosition;
        else yield break;
        destination.Y += offset_Y;
        Play(fx_Move);

        var start = figure.LocalPosition;
        float remaining = moveSpeed;
        while (remaining > 0)
        {
            remaining = MathF.Max(remaining - Time.DeltaTime, 0);
            figure.LocalPosition = start + (destination - start) * (1 - remaining / moveSpeed);
            yield return Wait.NextFrame;
        }
        figure.LocalPosition = destination;
    }

    public IEnumerator<Wait> Timeline_NewGame()
    {
        var run = GameController.currentGame;
        if (run == null) yield break;

        if (figure != null && startObject != null) PlaceAbove(startObject.LocalPosition);
        FigureAnimator?.Restart("EnterFromAbove");
        yield return Wait.Seconds(EnterWait);

        for (int i = 0; i < Math.Min(run.hearts, heartObjects.Count); i++)
        {
            heartObjects[i].SetActive(true);
            HeartAnimator(i)?.Restart("Heart_Create");
        }
        Play(fx_HeartPop);
        Speak(so_speech == null ? null : SO_SpeechAudio.GetClipFromList(so_speech.clips_Intro, true));
        yield return Wait.Seconds(HeartsWait);

        for (int i = 0; i < heartObjects.Count; i++)
            if (HeartAnimator(i) is { } anim)
                StartRoutine(PlayAnimationDelayed(anim, "Heart_Idle", Utilities.rng.NextSingle() * 2f));
        yield return Wait.Seconds(IdleSpreadWait);

        StartRoutine(MoveFigure(run));
        yield return Wait.Seconds(WalkWait);

        GoToLevel();
    }

    /// <summary>A run taken up again after the game ended: the figure stands at the level it was playing, and goes on.</summary>
    IEnumerator<Wait> Timeline_Resume(GameRun run)
    {
        if (figure != null && PointLocal(run.currentLevel) is { } next) PlaceAbove(next);
        for (int i = 0; i < Math.Min(run.hearts, heartObjects.Count); i++)
        {
            heartObjects[i].SetActive(true);
            HeartAnimator(i)?.Play("Heart_Idle", 0, Utilities.rng.NextSingle());
        }
        Speak(so_speech == null ? null : SO_SpeechAudio.GetClipFromList(so_speech.clips_Intro, true));
        yield return Wait.Seconds(WalkWait);
        GoToLevel();
    }

    public IEnumerator<Wait> Timeline_Successful(GameRun gameRun)
    {
        var run = GameController.currentGame ?? gameRun;
        Speak(so_speech == null ? null : SO_SpeechAudio.GetClipFromList(so_speech.clips_Success, false));
        yield return Wait.Seconds(SpeechWait);

        FigureAnimator?.Restart("BarrelRoll");
        StartRoutine(MoveFigure(run));
        yield return Wait.Seconds(MoveWait);

        NextLevelOrFinish(run);
    }

    public IEnumerator<Wait> Timeline_Failed(GameRun gameRun)
    {
        var run = GameController.currentGame ?? gameRun;
        Speak(so_speech == null ? null : SO_SpeechAudio.GetClipFromList(so_speech.clips_Failure, false));
        // The rightmost heart shown is the one just lost.
        if (HeartAnimator(run.hearts) is { } dying) dying.Restart("HeartDie");
        Play(fx_HeartDie);
        yield return Wait.Seconds(SpeechWait);

        if (run.hearts > 0)
        {
            StartRoutine(MoveFigure(run));
            yield return Wait.Seconds(MoveWait);
            // The last level lost with hearts left still finishes the campaign.
            NextLevelOrFinish(run);
            yield break;
        }

        GameEvents.cb_CampaignFailed?.Invoke(run.area?.areaName ?? "", run.currentLevel);
        Speak(so_speech == null ? null : SO_SpeechAudio.GetClipFromList(so_speech.clips_LoseGame, true));
        FigureAnimator?.Restart("Crash");
        Play(fx_Crash);
        yield return Wait.Seconds(CrashWait);
        OpenPopup_Lost();
    }

    void NextLevelOrFinish(GameRun run)
    {
        if (run.currentLevel < run.totalLevels)
        {
            GoToLevel();
            return;
        }
        GameEvents.cb_CampaignFinished?.Invoke(run.area?.areaName ?? "");
        ClearLevel();
        OpenPopup_Win();
    }

    /// <summary>Grants the one extra heart of a run (after a rewarded advert); a second grant does nothing.</summary>
    public void GetExtraBanana()
    {
        var run = GameController.currentGame;
        if (run == null)
        {
            Log.Error("GetExtraBanana: currentGame is null");
            return;
        }
        if (run.receivedExtra) return;
        run.receivedExtra = true;
        StartRoutine(ExtraBanana(run));
    }

    IEnumerator<Wait> ExtraBanana(GameRun run)
    {
        run.hearts = 1;
        ClosePopup();
        OpenPopup_ExtraBanana();
        yield return Wait.Seconds(ExtraPopupWait);

        currPopup?.GetBehaviour<Animator>()?.Play("Close");
        yield return Wait.Seconds(ExtraCloseWait);

        ClosePopup();
        if (heartObjects.Count > 0)
        {
            heartObjects[0].SetActive(true);
            HeartAnimator(0)?.Play("HeartRevive");
        }
        FigureAnimator?.Play("Revive");
        Play(fx_HeartPop);
        Speak(so_speech == null ? null : SO_SpeechAudio.GetClipFromList(so_speech.clips_TryAgain, true));
        yield return Wait.Seconds(ReviveWait);
        yield return Wait.Seconds(ReplayWait);

        // The failed level no longer counts: it is played again, with one heart.
        if (run.levelsOutcome.Count > 0) run.levelsOutcome.RemoveAt(run.levelsOutcome.Count - 1);
        run.currentLevel = Math.Max(0, run.currentLevel - 1);
        GoToLevel();
    }

    /// <summary>The area of the run counts as cleared.</summary>
    public void ClearLevel()
    {
        if (GameController.currentGame?.area is { } area) PlayerManager.instance?.MarkLevelAsClear(area.areaName);
    }

    public IEnumerator<Wait> PlayAnimationDelayed(Animator anim, string animationName, float delay)
    {
        yield return Wait.Seconds(delay);
        if (anim.GameObject.IsDestroyed) yield break;
        anim.Restart(animationName);
    }

    public void OpenPopup_Win() => OpenPopup(popup_Win);
    public void OpenPopup_Lost() => OpenPopup(popup_Lost);
    public void OpenPopup_ExtraBanana() => OpenPopup(popup_Banana);

    void OpenPopup(GameObject? template)
    {
        if (template == null || container == null)
        {
            Log.Error("ProgressHandler: popup template or container is not set");
            return;
        }
        currPopup = GameObject.Instantiate(template, container);
    }

    public void ClosePopup()
    {
        if (currPopup == null) return;
        GameObject.Destroy(currPopup);
        currPopup = null;
    }

    Vector3? PointLocal(int index) =>
        pointContainer != null && index >= 0 && index < pointContainer.ChildCount ? pointContainer.GetChild(index).LocalPosition : null;

    /// <summary>Puts the figure on a local position, raised by <see cref="offset_Y"/> along its own up axis.</summary>
    void PlaceAbove(Vector3 local)
    {
        var up = figure!.Up;
        figure.LocalPosition = local + new Vector3(up.X, up.Y, 0) * offset_Y;
    }

    Animator? HeartAnimator(int index) =>
        index >= 0 && index < heartObjects.Count ? heartObjects[index].GetBehaviourInChildren<Animator>(includeInactive: true) : null;

    static void GoToLevel()
    {
        if (GameController.instance is { } gc) gc.GoToLevel();
        else Log.Error("ProgressHandler: GameController is null");
    }

    static void Speak(AudioClip? clip)
    {
        if (clip != null) SoundController.instance?.PlaySpeech(clip);
    }

    static void Play(AudioClip? clip)
    {
        if (clip != null) SoundController.instance?.PlaySound(clip);
    }
}
