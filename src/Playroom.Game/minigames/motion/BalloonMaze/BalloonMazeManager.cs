using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Input;
using Playroom.Engine.Physics2D;
using Playroom.Engine.Routines;
using Playroom.Game.Core;
using Playroom.Game.Framework;

namespace Playroom.Game.Motion.BalloonMaze;

/// <summary>
/// The balloon maze: the child holds the balloon by its string and drags it through the level's maze. A wall pops
/// it (failed), the exit wins, the end of the time fails.
/// <para>Start routine: the time-out fails the level → the maze (<see cref="Scenario.createOnStart"/>) is made and
/// the balloon put at its start → play is live (the string answers) → 1 s → intro line and timer.</para>
/// <para>The built-in player presses on the string and drags the balloon along the maze's safe path to the exit,
/// or, to lose, straight up into the wall above the start.</para>
/// </summary>
public sealed class BalloonMazeManager : MiniGamesManager, IAutoplayDriver
{
    public const float IntroDelay = 1f;

    // Built-in player: how long it listens before taking the string, and how fast it drags (world units a second).
    public const float AutoplayListen = 1.5f, AutoplaySpeed = 2.5f;
    /// <summary>Where on the string, below the balloon's centre, the built-in player takes hold.</summary>
    public static readonly Vector2 AutoplayGrip = new(0, -0.75f);

    /// <summary>The maze made for this level.</summary>
    public GameObject? maze;

    protected override void Start() => StartRoutine(StartGame());

    IEnumerator<Wait> StartGame()
    {
        LoseWhenTimeEnds();
        if (LevelToBuild("BalloonMaze", BalloonMazeGame.CheckScenario) is not { } s) yield break;
        maze = GameObject.Instantiate(s.createOnStart!);
        PlaceBalloon();
        GameController.gameActive = true;
        yield return Wait.Seconds(IntroDelay);
        PlaySpeech_Intro();
        StartTimer(s.time);
    }

    /// <summary>Puts the scene's balloon, at rest, on the maze's "Start".</summary>
    void PlaceBalloon()
    {
        if (maze?.Find("Start") is not { } start || FindObjectOfType<BalloonObject>() is not { } balloon) return;
        var body = balloon.GameObject.GetBehaviourInParent<Rigidbody2D>();
        var root = body?.GameObject ?? balloon.GameObject;
        root.Position = new Vector3(start.Position.X, start.Position.Y, root.Position.Z);
        if (body != null) body.Velocity = Vector2.Zero;
    }

    // ---- built-in player ----

    float listened;
    bool holding, released;
    int nextPoint;
    Vector2 gripOffset, planned;

    /// <summary>The idle hint points at the string: that is where the balloon is taken.</summary>
    public override GameObject? HintTarget() => FindObjectOfType<StringObject>()?.GameObject;

    public void DriveAutoplay(bool win, InputState input, Random rng)
    {
        var cam = Runtime.MainCamera;
        var balloon = FindObjectOfType<StringObject>()?.balloon;
        if (!GameController.gameActive || hasWon || hasLost || cam == null || balloon == null || maze == null)
        {
            if (holding) { input.SetPointer(0, input.MousePosition, false); holding = false; released = true; }
            return;
        }
        if (released) return;
        listened += Time.DeltaTime;
        if (listened < AutoplayListen) return;

        if (!holding)
        {
            // From here on the hand follows the path from where it took hold, not the balloon: a hand that is late
            // (the simulated child) still draws the path, instead of waiting for the balloon to catch up.
            planned = new Vector2(balloon.Position.X, balloon.Position.Y);
            gripOffset = AutoplayGrip;
            input.SetPointer(0, cam.WorldToScreen(planned + gripOffset), true);
            holding = true;
            nextPoint = 1;
            return;
        }
        var at = planned;

        Vector2 target;
        if (win)
        {
            var path = BalloonMazeGame.PathOf(maze);
            while (nextPoint < path.Count - 1 && Vector2.Distance(at, path[nextPoint]) < 0.01f) nextPoint++;
            target = path[Math.Min(nextPoint, path.Count - 1)];
        }
        else target = at + new Vector2(0, 10);

        var step = target - at;
        float max = AutoplaySpeed * Time.DeltaTime;
        if (step.Length() > max) step = Vector2.Normalize(step) * max;
        planned = at + step;
        input.MovePointer(0, cam.WorldToScreen(planned + gripOffset));
    }
}
