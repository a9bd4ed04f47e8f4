using System.Numerics;

namespace Playroom.Engine.Drawing;

/// <summary>Named sorting layers, drawn in this order (later on top). Unknown names sort as "Default".</summary>
public static class SortingLayers
{
    public static readonly string[] Names = { "Background", "Default", "Mask", "Foreground", "Overlay" };

    public static int IndexOf(string name)
    {
        int i = Array.IndexOf(Names, name);
        return i < 0 ? 1 : i;
    }
}

/// <summary>Draws a sprite at the object's transform, <see cref="Size"/> world units large.</summary>
public sealed class SpriteRenderer : Behaviour
{
    public Sprite? Sprite;
    /// <summary>Drawn size in world units before the object's scale. Zero height: derived from the width and the sprite's aspect.</summary>
    public Vector2 Size = Vector2.One;
    /// <summary>Point of the sprite placed at the object's position, 0..1 from the bottom-left.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Color Color = Color.White;
    string sortingLayer = "Default";
    internal int sortingLayerIndex = 1;
    public int SortingOrder;
    public bool FlipX, FlipY;

    public string SortingLayer
    {
        get => sortingLayer;
        set { sortingLayer = value; sortingLayerIndex = SortingLayers.IndexOf(value); }
    }

    public Vector2 DrawnSize => Size.Y > 0 || Sprite == null ? Size : new Vector2(Size.X, Size.X / Sprite.Aspect);

    /// <summary>World-space corners test: whether a world point falls on the drawn rectangle.</summary>
    public bool Contains(Vector2 world)
    {
        var local = GameObject.InverseTransformPoint(world);
        var s = DrawnSize;
        var min = -Pivot * s;
        return local.X >= min.X && local.Y >= min.Y && local.X <= min.X + s.X && local.Y <= min.Y + s.Y;
    }
}

/// <summary>A filled rectangle or ellipse in the world: backgrounds, bars and placeholders without art.</summary>
public sealed class ShapeRenderer : Behaviour
{
    public enum ShapeKind { Rectangle, Ellipse, RoundedRectangle }
    public ShapeKind Shape;
    public Vector2 Size = Vector2.One;
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Color Color = Color.White;
    public string SortingLayer { get => SortingLayers.Names[sortingLayerIndex]; set => sortingLayerIndex = SortingLayers.IndexOf(value); }
    internal int sortingLayerIndex = 1;
    public int SortingOrder;
}
