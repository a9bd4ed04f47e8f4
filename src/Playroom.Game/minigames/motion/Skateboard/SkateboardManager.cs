using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Input;
using Playroom.Engine.Physics2D;
using Playroom.Engine.Routines;
using Playroom.Game.Core;
using Playroom.Game.Framework;

namespace Playroom.Game.Motion.Skateboard;

/// <summary>
/// The skateboard run's tuning, every number in one place with its unit. The level files set the rest: the speed,
/// the obstacles and their spacing.
/// </summary>
public static class SkateboardTuning
{
    /// <summary>From the start of the level to live play, seconds (the rider already rolls meanwhile).</summary>
    public const float StartDelay = 2f;
    /// <summary>The level time, seconds, when the level sets no speed.</summary>
    public const float DefaultLevelTime = 10f;
    /// <summary>The rider's speed, units per second, when the level sets none.</summary>
    public const float RiderSpeed = 10f;
    /// <summary>World x of the first obstacle slot, units, unless the spoken intro needs more road.</summary>
    public const float StartingPosX = 20f;
    /// <summary>Seconds between the end of the longest intro line and the rider reaching the first obstacle.</summary>
    public const float FirstObstacleMargin = 1.5f;
    /// <summary>How long a duck lasts, seconds of game time (a rule of the game, not a free choice).</summary>
    public const float DuckTime = 0.8f;
    /// <summary>
    /// The rider's body: mass (physics units), gravity scale, and the jump's upward impulse (mass × units/s). A
    /// floaty jump, about 3.3 high and 1.5 s long, so that a tap up to about 0.4 s late still clears a box.
    /// </summary>
    public const float RiderMass = 5.4f, RiderGravityScale = 1.25f, JumpImpulse = 48.6f;
    /// <summary>The camera's x is the rider's minus this, units: a negative value keeps the camera ahead.</summary>
    public const float CameraLead = -5f;

    // Level rules. A rider needs about 1.5 s in the air; two obstacles closer than this in time leave a
    // child no chance to land and react, and a faster ride gives less than a second to see what comes.
    /// <summary>The shortest time between two obstacles a level may ask for, seconds.</summary>
    public const float MinGapSeconds = 1.6f;
    /// <summary>The fastest a level may ride, units per second.</summary>
    public const float MaxSpeed = 9f;
    /// <summary>The most obstacles a level may have.</summary>
    public const int MaxObstacles = 30;
}

/// <summary>
/// The skateboard run: the rider rolls to the right while obstacles are placed ahead of it one after another; a
/// tap on the right half (or the right arrow) jumps, on the left half (or the left arrow) ducks. Touching an
/// obstacle loses; still riding when the level timer runs out wins.
/// <para>Start routine: subscribe → set the rider's speed → start placing obstacles → intro line → wait
/// <see cref="SkateboardTuning.StartDelay"/> → play is live and the timer runs for the level time. The level time is worked out
/// so that the timer ends when the rider is one obstacle spacing past the last obstacle slot.</para>
/// </summary>
public sealed class SkateboardManager : MiniGamesManager, IAutoplayDriver
{
    public Driver? driver;
    /// <summary>World x of the first obstacle slot.</summary>
    public float startingPosX = SkateboardTuning.StartingPosX;

    /// <summary>The obstacles placed so far, in order (they stay until the scene is unloaded).</summary>
    public readonly List<GameObject> obstacles = new();

    protected override void Start() => StartRoutine(StartGame());

    protected override void OnDestroy()
    {
        base.OnDestroy();
        EventsHandler.cb_TimeEnded -= WinGame;
        EventsHandler.input_ButtonDown_Left -= Duck;
        EventsHandler.input_ButtonDown_Right -= Jump;
        if (driver != null) driver.cb_HitObstacle -= HitObstacleAndLose;
    }

    IEnumerator<Wait> StartGame()
    {
        GameController.gameActive = false;
        if (driver != null) driver.cb_HitObstacle += HitObstacleAndLose;
        else Log.Error("Skateboard scene has no Driver");
        EventsHandler.cb_TimeEnded += WinGame;
        EventsHandler.input_ButtonDown_Left += Duck;
        EventsHandler.input_ButtonDown_Right += Jump;

        var s = currentScenario;
        if (s == null) yield break; // no level to play: LoadScenario has said so
        if (s.speed > 0 && driver != null) driver.moveSpeed = s.speed;
        // The first obstacle comes only once the instruction has been heard and there was time to act on it.
        if (s.speed > 0 && speechAudio is { clips_Intro.Length: > 0 } speech)
            startingPosX = MathF.Max(startingPosX, s.speed * (SpeechDelay + speech.clips_Intro.Max(c => c.Length) + SkateboardTuning.FirstObstacleMargin));
        StartRoutine(CreateObstacles(s));
        PlaySpeech_Intro();
        float levelTime = LevelTime(s, startingPosX);
        yield return Wait.Seconds(SkateboardTuning.StartDelay);
        GameController.gameActive = true;
        StartTimer(levelTime);
    }

    /// <summary>
    /// Seconds on the timer: until the rider (starting at x = 0) is one spacing past the last obstacle slot, less
    /// the <see cref="SkateboardTuning.StartDelay"/> before the timer starts; <see cref="SkateboardTuning.DefaultLevelTime"/> without a speed.
    /// </summary>
    public static float LevelTime(Scenario s, float startingPosX)
    {
        if (!(s.speed > 0)) return SkateboardTuning.DefaultLevelTime;
        int slots = s.amount_A * s.amount_B;
        return (startingPosX + slots) / s.speed - SkateboardTuning.StartDelay;
    }

