using System.Numerics;
using Playroom.Engine.Drawing;

namespace Playroom.Engine.Tests.Rendering;

public class DamageTrackerTests
{
    static readonly Vector2 Screen = new(1280, 720);
    const float UnitsPerPixel = 10f / 720; // a camera of half-height 5

    /// <summary>A world pass of 1x1-unit squares at the given centres (72 pixels a side), and a label in the overlay.</summary>
    static DrawList Frame(string label, params Vector2[] squares)
    {
        var list = new DrawList();
        list.Clear();
        var pass = list.AddPass();
        pass.PixelViewport = new Rect(0, 0, Screen.X, Screen.Y);
        pass.UnitsPerPixel = UnitsPerPixel;
        pass.Clear = CameraClear.SolidColor;
        for (int i = 0; i < squares.Length; i++)
            pass.Commands.Add(new DrawCommand { Kind = DrawKind.Rectangle, Color = new Color(1, 0, 0), Sequence = i, Transform = Matrix3x2.CreateTranslation(squares[i] - new Vector2(0.5f)) });
        list.Overlay.Add(new DrawCommand { Kind = DrawKind.Text, Text = label, FontSize = 20, BoxSize = new(100, 30), Color = new Color(0, 0, 0), Transform = Matrix3x2.CreateTranslation(600, 20) });
        return list;
    }

    static DamageTracker Shown(DrawList list)
    {
        var t = new DamageTracker();
        Assert.True(t.Compare(list, Screen));
        Assert.True(t.Full);
        t.Accept();
        return t;
    }

    [Fact]
    public void A_still_frame_needs_no_drawing_and_a_moved_item_damages_where_it_was_and_where_it_is()
    {
        var t = Shown(Frame("Hi", new Vector2(-6, 0), new Vector2(0, 0), new Vector2(6, 0)));
        Assert.False(t.Compare(Frame("Hi", new Vector2(-6, 0), new Vector2(0, 0), new Vector2(6, 0)), Screen));

        Assert.True(t.Compare(Frame("Hi", new Vector2(-6, 0), new Vector2(1, 0), new Vector2(6, 0)), Screen));
        Assert.False(t.Full);
        var r = Assert.Single(t.Damage);
        // The square at x 0 spans pixels 604..676 and at x 1, 676..748 (72 pixels a unit, centre 640).
        Assert.InRange(r.X, 598, 604);
        Assert.InRange(r.XMax, 748, 754);
        Assert.InRange(r.Y, 318, 324);
        Assert.InRange(r.YMax, 396, 402);
    }

    [Fact]
    public void Items_changed_far_apart_are_separate_rectangles_and_too_many_become_one()
    {
        var t = Shown(Frame("Hi", new Vector2(-6, 3), new Vector2(6, -3)));
        Assert.True(t.Compare(Frame("Hi", new Vector2(-6, 3.5f), new Vector2(6, -3.5f)), Screen));
        Assert.Equal(2, t.Damage.Count);

        var many = Enumerable.Range(0, 8).Select(i => new Vector2(-7 + 2 * i, i % 2 == 0 ? 4 : -4)).ToArray();
        t = Shown(Frame("Hi", many));
        Assert.True(t.Compare(Frame("Hi", many.Select(p => p + new Vector2(0, 0.2f)).ToArray()), Screen));
        Assert.True(t.Full || t.Damage.Count <= DamageTracker.MaxRects);
    }

    [Fact]
    public void Motion_too_small_to_see_waits_until_it_adds_up_and_frames_not_drawn_add_up_too()
    {
        float step = 0.2f * UnitsPerPixel; // a fifth of a pixel a frame
        var t = Shown(Frame("Hi", new Vector2(0, 0)));
        Assert.False(t.Compare(Frame("Hi", new Vector2(step, 0)), Screen));
        t.Accept(); // drawn or not, what is recorded for the square stays where it was drawn
        Assert.True(t.Compare(Frame("Hi", new Vector2(2 * step, 0)), Screen));

        // Compared but not drawn (a lower draw rate): the next comparison still sees the change.
        t = Shown(Frame("Hi", new Vector2(0, 0)));
        Assert.True(t.Compare(Frame("Hi", new Vector2(1, 0)), Screen));
        Assert.True(t.Compare(Frame("Hi", new Vector2(1, 0)), Screen));
        t.Accept();
        Assert.False(t.Compare(Frame("Hi", new Vector2(1, 0)), Screen));
    }

