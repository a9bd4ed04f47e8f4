using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Input;
using Playroom.Engine.Routines;
using Playroom.Game.Framework;
using Playroom.Game.UI;

namespace Playroom.Game.Core;

public enum AutoplayMode { Win, Lose, Mixed, Random, Child }

/// <summary>
/// A screen or mini-game that the built-in player can play: it names the object a child would tap next.
/// </summary>
public interface IAutoplayScreen
{
    /// <summary>The next object to tap (a UI object or a world object with a tap area), or null to wait.</summary>
    /// <param name="win">Whether the player is trying to win the current level (false: to lose it).</param>
    GameObject? NextAutoplayTarget(bool win, Random rng);
}

/// <summary>A screen that sometimes needs a drag first (scrolling to what is off screen).</summary>
public interface IAutoplayDrag
{
    /// <summary>A drag to make now, in window pixels, or false when none is needed.</summary>
    bool NextAutoplayDrag(bool win, Random rng, out Vector2 from, out Vector2 to);
}

/// <summary>
/// A mini-game whose play is more than taps on objects (holding a side of the screen, dragging, timing a jump):
/// the built-in player hands it the input each frame, and it presses, moves and releases the pointer or keys
/// through <see cref="InputState"/> — the same path a real pointer takes.
/// </summary>
public interface IAutoplayDriver
{
    /// <summary>Called every frame while the driver is active and no scene change is under way.</summary>
    void DriveAutoplay(bool win, InputState input, Random rng);
}

/// <summary>
/// The built-in player of <c>--autoplay</c>: it taps what the screens name, through the same input path as a real
/// pointer (press, a few frames, release at the object's screen position), like a child at an unhurried pace.
/// In random mode it taps, drags and presses keys anywhere. In child mode it plays to win, but with a young child's
/// hand (<see cref="ChildModel"/>): it waits a reaction time before each tap, taps off the mark, sometimes taps a
/// wrong object or taps twice, and in the driven games acts late and holds too long (<see cref="ChildHands"/>).
/// </summary>
public sealed class Autoplayer : Behaviour
{
    public AutoplayMode mode;
    /// <summary>Seconds between two taps, real time.</summary>
    public float pace = 0.7f;
    /// <summary>The simulated child's age in years, for child mode.</summary>
    public float childAge = ChildModel.DefaultAge;

    readonly Random rng = new(Utilities.rng.Next());
    readonly List<IAutoplayScreen> screens = new();
    readonly List<IAutoplayDriver> drivers = new();
    readonly List<IAutoplayDrag> draggers = new();
    ChildModel? child;
    ChildHands? hands;
    IAutoplayDriver? handsDriver;
    GameObject? lastWrongSeen;
    bool winThisLevel = true;
    // -1: no level seen yet, so the first level too is played the way the mode says.
    int levelsSeen = -1;

    public static AutoplayMode Parse(string text) => text.ToLowerInvariant() switch
    {
        "win" => AutoplayMode.Win,
        "lose" => AutoplayMode.Lose,
        "mixed" => AutoplayMode.Mixed,
        "random" => AutoplayMode.Random,
        "child" => AutoplayMode.Child,
        _ => throw new ArgumentException($"unknown autoplay mode '{text}' (win, lose, mixed, random or child)"),
    };

    protected override void Start()
    {
        if (mode == AutoplayMode.Child) child = new ChildModel(childAge, rng);
        StartRoutine(Play());
    }

    IEnumerator<Wait> Play()
    {
        float waited = 0;
        while (true)
        {
            if (mode != AutoplayMode.Random && !NavigationController.inProcess)
            {
                FollowLevels();
                drivers.Clear();
                Runtime.CollectActive(drivers);
                if (drivers.Count > 0)
                {
                    if (child != null) DriveLikeAChild(drivers[0]);
                    else drivers[0].DriveAutoplay(winThisLevel, Input, rng);
                    yield return Wait.NextFrame;
                    continue;
                }
                if (hands != null) { hands.Release(Input); hands = null; handsDriver = null; }
            }
            if (child != null) { foreach (var w in ChildTurn(child)) yield return w; continue; }
            // Real time, so the player keeps going while the game is paused.
            waited += Time.UnscaledDeltaTime;
            if (waited < pace) { yield return Wait.NextFrame; continue; }
            waited = 0;
            if (mode == AutoplayMode.Random) { foreach (var w in Monkey()) yield return w; continue; }
            if (NavigationController.inProcess) { yield return Wait.NextFrame; continue; }
            if (NextDrag(out var from, out var to))
            {
                foreach (var w in DragFromTo(from, to)) yield return w;
                continue;
            }
            var target = NextTarget();
            if (target == null) { yield return Wait.NextFrame; continue; }
            foreach (var w in TapAt(ScreenPoint(target))) yield return w;
        }
    }

    void DriveLikeAChild(IAutoplayDriver driver)
    {
        if (hands == null || handsDriver != driver)
        {
            hands?.Release(Input);
            hands = new ChildHands(child!);
            handsDriver = driver;
        }
        hands.Drive(driver, Input, rng, Time.DeltaTime);
    }

