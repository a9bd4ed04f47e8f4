using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Engine.Routines;
using Playroom.Game.Core;
using Playroom.Game.Framework;
using Playroom.Game.Services;

namespace Playroom.Game.Puzzle.Couples;

/// <summary>
/// Memory cards: the layout's cards swap places, bounce face up, and turn face down; the child turns two at a time.
/// Two cards whose objects share a name are a couple and fly off the bottom; two that differ turn back. Enough
/// matched cards (<c>amount_A</c>) win; the end of the time loses.
/// <para>Start routine: build and shuffle (0.4 s) → shuffle sound (1.6 s) → the cards bounce one by one (0.1 s
/// each) → 1 s → intro line and speaker (2.2 s) → every card turns face down, the timer starts and play is live.</para>
/// <para>When a couple leaves exactly two cards on the table, the game turns those two itself and judges them like
/// any other pair, with input off.</para>
/// </summary>
public sealed class CouplesManager : MiniGamesManager
{
    // Introduction timings, seconds of game time.
    public const float BuildPause = 0.4f, ShufflePause = 1.6f, BounceStep = 0.1f, BeforeSpeaker = 1f, SpeakerPause = 2.2f;
    // Judging a pair, seconds.
    public const float JudgePause = 0.6f, AfterCouplePause = 0.3f, SelfTurnStep = 0.1f, FlipBackPause = 0.4f;
    // Flight of a couple: towards this point, easing by this factor, for this long.
    public static readonly Vector3 FlyTarget = new(0, -10, 0);
    public const float FlySpeed = 5f, FlyTime = 1.5f;
    /// <summary>Intro clips from this index on are spoken by <see cref="pilu"/>, the earlier ones by <see cref="vornika"/>.</summary>
    public const int FirstPiluClip = 2;

    public const string SpeakerEnterState = "Enter_Right_Low";
    public const string FlipToFront = "FlipToFront", FlipToBack = "FlipToBack", Bounce = "Bounce";

    public Animator? speaker;
    public Animator? pilu;
    public Animator? vornika;
    /// <summary>The cards still in play; matched cards are taken out.</summary>
    public List<ClickableSprite> cards = new();
    /// <summary>The cards turned face up in this turn (0 or 1 between taps).</summary>
    public List<GameObject> chosenObjects = new();
    public Sprite? back_a;
    public Sprite? back_b;
    public int foundCards;
    public AudioClip? clip_cardFlip;
    public AudioClip? clip_shuffle;
    public AudioClip? clip_goodCouple;
    public AudioClip? clip_badCouple;

    /// <summary>The instance of the level's card layout.</summary>
    public GameObject? layout;

    protected override void Start() => StartRoutine(StartGame());

    IEnumerator<Wait> StartGame()
    {
        LoseWhenTimeEnds();
        GameController.gameActive = false;
        BuildGame();
        if (layout == null || currentScenario == null) yield break; // nothing to play
        yield return Wait.Seconds(BuildPause);
        PlaySound(clip_shuffle);
        yield return Wait.Seconds(ShufflePause);
        yield return Wait.For(BounceAllCards());
        yield return Wait.Seconds(BeforeSpeaker);
        SetSpeaker();
        yield return Wait.Seconds(SpeakerPause);
        foreach (var card in cards) card.PlayAnimation(FlipToBack);
        StartTimer(currentScenario.time);
        GameController.gameActive = true;
    }

    /// <summary>Lays the level's cards out with one back picture for all, and lets them swap places.</summary>
    public void BuildGame()
    {
        var template = currentScenario?.createOnStart;
        if (template == null) { Log.Error("Couples level has no card layout (createOnStart)"); return; }
        layout = GameObject.Instantiate(template);
        var back = Utilities.rng.Next(2) == 0 ? back_a : back_b;

        var positions = new List<Vector3>();
        foreach (var child in layout.Children)
        {
            var card = child.GetBehaviour<ClickableSprite>();
            if (card == null) { Log.Error($"Couples card '{child.Name}' has no ClickableSprite"); continue; }
            var backRenderer = child.Find("Image")?.Find("back")?.GetBehaviour<Playroom.Engine.Drawing.SpriteRenderer>();
            if (backRenderer != null) backRenderer.Sprite = back;
            card.RegisterOnClick(() => ChooseCard(card));
            positions.Add(child.Position);
            cards.Add(card);
        }
        Utilities.Shuffle(positions);
        for (int i = 0; i < positions.Count; i++) cards[i].GameObject.Position = positions[i];
    }

