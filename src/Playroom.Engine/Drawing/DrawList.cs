using System.Numerics;
using Playroom.Engine.UI;

namespace Playroom.Engine.Drawing;

public enum DrawKind : byte { Sprite, Rectangle, Ellipse, RoundedRectangle, Text }

/// <summary>
/// One thing to draw. For world passes, <see cref="Transform"/> maps the unit square (0..1, y up) of the item to world
/// units; for the UI pass it maps the unit square (0..1, y down) to window pixels.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Sprite? Sprite;
    public Matrix3x2 Transform;
    public Color Color;
    public int SortKey0, SortKey1, Sequence;
    public bool FlipX, FlipY;
    // Text
    public string? Text;
    public float FontSize;
    public TextAlign Align;
    public bool Wrap, RightToLeft;
    /// <summary>Size of the item's box in its own units: for text, the layout rectangle that <see cref="Transform"/> maps to pixels.</summary>
    public Vector2 BoxSize;
}

/// <summary>What one camera draws into its viewport.</summary>
public sealed class CameraPass
{
    public Rect PixelViewport;
    public CameraClear Clear;
    public Color ClearColor;
    public Vector2 Center;
    public float UnitsPerPixel;
    public readonly List<DrawCommand> Commands = new();

    /// <summary>World (y up) to window pixels (y down) about the viewport's centre.</summary>
    public Matrix3x2 WorldToPixels =>
        Matrix3x2.CreateTranslation(-Center)
        * Matrix3x2.CreateScale(1 / UnitsPerPixel, -1 / UnitsPerPixel)
        * Matrix3x2.CreateTranslation(PixelViewport.Center);
}

/// <summary>A frame's drawing, built by the runtime and rendered by a backend. Reused from frame to frame.</summary>
public sealed class DrawList
{
    readonly List<CameraPass> passPool = new();
    public int PassCount { get; private set; }
    public readonly List<DrawCommand> Overlay = new();
    public Vector2 ScreenSize;
    /// <summary>The window rectangle the canvases were laid out in; the overlay draws only inside it.</summary>
    public Rect OverlayArea;
    /// <summary>The active scene's <see cref="Scene.MaxDrawRate"/>: how often a window need draw changes (0: every frame).</summary>
    public float MaxDrawRate;
    /// <summary>The active scene's <see cref="Scene.StillPixels"/> (0: the window's own).</summary>
    public float StillPixels;
    /// <summary>
    /// A pointer or key was in use within the last <see cref="Runtime.InputRecentSeconds"/>: a window draws every
    /// change at once, whatever the <see cref="MaxDrawRate"/>, so a tap's feedback shows in the next frame.
    /// </summary>
    public bool InputRecent;
    /// <summary>How many scenes were loaded before this frame's: a backend's caches tell the open scene's pictures by it.</summary>
    public int SceneLoads;
    /// <summary>The game keeps the screen covered (<see cref="Runtime.ScreenCovered"/>): a picture not made yet need not be waited for.</summary>
    public bool Covered;
    /// <summary>Where in the overlay the game's screen fade is (<see cref="Runtime.ScreenFade"/>), or -1.</summary>
    public int FadeIndex = -1;

    public CameraPass Pass(int i) => passPool[i];

    internal CameraPass AddPass()
    {
        if (PassCount == passPool.Count) passPool.Add(new CameraPass());
        var p = passPool[PassCount++];
        p.Commands.Clear();
        return p;
    }

    internal void Clear()
    {
        PassCount = 0;
        Overlay.Clear();
        FadeIndex = -1;
    }

    public int CommandCount { get { int n = Overlay.Count; for (int i = 0; i < PassCount; i++) n += passPool[i].Commands.Count; return n; } }
}
