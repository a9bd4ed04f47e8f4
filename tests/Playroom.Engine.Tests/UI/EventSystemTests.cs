/*
 * Sends pointer input through a headless host and checks which UI callbacks run, and in what
 * order. Make builds two overlapping buttons at the centre of the screen whose handlers write to a
 * shared log; the tests tap or drag, then compare the log. The last test builds its own canvas on
 * a larger screen to check scaling.
 */
using System.Numerics;
using Playroom.Engine.Hosting;
using Playroom.Engine.UI;

namespace Playroom.Engine.Tests.UI;

public class EventSystemTests
{
    static (HeadlessHost host, Button button, List<string> log, EventSystem es) Make()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        Button button = null!;
        EventSystem es = null!;
        // button and es are set inside this callback, so they can be read only once the scene has
        // been built.
        host.Load("A", _ =>
        {
            es = new GameObject("EventSystem").AddBehaviour<EventSystem>();
            var canvas = new GameObject("Canvas");
            canvas.AddBehaviour<Canvas>();
            // Below is created before Top under the same canvas, so Top lies in front where the
            // two overlap.
            var below = new GameObject("Below", canvas);
            below.AddBehaviour(UIRect.At(new(0.5f, 0.5f), Vector2.Zero, new(200, 200)));
            below.AddBehaviour<Image>();
            below.AddBehaviour<Button>().Clicked += () => log.Add("below");
            var b = new GameObject("Top", canvas);
            b.AddBehaviour(UIRect.At(new(0.5f, 0.5f), Vector2.Zero, new(100, 100)));
            b.AddBehaviour<Image>();
            button = b.AddBehaviour<Button>();
            button.PointerDown += e => log.Add("down");
            button.PointerUp += e => log.Add(e.Dragged ? "up-dragged" : "up");
            button.Clicked += () => log.Add("click");
        });
        host.Step();
        return (host, button, log, es);
    }

    /// <summary>
    /// Half of 1280 by 720, where both buttons are anchored.
    /// </summary>
    static readonly Vector2 Centre = new(640, 360);

    [Fact]
    public void A_tap_reaches_only_the_topmost_target()
    {
        var (host, _, log, _) = Make();
        host.Tap(Centre);
        Assert.Equal(new[] { "down", "up", "click" }, log);
        log.Clear();
        // x = 720 is past Top's right edge at 690 but within Below's at 740.
        host.Tap(Centre + new Vector2(80, 0)); // outside the top button, inside the one below
        Assert.Equal(new[] { "below" }, log);
    }

    [Fact]
    public void A_press_that_travels_past_the_threshold_is_a_drag_and_no_click()
    {
        var (host, _, log, _) = Make();
        // The threshold is 9.6 px. The drag ends at x = 670, still over Top, so it is the distance
        // that cancels the click and not leaving the button.
        host.Drag(Centre, Centre + new Vector2(30, 0), frames: 5); // 30 px > 0.1 inch at 96 dpi
        Assert.Equal(new[] { "down", "up-dragged" }, log);
        log.Clear();
        host.Drag(Centre, Centre + new Vector2(5, 0), frames: 5);
        Assert.Equal(new[] { "down", "up", "click" }, log);
    }

    [Fact]
    public void Release_is_delivered_wherever_the_finger_is_lifted()
    {
        var (host, _, log, _) = Make();
        // Each half of the gesture gets its own step, so the press is handled before the release
        // arrives.
        host.PointerDown(Centre); host.Step();
        host.PointerUp(new Vector2(10, 10)); host.Step();
        Assert.Equal(new[] { "down", "up-dragged" }, log); // delivered to the pressed button, no click
    }

    [Fact]
    public void A_disabled_event_system_delivers_nothing()
    {
        var (host, _, log, es) = Make();
        es.Enabled = false;
        host.Tap(Centre);
        Assert.Empty(log);
        es.Enabled = true;
        host.Tap(Centre);
        // Three entries are the down, up and click of the second tap; the first was dropped, not
        // held back.
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void Canvas_scales_from_its_reference_resolution()
    {
        var host = new HeadlessHost(width: 2560, height: 1440);
        UIRect rect = null!;
        host.Load("A", _ =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddBehaviour<Canvas>();
            var o = new GameObject("Box", canvas);
            rect = o.AddBehaviour(UIRect.At(new(0, 0), new(100, 100), new(50, 50)));
        });
        host.Step();
        // The screen is twice 1280 by 720 each way, so a position of 100 becomes 200.
        Assert.Equal(new Vector2(200, 200), rect.ScreenCenter);
    }
}