    [Theory]
    // A third of a pixel a frame: the window's own threshold draws it every second frame, a whole pixel's every third.
    [InlineData(0f, 2)]
    [InlineData(1f, 3)]
    // Twenty pixels a frame is drawn at once whatever the threshold.
    [InlineData(1f, 1, 20f)]
    public void A_list_s_own_still_threshold_decides_how_much_motion_adds_up_before_it_is_drawn(float stillPixels, int framesToDamage, float pixelsAFrame = 0.34f)
    {
        DrawList At(float pixels)
        {
            var list = Frame("Hi", new Vector2(pixels * UnitsPerPixel, 0));
            list.StillPixels = stillPixels;
            return list;
        }
        var t = Shown(At(0));
        for (int frame = 1; frame < framesToDamage; frame++)
        {
            Assert.False(t.Compare(At(frame * pixelsAFrame), Screen), $"frame {frame}");
            t.Accept();
        }
        Assert.True(t.Compare(At(framesToDamage * pixelsAFrame), Screen));
    }

    [Fact]
    public void An_item_added_damages_only_itself_and_a_camera_move_or_resize_damages_everything()
    {
        var t = Shown(Frame("Hi", new Vector2(-6, 0), new Vector2(6, 0)));
        Assert.True(t.Compare(Frame("Hi", new Vector2(-6, 0), new Vector2(0, 0), new Vector2(6, 0)), Screen));
        var r = Assert.Single(t.Damage);
        Assert.InRange(r.X, 590, 604);
        Assert.InRange(r.XMax, 676, 690);

        var moved = Frame("Hi", new Vector2(-6, 0), new Vector2(6, 0));
        moved.Pass(0).Center = new Vector2(0.5f, 0);
        t = Shown(Frame("Hi", new Vector2(-6, 0), new Vector2(6, 0)));
        Assert.True(t.Compare(moved, Screen));
        Assert.True(t.Full);

        t = Shown(Frame("Hi", new Vector2(-6, 0), new Vector2(6, 0)));
        Assert.True(t.Compare(Frame("Hi", new Vector2(-6, 0), new Vector2(6, 0)), new Vector2(1000, 720)));
        Assert.True(t.Full);
    }

    [Fact]
    public void New_text_damages_its_line_with_room_for_overflow()
    {
        var t = Shown(Frame("Hi"));
        Assert.True(t.Compare(Frame("Hello there, a long line"), Screen));
        var r = Assert.Single(t.Damage);
        Assert.True(r.X <= 500 && r.XMax >= 800, $"{r}");
        Assert.True(r.Y <= 20 && r.YMax >= 50 && r.YMax < 200, $"{r}");
    }

    [Fact]
    public void An_unchanged_opaque_picture_drawn_above_a_change_hides_it_but_not_what_is_drawn_above_it()
    {
        var panel = new Sprite("panel.svg", 4f / 3);
        DrawList Scene(Vector2 under, float panelAlpha, float labelX)
        {
            var list = Frame("Hi", under);
            // A 400x300 panel in the middle of the window, opaque but for a 10 % border, and a label above it.
            list.Overlay.Add(new DrawCommand { Kind = DrawKind.Sprite, Sprite = panel, Color = new Color(1, 1, 1, panelAlpha), Transform = Matrix3x2.CreateScale(400, 300) * Matrix3x2.CreateTranslation(440, 210) });
            list.Overlay.Add(new DrawCommand { Kind = DrawKind.Rectangle, Color = new Color(0, 0, 1), Transform = Matrix3x2.CreateScale(20, 20) * Matrix3x2.CreateTranslation(labelX, 300) });
            return list;
        }
        DamageTracker Tracker(DrawList first)
        {
            var t = Shown(first);
            t.OpaquePart = s => ReferenceEquals(s, panel) ? new Rect(0.1f, 0.1f, 0.8f, 0.8f) : default;
            return t;
        }

        // The square under the panel's middle moves: nothing to draw.
        var t = Tracker(Scene(new Vector2(0, 0), 1, 600));
        Assert.False(t.Compare(Scene(new Vector2(0.5f, 0), 1, 600), Screen));

        // The square above the panel moves: drawn, though it lies over the panel.
        t = Tracker(Scene(new Vector2(0, 0), 1, 600));
        Assert.True(t.Compare(Scene(new Vector2(0, 0), 1, 610), Screen));
        var r = Assert.Single(t.Damage);
        Assert.InRange(r.X, 590, 600);

        // A panel not fully opaque hides nothing.
        t = Tracker(Scene(new Vector2(0, 0), 0.9f, 600));
        Assert.True(t.Compare(Scene(new Vector2(0.5f, 0), 0.9f, 600), Screen));

        // A square reaching past the panel's opaque part is drawn where it shows.
        t = Tracker(Scene(new Vector2(0, 0), 1, 600));
        Assert.True(t.Compare(Scene(new Vector2(2.2f, 0), 1, 600), Screen));
        Assert.All(t.Damage, d => Assert.True(d.XMax > 440 + 400 * 0.9f - 1, $"{d}"));
    }

