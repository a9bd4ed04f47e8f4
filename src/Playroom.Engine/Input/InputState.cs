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
/// <para>Pointer changes are queued in the order they were fed and none is lost: a touch shows one phase a frame,
/// so a press and release fed before one frame show as Began in that frame and Ended in the next, and a second
/// tap fed before the same frame follows in the frames after (Began, Ended, Began, Ended).</para>
/// </summary>
public sealed class InputState
{
    const int KeyCount = (int)Key.Z + 1;
    readonly bool[] keyHeld = new bool[KeyCount], keyWasHeld = new bool[KeyCount], keyRaw = new bool[KeyCount];
    readonly bool[] keyPressedSinceLast = new bool[KeyCount], keyReleasedSinceLast = new bool[KeyCount];
    readonly bool[] keyDownThisFrame = new bool[KeyCount], keyUpThisFrame = new bool[KeyCount];
    readonly List<Touch> touches = new();
    // The pointers as the frames have taken them, and the changes fed since, not yet taken.
    readonly Dictionary<int, (Vector2 pos, Vector2 start, bool down)> rawTouches = new();
    readonly List<Change> pending = new();
    // Whether each pointer is down after everything fed so far, queued changes included.
    readonly Dictionary<int, bool> fedDown = new();
    readonly List<int> endedTouches = new();
    readonly HashSet<int> seenTouches = new();
    readonly HashSet<int> changedThisFrame = new();
    readonly HashSet<int> pendingBegan = new();
    readonly Dictionary<int, Vector2> touchesLast = new();
    readonly List<int> touchIds = new();

    enum ChangeKind : byte { Move, Down, Up }
    readonly record struct Change(int Id, Vector2 Position, ChangeKind Kind);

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

    /// <summary>Pointer changes fed but not yet taken by a frame.</summary>
    public int PendingChanges => pending.Count;

    // ---- raw feeding (backends, host, scripts) ----

    /// <summary>A pointer pressed or released at a window-pixel point; a press of a pointer already down is a move.</summary>
    public void SetPointer(int id, Vector2 position, bool down)
    {
        bool wasDown = fedDown.TryGetValue(id, out var d) && d;
        if (down == wasDown)
        {
            if (down) MovePointer(id, position);
            else if (id == 0) Queue(new Change(id, position, ChangeKind.Move));
            return;
        }
        fedDown[id] = down;
        pending.Add(new Change(id, position, down ? ChangeKind.Down : ChangeKind.Up));
    }

    public void MovePointer(int id, Vector2 position) => Queue(new Change(id, position, ChangeKind.Move));

    // Moves in a row of one pointer are one move: a burst of motion cannot pile up frames of lag.
    void Queue(Change move)
    {
        if (pending.Count > 0 && pending[^1] is { Kind: ChangeKind.Move } last && last.Id == move.Id) pending[^1] = move;
        else pending.Add(move);
    }

    public void SetKey(Key key, bool down)
    {
        int k = (int)key;
        if (down && !keyRaw[k]) keyPressedSinceLast[k] = true;
        if (!down && keyRaw[k]) keyReleasedSinceLast[k] = true;
        keyRaw[k] = down;
    }

    /// <summary>Lets go of everything held (the window lost focus): each pointer down is released where it is.</summary>
    public void ReleaseAll()
    {
        foreach (var (id, down) in fedDown.ToArray())
            if (down) SetPointer(id, LastFedPosition(id), false);
        for (int k = 0; k < KeyCount; k++) SetKey((Key)k, false);
    }

    Vector2 LastFedPosition(int id)
    {
        for (int i = pending.Count - 1; i >= 0; i--) if (pending[i].Id == id) return pending[i].Position;
        return rawTouches.TryGetValue(id, out var t) ? t.pos : PointerPosition;
    }

    /// <summary>A pointer or a key is down, or was let go, this frame: someone is using the game right now.</summary>
    public bool Active { get; private set; }

    /// <summary>Builds this frame's state from what was fed since the last frame.</summary>
    public void BeginFrame()
    {
        touches.Clear();
        foreach (var id in endedTouches)
        {
            seenTouches.Remove(id);
            if (rawTouches.TryGetValue(id, out var old) && !old.down) rawTouches.Remove(id);
        }
        endedTouches.Clear();
        TakeChanges();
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
            touches.Add(new Touch(id, t.pos, phase, t.start));
            touchesLast[id] = t.pos;
            seenTouches.Add(id);
        }
        pendingBegan.Clear();
        for (int k = 0; k < KeyCount; k++)
        {
            keyWasHeld[k] = keyHeld[k];
            keyHeld[k] = keyRaw[k] || keyPressedSinceLast[k];
            keyDownThisFrame[k] = keyPressedSinceLast[k];
            keyUpThisFrame[k] = keyReleasedSinceLast[k] && !keyRaw[k];
            keyPressedSinceLast[k] = false;
            keyReleasedSinceLast[k] = false;
        }
        bool active = touches.Count > 0;
        for (int k = 0; !active && k < KeyCount; k++) active = keyHeld[k] || keyUpThisFrame[k];
        Active = active;
    }

    /// <summary>
    /// Applies the queued changes in order until one would be the second press or release of a pointer this frame
    /// (or would follow a touch that ended last frame and is still listed); it and all after it wait for the next frame.
    /// </summary>
    void TakeChanges()
    {
        changedThisFrame.Clear();
        int taken = 0;
        for (; taken < pending.Count; taken++)
        {
            var c = pending[taken];
            if (changedThisFrame.Contains(c.Id)) break;
            rawTouches.TryGetValue(c.Id, out var t);
            bool known = rawTouches.ContainsKey(c.Id);
            if (c.Id == 0) PointerPosition = c.Position;
            switch (c.Kind)
            {
                case ChangeKind.Move:
                    if (known && t.down) rawTouches[c.Id] = (c.Position, t.start, true);
                    break;
                case ChangeKind.Down:
                    rawTouches[c.Id] = (c.Position, c.Position, true);
                    pendingBegan.Add(c.Id);
                    changedThisFrame.Add(c.Id);
                    break;
                case ChangeKind.Up:
                    if (known && t.down) rawTouches[c.Id] = (c.Position, t.start, false);
                    changedThisFrame.Add(c.Id);
                    break;
            }
        }
        pending.RemoveRange(0, taken);
    }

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
