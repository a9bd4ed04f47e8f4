using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Engine.Drawing;
using Playroom.Engine.Routines;
using Playroom.Game.Core;
using Playroom.Game.Framework;
using Playroom.Game.Services;

namespace Playroom.Game.Puzzle.Picture;

/// <summary>
/// A one-question memory game: a picture hangs on the wall, a ball breaks its glass and the picture is taken away;
/// the child then taps the same picture among three or four. One tap decides: the right picture wins, a wrong one or
/// the end of the time loses, and in every case the right picture bounces.
/// <para>Start routine (11.95 s, input off): build (1 s) → ball and tilt (0.4 s) → glass hit (0.35 s) → bounce (1 s)
/// → zoom (2 s) → glass breaks (1.5 s) → speaker enters (0.7 s) → intro line, wall picture hidden (5 s) → the
/// choices show, the timer starts and play is live.</para>
/// </summary>
public sealed class PictureManager : MiniGamesManager
{
    // Introduction timings, seconds of game time.
    public const float BuildPause = 1f, FlyPause = 0.4f, HitPause = 0.35f, BouncePause = 1f, ZoomPause = 2f,
        BreakPause = 1.5f, EnterPause = 0.7f, IntroPause = 5f;
    public const float Introduction = BuildPause + FlyPause + HitPause + BouncePause + ZoomPause + BreakPause + EnterPause + IntroPause;
    /// <summary>The wall copy is drawn on this layer, under the frame and the glass.</summary>
    public const string MaskLayer = "Mask";

    public Animator? bgAnim;
    public Animator? ballAnim;
    public Animator? pictureAnim;
    public GameObject? wallPictureContainer;
    public Animator? characterAnim;
    public GameObject? choicesContainer;
    public GameObject? buttonsContainer_3;
    public GameObject? buttonsContainer_4;
    public Animator? correctObjectAnimator;
    public AudioClip? basketballBounce;
    public AudioClip? glassBreak;
    public AudioClip? glassHit;
    public GameObject? correctObject;
    public List<GameObject> objects = new();
    /// <summary>Played with the outcome, before the spoken line.</summary>
    public AudioClip? clip_Correct, clip_Wrong;

    /// <summary>The row used for this level, and its "Container" holding the right picture.</summary>
    public GameObject? row;
    public GameObject? correctContainer;

    protected override void Awake()
    {
        base.Awake();
        EventsHandler.cb_TimeEnded += Answer_False;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        EventsHandler.cb_TimeEnded -= Answer_False;
    }

    protected override void Start() => StartRoutine(StartGame());

    IEnumerator<Wait> StartGame()
    {
        GameController.gameActive = false;
        if (LevelToBuild("Picture", PictureGame.CheckScenario) is not { } s) yield break;
        Initialize(s);
        PopulateChoices();
        if (correctObject != null && wallPictureContainer != null)
        {
            var copy = GameObject.Instantiate(correctObject, wallPictureContainer);
            foreach (var r in copy.GetBehavioursInChildren<SpriteRenderer>(true)) r.SortingLayer = MaskLayer;
        }
        yield return Wait.Seconds(BuildPause);
        ballAnim?.Play("FlyToPicture");
        pictureAnim?.Play("TiltLong");
        yield return Wait.Seconds(FlyPause);
        SoundController.Play_SFX(glassHit);
        yield return Wait.Seconds(HitPause);
        PlaySound(basketballBounce);
        yield return Wait.Seconds(BouncePause);
        bgAnim?.Play("ZoomIn");
        yield return Wait.Seconds(ZoomPause);
        PlaySound(glassBreak);
        yield return Wait.Seconds(BreakPause);
        characterAnim?.Play("Enter_Left");
        yield return Wait.Seconds(EnterPause);
        StartRoutine(PlaySpeech(GameSpeech.Intro, SpeechDelay));
        pictureAnim?.GameObject.SetActive(false);
        yield return Wait.Seconds(IntroPause);
        choicesContainer?.SetActive(true);
        StartTimer(s.time);
        GameController.gameActive = true;
    }

    /// <summary>The candidates in a shuffled order, and the right one drawn among them.</summary>
    public void Initialize(Scenario scenario)
    {
        objects = new List<GameObject>(scenario.candidates);
        Utilities.Shuffle(objects);
        correctObject = objects[Utilities.rng.Next(objects.Count)];
    }

    /// <summary>Puts one candidate in each slot of the row that has as many slots.</summary>
    public void PopulateChoices()
    {
        row = objects.Count switch { 4 => buttonsContainer_4, 3 => buttonsContainer_3, _ => null };
        if (row == null) return;
        for (int i = 0; i < objects.Count && i < row.ChildCount; i++)
        {
            var container = row.GetChild(i).Find("Container");
            var image = container?.Find("Image");
            var button = container?.GetBehaviour<SpriteButton>();
            if (container == null || image == null || button == null) { Log.Error($"Picture slot {i + 1} has no Container/Image with a SpriteButton"); continue; }
            GameObject.Instantiate(objects[i], image);
            if (objects[i] == correctObject)
            {
                button.RegisterOnClick(Answer_Correct);
                correctObjectAnimator = container.GetBehaviour<Animator>();
                correctContainer = container;
            }
            else button.RegisterOnClick(Answer_False);
        }
        row.SetActive(true);
    }

    public void Answer_Correct()
    {
        GameController.gameActive = false;
        PlaySound(clip_Correct);
        EventsHandler.Invoke_LevelWon();
        correctObjectAnimator?.Play("Bounce");
    }

    /// <summary>A wrong tap or the end of the time.</summary>
    public void Answer_False()
    {
        GameController.gameActive = false;
        PlaySound(clip_Wrong);
        EventsHandler.Invoke_LevelFailed();
        correctObjectAnimator?.Play("Bounce");
    }

    /// <summary>The right picture to win; any other to lose.</summary>
    public override IEnumerable<GameObject> AutoplayTargets(bool win)
    {
        if (row == null || correctContainer == null) yield break;
        if (win) { yield return correctContainer; yield break; }
        foreach (var slot in row.Children)
            if (slot.Find("Container") is { } c && c != correctContainer) yield return c;
    }
}
