using System.Numerics;

namespace Playroom.Engine.Input;

public enum TouchPhase : byte { Began, Moved, Stationary, Ended }

/// <summary>One finger on the screen this frame; positions in window pixels, origin top-left.</summary>
public readonly record struct Touch(int Id, Vector2 Position, TouchPhase Phase, Vector2 StartPosition);

public enum Key
{
    None, Left, Right, Up, Down, Space, Escape, Enter, F11, Backspace, Tab,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
}

/// <summary>
/// Input of the current frame. Backends (or the headless host, or a script) feed raw pointer and key changes with
/// the Set methods; <see cref="BeginFrame"/> turns them into this frame's down / held / up state. The first touch is
/// the primary pointer; the mouse's left button stands for it when there is no touch screen.
/// </summary>
public sealed class InputState
{
    const int KeyCount = (int)Key.Z + 1;
    readonly bool[] keyHeld = new bool[KeyCount], keyWasHeld = new bool[KeyCount], keyRaw = new bool[KeyCount];
    readonly bool[] keyPressedSinceLast = new bool[KeyCount], keyReleasedSinceLast = new bool[KeyCount];
    readonly List<Touch> touches = new();
    readonly Dictionary<int, (Vector2 pos, Vector2 start, bool down)> rawTouches = new();
    readonly List<int> endedTouches = new();
    readonly HashSet<int> seenTouches = new();
    readonly HashSet<int> pendingBegan = new();
    readonly Dictionary<int, Vector2> pendingEndedAt = new();

    public float ScreenWidth { get; set; } = 1280;
    public float ScreenHeight { get; set; } = 720;
    public Vector2 ScreenSize => new(ScreenWidth, ScreenHeight);
    /// <summary>Dots per inch of the screen; 96 on a desktop that reports none.</summary>
    public float Dpi { get; set; } = 96;

    public IReadOnlyList<Touch> Touches => touches;
    public int TouchCount => touches.Count;

    /// <summary>The primary pointer: the first touch this frame, if any.</summary>
    public Touch? Primary => touches.Count > 0 ? touches[0] : null;

    /// <summary>Last known pointer position, also while nothing is pressed.</summary>
    public Vector2 PointerPosition { get; private set; }

    // ---- raw feeding (backends, host, scripts) ----

    public void SetPointer(int id, Vector2 position, bool down)
    {
        PointerPosition = id == 0 ? position : PointerPosition;
        if (down)
        {
            if (!rawTouches.TryGetValue(id, out var t) || !t.down)
            {
                rawTouches[id] = (position, position, true);
                pendingBegan.Add(id);
            }
            else rawTouches[id] = (position, t.start, true);
        }
        else if (rawTouches.TryGetValue(id, out var t) && t.down)
        {
            rawTouches[id] = (position, t.start, false);
            pendingEndedAt[id] = position;
        }
    }

    public void MovePointer(int id, Vector2 position)
    {
        if (id == 0) PointerPosition = position;
        if (rawTouches.TryGetValue(id, out var t) && t.down) rawTouches[id] = (position, t.start, true);
    }

    public void SetKey(Key key, bool down)
    {
        int k = (int)key;
        if (down && !keyRaw[k]) keyPressedSinceLast[k] = true;
        if (!down && keyRaw[k]) keyReleasedSinceLast[k] = true;
        keyRaw[k] = down;
    }

    /// <summary>Forgets everything held (the window lost focus).</summary>
    public void ReleaseAll()
    {
        foreach (var id in rawTouches.Keys.ToArray()) SetPointer(id, rawTouches[id].pos, false);
        for (int k = 0; k < KeyCount; k++) SetKey((Key)k, false);
    }

    /// <summary>Builds this frame's state from what was fed since the last frame.</summary>
    public void BeginFrame()
    {
        touches.Clear();
        // Touches that began and ended between two frames still show as Began this frame, then Ended next frame.
        foreach (var id in endedTouches)
        {
            seenTouches.Remove(id);
            if (rawTouches.TryGetValue(id, out var old) && !old.down) rawTouches.Remove(id);
        }
        endedTouches.Clear();
        touchIds.Clear();
        foreach (var id in rawTouches.Keys) touchIds.Add(id);
        touchIds.Sort();
        foreach (var id in touchIds)
        {
            var t = rawTouches[id];
            TouchPhase phase;
            if (pendingBegan.Contains(id)) phase = TouchPhase.Began;
            else if (!t.down) { phase = TouchPhase.Ended; endedTouches.Add(id); }
            else phase = seenTouches.Contains(id) && touchesLast.TryGetValue(id, out var lp) && lp == t.pos ? TouchPhase.Stationary : TouchPhase.Moved;
            var pos = phase == TouchPhase.Ended && pendingEndedAt.TryGetValue(id, out var e) ? e : t.pos;
            touches.Add(new Touch(id, pos, phase, t.start));
            touchesLast[id] = pos;
            seenTouches.Add(id);
        }
        // A touch that began and already ended keeps its Ended for the next frame.
        pendingBegan.Clear();
        pendingEndedAt.Clear();
        for (int k = 0; k < KeyCount; k++)
        {
            keyWasHeld[k] = keyHeld[k];
            keyHeld[k] = keyRaw[k] || keyPressedSinceLast[k];
            keyDownThisFrame[k] = keyPressedSinceLast[k];
            keyUpThisFrame[k] = keyReleasedSinceLast[k] && !keyRaw[k];
            keyPressedSinceLast[k] = false;
            keyReleasedSinceLast[k] = false;
        }
    }

    readonly Dictionary<int, Vector2> touchesLast = new();
    readonly List<int> touchIds = new();
    readonly bool[] keyDownThisFrame = new bool[KeyCount], keyUpThisFrame = new bool[KeyCount];

    // ---- queries ----

    public bool GetKeyDown(Key key) => keyDownThisFrame[(int)key];
    public bool GetKey(Key key) => keyHeld[(int)key];
    public bool GetKeyUp(Key key) => keyUpThisFrame[(int)key];

    /// <summary>Mouse button 0 is the primary pointer.</summary>
    public bool GetMouseButtonDown(int button) => button == 0 && Primary is { Phase: TouchPhase.Began };
    public bool GetMouseButton(int button) => button == 0 && Primary is { Phase: not TouchPhase.Ended };
    public bool GetMouseButtonUp(int button) => button == 0 && Primary is { Phase: TouchPhase.Ended };

    /// <summary>The primary pointer's position, or the last known pointer position.</summary>
    public Vector2 MousePosition => Primary?.Position ?? PointerPosition;
}
