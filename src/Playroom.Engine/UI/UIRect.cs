using System.Numerics;

namespace Playroom.Engine.UI;

/// <summary>
/// The rectangle of a UI object inside its parent's rectangle, in canvas units with y pointing down.
/// Anchors are fractions of the parent (0,0 top-left, 1,1 bottom-right); the rectangle's size is the anchors'
/// span plus <see cref="SizeDelta"/>; its <see cref="Pivot"/> sits at the anchors' point plus
/// <see cref="AnchoredPosition"/>. The object's scale and rotation turn the rectangle about its pivot.
/// </summary>
public sealed class UIRect : Behaviour
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>Size computed at the last layout, canvas units.</summary>
    public Vector2 Size { get; internal set; }
    /// <summary>Maps the rectangle's own space (0..Size, y down) to window pixels; set at the last layout.</summary>
    public Matrix3x2 ScreenMatrix { get; internal set; } = Matrix3x2.Identity;
    internal long layoutFrame = -1;

    /// <summary>A rectangle centred on the anchor point.</summary>
    public static Action<UIRect> At(Vector2 anchor, Vector2 position, Vector2 size) => r =>
    {
        r.AnchorMin = r.AnchorMax = anchor; r.AnchoredPosition = position; r.SizeDelta = size;
    };

    /// <summary>A rectangle that fills its parent, less <paramref name="inset"/> on each side.</summary>
    public static Action<UIRect> Stretch(float inset = 0) => r =>
    {
        r.AnchorMin = Vector2.Zero; r.AnchorMax = Vector2.One; r.SizeDelta = new Vector2(-2 * inset);
    };

    internal Matrix3x2 LocalMatrix(Vector2 parentSize)
    {
        var anchorSpan = (AnchorMax - AnchorMin) * parentSize;
        Size = anchorSpan + SizeDelta;
        var pivotPoint = AnchorMin * parentSize + anchorSpan * Pivot + AnchoredPosition;
        var s = GameObject.LocalScale;
        return Matrix3x2.CreateTranslation(-Pivot * Size)
             * Matrix3x2.CreateScale(s.X, s.Y)
             * Matrix3x2.CreateRotation(-GameObject.LocalRotation * MathF.PI / 180f)
             * Matrix3x2.CreateTranslation(pivotPoint);
    }

    /// <summary>Whether a window-pixel point falls inside the rectangle as last laid out.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        if (!Matrix3x2.Invert(ScreenMatrix, out var inv)) return false;
        var p = Vector2.Transform(screen, inv);
        return p.X >= 0 && p.Y >= 0 && p.X <= Size.X && p.Y <= Size.Y;
    }

    /// <summary>The rectangle's centre in window pixels as last laid out.</summary>
    public Vector2 ScreenCenter => Vector2.Transform(Size / 2, ScreenMatrix);
}
