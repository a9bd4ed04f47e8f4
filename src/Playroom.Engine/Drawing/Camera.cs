using System.Numerics;

namespace Playroom.Engine.Drawing;

public enum CameraClear { SolidColor, DepthOnly, Nothing }

/// <summary>A rectangle with float coordinates.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X <= XMax && p.Y <= YMax;
    public static readonly Rect Unit = new(0, 0, 1, 1);
}

/// <summary>
/// An orthographic camera looking down -z at the object's x/y position. <see cref="OrthographicSize"/> is half the
/// visible height in world units. <see cref="Viewport"/> is the normalised part of the screen it draws into, with
/// (0,0) the bottom-left corner, as authored; screen pixels have their origin top-left.
/// </summary>
public sealed class Camera : Behaviour
{
    public float OrthographicSize = 5f;
    public Rect Viewport = Rect.Unit;
    public float Depth;
    public CameraClear ClearFlags = CameraClear.SolidColor;
    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f);
    /// <summary>Bit i set: objects on layer i are drawn.</summary>
    public int CullingMask = ~0;

    /// <summary>The main camera: the enabled camera tagged "MainCamera", else the first camera found.</summary>
    public static Camera? Main => Runtime.Current?.MainCamera;

    /// <summary>The viewport in window pixels, origin top-left.</summary>
    public Rect PixelRect
    {
        get
        {
            var s = Runtime.Input.ScreenSize;
            return new Rect(Viewport.X * s.X, (1 - Viewport.Y - Viewport.Height) * s.Y, Viewport.Width * s.X, Viewport.Height * s.Y);
        }
    }

    public float Aspect { get { var r = PixelRect; return r.Height <= 0 ? 1 : r.Width / r.Height; } }

    /// <summary>World units per pixel of this camera.</summary>
    public float UnitsPerPixel { get { var r = PixelRect; return r.Height <= 0 ? 0 : OrthographicSize * 2 / r.Height; } }

    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var r = PixelRect;
        var upp = UnitsPerPixel;
        var p = GameObject.Position;
        return new Vector2(p.X + (screen.X - r.Center.X) * upp, p.Y - (screen.Y - r.Center.Y) * upp);
    }

    public Vector2 WorldToScreen(Vector2 world)
    {
        var r = PixelRect;
        var upp = UnitsPerPixel;
        var p = GameObject.Position;
        return upp == 0 ? r.Center : new Vector2(r.Center.X + (world.X - p.X) / upp, r.Center.Y - (world.Y - p.Y) / upp);
    }

    /// <summary>Half the visible width in world units.</summary>
    public float HalfWidth => OrthographicSize * Aspect;
}
