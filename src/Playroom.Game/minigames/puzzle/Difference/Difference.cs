using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Engine.Drawing;
using Playroom.Engine.Routines;
using Playroom.Game.Core;
using Playroom.Game.Framework;

namespace Playroom.Game.Puzzle.Difference;

/// <summary>
/// Spot the odd picture: three, four or five copies of one picture, one of them missing a part. Tapping the odd
/// copy wins; tapping another copy, or letting the time run out, loses.
/// <para>Start routine: build the level (1 s) → the speaker enters (0.5 s) → intro line (2 s) → timer on and play
/// is live. Until then taps are ignored; after the first guess play is over, so a second tap changes nothing.</para>
/// <para>The big tick or cross of the outcome sits on the card it judges: the tapped one. When the time runs out
/// no card was chosen: the cross goes to the speaker, and the odd copy is shown as the right one.</para>
/// </summary>
public sealed class Difference : MiniGamesManager
{
    // Introduction timings, seconds of game time.
    public const float BuildPause = 1f, EnterPause = 0.5f, IntroPause = 2f;
    /// <summary>Wait after a guess before the odd copy bounces.</summary>
    public const float BounceDelay = 0.5f;
    public const string SpeakerEnterState = "Enter_Right_Low";

    public GameObject? container_3, container_4, container_5;
    /// <summary>The character who gives the instructions; its state machine has "Enter_Right_Low".</summary>
    public GameObject? speaker;
    public AudioClip? clip_Correct, clip_Wrong;
    /// <summary>The scene's outcome display, whose big mark is put over the card judged.</summary>
    public WinLose? winLose;
    /// <summary>World size of the speaker's picture, and of the big mark over it on a time-out.</summary>
    public float speakerSize = 2.7f;

    /// <summary>The layout chosen for this level.</summary>
    public GameObject? containersParent;
    /// <summary>The option that holds the odd copy.</summary>
    public SpriteButton? correctOption;
    /// <summary>The part hidden in the odd copy.</summary>
    public GameObject? missingPart;

    protected override void Start() => StartRoutine(StartGame());

    protected override void OnDestroy()
    {
        base.OnDestroy();
        EventsHandler.cb_TimeEnded -= TimeRanOut;
    }

    IEnumerator<Wait> StartGame()
    {
        EventsHandler.cb_TimeEnded += TimeRanOut;
        GameController.gameActive = false;
        container_3?.SetActive(false);
        container_4?.SetActive(false);
        container_5?.SetActive(false);
        BuildGame(GameController.currentGame);
        yield return Wait.Seconds(BuildPause);
        speaker?.GetBehaviour<Animator>()?.Play(SpeakerEnterState);
        yield return Wait.Seconds(EnterPause);
        PlaySpeech_Intro();
        yield return Wait.Seconds(IntroPause);
        if (correctOption == null || currentScenario == null) yield break; // nothing was built: no level to play
        StartTimer(currentScenario.time);
        GameController.gameActive = true;
    }

    /// <summary>Builds the level from <see cref="MiniGamesManager.currentScenario"/>; the run argument is not used.</summary>
    public void BuildGame(GameRun? gameRun)
    {
        if (LevelToBuild("Difference", DifferenceGame.CheckScenario) is not { } s) return;
        containersParent = s.amount_A switch { 5 => container_5, 4 => container_4, _ => container_3 };
        if (containersParent == null) { Log.Error($"Difference scene has no layout for {s.amount_A} options"); return; }

        var slots = new List<GameObject>();
        foreach (var option in containersParent.Children)
            if (option.Find("Item") is { } item) slots.Add(item);
        var picture = s.candidates[Utilities.rng.Next(s.candidates.Count)];
        containersParent.SetActive(true);
        int odd = Utilities.rng.Next(slots.Count);

        for (int i = 0; i < slots.Count; i++)
        {
            var copy = GameObject.Instantiate(picture, slots[i]);
            var option = slots[i].Parent!;
            var button = option.GetBehaviour<SpriteButton>();
            if (button == null) { Log.Error($"Difference option '{option.Name}' has no SpriteButton"); continue; }
            if (i == odd)
            {
                var parts = new List<GameObject>();
                CollectTagged(copy, s.text, parts);
                missingPart = parts[Utilities.rng.Next(parts.Count)];
                missingPart.SetActive(false);
                correctOption = button;
                button.RegisterOnClick(() => MakeGuess(true, option));
            }
            else button.RegisterOnClick(() => MakeGuess(false, option));
        }
    }

    /// <summary>Every active object of <paramref name="root"/> (itself included) tagged <paramref name="tag"/>.</summary>
    public static void CollectTagged(GameObject root, string tag, List<GameObject> into)
    {
        if (!root.ActiveSelf) return;
        if (root.Tag == tag) into.Add(root);
        foreach (var c in root.Children) CollectTagged(c, tag, into);
    }

    /// <summary>Judges a tap: <paramref name="guess"/> is true for the odd copy.</summary>
    public void MakeGuess(bool guess, GameObject option)
    {
        if (!GameController.gameActive) return;
        MarkOver(option);
        if (guess)
        {
            PlaySound(clip_Correct);
            EventsHandler.cb_LevelWon?.Invoke();
        }
        else
        {
            PlaySound(clip_Wrong);
            EventsHandler.cb_LevelFailed?.Invoke();
            option.Find("X")?.SetActive(true);
        }
        ShowAnswer();
    }

    /// <summary>The time ran out before any guess: lost, and the odd copy is shown so the child sees which it was.</summary>
    void TimeRanOut()
    {
        if (hasWon || hasLost) return;
        if (speaker != null) winLose?.PlaceMarkOver(new Vector2(speaker.Position.X, speaker.Position.Y), speakerSize);
        LoseGame();
        ShowAnswer();
    }

    void MarkOver(GameObject option)
    {
        float size = option.GetBehaviour<SpriteRenderer>()?.Size.X ?? 3f;
        winLose?.PlaceMarkOver(new Vector2(option.Position.X, option.Position.Y), size);
    }

    void ShowAnswer()
    {
        if (containersParent != null)
            foreach (var o in containersParent.Children) o.Find("QuestionMark")?.SetActive(false);
        correctOption?.GameObject.Find("V")?.SetActive(true);
        GameController.gameActive = false;
        StartRoutine(BounceLater());
    }

    IEnumerator<Wait> BounceLater()
    {
        yield return Wait.Seconds(BounceDelay);
        PlayBounce();
    }

    public void PlayBounce() => correctOption?.PlayAnimation_Bounce();

    /// <summary>The odd copy to win; any other copy to lose.</summary>
    public override IEnumerable<GameObject> AutoplayTargets(bool win)
    {
        if (correctOption == null || containersParent == null) yield break;
        if (win) { yield return correctOption.GameObject; yield break; }
        foreach (var o in containersParent.Children)
            if (o != correctOption.GameObject) yield return o;
    }
}
