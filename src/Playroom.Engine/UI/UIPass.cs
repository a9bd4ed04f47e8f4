/*
 * Turns the active canvases into a layout, overlay draw commands and a hit list. Build walks each
 * canvas's object tree parent first, since a rectangle is resolved against its parent's size and
 * matrix, and records raycast targets in the same order as it emits commands. HitTest reads that
 * list backwards, so its answers reflect the latest Build.
 */
using System.Numerics;
using Playroom.Engine.Drawing;

namespace Playroom.Engine.UI;

/// <summary>Lays out the canvases each frame, emits their drawing in hierarchy order and hit-tests them topmost first.</summary>
internal sealed class UIPass
{
    readonly List<Canvas> canvases = new();
    readonly List<(Graphic graphic, UIRect rect)> hitOrder = new();
    Graphic? fade;
    static readonly Comparison<Canvas> byOrder = (a, b) => a.SortingOrder.CompareTo(b.SortingOrder);

    /// <summary>
    /// With a null draw list the layout and hit list are still built; only the drawing is skipped.
    /// </summary>
    public void Build(Runtime rt, DrawList? draw)
    {
        canvases.Clear();
        hitOrder.Clear();
        rt.CollectActive(canvases);
        canvases.Sort(byOrder);
        var area = CanvasArea(rt);
        fade = rt.ScreenFade;
        int seq = 0;
        foreach (var c in canvases)
        {
            c.Layout(area);
            // Scaling comes before the translation, so the area's offset stays in window pixels:
            // at scale 1.5 and area X 100, canvas x 10 lands at 115.
            var toScreen = Matrix3x2.CreateScale(c.ScaleFactor) * Matrix3x2.CreateTranslation(area.X, area.Y);
            foreach (var child in c.GameObject.Children)
                Walk(child, c.Size, toScreen, draw, ref seq, rt.Clock.FrameCount);
        }
    }

    /// <summary>Where the canvases lay out, in window pixels: the main camera's viewport, else the whole window.</summary>
    internal static Rect CanvasArea(Runtime rt)
    {
        var screen = rt.Input.ScreenSize;
        var cam = rt.MainCamera;
        if (cam == null || cam.GameObject.IsDestroyed) return new Rect(0, 0, screen.X, screen.Y);
        var r = cam.PixelRect;
        // A viewport under one pixel either way falls back to the whole window.
        return r.Width >= 1 && r.Height >= 1 ? r : new Rect(0, 0, screen.X, screen.Y);
    }

    void Walk(GameObject o, Vector2 parentSize, Matrix3x2 parentToScreen, DrawList? draw, ref int seq, long frame)
    {
        // Returning here drops the whole subtree from layout, drawing and hit-testing.
        if (!o.ActiveSelf || o.DestroyPending) return;
        var rect = o.GetBehaviour<UIRect>();
        Vector2 size = parentSize;
        var m = parentToScreen;
        if (rect != null && rect.Enabled)
        {
            m = rect.LocalMatrix(parentSize) * parentToScreen;
            // LocalMatrix computes Size as a side effect, so this read must follow it.
            size = rect.Size;
            rect.ScreenMatrix = m;
            rect.layoutFrame = frame;
        }
        // Without a UIRect the object's own graphics are skipped, but its children still lay out
        // against the inherited size and matrix.
        if (rect != null)
        {
            foreach (var b in o.Behaviours)
            {
                if (b is not Graphic g || !g.Enabled) continue;
                // Registered before the alpha check, so a fully transparent graphic still catches
                // the pointer.
                if (g.RaycastTarget) hitOrder.Add((g, rect));
                if (draw == null || g.Color.A <= 0) continue;
                // Taken before Emit appends, so the count is the index the fade's command will
                // get.
                if (ReferenceEquals(g, fade)) draw.FadeIndex = draw.Overlay.Count;
                Emit(draw, g, size, m, seq++);
            }
        }
        foreach (var c in o.Children) Walk(c, size, m, draw, ref seq, frame);
    }

    static void Emit(DrawList draw, Graphic g, Vector2 size, Matrix3x2 m, int seq)
    {
        var cmd = new DrawCommand { Color = g.Color, Sequence = seq, BoxSize = size };
        switch (g)
        {
            case Image img:
            {
                var box = size;
                var offset = Vector2.Zero;
                if (img.Sprite != null && img.PreserveAspect && size.Y > 0)
                {
                    float aspect = img.Sprite.Aspect;
                    // A 200x100 rectangle with aspect 1 gives a 100x100 box offset by (50, 0);
                    // with aspect 4, 200x50 offset by (0, 25).
                    if (size.X / size.Y > aspect) box = new Vector2(size.Y * aspect, size.Y);
                    else box = new Vector2(size.X, size.X / aspect);
                    offset = (size - box) / 2;
                }
                cmd.Kind = img.Sprite != null ? DrawKind.Sprite : img.Rounded ? DrawKind.RoundedRectangle : DrawKind.Rectangle;
                cmd.Sprite = img.Sprite;
                cmd.FlipX = img.FlipX;
                cmd.Transform = Matrix3x2.CreateScale(box) * Matrix3x2.CreateTranslation(offset) * m;
                cmd.BoxSize = box;
                break;
            }
            case Label label:
                if (string.IsNullOrEmpty(label.Text)) return;
                cmd.Kind = DrawKind.Text;
                cmd.Text = label.Text;
                cmd.FontSize = label.FontSize;
                cmd.Align = label.Alignment;
                cmd.Wrap = label.WordWrap;
                cmd.RightToLeft = label.RightToLeft;
                cmd.Transform = m;
                break;
            default:
                return;
        }
        draw.Overlay.Add(cmd);
    }

    /// <summary>The topmost raycast target under a window-pixel point, or null.</summary>
    public GameObject? HitTest(Vector2 screen)
    {
        for (int i = hitOrder.Count - 1; i >= 0; i--)
        {
            var (g, rect) = hitOrder[i];
            // State is checked again because a graphic may have been disabled since Build.
            if (g.IsActiveAndEnabled && rect.ContainsScreenPoint(screen)) return g.GameObject;
        }
        return null;
    }
}
