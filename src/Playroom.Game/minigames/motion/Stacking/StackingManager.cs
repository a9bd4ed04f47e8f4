using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Drawing;
using Playroom.Engine.Input;
using Playroom.Engine.Routines;
using Playroom.Game.Core;
using Playroom.Game.Framework;

namespace Playroom.Game.Motion.Stacking;

/// <summary>
/// Build a tower: blocks slide in from alternating sides above the tower, and a tap anywhere (or Space) drops the
/// moving block onto it. Whatever sticks out past the block below is cut off and falls, so the tower gets narrower
/// with every miss; a drop within <see cref="ExactTolerance"/> of the block below counts as exact, is not cut and
/// is praised. The tower reaching the level's goal (<c>amount_A</c> blocks) wins; a block that misses the tower
/// entirely, or the end of the time, loses. The camera rises with the tower.
/// <para>Start routine: the time-out loses → 0.6 s → intro line → 1.6 s → timer on, play is live and the first block
/// slides in (<see cref="SpawnNew"/>).</para>
/// </summary>
public sealed class StackingManager : MiniGamesManager, IAutoplayDriver
{
    public const float BuildPause = 0.6f, IntroPause = 1.6f;
    public const float Introduction = BuildPause + IntroPause;
    /// <summary>A drop whose edges are this close to those of the block below counts as exact, world units: a child's tap is not frame-exact.</summary>
    public const float ExactTolerance = 0.35f;
    /// <summary>Narrowest block that still stands: what is left of a drop narrower than this is a miss.</summary>
    public const float MinWidth = 0.12f;
    /// <summary>The camera keeps the top of the tower this far below the screen's middle, and follows at this rate (1/s).</summary>
    public const float CameraLead = 1.2f, CameraFollow = 3f;
    /// <summary>How long a cut-off piece or a missed block falls before it is cleared away, seconds.</summary>
    public const float FallSeconds = 1.6f;
    /// <summary>
    /// A press this soon after a drop that would throw the new block beside the tower is taken for a small hand's
    /// double tap and ignored, seconds; a second quick press that lands on the tower still counts.
    /// </summary>
    public const float DoubleTapSeconds = 0.25f;

    /// <summary>The top block of the tower: the base block at first, then each placed block in turn.</summary>
    public GameObject? lastSpawn;
    /// <summary>The block that is moving, or null between levels.</summary>
    public GameObject? currentSpawn;
    /// <summary>+1 or -1, the moving block's way along x; flips before each new block.</summary>
    public float direction = 1;
    /// <summary>The moving block's speed, world units a second; the level's <c>speed</c> when it has one.</summary>
    public float speed = 8;
    /// <summary>How far to the side of the middle a new block starts, world units; it slides back from there too.</summary>
    public float spawnPosition_X = 7;
    /// <summary>Not used to make blocks: each new block is a copy of <see cref="lastSpawn"/>, so it keeps the cut width.</summary>
    public GameObject? rectanglePrefab;

    /// <summary>Blocks placed on the base so far, and how many the level needs.</summary>
    public int placed, goal;
    public Camera? cam;
    /// <summary>The goal flag, put at the height of the finished tower.</summary>
    public GameObject? goalMarker;
    public AudioClip? clip_Place, clip_Exact, clip_Cut, clip_Miss;

    /// <summary>Raised after each drop: true for an exact one.</summary>
    public Action<bool>? cb_Placed;

    protected override void Start() => StartRoutine(StartGame());

    IEnumerator<Wait> StartGame()
    {
        LoseWhenTimeEnds();
        GameController.gameActive = false;
        if (LevelToBuild("Stacking", StackingGame.CheckScenario) is not { } s) yield break;
        goal = s.amount_A;
        speed = s.speed;
        if (goalMarker != null && lastSpawn != null)
        {
            var b = lastSpawn.Position;
            goalMarker.Position = new Vector3(goalMarker.Position.X, b.Y + Height(lastSpawn) * (goal + 0.5f), 0);
        }
        yield return Wait.Seconds(BuildPause);
        PlaySpeech_Intro();
        yield return Wait.Seconds(IntroPause);
        StartTimer(s.time);
        GameController.gameActive = true;
        SpawnNew();
    }

    protected override void Update()
    {
        if (GameController.gameActive && currentSpawn != null && DropPressed()) PlaceSpawn();
        if (GameController.gameActive) MoveCurrentSpawn();
        FollowTower();
    }

