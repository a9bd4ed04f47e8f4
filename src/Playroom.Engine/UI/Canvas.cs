using System.Numerics;
using Playroom.Engine.Drawing;

namespace Playroom.Engine.UI;

/// <summary>
/// A screen-space canvas: its UI objects are laid out in reference units that are scaled to the part of the
/// window the main camera draws into (<see cref="PixelRect"/>; the whole window without a camera), so a
/// letterboxed view keeps its buttons inside the picture. The scale blends the width and height ratios by
/// <see cref="MatchWidthOrHeight"/> (0 width, 1 height), logarithmically, so a 1280x720 layout keeps its
/// proportions on other shapes.
/// </summary>
public sealed class Canvas : Behaviour
{
    public Vector2 ReferenceResolution = new(1280, 720);
    public float MatchWidthOrHeight = 0.5f;
    /// <summary>Canvases draw in this order (higher on top), all above the world.</summary>
    public int SortingOrder;

    public float ScaleFactor { get; private set; } = 1f;
    public Vector2 Size { get; private set; }
    /// <summary>The window-pixel rectangle the canvas was last laid out in.</summary>
    public Rect PixelRect { get; private set; }

    /// <summary>A window-pixel point in canvas units from the canvas's top-left corner.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => (screen - new Vector2(PixelRect.X, PixelRect.Y)) / ScaleFactor;

    internal void Layout(Rect area)
    {
        PixelRect = area;
        var screen = new Vector2(area.Width, area.Height);
        var lw = MathF.Log2(screen.X / ReferenceResolution.X);
        var lh = MathF.Log2(screen.Y / ReferenceResolution.Y);
        ScaleFactor = MathF.Pow(2, lw + (lh - lw) * MatchWidthOrHeight);
        if (ScaleFactor <= 0 || float.IsNaN(ScaleFactor)) ScaleFactor = 1;
        Size = screen / ScaleFactor;
    }
}

public enum TextAlign : byte
{
    TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight,
}

/// <summary>Base of what a UI object draws; <see cref="RaycastTarget"/> makes it catch the pointer.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color = Color.White;
    public bool RaycastTarget = true;
}

/// <summary>A picture filling its rectangle (or fitted inside it with <see cref="PreserveAspect"/>), or a plain colour without a sprite.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite;
    public bool PreserveAspect = true;
    /// <summary>Draws the picture mirrored left to right (an arrow that points the other way).</summary>
    public bool FlipX;
    public bool Rounded;
}

/// <summary>
/// A text label: text, colour, font size (canvas units), alignment and word wrap inside its rectangle.
/// With <see cref="RightToLeft"/> the backend shapes Arabic and lays the lines out right to left.
/// </summary>
public sealed class Label : Graphic
{
    public string Text = "";
    public float FontSize = 36;
    public TextAlign Alignment = TextAlign.Center;
    public bool WordWrap = true;
    public bool RightToLeft;

    public Label() { RaycastTarget = false; }
}