    /// <summary>A frame of the test scene under a dark cover over the whole screen, with a spinner above it.</summary>
    static DrawList Covered(float coverAlpha, float cameraX, float spinnerX, Vector2? coverSize = null, params Vector2[] squares)
    {
        var list = Frame("Hi", squares);
        list.Pass(0).Center = new Vector2(cameraX, 0);
        list.OverlayArea = new Rect(0, 0, Screen.X, Screen.Y);
        list.Overlay.Add(new DrawCommand { Kind = DrawKind.Rectangle, Color = new Color(0, 0, 0, coverAlpha), Transform = Matrix3x2.CreateScale(coverSize ?? Screen) });
        list.Overlay.Add(new DrawCommand { Kind = DrawKind.Rectangle, Color = new Color(1, 1, 1), Transform = Matrix3x2.CreateScale(40, 40) * Matrix3x2.CreateTranslation(spinnerX, 600) });
        return list;
    }

    [Fact]
    public void Under_an_unchanged_opaque_cover_a_new_scene_and_new_textures_damage_nothing_but_what_lies_above_it()
    {
        // A new scene under the dark: another camera, other items and labels, even new textures. Nothing shows.
        DrawList Lobby(float spinnerX)
        {
            var l = Covered(1, 3, spinnerX, null, new Vector2(2, 1), new Vector2(-4, 2));
            l.Overlay.Insert(0, new DrawCommand { Kind = DrawKind.Text, Text = "Lobby", FontSize = 30, BoxSize = new(200, 40), Color = new Color(0, 0, 0), Transform = Matrix3x2.CreateTranslation(100, 100) });
            return l;
        }
        var t = Shown(Covered(1, 0, 1000, null, new Vector2(0, 0)));
        t.TexturesChanged();
        Assert.False(t.Compare(Lobby(1000), Screen));
        t.Accept();

        // What is drawn above the cover still is: the spinner's two places alone.
        Assert.True(t.Compare(Lobby(1100), Screen));
        Assert.False(t.Full);
        Assert.All(t.Damage, d => Assert.True(d.Y >= 590 && d.X >= 990, $"{d}"));
        // So it is in the very frame the scene changes in.
        t = Shown(Covered(1, 0, 1000, null, new Vector2(0, 0)));
        Assert.True(t.Compare(Lobby(1100), Screen));
        Assert.False(t.Full);
        Assert.All(t.Damage, d => Assert.True(d.Y >= 590 && d.X >= 990, $"{d}"));

        // The cover opening damages everything: the new scene, never drawn, is drawn now.
        t = Shown(Covered(1, 0, 1000, null, new Vector2(0, 0)));
        Assert.False(t.Compare(Covered(1, 3, 1000, null, new Vector2(2, 1)), Screen));
        t.Accept();
        Assert.True(t.Compare(Covered(0.97f, 3, 1000, null, new Vector2(2, 1)), Screen));
        Assert.True(t.Full);

        // A cover that leaves part of the view open, or one not yet drawn last frame, hides no camera change.
        t = Shown(Covered(1, 0, 1000, new Vector2(1280, 600), new Vector2(0, 0)));
        Assert.True(t.Compare(Covered(1, 3, 1000, new Vector2(1280, 600), new Vector2(0, 0)), Screen));
        Assert.True(t.Full);
        t = Shown(Covered(0.97f, 0, 1000, null, new Vector2(0, 0)));
        Assert.True(t.Compare(Covered(1, 3, 1000, null, new Vector2(0, 0)), Screen));
        Assert.True(t.Full);

        // Without a cover, new textures damage everything, as before.
        t = Shown(Frame("Hi", new Vector2(0, 0)));
        t.TexturesChanged();
        Assert.True(t.Compare(Frame("Hi", new Vector2(0, 0)), Screen));
        Assert.True(t.Full);
    }

