/*
 * Checks that pointer changes arriving faster than frames are handed out in order to a UI button,
 * a world object and polling code, and that the draw list's InputRecent flag follows presses,
 * releases and keys. The tap tests build a scene with Make, put a whole run of changes on the
 * host's input state, then step frames and compare what the listeners recorded. The motion test
 * needs no scene: it drives an InputState by hand, with BeginFrame marking each frame.
 */
using System.Numerics;
using Playroom.Engine.Hosting;
using Playroom.Engine.Input;
using Playroom.Engine.Physics2D;
using Playroom.Engine.UI;

namespace Playroom.Engine.Tests.Input;

/// <summary>Presses and releases fed between two frames, as a window reports a quick tap, all reach the game in order.</summary>
public class QuickTapTests
{
    sealed class WorldTarget : Behaviour
    {
        public readonly List<string> Log = new();
        protected internal override void OnMouseDown() => Log.Add("down");
        protected internal override void OnMouseUpAsButton() => Log.Add("tap");
    }

    sealed class PollingReader : Behaviour
    {
        /// <summary>
        /// Each goes up by at most one per Update, so two presses merged into one frame would leave
        /// the count short.
        /// </summary>
        public int Downs, Ups;
        protected internal override void Update()
        {
            if (Input.GetMouseButtonDown(0)) Downs++;
            if (Input.GetMouseButtonUp(0)) Ups++;
        }
    }

    // A UI button on the left half of the window, a tappable world object on the right.
    static readonly Vector2 OnButton = new(320, 360), OnWorld = new(960, 360), Elsewhere = new(640, 60);

    static (HeadlessHost host, List<string> ui, WorldTarget world, PollingReader reader) Make()
    {
        var host = new HeadlessHost();
        var ui = new List<string>();
        // Filled in by the scene callback below, so they can be used only once it has run.
        WorldTarget world = null!;
        PollingReader reader = null!;
        host.Load("A", _ =>
        {
            new GameObject("EventSystem").AddBehaviour<EventSystem>();
            var cam = new GameObject("Camera") { Tag = "MainCamera" };
            // Half the view's height is 5 units, so 720 pixels show 10 units: the 72 pixels a unit
            // that the world object's place relies on.
            cam.AddBehaviour<Drawing.Camera>(c => c.OrthographicSize = 5);
            reader = cam.AddBehaviour<PollingReader>();
            var canvas = new GameObject("Canvas");
            canvas.AddBehaviour<Canvas>();
            var b = new GameObject("Button", canvas);
            b.AddBehaviour(UIRect.At(new(0.25f, 0.5f), Vector2.Zero, new(200, 200)));
            b.AddBehaviour<Image>();
            var button = b.AddBehaviour<Button>();
            button.PointerDown += _ => ui.Add("down");
            button.PointerUp += _ => ui.Add("up");
            button.Clicked += () => ui.Add("click");
            var w = new GameObject("Thing");
            w.Position = new Vector3(4.4f, 0, 0); // 960 px at 72 px a unit
            // At 72 pixels a unit the box is 144 pixels wide around x = 640 + 4.4 * 72 = 956.8, so
            // OnWorld at 960 falls inside it and Elsewhere at 640 does not.
            w.AddBehaviour<BoxCollider2D>(c => c.Size = new Vector2(2, 2));
            world = w.AddBehaviour<WorldTarget>();
        });
        host.Step();
        return (host, ui, world, reader);
    }

    /// <summary>Feeds every press and release of <paramref name="taps"/> before one frame, then lets frames run.</summary>
    static void FeedInOneFrame(HeadlessHost host, params (Vector2 at, bool down)[] changes)
    {
        foreach (var (at, down) in changes) host.Runtime.Input.SetPointer(0, at, down);
        // One frame would not do: three taps are six changes, and polling code can count a second
        // press only in a later Update.
        host.Step(12);
    }

