using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Input;
using Playroom.Engine.UI;
using Playroom.Game.UI;

namespace Playroom.Game.Framework;

/// <summary>
/// Help for a child who cannot read, the same in every mini-game: the speaker button (and any speaker character
/// wired to <see cref="MiniGamesManager.RepeatInstruction"/>) says the level's instruction again, and after
/// <see cref="IdleSeconds"/> of play without a touch or a key the instruction is said once more and a hand points at
/// what the mini-game names with <see cref="MiniGamesManager.HintTarget"/>. The idle time counts only while the level
/// is being played, from the end of the last spoken line; a touch or a key starts it again and takes the hand away. One nudge per
/// quiet spell: after it, only new input lets another one come.
/// </summary>
/// <remarks>Lives on the mini-game canvas; the hand is a UI object laid out from its parent's top-left corner.</remarks>
public sealed class SpokenHelp : Behaviour
{
    public const float IdleSeconds = 6f;
    /// <summary>How long the hand stays, seconds.</summary>
    public const float HandSeconds = 4f;
    /// <summary>The hand bobs this many canvas units up and down over the target, twice a second.</summary>
    const float Bob = 14f;
    static readonly Key[] Keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    public GameObject? hand;
    public UIButton? speakerButton;
    MiniGamesManager? game;
    float idle, handLeft;
    GameObject? pointedAt;

    /// <summary>Seconds of play without input so far.</summary>
    public float IdleTime => idle;
    /// <summary>Whether this quiet spell already had its nudge.</summary>
    public bool Nudged { get; private set; }
    public bool HandShown => hand is { ActiveSelf: true };

    protected override void Start()
    {
        hand?.SetActive(false);
        speakerButton?.RegisterEvent(() => Game()?.RepeatInstruction());
    }

    MiniGamesManager? Game() => game is { GameObject.IsDestroyed: false } ? game : game = FindObjectOfType<MiniGamesManager>();

    protected override void Update()
    {
        var g = Game();
        if (g == null) return;
        if (AnyInput())
        {
            idle = 0;
            Nudged = false;
            HideHand();
        }
        if (!g.IsPlaying) { idle = 0; HideHand(); return; }
        if (handLeft > 0)
        {
            handLeft -= Time.DeltaTime;
            if (handLeft <= 0 || pointedAt is not { IsDestroyed: false, ActiveInHierarchy: true }) HideHand();
            else PlaceHand(pointedAt);
        }
        // The quiet time counts from the end of the last spoken line.
        if (MiniGamesManager.IsSpeaking) { idle = 0; return; }
        if (Nudged) return;
        idle += Time.DeltaTime;
        if (idle < IdleSeconds) return;
        Nudged = true;
        idle = 0;
        g.RepeatInstruction();
        pointedAt = g.HintTarget();
        if (pointedAt != null && hand != null)
        {
            handLeft = HandSeconds;
            hand.SetActive(true);
            PlaceHand(pointedAt);
        }
    }

    bool AnyInput()
    {
        foreach (var t in Input.Touches) if (t.Phase == TouchPhase.Began) return true;
        foreach (var k in Keys) if (Input.GetKeyDown(k)) return true;
        return false;
    }

    void HideHand()
    {
        handLeft = 0;
        pointedAt = null;
        if (hand is { ActiveSelf: true }) hand.SetActive(false);
    }

    /// <summary>The fingertip stops this many canvas units above the target's middle, so the hand does not hide it.</summary>
    const float Above = 30f;

    /// <summary>The hand's fingertip just above the target, bobbing.</summary>
    void PlaceHand(GameObject target)
    {
        if (hand?.GetBehaviour<UIRect>() is not { } rect || hand.Parent?.GetBehaviour<UIRect>() is not { } parent) return;
        // Window pixels into the parent's own units: the canvas may be scaled and sit inside a letterboxed view.
        if (!Matrix3x2.Invert(parent.ScreenMatrix, out var toParent)) return;
        var at = Vector2.Transform(MiniGameSceneKit.ScreenPointOf(target), toParent);
        float bob = Bob * (0.5f + 0.5f * MathF.Sin((float)Time.UnscaledTime * MathF.PI * 4));
        rect.AnchoredPosition = new Vector2(at.X, at.Y - rect.SizeDelta.Y / 2 - Above - bob);
    }
}

/// <summary>On a game's speaker character (with a tap area): a tap on it says the instruction again.</summary>
public sealed class SpeakerTap : Behaviour
{
    protected override void OnMouseUpAsButton() => FindObjectOfType<MiniGamesManager>()?.RepeatInstruction();
}
