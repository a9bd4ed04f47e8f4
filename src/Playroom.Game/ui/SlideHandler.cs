using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Drawing;
using Playroom.Game.Core;

namespace Playroom.Game.UI;

/// <summary>
/// Scrolls the lobby's three landscape layers sideways under the finger. A press becomes a drag after
/// <see cref="dragThreshold"/> inches of travel; the farther layers move proportionally less and all three reach
/// their border together. After release the last drag step carries on, shrinking by 5 % a frame.
/// <para>The lobby opens where it was left (<see cref="rememberedOffset"/>, kept for the process), with the area
/// chosen last (<see cref="AreaButton.lastChosen"/>) brought into view should it have coasted away meanwhile.
/// While a popup or the levels menu is open the landscape stays still: presses on them are theirs.</para>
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

    /// <summary>The offset the lobby had when last shown; null until a lobby has been shown.</summary>
    public static float? rememberedOffset;
    /// <summary>How far inside the screen's edge an area brought into view lies, world units.</summary>
    public const float ViewMargin = 1.5f;

    protected override void Start()
    {
        var cam = Camera.Main;
        float size = cam?.OrthographicSize ?? 5f;
        // The camera's own pixels: in a letterboxed window its view is shorter than the window.
        worldUnit_Pixel_Ratio = cam != null && cam.UnitsPerPixel > 0 ? cam.UnitsPerPixel : 2 * size / Input.ScreenHeight;
        if (rememberedOffset is { } offset) paralex_i = offset;
        // The camera is known from the first drawn frame on, so the area is brought into view in the first update.
        focus = AreaButton.lastChosen;
        AreaButton.lastChosen = null;
        Clamp();
    }

    SO_Area? focus;

    /// <summary>Moves the offset the least that puts <paramref name="target"/> (an object on the front layer) on screen.</summary>
    public void BringIntoView(GameObject target)
    {
        var cam = Camera.Main;
        if (cam == null || front == null) return;
        float x = target.Position.X - front.Position.X - cam.GameObject.Position.X;
        float half = MathF.Max(0, cam.HalfWidth - ViewMargin);
        paralex_i = Math.Clamp(paralex_i, x - half, x + half);
    }

    void Clamp() => paralex_i = Math.Clamp(paralex_i, 0, MathF.Max(0, frontBorder));

    protected override void Update()
    {
        if (focus != null && Camera.Main != null)
        {
            foreach (var b in Runtime.FindObjectsOfType<AreaButton>(includeInactive: true))
                if (b.area?.areaName == focus.areaName) { BringIntoView(b.TapPoint); break; }
            focus = null;
        }
        // The desktop path: the mouse (or the first touch standing in for it) while its button is held. A touch
        // in its release frame no longer counts, so the last real step is what the landscape coasts with.
        bool pressed = Input.GetMouseButton(0);
        if ((pressed || force != 0) && (LevelsMenu.currentArea != null || Popup.AnyOpen(Runtime)))
        {
            fingerDown = isDragging = false;
            force = 0;
        }
        else if (pressed) HandleTouch_Drag(Input.MousePosition);
        else ClearDrag();
        Clamp();
        rememberedOffset = paralex_i;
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