    /// <summary>
    /// One action of the child: it sees what to tap, takes a reaction time, and taps near where the object is then
    /// (or near a wrong object, or twice). Real time, like the other modes, so it goes on while the game is paused.
    /// </summary>
    IEnumerable<Wait> ChildTurn(ChildModel child)
    {
        if (NavigationController.inProcess) { yield return Wait.NextFrame; yield break; }
        if (NextDrag(out var from, out var to))
        {
            foreach (var w in Pause(child.ReactionTime())) yield return w;
            var start = child.Scatter(from, Input.Dpi);
            foreach (var w in DragFromTo(start, start + (to - from) * (1 + child.DragOvershoot()))) yield return w;
            yield break;
        }
        var target = NextTarget();
        if (target == null)
        {
            // Something wrong shows up (a wrong animal in a window): now and then the child taps it anyway.
            var shown = WrongTarget();
            if (shown == null || shown == lastWrongSeen) { yield return Wait.NextFrame; yield break; }
            lastWrongSeen = shown;
            if (!child.TapsWrongObject()) yield break;
            var at = ScreenPoint(shown);
            foreach (var w in Pause(child.ReactionTime())) yield return w;
            if (!shown.IsDestroyed && shown.ActiveInHierarchy) at = ScreenPoint(shown);
            foreach (var w in TapAt(child.Scatter(at, Input.Dpi))) yield return w;
            yield break;
        }
        var aim = ScreenPoint(target);
        foreach (var w in Pause(child.ReactionTime())) yield return w;
        if (child.TapsWrongObject() && WrongTarget() is { } wrong) aim = ScreenPoint(wrong);
        else if (!target.IsDestroyed && target.ActiveInHierarchy) aim = ScreenPoint(target);
        foreach (var w in TapAt(child.Scatter(aim, Input.Dpi))) yield return w;
        if (!child.TapsTwice()) yield break;
        foreach (var w in Pause(child.SecondTapAfter())) yield return w;
        foreach (var w in TapAt(child.Scatter(aim, Input.Dpi))) yield return w;
    }

    IEnumerable<Wait> Pause(float seconds)
    {
        for (float t = 0; t < seconds; t += Time.UnscaledDeltaTime) yield return Wait.NextFrame;
    }

    /// <summary>A wrong object of the mini-game being played, if it has one.</summary>
    GameObject? WrongTarget()
    {
        screens.Clear();
        Runtime.CollectActive(screens);
        foreach (var s in screens)
            if (s is MiniGamesManager game)
                foreach (var t in game.AutoplayTargets(false))
                    if (!t.IsDestroyed && t.ActiveInHierarchy) return t;
        return null;
    }

    /// <summary>Chooses, once per level, whether this level is played to win or to lose.</summary>
    void FollowLevels()
    {
        if (GameSetup.DecidedLevels.Count == levelsSeen) return;
        levelsSeen = GameSetup.DecidedLevels.Count;
        winThisLevel = mode switch { AutoplayMode.Win or AutoplayMode.Child => true, AutoplayMode.Lose => false, _ => rng.Next(2) == 0 };
    }

    bool NextDrag(out Vector2 from, out Vector2 to)
    {
        from = to = default;
        draggers.Clear();
        Runtime.CollectActive(draggers);
        foreach (var d in draggers)
            if (d.NextAutoplayDrag(winThisLevel, rng, out from, out to)) return true;
        return false;
    }

    GameObject? NextTarget()
    {
        // The parental gate lies over every screen: a child can only leave it, so that comes first.
        if (ParentalGate.Current is { } gate) return gate.NextAutoplayTarget(winThisLevel, rng);
        screens.Clear();
        Runtime.CollectActive(screens);
        foreach (var s in screens)
        {
            var t = s.NextAutoplayTarget(winThisLevel, rng);
            if (t != null && !t.IsDestroyed && t.ActiveInHierarchy) return t;
        }
        return null;
    }

    static Vector2 ScreenPoint(GameObject o) => MiniGameSceneKit.ScreenPointOf(o);

    IEnumerable<Wait> TapAt(Vector2 p)
    {
        Input.SetPointer(0, p, true);
        yield return Wait.NextFrame;
        yield return Wait.NextFrame;
        Input.SetPointer(0, p, false);
        yield return Wait.NextFrame;
    }

    /// <summary>
    /// Presses, moves over twelve frames, rests a frame and releases, like a finger sliding and stopping. The rest
    /// means the landscape does not coast on after the release: a flung drag carried the lobby past the wanted
    /// area, and the next drag back past it again, for hours of game time.
    /// </summary>
    IEnumerable<Wait> DragFromTo(Vector2 from, Vector2 to)
    {
        Input.SetPointer(0, from, true);
        for (int i = 1; i <= 12; i++) { yield return Wait.NextFrame; Input.MovePointer(0, Vector2.Lerp(from, to, i / 12f)); }
        yield return Wait.NextFrame;
        yield return Wait.NextFrame;
        Input.SetPointer(0, to, false);
        yield return Wait.NextFrame;
    }

    IEnumerable<Wait> Monkey()
    {
        var size = Input.ScreenSize;
        var p = new Vector2((float)rng.NextDouble() * size.X, (float)rng.NextDouble() * size.Y);
        switch (rng.Next(4))
        {
            case 0:
            case 1:
                foreach (var w in TapAt(p)) yield return w;
                break;
            case 2:
                foreach (var w in DragFromTo(p, new Vector2((float)rng.NextDouble() * size.X, (float)rng.NextDouble() * size.Y))) yield return w;
                break;
            default:
            {
                var keys = new[] { Key.Left, Key.Right, Key.Up, Key.Down, Key.Space };
                var k = keys[rng.Next(keys.Length)];
                Input.SetKey(k, true);
                for (int i = 0; i < 10; i++) yield return Wait.NextFrame;
                Input.SetKey(k, false);
                yield return Wait.NextFrame;
                break;
            }
        }
    }
}