    /// <summary>Places obstacle i near <c>startingPosX + i × amount_B</c>, one every <c>amount_B / speed</c> seconds.</summary>
    public IEnumerator<Wait> CreateObstacles(Scenario scenario)
    {
        float d = scenario.amount_B;
        // Without a speed of its own the level is paced by the rider's actual speed: dividing by a speed of 0
        // would never place the second obstacle.
        float v = scenario.speed > 0 ? scenario.speed : driver?.moveSpeed ?? 0;
        if (!(v > 0)) v = SkateboardTuning.RiderSpeed;
        var candidates = scenario.candidates;
        for (int i = 0; i < scenario.amount_A; i++)
        {
            float r = d * (0.9f + 0.2f * (float)Utilities.rng.NextDouble());
            if (candidates.Count == 0) { Log.Error($"Skateboard level '{scenario.GetName()}' has no obstacle kinds"); yield break; }
            var template = candidates[Utilities.rng.Next(candidates.Count)];
            if (template != null)
            {
                var o = GameObject.Instantiate(template, GameObject);
                o.Position = new Vector3(startingPosX + d * (i - 1) + r, o.Position.Y, 0);
                obstacles.Add(o);
            }
            yield return Wait.Seconds(d / v);
        }
    }

    /// <summary>Right-half tap or right arrow.</summary>
    public void Jump()
    {
        // A tap on the pause or back button lies on one half of the screen too; it is meant for the button.
        if (hasLost || TouchHandler.PressBeganOnUI(Runtime)) return;
        driver?.Jump();
    }

    /// <summary>Left-half tap or left arrow; like a jump, nothing once the rider has crashed.</summary>
    public void Duck()
    {
        if (hasLost || TouchHandler.PressBeganOnUI(Runtime)) return;
        driver?.Duck();
    }

    public void WinGame()
    {
        if (!GameController.gameActive) return;
        EventsHandler.Invoke_LevelWon();
        // Decided once: a later contact must not fail a won level.
        GameController.gameActive = false;
    }

    public void HitObstacleAndLose()
    {
        if (GameController.gameActive) LoseGame();
    }

    // ---- built-in player ----

    // Where the built-in player's finger lands: low on each half, clear of the buttons at the top.
    static readonly Vector2 JumpTap = new(0.75f, 0.75f), DuckTap = new(0.25f, 0.75f);
    const int TapFrames = 2;
    GameObject? handled;
    int tapFramesLeft;
    Vector2 tapAt;

    /// <summary>
    /// To win, it watches the next obstacle and taps the right half in time to be at the top of the jump over a
    /// standing one, or the left half so that the duck is centred on the passage under a hanging one. To lose it
    /// does nothing, and the rider runs into the first obstacle.
    /// </summary>
    public void DriveAutoplay(bool win, InputState input, Random rng)
    {
        if (tapFramesLeft > 0)
        {
            if (--tapFramesLeft == 0) input.SetPointer(0, tapAt, false);
            return;
        }
        if (!win || driver == null || driver.hasLost || hasWon || hasLost) return;
        var next = NextObstacle();
        if (next == null || next == handled || SkateboardGame.LoseArea(next) is not { } area) return;

        float v = driver.moveSpeed;
        float x = driver.GameObject.Position.X;
        float centre = area.GameObject.Position.X + area.Offset.X;
        bool duck = SkateboardGame.IsOverhead(next);
        float lead;
        if (duck)
        {
            // The upper body meets the obstacle's near edge; centre the duck on the time spent under it.
            float half = UpperBodyHalfWidth();
            float passage = (area.Size.X + 2 * half) / v;
            float toContact = (centre - area.Size.X / 2 - half - x) / v;
            lead = toContact - MathF.Max(0.05f, (SkateboardTuning.DuckTime - passage) / 2);
        }
        else lead = (centre - x) / v - AirTime() / 2;
        if (lead > 0) return;
        if (!driver.grounded || driver.ducking) return;

        handled = next;
        tapAt = (duck ? DuckTap : JumpTap) * input.ScreenSize;
        input.SetPointer(0, tapAt, true);
        tapFramesLeft = TapFrames;
    }

    /// <summary>The nearest obstacle the rider has not yet passed.</summary>
    /// <summary>The idle hint shows the control: the jump or duck picture for the obstacle coming next.</summary>
    public override GameObject? HintTarget()
    {
        var cam = Runtime.MainCamera?.GameObject;
        if (cam == null) return null;
        var next = NextObstacle();
        return cam.Find(next != null && SkateboardGame.IsOverhead(next) ? "HintDuck" : "HintJump");
    }

    GameObject? NextObstacle()
    {
        if (driver == null) return null;
        float x = driver.GameObject.Position.X;
        GameObject? best = null;
        float bestX = float.MaxValue;
        foreach (var o in obstacles)
        {
            if (o.IsDestroyed || SkateboardGame.LoseArea(o) is not { } area) continue;
            float far = area.GameObject.Position.X + area.Offset.X + area.Size.X / 2;
            if (far < x - 1f) continue;
            if (far < bestX) { best = o; bestX = far; }
        }
        return best;
    }

    float AirTime()
    {
        var rb = driver?.RB;
        if (driver == null || rb == null) return 1f;
        float g = MathF.Abs(Runtime.Physics2D.Gravity.Y * rb.GravityScale);
        return g > 0 ? 2 * (driver.jumpForce / rb.Mass) / g : 1f;
    }

    float UpperBodyHalfWidth()
    {
        var top = driver?.GameObject.Find(SkateboardScene.UpperBodyName)?.GetBehaviour<BoxCollider2D>();
        return top != null ? top.Size.X / 2 : 0.5f;
    }
}
