using System.Numerics;
using Playroom.Engine.Drawing;
using Playroom.Engine.UI;

namespace Playroom.Engine;

// The frame's draw list: cameras, sprites, shapes and the UI overlay, sorted.
public sealed partial class Runtime
{
    /// <summary>
    /// Pictures the last frame drew without because the backend was still making them (on worker threads); set by
    /// the backend after each frame, always 0 without a window.
    /// </summary>
    public int PicturesPending { get; set; }

    /// <summary>
    /// Set by the game while something opaque covers the whole screen (a scene change's dark fade): what lies under
    /// it is not seen, so a backend draws its frames without waiting for pictures still being made.
    /// </summary>
    public bool ScreenCovered { get; set; }

    /// <summary>
    /// Set by the game to the graphic that fades the whole screen to or from dark while it does (a scene change),
    /// null otherwise: a backend may keep a picture of what lies under it and draw the fade over that, rather than
    /// draw the scene again (<see cref="DrawList.FadeIndex"/>).
    /// </summary>
    public UI.Graphic? ScreenFade { get; set; }

    /// <summary>How long after the last touch or key a window keeps drawing every change at once (<see cref="DrawList.InputRecent"/>): a press's animation.</summary>
    public const double InputRecentSeconds = 0.3;
    double inputSeenAt = double.NegativeInfinity;

    /// <summary>
    /// A routine that ends once the frames drawn since it began have every picture, or after
    /// <paramref name="maxSeconds"/> of real time, so a slow machine still gets on. It waits at least one frame, so
    /// a scene built this frame has been drawn (and its pictures asked for) before it is judged ready. A scene
    /// change runs it while the screen is covered.
    /// </summary>
    public IEnumerator<Playroom.Engine.Routines.Wait> WaitForPictures(float maxSeconds)
    {
        double until = Clock.UnscaledTime + maxSeconds;
        do yield return Playroom.Engine.Routines.Wait.NextFrame;
        while (PicturesPending > 0 && Clock.UnscaledTime < until);
    }

    void CollectCameras() => MainCamera = FindMainCamera(cameraScratch);

    /// <summary>Fills <paramref name="cameras"/> with the live cameras in depth order and picks the main one.</summary>
    Camera? FindMainCamera(List<Camera> cameras)
    {
        cameras.Clear();
        CollectActive(cameras);
        cameras.Sort(cameraOrder);
        foreach (var c in cameras) if (c.GameObject.Tag == "MainCamera") return c;
        return cameras.Count > 0 ? cameras[0] : null;
    }

    void Draw()
    {
        CollectCameras();
        if (!BuildDrawing) { ui.Build(this, null); return; }
        var dl = DrawList;
        dl.Clear();
        dl.ScreenSize = Input.ScreenSize;
        dl.OverlayArea = UIPass.CanvasArea(this);
        dl.MaxDrawRate = Scenes.Active.MaxDrawRate;
        dl.StillPixels = Scenes.Active.StillPixels;
        if (Input.Active) inputSeenAt = Clock.UnscaledTime;
        dl.InputRecent = Clock.UnscaledTime - inputSeenAt <= InputRecentSeconds;
        dl.SceneLoads = Scenes.LoadCount;
        dl.Covered = ScreenCovered;
        spriteScratch.Clear();
        shapeScratch.Clear();
        CollectActive(spriteScratch);
        CollectActive(shapeScratch);
        foreach (var cam in cameraScratch)
        {
            var pass = dl.AddPass();
            pass.PixelViewport = cam.PixelRect;
            pass.Clear = cam.ClearFlags;
            pass.ClearColor = cam.BackgroundColor;
            var cp = cam.GameObject.Position;
            pass.Center = new Vector2(cp.X, cp.Y);
            pass.UnitsPerPixel = cam.UnitsPerPixel;
            int seq = 0;
            foreach (var s in spriteScratch)
            {
                if (!s.Enabled || s.Color.A <= 0 || (cam.CullingMask & (1 << s.GameObject.Layer)) == 0) continue;
                var size = s.DrawnSize;
                pass.Commands.Add(new DrawCommand
                {
                    Kind = DrawKind.Sprite, Sprite = s.Sprite, Color = s.Color, FlipX = s.FlipX, FlipY = s.FlipY,
                    Transform = Matrix3x2.CreateScale(size) * Matrix3x2.CreateTranslation(-s.Pivot * size) * s.GameObject.WorldMatrix,
                    SortKey0 = s.sortingLayerIndex, SortKey1 = s.SortingOrder, Sequence = seq++, BoxSize = size,
                });
            }
            foreach (var s in shapeScratch)
            {
                if (!s.Enabled || s.Color.A <= 0 || (cam.CullingMask & (1 << s.GameObject.Layer)) == 0) continue;
                pass.Commands.Add(new DrawCommand
                {
                    Kind = s.Shape switch { ShapeRenderer.ShapeKind.Ellipse => DrawKind.Ellipse, ShapeRenderer.ShapeKind.RoundedRectangle => DrawKind.RoundedRectangle, _ => DrawKind.Rectangle },
                    Color = s.Color,
                    Transform = Matrix3x2.CreateScale(s.Size) * Matrix3x2.CreateTranslation(-s.Pivot * s.Size) * s.GameObject.WorldMatrix,
                    SortKey0 = s.sortingLayerIndex, SortKey1 = s.SortingOrder, Sequence = seq++, BoxSize = s.Size,
                });
            }
            pass.Commands.Sort(commandOrder);
        }
        ui.Build(this, dl);
    }

    static int CompareCommands(DrawCommand a, DrawCommand b)
    {
        int c = a.SortKey0.CompareTo(b.SortKey0);
        if (c != 0) return c;
        c = a.SortKey1.CompareTo(b.SortKey1);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }
}