    /// <summary>
    /// For n = 2 this gives down, up, down, up, all at the same point.
    /// </summary>
    static (Vector2, bool)[] Taps(Vector2 at, int n) => Enumerable.Range(0, n).SelectMany(_ => new[] { (at, true), (at, false) }).ToArray();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Taps_fed_between_two_frames_each_reach_a_ui_button_a_world_object_and_polling_code(int taps)
    {
        var (host, ui, world, reader) = Make();
        FeedInOneFrame(host, Taps(OnButton, taps));
        Assert.Equal(Enumerable.Repeat(new[] { "down", "up", "click" }, taps).SelectMany(x => x), ui);
        FeedInOneFrame(host, Taps(OnWorld, taps));
        Assert.Equal(Enumerable.Repeat(new[] { "down", "tap" }, taps).SelectMany(x => x), world.Log);
        // The reader has counted through both rounds, on the button and on the world object, hence
        // twice the taps: 6 and 6 for three.
        Assert.Equal((2 * taps, 2 * taps), (reader.Downs, reader.Ups));
    }

    [Fact]
    public void Changes_keep_their_order_and_their_own_positions()
    {
        var (host, ui, world, _) = Make();
        // A tap on the button, a tap on the world object, then a press that stays down elsewhere: all in one frame.
        FeedInOneFrame(host, (OnButton, true), (OnButton, false), (OnWorld, true), (OnWorld, false), (Elsewhere, true));
        Assert.Equal(new[] { "down", "up", "click" }, ui);
        Assert.Equal(new[] { "down", "tap" }, world.Log);
        // Single also shows that the two finished taps left no touch behind; Stationary, that the
        // last press is past its first frame.
        var held = Assert.Single(host.Runtime.Input.Touches);
        Assert.Equal((Elsewhere, TouchPhase.Stationary), (held.Position, held.Phase));
        Assert.Equal(0, host.Runtime.Input.PendingChanges);
    }

    [Fact]
    public void A_burst_of_motion_is_one_move_and_adds_no_lag()
    {
        var input = new InputState();
        input.SetPointer(0, Vector2.Zero, true);
        input.BeginFrame();
        // If each move took a frame of its own, the release would come hundreds of frames late;
        // the one BeginFrame after it must already report Ended at the last position.
        for (int i = 1; i <= 500; i++) input.MovePointer(0, new Vector2(i, 0));
        input.SetPointer(0, new Vector2(500, 0), false);
        input.BeginFrame();
        Assert.Equal(TouchPhase.Ended, input.Primary!.Value.Phase);
        Assert.Equal(new Vector2(500, 0), input.Primary!.Value.Position);
    }
}

/// <summary>A window may cap a still-looking scene's draw rate, but not while someone is touching the game.</summary>
public class InputRecentTests
{
    [Fact]
    public void The_draw_list_says_input_is_recent_from_a_press_to_a_moment_after_the_release_and_after_a_key()
    {
        var host = new HeadlessHost();
        host.Runtime.BuildDrawing = true;
        host.Load("A", s => s.MaxDrawRate = 30);
        host.Step(3);
        Assert.False(host.Runtime.DrawList.InputRecent);

        host.PointerDown(new(100, 100));
        host.Step(30); // half a second held: recent all through
        Assert.True(host.Runtime.DrawList.InputRecent);
        host.PointerUp(new(100, 100));
        // Stops 0.05 seconds short of the limit; the 0.1 seconds run next end about 0.05 past it,
        // so the two checks stand on either side.
        host.Run((float)Runtime.InputRecentSeconds - 0.05f);
        Assert.True(host.Runtime.DrawList.InputRecent, "the press animation's time after the release");
        host.Run(0.1f);
        Assert.False(host.Runtime.DrawList.InputRecent);

        host.PressKey(Key.Space);
        Assert.True(host.Runtime.DrawList.InputRecent);
        host.Run(0.5f);
        Assert.False(host.Runtime.DrawList.InputRecent);
    }
}