    [Fact]
    public void A_fade_is_found_over_all_that_is_drawn_and_what_lies_under_it_is_compared_without_it()
    {
        // Label, fade, spinner: the fade is the overlay's second item, once the game says it is.
        var fading = Covered(0.4f, 0, 1000, null, new Vector2(0, 0));
        Assert.Null(DamageTracker.VeilOf(fading, Screen));
        fading.FadeIndex = 1;
        Assert.Equal(1, DamageTracker.VeilOf(fading, Screen));
        // A fade that leaves part of the view open, or a label, is none.
        var part = Covered(0.4f, 0, 1000, new Vector2(1280, 600), new Vector2(0, 0));
        part.FadeIndex = 1;
        Assert.Null(DamageTracker.VeilOf(part, Screen));
        part.FadeIndex = 0;
        Assert.Null(DamageTracker.VeilOf(part, Screen));

        // A 4:3 window: the view and the fade in a band, and a camera behind them over the whole window. Its black
        // bars need no dimming; had it anything to draw there, the fade would not cover it.
        var tall = new Vector2(960, 720);
        var band = new Rect(0, 90, 960, 540);
        DrawList Letterboxed(bool barsDrawn)
        {
            var l = new DrawList();
            l.Clear();
            var bars = l.AddPass();
            bars.PixelViewport = new Rect(0, 0, tall.X, tall.Y);
            bars.UnitsPerPixel = UnitsPerPixel;
            if (barsDrawn) bars.Commands.Add(new DrawCommand { Kind = DrawKind.Rectangle, Color = new Color(1, 0, 0), Transform = Matrix3x2.CreateScale(20) });
            var view = l.AddPass();
            view.PixelViewport = band;
            view.UnitsPerPixel = UnitsPerPixel;
            l.OverlayArea = band;
            l.Overlay.Add(new DrawCommand { Kind = DrawKind.Rectangle, Color = new Color(0, 0, 0, 0.5f), Transform = Matrix3x2.CreateScale(band.Width, band.Height) * Matrix3x2.CreateTranslation(0, band.Y) });
            l.FadeIndex = 0;
            return l;
        }
        Assert.Equal(0, DamageTracker.VeilOf(Letterboxed(false), tall));
        Assert.Null(DamageTracker.VeilOf(Letterboxed(true), tall));

        // Under the fade: the fade darkening and the spinner turning change nothing; the scene's own changes do.
        var t = new DamageTracker();
        Assert.True(t.Compare(fading, Screen, overlayCount: 1));
        t.Accept();
        Assert.False(t.Compare(Covered(0.8f, 0, 1100, null, new Vector2(0, 0)), Screen, overlayCount: 1));
        Assert.True(t.Compare(Covered(0.8f, 0, 1100, null, new Vector2(1, 0)), Screen, overlayCount: 1));
        var r = Assert.Single(t.Damage);
        Assert.InRange(r.X, 598, 604);
        Assert.InRange(r.XMax, 748, 754);
        // Once the fade is gone, the list as a whole is what was kept.
        t.Accept();
        Assert.False(t.Compare(Frame("Hi", new Vector2(1, 0)), Screen));
    }

    [Fact]
    public void A_picture_given_a_new_texture_is_drawn_again_where_it_shows_until_a_frame_is_drawn()
    {
        var tree = new Sprite("tree.svg", 1);
        var sun = new Sprite("sun.svg", 1);
        DrawList Scene()
        {
            var list = Frame("Hi");
            list.Overlay.Add(new DrawCommand { Kind = DrawKind.Sprite, Sprite = tree, Color = new Color(1, 1, 1), Transform = Matrix3x2.CreateScale(100, 100) * Matrix3x2.CreateTranslation(100, 500) });
            list.Pass(0).Commands.Add(new DrawCommand { Kind = DrawKind.Sprite, Sprite = sun, Color = new Color(1, 1, 1), Transform = Matrix3x2.CreateTranslation(5, 2) });
            return list;
        }
        var t = Shown(Scene());
        t.TextureChanged(tree);
        Assert.True(t.Compare(Scene(), Screen));
        var r = Assert.Single(t.Damage);
        Assert.InRange(r.X, 94, 100);
        Assert.InRange(r.YMax, 600, 606);
        // Compared but not drawn: still to draw. Drawn: done.
        Assert.True(t.Compare(Scene(), Screen));
        t.Accept();
        Assert.False(t.Compare(Scene(), Screen));

        // The sun, in the world pass (5 units right, 2 up of the centre: pixels 1000..1072, 144..216).
        t.TextureChanged(sun);
        Assert.True(t.Compare(Scene(), Screen));
        r = Assert.Single(t.Damage);
        Assert.InRange(r.X, 994, 1000);
        Assert.InRange(r.Y, 138, 144);
    }
}
