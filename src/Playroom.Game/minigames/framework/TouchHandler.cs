using Playroom.Engine;
using Playroom.Engine.Input;
using Playroom.Engine.UI;
using Playroom.Game.Core;

namespace Playroom.Game.Framework;

/// <summary>
/// Turns the first touch (the mouse stands for it on the desktop) and the arrow keys into the abstract input
/// events of <see cref="EventsHandler"/>: held halves, touches begun on a half, tap begun, tap ended. The
/// switches pick which checks run each frame. Reads the first touch only and allocates nothing per frame.
/// </summary>
public sealed class TouchHandler : Behaviour
{
    /// <summary>Phones and tablets have no arrow keys; the desktop build does.</summary>
    public static bool isMobilePlatform;

    public bool leftRightHold;
    public bool leftRightTap;
    public bool screenTap;
    public bool screenTap_Up;
    /// <summary>Also the Down key as the left half and Up as the right, for a game whose hints draw those arrows.</summary>
    public bool upDownKeys;
    public bool downLeft;
    public bool downRight;

    /// <summary>A press began this frame over a UI element (a pause or back button): it is that element's, not the world's.</summary>
    public static bool PressBeganOnUI(Runtime runtime) =>
        runtime.Input.GetMouseButtonDown(0) && runtime.FindObjectOfType<EventSystem>() is { PressOverUI: true };

    /// <summary>A press began this frame on the game world, not on a UI element.</summary>
    public static bool PressBeganOnWorld(Runtime runtime) =>
        runtime.Input.GetMouseButtonDown(0) && runtime.FindObjectOfType<EventSystem>() is not { PressOverUI: true };

    protected override void Update()
    {
        var input = Input;
        if (leftRightHold) CheckLeftRightButtons(input);
        if (leftRightTap) CheckleftRightTap(input);
        if (screenTap && input.GetMouseButtonDown(0)) EventsHandler.input_OnScreenTap?.Invoke();
        if (screenTap_Up && input.GetMouseButtonUp(0)) EventsHandler.input_OnScreenTap_Up?.Invoke();
    }

    void CheckLeftRightButtons(InputState input)
    {
        if (!isMobilePlatform)
        {
            if (input.GetKey(Key.Left)) EventsHandler.input_ButtonHeld_Left?.Invoke();
            if (input.GetKey(Key.Right)) EventsHandler.input_ButtonHeld_Right?.Invoke();
        }
        if (input.TouchCount == 0) return;
        float x = input.Touches[0].Position.X;
        // The half width is cut to whole pixels first: on a 1081-pixel screen x = 540.2 is the right half.
        if (x < (float)((int)input.ScreenWidth / 2)) EventsHandler.input_ButtonHeld_Left?.Invoke();
        else EventsHandler.input_ButtonHeld_Right?.Invoke();
    }

    static bool AnyFingerDown(InputState input)
    {
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].Phase != TouchPhase.Ended) return true;
        return false;
    }

    void CheckleftRightTap(InputState input)
    {
        if (!isMobilePlatform)
        {
            if (input.GetKeyDown(Key.Left) || (upDownKeys && input.GetKeyDown(Key.Down))) EventsHandler.input_ButtonDown_Left?.Invoke();
            if (input.GetKeyDown(Key.Right) || (upDownKeys && input.GetKeyDown(Key.Up))) EventsHandler.input_ButtonDown_Right?.Invoke();
        }
        // A finger lifted this frame counts as gone, so a new touch in the very next frame reports its half again.
        if (!AnyFingerDown(input))
        {
            downLeft = downRight = false;
            return;
        }
        float x = input.Touches[0].Position.X;
        float half = 0.5f * input.ScreenWidth;
        if (!downLeft && x < half)
        {
            EventsHandler.input_ButtonDown_Left?.Invoke();
            downLeft = true;
        }
        if (!downRight && x > half)
        {
            EventsHandler.input_ButtonDown_Right?.Invoke();
            downRight = true;
        }
    }
}