    /// <summary>A press anywhere on the world (not on a button) or the space key.</summary>
    bool DropPressed()
    {
        var input = Input;
        if (input.GetKeyDown(Key.Space)) return true;
        return TouchHandler.PressBeganOnWorld(Runtime);
    }

    /// <summary>Flips <see cref="direction"/> and starts a copy of <see cref="lastSpawn"/> at the side, one block higher.</summary>
    public void SpawnNew()
    {
        if (lastSpawn == null) { Log.Error("StackingManager has no lastSpawn"); return; }
        direction = -direction;
        currentSpawn = GameObject.Instantiate(lastSpawn);
        currentSpawn.Name = "Block_" + (placed + 1);
        var below = lastSpawn.Position;
        currentSpawn.Position = new Vector3(-direction * spawnPosition_X, below.Y + Height(lastSpawn), 0);
        if (currentSpawn.GetBehaviour<SpriteRenderer>() is { } picture)
            picture.Color = StackingGame.BlockColours[(placed + 1) % StackingGame.BlockColours.Length];
    }

    /// <summary>
    /// Slides the moving block along its own x axis by <see cref="speed"/> × <see cref="direction"/> × the frame
    /// time; at <see cref="spawnPosition_X"/> from the middle it turns back, so a block nobody drops stays in reach.
    /// </summary>
    public void MoveCurrentSpawn()
    {
        if (currentSpawn == null) return;
        var p = currentSpawn.LocalPosition;
        p.X += speed * direction * Time.DeltaTime;
        if (p.X * direction > spawnPosition_X)
        {
            p.X = direction * spawnPosition_X;
            direction = -direction;
        }
        currentSpawn.LocalPosition = p;
    }

    /// <summary>Drops the moving block: it is cut to what lies over the tower and becomes its top; a miss loses.</summary>
    public void PlaceSpawn()
    {
        if (currentSpawn == null || lastSpawn == null) return;
        var block = currentSpawn;
        var (l, r) = Edges(block);
        var (L, R) = Edges(lastSpawn);
        bool miss = MathF.Min(r, R) - MathF.Max(l, L) < MinWidth;
        if (miss && Time.Time - lastDrop < DoubleTapSeconds) return;
        lastDrop = Time.Time;
        currentSpawn = null;
        // What would be left is too thin to stand on: the block misses the tower and falls.
        if (miss)
        {
            PlaySound(clip_Miss);
            StartRoutine(Fall(block, 0));
            LoseGame();
            return;
        }
        bool exact = MathF.Abs(l - L) <= ExactTolerance && MathF.Abs(r - R) <= ExactTolerance;
        if (exact)
        {
            var p = block.Position;
            block.Position = new Vector3(lastSpawn.Position.X, p.Y, p.Z);
            PlaySound(clip_Exact);
            if (JuiceMaker.instance is { } juice) juice.PlayEffect_Burst("starBurst2D", block.Position, 1f, 0);
        }
        else
        {
            DropOffcuts(block, l, r, L, R);
            CutSpawn(block);
            PlaySound(clip_Cut);
        }
        PlaySound(clip_Place);
        lastSpawn = block;
        placed++;
        cb_Placed?.Invoke(exact);
        if (placed >= goal) WinGame();
        else SpawnNew();
    }

    double lastDrop = double.NegativeInfinity;

    /// <summary>Cuts the moving block to the part that lies over the block below.</summary>
    public void CutSpawn() { if (currentSpawn != null) CutSpawn(currentSpawn); }

    /// <summary>
    /// Cuts <paramref name="block"/> to the part over <see cref="lastSpawn"/>: a part sticking out on the left by d
    /// scales its width by (w − d) / w and moves it right by d / 2; then the same on the right. The edges and width
    /// are taken before any change.
    /// </summary>
    public void CutSpawn(GameObject block)
    {
        if (lastSpawn == null) return;
        var (l, r) = Edges(block);
        var (L, R) = Edges(lastSpawn);
        float w = r - l;
        if (w <= 0) return;
        if (l < L) Trim(block, w, L - l, +1);
        if (r > R) Trim(block, w, r - R, -1);
    }

    static void Trim(GameObject block, float w, float cut, float towards)
    {
        var s = block.LocalScale;
        block.LocalScale = new Vector3(s.X * (w - cut) / w, s.Y, 1);
        var p = block.LocalPosition;
        block.LocalPosition = new Vector3(p.X + towards * cut / 2, p.Y, p.Z);
    }

    /// <summary>The parts that stick out become pieces of their own that fall away.</summary>
    void DropOffcuts(GameObject block, float l, float r, float L, float R)
    {
        if (l < L) Offcut(block, l, MathF.Min(L, r));
        if (r > R) Offcut(block, MathF.Max(R, l), r);
    }

