using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Input;
using Playroom.Engine.Physics2D;
using Playroom.Engine.Routines;
using Playroom.Game.Core;
using Playroom.Game.Framework;

namespace Playroom.Game.Motion.DoodleJump;

/// <summary>
/// The jumping climb: the figure (<see cref="jumper"/>) bounces by itself; holding the left or right half of the
/// screen (or an arrow key) steers it onto the platforms of the level's course, up to the "Finish".
/// <para>Start routine: subscribe the steering and the time-out, play is live at once, make the course, wait
/// <see cref="IntroPause"/>, then the intro line and the timer. The figure bounces on the floor and can be steered
/// from the first frame. The level is won by the figure (<see cref="Jumper"/>) entering the finish, lost when it
/// leaves the bottom of the view or the time runs out.</para>
/// </summary>
public sealed class DoodleJumpManager : MiniGamesManager, IAutoplayDriver
{
    public const float IntroPause = 1.5f;

    public Jumper? jumper;

    /// <summary>The course made from the level's <c>createOnStart</c>.</summary>
    public GameObject? course;

    protected override void Start() => StartRoutine(StartGame());

    IEnumerator<Wait> StartGame()
    {
        EventsHandler.input_ButtonHeld_Left += MoveLeft;
        EventsHandler.input_ButtonHeld_Right += MoveRight;
        LoseWhenTimeEnds();
        if (LevelToBuild("DoodleJump", DoodleJumpGame.CheckScenario) is not { } s) yield break;
        GameController.gameActive = true;
        course = GameObject.Instantiate(s.createOnStart!);
        yield return Wait.Seconds(IntroPause);
        PlaySpeech_Intro();
        StartTimer(s.time);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        EventsHandler.input_ButtonHeld_Left -= MoveLeft;
        EventsHandler.input_ButtonHeld_Right -= MoveRight;
    }

    public void MoveLeft() => jumper?.MoveLeft();
    public void MoveRight() => jumper?.MoveRight();

    protected override void Update()
    {
        // Read here as well as through the touch handler, so a keyboard steers on every platform.
        if (Input.GetKey(Key.Right)) MoveRight();
        if (Input.GetKey(Key.Left)) MoveLeft();
    }

    // ---- built-in player ----

    readonly List<Collider2D> platformScratch = new();
    int heldSide;

    /// <summary>
    /// Holds the half of the screen towards the next platform up (to win) or away from any platform the figure
    /// would land on (to lose: it then bounces on the floor until the time runs out, or falls out of view).
    /// It steers ahead of its sideways speed, since the figure slides on after a finger is lifted.
    /// </summary>
    public void DriveAutoplay(bool win, InputState input, Random rng)
    {
        int side = 0;
        if (jumper != null && course != null && !course.IsDestroyed && !hasLost)
        {
            // After the win a child keeps the figure over the finish, where it goes on hopping.
            if (hasWon) side = win ? SideTowardsFinish(jumper) : 0;
            else side = win ? SideTowardsNext(jumper) : SideAwayFromLanding(jumper);
        }
        if (side == heldSide) { if (side != 0) input.SetPointer(0, PointFor(input, side), true); return; }
        heldSide = side;
        if (side == 0) input.SetPointer(0, input.PointerPosition, false);
        else input.SetPointer(0, PointFor(input, side), true);
    }

    static Vector2 PointFor(InputState input, int side) =>
        new(input.ScreenWidth * (side < 0 ? 0.25f : 0.75f), input.ScreenHeight * 0.6f);

    /// <summary>The trigger areas of the course, platforms and finish alike.</summary>
    List<Collider2D> Platforms()
    {
        platformScratch.Clear();
        if (course != null)
            foreach (var c in course.GetBehavioursInChildren<Collider2D>())
                if (c.IsTrigger) platformScratch.Add(c);
        return platformScratch;
    }

    static float HalfWidth(Collider2D c) =>
        c is BoxCollider2D b ? b.Size.X * 0.5f * MathF.Abs(c.GameObject.LossyScale.X) : 0.5f;

    static float TopOf(Collider2D c) => c.GameObject.Position.Y + c.Offset.Y;

    /// <summary>The idle hint shows the control: the arrow on the side of the platform to steer to.</summary>
    public override GameObject? HintTarget()
    {
        if (jumper == null || Runtime.MainCamera?.GameObject is not { } cam) return null;
        int side = SideTowardsNext(jumper);
        if (side == 0) side = jumper.GameObject.Position.X > 0 ? -1 : 1;
        return cam.Find(side < 0 ? "HintLeft" : "HintRight");
    }

    int SideTowardsNext(Jumper j)
    {
        var p = j.GameObject.Position;
        float reach = j.jumpForce * j.jumpForce / (2 * MathF.Abs(j.gravity)) - 0.4f;
        Collider2D? next = null, below = null;
        foreach (var c in Platforms())
        {
            float top = TopOf(c);
            bool finish = c.GameObject.Tag == Jumper.FinishTag;
            if (top > j.lastBounceY + 0.3f && top < j.lastBounceY + reach)
            {
                if (finish) { next = c; break; }
                if (next == null || top < TopOf(next)) next = c;
            }
            if (top < p.Y && (below == null || top > TopOf(below))) below = c;
        }
        // Falling below the platform aimed at: catch the one underneath instead.
        var target = next != null && (j.velocity > 0 || p.Y > TopOf(next)) ? next : below ?? next;
        if (target == null) return 0;
        return Steer(j, target.GameObject.Position.X, MathF.Max(0.25f, HalfWidth(target) - 0.6f));
    }

    int SideTowardsFinish(Jumper j)
    {
        foreach (var c in Platforms())
            if (c.GameObject.Tag == Jumper.FinishTag) return Steer(j, c.GameObject.Position.X, MathF.Max(0.25f, HalfWidth(c) - 1f));
        return 0;
    }

    int SideAwayFromLanding(Jumper j)
    {
        var p = j.GameObject.Position;
        foreach (var c in Platforms())
        {
            float top = TopOf(c);
            if (top > p.Y + 1f || top < p.Y - 6f) continue;
            float dx = p.X - c.GameObject.Position.X;
            if (MathF.Abs(dx) < HalfWidth(c) + 1.2f)
            {
                // Away from the platform's middle; against a side border, the only way is across.
                int away = dx >= 0 ? 1 : -1;
                if (MathF.Abs(p.X) > j.horBorder - 0.3f && MathF.Sign(p.X) == away) away = -away;
                return away;
            }
        }
        return 0;
    }

    /// <summary>Which way to hold so the figure comes to rest within <paramref name="tolerance"/> of x.</summary>
    static int Steer(Jumper j, float x, float tolerance)
    {
        float decel = MathF.Max(0.1f, MathF.Abs(j.horDecay));
        float v = j.horVelocity;
        float stopAt = j.GameObject.Position.X + v * MathF.Abs(v) / (2 * decel);
        float err = x - stopAt;
        if (err > tolerance) return 1;
        if (err < -tolerance) return -1;
        return 0;
    }
}
