using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Storage;
using Playroom.Engine.UI;
using static Playroom.Game.UI.MenuKit;
using Playroom.Game.Core;
using Playroom.Game.Framework;
using Playroom.Game.Services;

namespace Playroom.Game.UI;

/// <summary>What a press on the gate's keypad did.</summary>
public enum GateStep { Progress, Passed, Wrong }

/// <summary>
/// The gate's question: three different numbers from 1 to 9, written as words, to be tapped on a keypad of digits
/// in order. A grown-up reads and taps; a child who cannot read taps at random and almost never gets three right in
/// a row (1 in 504), and every wrong press draws new numbers, so mashing does not add up.
/// </summary>
public sealed class GateChallenge
{
    public const int Length = 3;
    readonly Random rng;
    readonly int[] digits = new int[Length];

    public GateChallenge(Random rng)
    {
        this.rng = rng;
        Draw();
    }

    public IReadOnlyList<int> Digits => digits;
    /// <summary>How many of the numbers have been tapped in order so far.</summary>
    public int Entered { get; private set; }
    public bool Passed { get; private set; }

    public GateStep Press(int digit)
    {
        if (Passed) return GateStep.Passed;
        if (digit != digits[Entered])
        {
            Draw();
            return GateStep.Wrong;
        }
        Entered++;
        if (Entered < Length) return GateStep.Progress;
        Passed = true;
        return GateStep.Passed;
    }

    void Draw()
    {
        Entered = 0;
        var pool = Enumerable.Range(1, 9).ToList();
        for (int i = 0; i < Length; i++)
        {
            int k = rng.Next(pool.Count);
            digits[i] = pool[k];
            pool.RemoveAt(k);
        }
    }
}

/// <summary>
/// The one parental gate: everything that leaves the game or changes what a parent decides goes through
/// <see cref="Ask"/> (quitting, web links, rate-us, the parents' page). It lays a full-screen panel over the scene
/// with the written instruction, a keypad and a cancel button, pauses game time while it is open, and speaks a line
/// that asks a grown-up to read, without saying the numbers. Passing closes it and runs the action.
/// </summary>
public sealed class ParentalGate : Behaviour, IAutoplayScreen
{
    /// <summary>Seconds the keypad ignores presses after a wrong one, real time.</summary>
    public const float WrongPause = 1f;
    /// <summary>After this many wrong answers in a row the keypad rests for <see cref="LongPause"/>: a child who
    /// keeps tapping would otherwise get through by chance within a few hundred taps.</summary>
    public const int WrongInARow = 3;
    public const float LongPause = 15f;
    /// <summary>Above every canvas of the game, the navigation fade and the effects layer (1000) included.</summary>
    public const int SortingOrder = 2000;

    /// <summary>Kiosk mode: no web link is opened at all.</summary>
    public static bool Kiosk;
    static ParentalGate? open;

    public GateChallenge? challenge;
    public Action? onPassed;
    public Label? instruction, feedback;
    /// <summary>One dot per number, filled as the numbers are tapped.</summary>
    public readonly List<Image> progress = new();
    public Button? cancel;
    public readonly List<(int digit, Button button)> keys = new();

    float previousTimeScale = 1;
    float lockedFor;
    int wrongInARow;

    /// <summary>Whether the keypad is resting after a wrong answer.</summary>
    public bool IsLocked => lockedFor > 0;

    /// <summary>No gate open, links allowed: a fresh process.</summary>
    public static void Reset()
    {
        Kiosk = false;
        open = null;
    }

    public static bool IsOpen => open is { GameObject.IsDestroyed: false };
    public static ParentalGate? Current => IsOpen ? open : null;

    /// <summary>Opens the gate; <paramref name="onPassed"/> runs once a grown-up has answered. A second call while
    /// the gate is open is ignored.</summary>
    public static ParentalGate? Ask(Action onPassed)
    {
        if (IsOpen) return null;
        var root = new GameObject("ParentalGate");
        var gate = Build(root, onPassed);
        open = gate;
        return gate;
    }

    /// <summary>Opens a web link after the gate (or at once, for a screen that was itself behind the gate); in
    /// kiosk mode links stay closed.</summary>
    public static void OpenLink(string url, bool askFirst = true)
    {
        if (Kiosk)
        {
            Log.Info($"Links are off in kiosk mode: {url}");
            return;
        }
        if (askFirst) Ask(() => OpenOrSay(url));
        else OpenOrSay(url);
    }

    // A link that cannot be opened here is said on screen, not only in the log: the grown-up is waiting for a page.
    static void OpenOrSay(string url)
    {
        if (!WebLink.TryCheck(url, out var link)) { WebLink.Open(url); return; } // refused, with its error line
        if (!WebLink.Open(url)) LinkNotice.Show(link);
        else LinkNotice.WatchFor(link);
    }

    protected override void Start()
    {
        previousTimeScale = Time.TimeScale;
        Time.TimeScale = 0;
        MenuSpeech.Play("gate");
        Show();
    }

    protected override void Update()
    {
        if (lockedFor > 0) lockedFor -= Time.UnscaledDeltaTime;
    }

    protected override void OnDestroy()
    {
        if (open == this) open = null;
    }