    void Offcut(GameObject block, float from, float to)
    {
        float w = to - from;
        if (w <= 0.01f) return;
        var piece = GameObject.Instantiate(block);
        piece.Name = "Offcut";
        float drawn = Width(block) / block.LossyScale.X;
        var s = piece.LocalScale;
        piece.LocalScale = new Vector3(w / drawn, s.Y, 1);
        var p = block.Position;
        piece.Position = new Vector3((from + to) / 2, p.Y, p.Z);
        StartRoutine(Fall(piece, from < block.Position.X ? -1 : 1));
    }

    /// <summary>A block or piece falls, turning a little to one side, and is cleared away.</summary>
    IEnumerator<Wait> Fall(GameObject piece, float side)
    {
        float t = 0, vy = 0;
        if (piece.GetBehaviour<SpriteRenderer>() is { } picture) picture.SortingOrder -= 1;
        while (t < FallSeconds && !piece.IsDestroyed)
        {
            float dt = Time.DeltaTime;
            t += dt;
            vy -= 18f * dt;
            var p = piece.LocalPosition;
            piece.LocalPosition = new Vector3(p.X + side * 0.8f * dt, p.Y + vy * dt, p.Z);
            piece.LocalRotation -= side * 90f * dt;
            yield return Wait.NextFrame;
        }
        GameObject.Destroy(piece);
    }

    void WinGame()
    {
        if (!GameController.gameActive) return;
        EventsHandler.Invoke_LevelWon();
        GameController.gameActive = false;
    }

    /// <summary>Raises the camera so that the top of the tower stays in view below the middle of the screen.</summary>
    void FollowTower()
    {
        // The camera may not be registered yet when the start routine runs on the scene's first frame.
        cam ??= Runtime.MainCamera;
        if (cam == null || lastSpawn == null) return;
        float target = MathF.Max(0, lastSpawn.Position.Y + CameraLead);
        var c = cam.GameObject.LocalPosition;
        float k = MathF.Min(1, CameraFollow * Time.DeltaTime);
        cam.GameObject.LocalPosition = new Vector3(c.X, c.Y + (target - c.Y) * k, c.Z);
    }

    /// <summary>The left and right edges of a block's picture in the world.</summary>
    public static (float left, float right) Edges(GameObject block)
    {
        float half = Width(block) / 2, x = block.Position.X;
        return (x - half, x + half);
    }

    public static float Width(GameObject block) =>
        (block.GetBehaviour<SpriteRenderer>()?.DrawnSize.X ?? 0) * MathF.Abs(block.LossyScale.X);

    public static float Height(GameObject block) =>
        (block.GetBehaviour<SpriteRenderer>()?.DrawnSize.Y ?? 0) * MathF.Abs(block.LossyScale.Y);

    /// <summary>The idle hint points at the top of the tower: the place the moving block should be over.</summary>
    public override GameObject? HintTarget() => lastSpawn;

    // ---- built-in player ----

    bool autoplayPressed;
    /// <summary>The block last pressed for: one press a block, even when the hand that carries it is slow.</summary>
    GameObject? autoplayDropped;

    /// <summary>
    /// Drops like a careful child: to win, when the moving block is over the block below (within the exact window,
    /// or at its nearest); to lose, as soon as the block appears, far to the side. The press goes through the
    /// pointer, in the middle of the screen, and is let go on the next frame. Each block gets one press: a child's
    /// late hand may still be on its way when the block passes the tower again.
    /// </summary>
    public void DriveAutoplay(bool win, InputState input, Random rng)
    {
        var centre = new Vector2(input.ScreenWidth / 2, input.ScreenHeight * 0.55f);
        if (autoplayPressed) { input.SetPointer(0, centre, false); autoplayPressed = false; return; }
        if (!GameController.gameActive || hasWon || hasLost || currentSpawn == null || lastSpawn == null) return;
        if (currentSpawn == autoplayDropped) return;
        float dx = currentSpawn.Position.X - lastSpawn.Position.X;
        float step = speed * Time.DeltaTime;
        bool drop = win
            ? MathF.Abs(dx) <= ExactTolerance * 0.6f || (MathF.Abs(dx) < step && MathF.Abs(dx + direction * step) > MathF.Abs(dx))
            : MathF.Abs(dx) > Width(lastSpawn) + 0.5f;
        if (!drop) return;
        input.SetPointer(0, centre, true);
        autoplayPressed = true;
        autoplayDropped = currentSpawn;
    }
}
