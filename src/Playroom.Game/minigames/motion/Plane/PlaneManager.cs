using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Input;
using Playroom.Engine.Physics2D;
using Playroom.Engine.Routines;
using Playroom.Game.Core;
using Playroom.Game.Framework;

namespace Playroom.Game.Motion.Plane;

/// <summary>
/// The plane flight: a course as tall as the level's storeys (<c>amount_A</c>), the plane starting above the
/// camera, and held halves of the screen (or the arrow keys) banking it. Reaching the finish wins; an explosion
/// or the end of the time (1.2 s a storey) loses.
/// <para>Start routine: subscribe to the held halves and the time-out → build the course → camera to 5 x A + 5,
/// the plane <see cref="cameraPlaneOffset"/> above it → intro line → 1.5 s later the timer starts and play is
/// live. The plane already flies during that wait.</para>
/// </summary>
public sealed class PlaneManager : MiniGamesManager, IAutoplayDriver
{
    public const float UnitsPerStorey = 5f, CameraBase = 5f;
    public const float SecondsPerStorey = 1.2f;
    /// <summary>Wait from the start until the timer runs and play is live.</summary>
    public const float IntroPause = 1.5f;

    public Plane? plane;
    public FlightArea? flightArea;
    public float cameraPlaneOffset = 5.5f;
    /// <summary>
    /// Degrees per second by which a plane the child lets go of eases back to level flight, on every course: a
    /// young child steers by holding a side and letting go, and seldom holds the other side to level out.
    /// </summary>
    public const float AssistLevelingRate = 150f;

    protected override void Start() => StartRoutine(StartGame());

    protected override void OnDestroy()
    {
        base.OnDestroy();
        EventsHandler.input_ButtonHeld_Left -= RotateLeft;
        EventsHandler.input_ButtonHeld_Right -= RotateRight;
        EventsHandler.cb_LevelFailed -= StopFlying;
        ReleaseAutoplayKeys();
    }

    // A lost level ends the flight where it is: flying on over the finish line under the cross would look like a win.
    void StopFlying()
    {
        if (plane != null) plane.isMoving = false;
    }

    public static float CameraStart(int storeys) => UnitsPerStorey * storeys + CameraBase;
    public static float LevelTime(int storeys) => SecondsPerStorey * storeys;

    IEnumerator<Wait> StartGame()
    {
        EventsHandler.input_ButtonHeld_Left += RotateLeft;
        EventsHandler.input_ButtonHeld_Right += RotateRight;
        LoseWhenTimeEnds();
        EventsHandler.cb_LevelFailed += StopFlying;
        GameController.gameActive = false;
        if (LevelToBuild("Plane", PlaneGame.CheckScenario) is not { } level) yield break;
        int storeys = level.amount_A;
        flightArea?.CreateArea(storeys);
        if (plane != null) plane.levelingRate = AssistLevelingRate;

        float h = CameraStart(storeys);
        if (PlaneGame.MainCamera(Runtime) is { } cam)
        {
            var c = cam.GameObject.Position;
            cam.GameObject.Position = new Vector3(c.X, h, c.Z);
        }
        if (plane != null)
        {
            var p = plane.GameObject.Position;
            plane.GameObject.Position = new Vector3(p.X, h + cameraPlaneOffset, p.Z);
        }
        PlaySpeech_Intro();
        yield return Wait.Seconds(IntroPause);
        StartTimer(LevelTime(storeys));
        GameController.gameActive = true;
    }

    public void RotateLeft() => plane?.RotateLeft();
    public void RotateRight() => plane?.RotateRight();

    // ---- the built-in player ----

    /// <summary>The steepest bank the built-in player uses while winning: steep enough to dodge, shallow enough to stay fast.</summary>
    public const float AutoplayBankMax = 32f;
    /// <summary>Bank degrees per unit of sideways distance to the chosen line.</summary>
    public const float AutoplayBankPerUnit = 9f;
    /// <summary>How far below the plane the built-in player looks for an obstacle to dodge.</summary>
    public const float AutoplayLookAhead = 14f;
    /// <summary>Room kept between the plane's centre and an obstacle's edge (a wide berth, as a child goes round
    /// a thing in the way), and the widest line it flies.</summary>
    public const float AutoplayClearance = 2.6f, AutoplayLane = 5.6f;

    bool autoplayKeys;

    /// <summary>
    /// Holds the arrow key that steers towards a line clear of the next obstacle (to win), or holds one side all
    /// the way into the wall (to lose). Keys are let go once the level is decided.
    /// </summary>
    public void DriveAutoplay(bool win, InputState input, Random rng)
    {
        if (plane == null || hasWon || hasLost || !plane.isMoving) { ReleaseAutoplayKeys(input); return; }
        int side = win ? SteerTowards(TargetX()) : -1;
        input.SetKey(Key.Left, side < 0);
        input.SetKey(Key.Right, side > 0);
        autoplayKeys = true;
    }

    /// <summary>-1 to bank left, 1 to bank right, 0 to hold the bank as it is.</summary>
    int SteerTowards(float targetX)
    {
        var p = plane!;
        // Until the first bank the plane keeps its slowest speed: a nudge sets it going at full speed.
        if (p.speed <= p.speedMin && p.GameObject.Rotation == 0) return 1;
        float dx = targetX - p.GameObject.Position.X;
        float wanted = Math.Clamp(dx * AutoplayBankPerUnit, -AutoplayBankMax, AutoplayBankMax);
        float bank = p.GameObject.Rotation;
        float deadBand = p.rotateSpeed / 60f;
        if (bank < wanted - deadBand) return 1;
        if (bank > wanted + deadBand) return -1;
        return 0;
    }

    /// <summary>The x to fly at: beside the nearest obstacle ahead when the plane's line meets it, else straight on.</summary>
    float TargetX()
    {
        var p = plane!.GameObject.Position;
        GameObject? next = null;
        if (flightArea != null)
            foreach (var o in flightArea.obstacles)
            {
                if (o.IsDestroyed) continue;
                float dy = p.Y - o.Position.Y;
                if (dy < -1.5f || dy > AutoplayLookAhead) continue;
                if (next == null || o.Position.Y > next.Position.Y) next = o;
            }
        float straight = Math.Clamp(p.X, -AutoplayLane, AutoplayLane);
        if (next == null) return straight;
        // A side once chosen is kept until that obstacle is passed: a plane swinging about the obstacle's line
        // would otherwise change its mind at every swing, and a late hand then never gets round.
        if (next == dodging) return dodgeX;
        float ox = next.Position.X, half = HalfWidth(next) + AutoplayClearance;
        if (MathF.Abs(straight - ox) >= half) return straight;
        float left = ox - half, right = ox + half;
        bool leftFits = left >= -AutoplayLane, rightFits = right <= AutoplayLane;
        dodging = next;
        if (leftFits && (!rightFits || p.X - left < right - p.X)) return dodgeX = left;
        return dodgeX = rightFits ? right : (ox > 0 ? -AutoplayLane : AutoplayLane);
    }

    GameObject? dodging;
    float dodgeX;

    static float HalfWidth(GameObject o)
    {
        float scale = o.LossyScale.X;
        if (o.GetBehaviour<BoxCollider2D>() is { } box) return box.Size.X / 2 * scale;
        if (o.GetBehaviour<CircleCollider2D>() is { } circle) return circle.Radius * scale;
        return 1f;
    }

    void ReleaseAutoplayKeys(InputState? input = null)
    {
        if (!autoplayKeys) return;
        input ??= Input;
        input.SetKey(Key.Left, false);
        input.SetKey(Key.Right, false);
        autoplayKeys = false;
    }
}
