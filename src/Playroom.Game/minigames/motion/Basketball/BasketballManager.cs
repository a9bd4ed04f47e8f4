using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Engine.Input;
using Playroom.Engine.Physics3D;
using Playroom.Engine.Routines;

using static Playroom.Game.Framework.Utilities;
using Playroom.Game.Core;
using Playroom.Game.Framework;

namespace Playroom.Game.Motion.Basketball;

/// <summary>
/// One shot at a basket. The aim swings between two angles until a tap fixes it; then the power arrow grows and
/// shrinks until a second tap throws the ball, which flies under 3D physics. Into the basket ("Finish") wins,
/// onto the losing floor ("Lose") fails, and so does running out of time.
/// <para>Start routine: place the ball and hide the arrow (1 s) → the speaker enters and the intro line plays
/// (1.5 s, then 1 s) → play is live: <see cref="RunAngle"/> starts with the level timer. Taps before that are
/// remembered but cleared when aiming starts; taps after the throw change nothing.</para>
/// </summary>
public sealed class BasketballManager : MiniGamesManager, IAutoplayDriver
{
    // Introduction timings, seconds of game time.
    public const float PlacePause = 1f, EnterPause = 1.5f, IntroPause = 1f;
    public const string SpeakerEnterState = "Enter_Left_Basketball";

    public enum Phase { Waiting, Angle, Power, Thrown }

    /// <summary>The ball's 3D body; gravity stays off until the throw.</summary>
    public Rigidbody3D? ball;
    /// <summary>The power arrow, a child of the ball; its x scale shows the power.</summary>
    public GameObject? arrow;
    /// <summary>A tap has arrived since it was last cleared.</summary>
    public bool pressed;
    public Animator? speaker;
    public AudioClip? launchClip;
    /// <summary>The aim swings between these angles (degrees about z); both come from the level at start.</summary>
    public float minAngle = -20f, maxAngle = -80f;
    public float minforce = 10f, maxforce = 15f;
    public float minSize = 0.8f, maxSize = 1.5f;
    /// <summary>The power chosen.</summary>
    public float force;
    /// <summary>The aim chosen.</summary>
    public float angle;

    /// <summary>The swing parameter of the running phase; <see cref="PingPong"/> of it gives the position in the swing.</summary>
    public float swing;
    public Phase phase = Phase.Waiting;
    /// <summary>A point above the ring that a ball falling into its middle passes through, for the built-in player.</summary>
    public Vector2 basketPoint;

    /// <summary>The losing floor left and right of the start; a mat under the ball's start is neither.</summary>
    public BoxCollider3D? loseFloorLeft, loseFloorRight;
    /// <summary>Half the width of the mat under the start: a ball dropped straight down lands there.</summary>
    public const float MatHalfWidth = 1.2f;

    /// <summary>The extra scenery made from the level's <c>createOnStart</c>.</summary>
    public GameObject? extra;

    protected override void Start() => StartRoutine(StartGame());

    protected override void OnDestroy()
    {
        base.OnDestroy();
        EventsHandler.input_OnScreenTap -= TapScreen;
    }

    IEnumerator<Wait> StartGame()
    {
        LoseWhenTimeEnds();
        EventsHandler.input_OnScreenTap += TapScreen;
        GameController.gameActive = false;
        if (LevelToBuild("Basketball", BasketballGame.CheckScenario) is not { } s) yield break;
        minAngle = s.minAngle;
        maxAngle = s.maxAngle;
        if (ball != null)
        {
            ball.GameObject.Position = new Vector3(s.pos_X, s.pos_Y, 0);
            ball.GameObject.Rotation = minAngle;
        }
        FitLoseFloor(s.pos_X);
        if (s.createOnStart != null) extra = GameObject.Instantiate(s.createOnStart);
        arrow?.SetActive(false);
        yield return Wait.Seconds(PlacePause);

        speaker?.Restart(SpeakerEnterState);
        PlaySpeech_Intro();
        yield return Wait.Seconds(EnterPause);
        yield return Wait.Seconds(IntroPause);

        GameController.gameActive = true;
        StartRoutine(RunAngle());
        StartTimer(s.time);
    }

    /// <summary>
    /// Lays the losing floor over the whole court but for the mat under the start, so that a ball that bounces back
    /// from the board or an obstacle ends the shot instead of leaving the child waiting for the timer.
    /// </summary>
    void FitLoseFloor(float startX)
    {
        Fit(loseFloorLeft, BasketballScene.CourtLeft, startX - MatHalfWidth);
        Fit(loseFloorRight, startX + MatHalfWidth, BasketballScene.CourtRight);

        static void Fit(BoxCollider3D? box, float left, float right)
        {
            if (box == null) return;
            if (right <= left) { box.Enabled = false; return; }
            var p = box.GameObject.Position;
            box.GameObject.Position = new Vector3((left + right) / 2, p.Y, p.Z);
            box.Size = new Vector3(right - left, box.Size.Y, box.Size.Z);
        }
    }

