using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Engine.Drawing;
using Playroom.Engine.Input;
using Playroom.Engine.Routines;
using Playroom.Game.Core;
using Playroom.Game.Framework;

namespace Playroom.Game.Puzzle.Phone;

/// <summary>
/// The toy phone: a number is shown above an old rotary phone, and the child dials it digit by digit by putting a
/// finger in a digit's hole and turning the dial clockwise to the finger stop. Each digit whose drag reached the
/// stop is reported on <see cref="cb_DigitDialed"/> when the dial is back at rest; <see cref="DigitsOverview"/>
/// judges it. A wrong digit or the end of the time loses.
/// <para>Start routine: the time-out loses → the number is drawn and the holes listened to → 0.5 s → the phone
/// zooms in → 2 s → intro line, play is live, the number is shown and the timer runs.</para>
/// <para>The dial is at rest, dragged (<see cref="chosenNumber"/> set) or spinning back (<see cref="isSpinning"/>);
/// a drag begins only at rest. Angles are degrees, counter-clockwise positive, with <see cref="offset"/> added so
/// that no drag crosses 0°.</para>
/// </summary>
public sealed class PhoneManager : MiniGamesManager, IAutoplayDriver
{
    public const float ListenPause = 0.5f, ZoomInPause = 2f;
    public const float Introduction = ListenPause + ZoomInPause;
    public const string ZoomInState = "ZoomIn";
    /// <summary>The dial follows the finger only in steps below this many degrees a frame.</summary>
    public const float MaxStep = 15f;
    /// <summary>A drag counts when the dial's turn is this close to the digit's turn, degrees.</summary>
    public const float StopTolerance = 5f;
    /// <summary>The dial returns at this many degrees a second.</summary>
    public const float ReturnSpeed = 180f;
    /// <summary>A released turn beyond this many degrees plays the long return sound.</summary>
    public const float LongTurn = 200f;

    public GameObject? chosenNumber;
    public GameObject? wheel;
    /// <summary>The finger-stop indicator: green while the dragged digit counts, white otherwise.</summary>
    public SpriteRenderer? chupchik;
    public float anchorAngle;
    public Camera? cam;
    public bool isSpinning;
    public bool activated;
    /// <summary>The dial's turn during the current drag (negative = clockwise).</summary>
    public float addedAngle;
    public float offset = 30f;
    public float currMaxAngle;
    public Action<int>? cb_DigitDialed;
    public int currentDigit = -1;
    public int correctDigits;
    public DigitsOverview? overview;
    public Animator? phoneAnimator;
    public AudioClip? phonePress;
    public AudioClip? phoneWheel;
    public AudioClip? phoneWheel_long;

    public static readonly Color StopOn = new(0.3f, 0.9f, 0.35f);

    protected override void Start() => StartRoutine(StartGame());

    IEnumerator<Wait> StartGame()
    {
        LoseWhenTimeEnds();
        GameController.gameActive = false;
        if (LevelToBuild("Phone", PhoneGame.CheckScenario, allowed: "amount_A") is not { } s) yield break;
        correctDigits = PickNumber(s.amount_A);
        cam = Runtime.MainCamera;
        foreach (var n in Runtime.FindObjectsOfType<Number>())
        {
            n.cb_NumberPressed += OnNumberPressed;
            n.cb_NumberReleased += OnNumberReleased;
        }
        yield return Wait.Seconds(ListenPause);
        phoneAnimator?.Play(ZoomInState);
        yield return Wait.Seconds(ZoomInPause);
        PlaySpeech_Intro();
        GameController.gameActive = true;
        overview?.Initialize(correctDigits);
        StartTimer(s.time);
    }

    /// <summary>A number of <paramref name="digits"/> random decimal digits (clamped to 1..9); a leading zero makes it shorter.</summary>
    public static int PickNumber(int digits)
    {
        digits = Math.Clamp(digits, PhoneGame.MinDigits, PhoneGame.MaxDigits);
        int number = 0, power = 1;
        for (int p = 0; p < digits; p++, power *= 10) number += Utilities.rng.Next(10) * power;
        return number;
    }

    /// <summary>The turn that dials <paramref name="numb"/>: clockwise, so negative; 0 turns furthest.</summary>
    public float GetMaxAngle(int numb) => numb == 0 ? -300f - offset : -30f * numb - offset;

    /// <summary>The angle of a world point seen from the dial's centre, with <see cref="offset"/> added, in [0, 360).</summary>
    public float AngleOf(Vector2 world)
    {
        var c = wheel?.Position ?? Vector3.Zero;
        float a = offset + MathF.Atan2(world.Y - c.Y, world.X - c.X) * 180f / MathF.PI;
        return a < 0 ? a + 360f : a;
    }

    public void OnNumberPressed(GameObject node, int digit)
    {
        if (isSpinning) return;
        PlaySound(phonePress);
        chosenNumber = node;
        currMaxAngle = GetMaxAngle(digit);
        var p = node.Position;
        anchorAngle = AngleOf(new Vector2(p.X, p.Y));
    }

