using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Drawing;

namespace Playroom.Game;

/// <summary>
/// Scrolls the lobby's three landscape layers sideways under the finger. A press becomes a drag after
/// <see cref="dragThreshold"/> inches of travel; the farther layers move proportionally less and all three reach
/// their border together. After release the last drag step carries on, shrinking by 5 % a frame.
/// </summary>
public sealed class SlideHandler : Behaviour
{
    /// <summary>Momentum kept from one coasting frame to the next, and the step below which it stops.</summary>
    public const float Friction = 0.95f, MinForce = 0.01f;

    public float dragThreshold = 0.1f;
    public float paralex_i;
    public GameObject? front, middle, back;
    public float frontBorder, middleBorder, backBorder;
    public bool isDragging;
    public Vector2 lastPosition;
    public float worldUnit_Pixel_Ratio;
    public float force;
    public Vector2 initialPosition;
    public bool fingerDown;

    protected override void Start()
    {
        var cam = Camera.Main;
        float size = cam?.OrthographicSize ?? 5f;
        // The camera's own pixels: in a letterboxed window its view is shorter than the window.
        worldUnit_Pixel_Ratio = cam != null && cam.UnitsPerPixel > 0 ? cam.UnitsPerPixel : 2 * size / Input.ScreenHeight;
    }

    protected override void Update()
    {
        // The desktop path: the mouse (or the first touch standing in for it) while its button is held. A touch
        // in its release frame no longer counts, so the last real step is what the landscape coasts with.
        if (Input.GetMouseButton(0)) HandleTouch_Drag(Input.MousePosition);
        else ClearDrag();
        paralex_i = Math.Clamp(paralex_i, 0, MathF.Max(0, frontBorder));
        Place(front, 1);
        Place(middle, frontBorder > 0 ? middleBorder / frontBorder : 0);
        Place(back, frontBorder > 0 ? backBorder / frontBorder : 0);
    }

    void Place(GameObject? layer, float share)
    {
        if (layer != null) layer.LocalPosition = new Vector3(-paralex_i * share, 0, 0);
    }

    public void HandleTouch_Drag(Vector2 position)
    {
        if (!fingerDown)
        {
            initialPosition = position;
            isDragging = false;
            fingerDown = true;
        }
        else if (isDragging)
        {
            force = (position.X - lastPosition.X) * worldUnit_Pixel_Ratio;
            paralex_i -= force;
            lastPosition = position;
            return;
        }
        lastPosition = position;
        if (MathF.Abs(initialPosition.X - position.X) / Input.Dpi > dragThreshold) isDragging = true;
    }

    public void ClearDrag()
    {
        fingerDown = false;
        isDragging = false;
        if (force == 0) return;
        paralex_i -= force;
        force *= Friction;
        if (MathF.Abs(force) < MinForce) force = 0;
    }
}
