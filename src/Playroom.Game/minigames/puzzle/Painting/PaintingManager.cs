using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Input;
using Playroom.Engine.Routines;
using Playroom.Game.Core;
using Playroom.Game.Framework;

namespace Playroom.Game.Puzzle.Painting;

/// <summary>
/// Uncover the painting: a picture hidden under blobs of paint. Every blob the finger passes over shrinks away
/// (<see cref="Paint"/>); when the last one is gone the level is won; when the time runs out first it is lost.
/// <para>Start routine: build the painting → 1.5 s with input off → intro line, timer on and play is live.
/// A blob that had started to shrink before the time ran out still goes, but no longer wins the level.</para>
/// </summary>
public sealed class PaintingManager : MiniGamesManager, IAutoplayDriver
{
    /// <summary>Seconds between the painting appearing and play beginning.</summary>
    public const float IntroPause = 1.5f;
    /// <summary>How fast the built-in player rubs, world units per second: an eager child's finger.</summary>
    public const float AutoplaySpeed = 9f;
    /// <summary>The built-in player waits this long after play begins, as a child listens to the intro line.</summary>
    const float AutoplayListen = 1f;

    /// <summary>The blobs still on the picture.</summary>
    public List<GameObject> paintObjects = new();
    /// <summary>The painting made for this level.</summary>
    public GameObject? painting;
    public AudioClip? clip_Wipe;

    protected override void Start() => StartRoutine(StartGame());

    IEnumerator<Wait> StartGame()
    {
        LoseWhenTimeEnds();
        GameController.gameActive = false;
        bool built = Build();
        yield return Wait.Seconds(IntroPause);
        PlaySpeech_Intro();
        if (!built) yield break; // no level to play
        StartTimer(currentScenario!.time);
        GameController.gameActive = true;
    }

    bool Build()
    {
        if (LevelToBuild("Painting", PaintingGame.CheckScenario) is not { } s) return false;
        painting = GameObject.Instantiate(s.createOnStart!);
        var blobs = new List<Paint>();
        PaintingGame.CollectPaint(painting, blobs);
        foreach (var paint in blobs)
        {
            paint.cb_ObjectDied += OnPaintDestroyed;
            paint.clip_Wipe = clip_Wipe;
            paintObjects.Add(paint.GameObject);
        }
        return true;
    }

    /// <summary>The callback of every blob, just before it is destroyed.</summary>
    public void OnPaintDestroyed(GameObject obj)
    {
        paintObjects.Remove(obj);
        if (paintObjects.Count > 0 || hasWon || hasLost) return;
        EventsHandler.Invoke_LevelWon();
        GameController.gameActive = false;
    }

    // ---- the built-in player ----

    float listened;
    bool rubbing;

    /// <summary>
    /// To win: press on the nearest blob still there and rub from blob to blob without lifting the finger. To lose:
    /// keep the pointer beside the picture and let the time run out.
    /// </summary>
    public void DriveAutoplay(bool win, InputState input, Random rng)
    {
        var cam = Runtime.MainCamera;
        if (!GameController.gameActive || hasWon || hasLost || cam == null)
        {
            if (rubbing) { input.SetPointer(0, input.MousePosition, false); rubbing = false; }
            listened = 0;
            return;
        }
        listened += Time.DeltaTime;
        if (listened < AutoplayListen) return;
        if (!win)
        {
            input.MovePointer(0, cam.WorldToScreen(AutoplayRestingPoint));
            return;
        }

        var at = cam.ScreenToWorld(input.MousePosition);
        var target = NearestBlob(at);
        if (target == null) return;
        if (!rubbing)
        {
            input.SetPointer(0, cam.WorldToScreen(target.Value), true);
            rubbing = true;
            return;
        }
        var step = target.Value - at;
        float max = AutoplaySpeed * Time.DeltaTime;
        if (step.Length() > max) step = Vector2.Normalize(step) * max;
        input.MovePointer(0, cam.WorldToScreen(at + step));
    }

    /// <summary>Beside the picture, bottom left: no blob is there.</summary>
    public static Vector2 AutoplayRestingPoint =>
        new(-MiniGameSceneKit.WorldSize.X / 2 + 0.6f, -MiniGameSceneKit.WorldSize.Y / 2 + 0.6f);

    Vector2? NearestBlob(Vector2 from)
    {
        Vector2? best = null;
        float bestDistance = float.MaxValue;
        foreach (var o in paintObjects)
        {
            if (o.IsDestroyed || o.GetBehaviour<Paint>() is not { isDying: false }) continue;
            var p = new Vector2(o.Position.X, o.Position.Y);
            float d = Vector2.DistanceSquared(p, from);
            if (d < bestDistance) { bestDistance = d; best = p; }
        }
        return best;
    }
}