    /// <summary>
    /// Bound to the screen-tap event. A press that began on a UI button (pause, back) is that button's, not a shot.
    /// </summary>
    public void TapScreen()
    {
        if (TouchHandler.PressBeganOnUI(Runtime)) return;
        pressed = true;
    }

    /// <summary>The triangle wave: 0 → 1 over t = 0..1, back to 0 over 1..2, and so on.</summary>
    public static float PingPong(float t)
    {
        float m = t % 2f;
        if (m < 0) m += 2f;
        return m <= 1f ? m : 2f - m;
    }

    float Speed => currentScenario?.speed ?? 0;

    /// <summary>The aiming routine: the angle phase, the power phase, then the one throw of the level.</summary>
    public IEnumerator<Wait> RunAngle()
    {
        SetArrowLength(minSize);
        swing = 0;
        arrow?.SetActive(true);
        pressed = false;

        phase = Phase.Angle;
        while (true)
        {
            if (pressed)
            {
                pressed = false;
                swing = 0;
                break;
            }
            angle = Lerp(minAngle, maxAngle, PingPong(swing));
            if (ball != null) ball.GameObject.Rotation = angle;
            swing += Time.DeltaTime * Speed;
            yield return Wait.NextFrame;
        }
        yield return Wait.NextPhysicsStep;

        phase = Phase.Power;
        while (!pressed)
        {
            force = Lerp(minforce, maxforce, PingPong(swing));
            SetArrowLength(Lerp(minSize, maxSize, PingPong(swing)));
            swing += Time.DeltaTime * Speed;
            yield return Wait.NextFrame;
        }
        pressed = false;
        Throw();
    }

    void Throw()
    {
        phase = Phase.Thrown;
        PlaySound(launchClip);
        arrow?.SetActive(false);
        if (ball == null) return;
        ball.UseGravity = true;
        ball.AddForce(LeftAxis(ball.GameObject.Rotation) * force, ForceMode.Impulse);
    }

    /// <summary>The local left axis (−1, 0, 0) turned by <paramref name="degrees"/> about z.</summary>
    public static Vector3 LeftAxis(float degrees)
    {
        float r = degrees * MathF.PI / 180f;
        return new Vector3(-MathF.Cos(r), -MathF.Sin(r), 0);
    }

    void SetArrowLength(float x)
    {
        if (arrow == null) return;
        var s = arrow.LocalScale;
        arrow.LocalScale = new Vector3(x, s.Y, s.Z);
    }

    // ---- the built-in player ----

    bool autoplayPressing;
    float autoplayAngle = float.NaN;
    float autoplayHold;

    /// <summary>
    /// Plays like a child who has learnt the timing: in the angle phase it taps as the aim passes the angle it
    /// picked, in the power phase as the power passes what that angle needs to drop the ball through the rim
    /// (<see cref="BasketballAim"/>). To lose, it throws flat and soft, which lands short on the losing floor.
    /// Taps land in the middle of the screen, away from the buttons.
    /// </summary>
    public void DriveAutoplay(bool win, InputState input, Random rng)
    {
        var tapAt = new Vector2(input.ScreenWidth * 0.5f, input.ScreenHeight * 0.6f);
        if (autoplayPressing)
        {
            input.SetPointer(0, tapAt, false);
            autoplayPressing = false;
            return;
        }
        if (!GameController.gameActive || currentScenario == null || ball == null) return;
        autoplayHold -= Time.UnscaledDeltaTime;
        if (autoplayHold > 0) return;

        var start = new Vector2(currentScenario.pos_X, currentScenario.pos_Y);
        float gravity = -Runtime.Physics3D.Gravity.Y;
        float step = Time.DeltaTime * Speed;
        switch (phase)
        {
            case Phase.Angle:
            {
                if (float.IsNaN(autoplayAngle))
                    autoplayAngle = win
                        ? BasketballAim.ChooseAngle(start, basketPoint, minAngle, maxAngle, minforce, maxforce, gravity)
                        : FlattestAngle();
                // The tap is taken at the routine's next step: tap when the aim it will show is the chosen one.
                float next = Lerp(minAngle, maxAngle, PingPong(swing));
                float perStep = MathF.Abs(maxAngle - minAngle) * step + 0.05f;
                if (MathF.Abs(next - autoplayAngle) <= perStep) Press(input, tapAt);
                break;
            }
            case Phase.Power:
            {
                float wanted = win
                    ? BasketballAim.ForceFor(start, basketPoint, angle, gravity) ?? (minforce + maxforce) / 2
                    : minforce;
                wanted = Math.Clamp(wanted, minforce, maxforce);
                float next = Lerp(minforce, maxforce, PingPong(swing));
                float perStep = (maxforce - minforce) * step * 0.6f + 0.01f;
                if (MathF.Abs(next - wanted) <= perStep) Press(input, tapAt);
                break;
            }
        }
    }

    float FlattestAngle() => MathF.Abs(minAngle) < MathF.Abs(maxAngle) ? minAngle : maxAngle;

    void Press(InputState input, Vector2 at)
    {
        input.SetPointer(0, at, true);
        autoplayPressing = true;
        // A child does not tap twice within a breath.
        autoplayHold = 0.25f;
    }
}