    /// <summary>Each card bounces once, in a random order, <see cref="BounceStep"/> apart.</summary>
    public IEnumerator<Wait> BounceAllCards()
    {
        var order = new List<ClickableSprite>(cards);
        Utilities.Shuffle(order);
        foreach (var card in order)
        {
            card.PlayAnimation(Bounce);
            yield return Wait.Seconds(BounceStep);
        }
    }

    /// <summary>Starts the intro line and brings in the character whose voice it is.</summary>
    public void SetSpeaker()
    {
        PlaySpeech_Intro();
        int index = SO_SpeechAudio.lastRandom_i;
        bool isPilu = index >= FirstPiluClip;
        speaker = isPilu ? pilu : vornika;
        vornika?.GameObject.SetActive(!isPilu);
        pilu?.GameObject.SetActive(isPilu);
        speaker?.Play(SpeakerEnterState, 0, 0);
    }

    /// <summary>The click callback of every card.</summary>
    public void ChooseCard(ClickableSprite CS)
    {
        var obj = CS.GameObject;
        if (chosenObjects.Contains(obj)) return;
        // A matched card may still be tapped while it flies off; it is no longer in play.
        if (!cards.Contains(CS)) return;
        PlaySound(clip_cardFlip);
        if (chosenObjects.Count == 1)
        {
            CS.PlayAnimation(FlipToFront);
            chosenObjects.Add(obj);
            GameController.gameActive = false;
            StartRoutine(CheckGuess());
        }
        else if (chosenObjects.Count == 0)
        {
            CS.PlayAnimation(FlipToFront);
            chosenObjects.Add(obj);
        }
    }

    /// <summary>Judges the two face-up cards.</summary>
    public IEnumerator<Wait> CheckGuess()
    {
        var objs = new List<GameObject>(chosenObjects);
        chosenObjects.Clear();
        int amount = currentScenario?.amount_A ?? 0;

        if (string.Equals(objs[0].Name, objs[1].Name, StringComparison.Ordinal))
        {
            foundCards += 2;
            if (foundCards >= amount && !hasWon && !hasLost) EventsHandler.Invoke_LevelWon();
            foreach (var o in objs)
                if (o.GetBehaviour<ClickableSprite>() is { } cs) cards.Remove(cs);
            yield return Wait.Seconds(JudgePause);

            SoundController.Play_SFX(clip_goodCouple);
            if (foundCards < amount && cards.Count != 2) GameController.gameActive = true;
            StartRoutine(FlyToBottom(objs));
            yield return Wait.Seconds(AfterCouplePause);

            if (cards.Count == 2 && !hasLost)
            {
                ChooseCard(cards[1]);
                yield return Wait.Seconds(SelfTurnStep);
                ChooseCard(cards[0]);
            }
        }
        else
        {
            yield return Wait.Seconds(JudgePause);
            SoundController.Play_SFX(clip_badCouple);
            StartRoutine(FlipBack(objs));
            yield return Wait.Seconds(SelfTurnStep);
            GameController.gameActive = true;
        }
    }

    /// <summary>The couple eases towards <see cref="FlyTarget"/>, one card per frame, and is then hidden.</summary>
    public IEnumerator<Wait> FlyToBottom(List<GameObject> objs)
    {
        float remaining = FlyTime;
        while (remaining > 0)
        {
            foreach (var o in objs)
            {
                float dt = Time.DeltaTime;
                o.LocalPosition += (FlyTarget - o.Position) * FlySpeed * dt;
                remaining -= dt;
                yield return Wait.NextFrame;
            }
        }
        foreach (var o in objs) o.SetActive(false);
    }

    public IEnumerator<Wait> FlipBack(List<GameObject> objs)
    {
        foreach (var o in objs) o.GetBehaviour<ClickableSprite>()?.PlayAnimation(FlipToBack);
        yield return Wait.Seconds(FlipBackPause);
    }

    /// <summary>To win: any card, then its partner. To lose: any card, then one that is not its partner.</summary>
    public override IEnumerable<GameObject> AutoplayTargets(bool win)
    {
        if (chosenObjects.Count == 0)
        {
            foreach (var c in cards) yield return c.GameObject;
            yield break;
        }
        var first = chosenObjects[0];
        foreach (var c in cards)
        {
            var o = c.GameObject;
            if (o != first && string.Equals(o.Name, first.Name, StringComparison.Ordinal) == win) yield return o;
        }
    }
}