    public void Press(int digit)
    {
        if (challenge == null || lockedFor > 0 || GameObject.IsDestroyed) return;
        switch (challenge.Press(digit))
        {
            case GateStep.Passed:
                Close();
                onPassed?.Invoke();
                return;
            case GateStep.Wrong:
                wrongInARow++;
                bool rest = wrongInARow % WrongInARow == 0;
                lockedFor = rest ? LongPause : WrongPause;
                if (feedback != null) SetText(feedback, ParentTexts.Get(rest ? "gate_rest" : "gate_wrong"));
                break;
        }
        Show();
    }

    public void Cancel()
    {
        if (GameObject.IsDestroyed) return;
        Close();
        TapShield.Cover(SortingOrder);
    }

    void Close()
    {
        if (GameObject.IsDestroyed) return;
        Time.TimeScale = previousTimeScale;
        if (open == this) open = null;
        GameObject.Destroy(GameObject);
    }

    void Show()
    {
        if (challenge == null) return;
        if (instruction != null) SetText(instruction, ParentTexts.GateInstruction(challenge.Digits, Localisation.CurrentLanguage));
        for (int i = 0; i < progress.Count; i++) progress[i].Color = i < challenge.Entered ? Ink : DotColour;
    }

    /// <summary>The built-in player is a child: it leaves the gate.</summary>
    public GameObject? NextAutoplayTarget(bool win, Random rng) => cancel?.GameObject;

    internal static void SetText(Label label, string text)
    {
        label.Text = text;
        label.RightToLeft = Localisation.CurrentLanguage == Language.Arabic;
    }

    static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Color KeyColour = new(0.99f, 0.84f, 0.35f);
    static readonly Color DotColour = new(0.85f, 0.8f, 0.75f);

    static ParentalGate Build(GameObject root, Action onPassed)
    {
        root.AddBehaviour<Canvas>(c => c.SortingOrder = SortingOrder);
        var blocker = Stretch(root, "Blocker");
        blocker.AddBehaviour<Image>(i => { i.Color = Dim with { A = 0.75f }; i.RaycastTarget = true; });
        var panel = Rect(blocker, "Panel", Centre, Vector2.Zero, new Vector2(860, 680));
        panel.AddBehaviour<Image>(i => { i.Color = Cream; i.Rounded = true; i.RaycastTarget = true; });
        var gate = root.AddBehaviour<ParentalGate>(g =>
        {
            g.onPassed = onPassed;
            g.challenge = new GateChallenge(new Random(Utilities.rng.Next()));
        });
        TextBox(panel, "Title", new Vector2(0, -295), new Vector2(600, 56), ParentTexts.Get("gate_title"), 40);
        gate.instruction = TextBox(panel, "Instruction", new Vector2(0, -220), new Vector2(700, 100), "", 32);
        gate.feedback = TextBox(panel, "Feedback", new Vector2(0, -160), new Vector2(700, 36), "", 24);
        for (int i = 0; i < GateChallenge.Length; i++)
        {
            var dot = Rect(panel, "Dot_" + i, Centre, new Vector2((i - 1) * 50, -118), new Vector2(30, 30));
            gate.progress.Add(dot.AddBehaviour<Image>(im => { im.Color = DotColour; im.Rounded = true; im.RaycastTarget = false; }));
        }
        var pad = Rect(panel, "Keypad", Centre, new Vector2(0, 90), new Vector2(420, 330));
        for (int d = 1; d <= 9; d++)
        {
            int digit = d;
            int row = (d - 1) / 3, col = (d - 1) % 3;
            var key = TextButton(pad, "Key_" + d, new Vector2((col - 1) * 140, (row - 1) * 110), new Vector2(124, 96), d.ToString(System.Globalization.CultureInfo.InvariantCulture), 52, KeyColour);
            key.Clicked += () => gate.Press(digit);
            gate.keys.Add((d, key));
        }
        var cancel = Rect(panel, "Button_Cancel", Centre, new Vector2(385, -295), new Vector2(110, 110));
        Picture(cancel, Ui + "button_close.svg", raycast: true);
        gate.cancel = cancel.AddBehaviour<Button>();
        gate.cancel.Clicked += gate.Cancel;
        return gate;
    }

    /// <summary>A wrapped label in the player's language, right to left for Arabic.</summary>
    internal static Label TextBox(GameObject parent, string name, Vector2 position, Vector2 size, string text, float fontSize, TextAlign align = TextAlign.Center)
    {
        var o = Rect(parent, name, Centre, position, size);
        var label = o.AddBehaviour<Label>(l => { l.FontSize = fontSize; l.Color = Ink; l.Alignment = align; });
        SetText(label, text);
        return label;
    }

    /// <summary>A rounded coloured button with a label; it answers at once, whatever the game's time scale.</summary>
    internal static Button TextButton(GameObject parent, string name, Vector2 position, Vector2 size, string text, float fontSize, Color colour)
    {
        var o = Rect(parent, name, Centre, position, size);
        o.AddBehaviour<Image>(i => { i.Color = colour; i.Rounded = true; i.RaycastTarget = true; });
        var label = Stretch(o, "Label").AddBehaviour<Label>(l => { l.FontSize = fontSize; l.Color = Ink; });
        SetText(label, text);
        return o.AddBehaviour<Button>();
    }
}