    protected override void Update()
    {
        if (chosenNumber == null || wheel == null) return;
        // The camera may not be registered yet when the start routine runs on the scene's first frame.
        cam ??= Runtime.MainCamera;
        if (cam == null) return;
        float a = AngleOf(cam.ScreenToWorld(Input.MousePosition));
        float now = anchorAngle + addedAngle;
        if (a < now && now - a < MaxStep)
        {
            addedAngle = a - anchorAngle;
            wheel.LocalRotation = addedAngle;
        }
        if (MathF.Abs(addedAngle - currMaxAngle) < StopTolerance) ActivateDigit();
    }

    public void ActivateDigit()
    {
        if (chupchik != null) chupchik.Color = StopOn;
        activated = true;
    }

    public void DisactivateDigit()
    {
        if (chupchik != null) chupchik.Color = Color.White;
        activated = false;
    }

    public void OnNumberReleased(GameObject node, int digit)
    {
        // A press that was ignored (the dial was spinning back) has a release that is ignored too, even when the
        // dial came to rest in between.
        if (isSpinning || chosenNumber != node) return;
        if (activated) currentDigit = digit;
        chosenNumber = null;
        StartRoutine(SpinWheelBack(addedAngle));
        addedAngle = 0;
    }

    public IEnumerator<Wait> SpinWheelBack(float added)
    {
        PlaySound(added < -LongTurn ? phoneWheel_long : phoneWheel);
        isSpinning = true;
        while (added < 0)
        {
            // One physics step a turn, so the dial returns at ReturnSpeed whatever the frame rate.
            float step = ReturnSpeed * Time.FixedDeltaTime;
            added += step;
            if (wheel != null) wheel.LocalRotation += step;
            yield return Wait.NextPhysicsStep;
        }
        if (wheel != null) wheel.LocalRotation = 0;
        isSpinning = false;
        if (activated && !hasWon && !hasLost) cb_DigitDialed?.Invoke(currentDigit);
        DisactivateDigit();
    }

    // ---- built-in player ----

    /// <summary>Built-in player: seconds it waits before a drag, and how fast it turns the dial (degrees a second).</summary>
    public const float AutoplayPause = 0.6f, AutoplaySpeed = 240f;
    float autoplayWait, autoplayAtStop;
    bool autoplayHolding;
    float autoplayAngle, autoplayTarget;

    /// <summary>
    /// Dials the shown number like a child: waits a little, presses in the next digit's hole and turns it round to
    /// the stop, lets go and waits for the dial to come back. To lose it dials a digit that is not the next one.
    /// </summary>
    public void DriveAutoplay(bool win, InputState input, Random rng)
    {
        cam ??= Runtime.MainCamera;
        if (!GameController.gameActive || hasWon || hasLost || cam == null || wheel == null || overview == null)
        {
            if (autoplayHolding) { input.SetPointer(0, input.MousePosition, false); autoplayHolding = false; }
            return;
        }
        if (autoplayHolding)
        {
            autoplayAngle = MathF.Max(autoplayTarget, autoplayAngle - AutoplaySpeed * Time.DeltaTime);
            input.MovePointer(0, ScreenAt(autoplayAngle));
            if (autoplayAngle <= autoplayTarget) autoplayAtStop += Time.DeltaTime;
            // Let go once the stop is reached, or after a moment there if the drag did not take (a missed hole).
            if (autoplayAngle <= autoplayTarget && (activated || autoplayAtStop > AutoplayPause))
            {
                input.SetPointer(0, ScreenAt(autoplayAngle), false);
                autoplayHolding = false;
                autoplayWait = 0;
            }
            return;
        }
        if (isSpinning) return;
        autoplayWait += Time.DeltaTime;
        if (autoplayWait < AutoplayPause) return;
        int k = overview.dialedDigits.Count;
        if (k >= overview.digits.Count) return;
        int digit = overview.digits[k];
        if (!win) digit = (digit + 1 + rng.Next(9)) % 10;
        var hole = HoleOf(digit);
        if (hole == null) return;
        var p = hole.Position;
        autoplayAngle = AngleOf(new Vector2(p.X, p.Y));
        // Aim a little short of the middle of the stop's window: the drag counts without passing the stop.
        autoplayTarget = autoplayAngle + GetMaxAngle(digit) + 1f;
        input.SetPointer(0, ScreenAt(autoplayAngle), true);
        autoplayHolding = true;
        autoplayAtStop = 0;
    }

    GameObject? HoleOf(int digit)
    {
        foreach (var n in Runtime.FindObjectsOfType<Number>())
            if (n.myPhoneDigit == digit) return n.GameObject;
        return null;
    }

    /// <summary>The screen point on the ring of holes at an angle measured as <see cref="AngleOf"/> does.</summary>
    Vector2 ScreenAt(float angle)
    {
        var c = wheel!.Position;
        float r = PhoneScene.HoleRing, rad = (angle - offset) * MathF.PI / 180f;
        return cam!.WorldToScreen(new Vector2(c.X + r * MathF.Cos(rad), c.Y + r * MathF.Sin(rad)));
    }
}
