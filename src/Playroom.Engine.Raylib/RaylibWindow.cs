using System.Numerics;
using Playroom.Engine.Drawing;
using Playroom.Engine.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Playroom.Engine.Raylib;

/// <summary>
/// The game's desktop window: opens it (resizable, 60 frames a second), feeds the pointer, touches and keys into
/// <see cref="InputState"/>, renders the runtime's draw list and saves screenshots. F11 toggles fullscreen; the
/// close button sets <see cref="CloseRequested"/>. Use from the thread that created it.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    static readonly (KeyboardKey raylib, Key key)[] KeyMap = BuildKeyMap();

    readonly Renderer renderer;
    readonly bool[] keyWasDown = new bool[KeyMap.Length];
    bool mouseWasDown;
    readonly bool buttonsQueued;
    Vector2 lastMouse = new(float.NaN);
    readonly HashSet<int> touchesDown = new();
    readonly HashSet<int> touchesSeen = new();
    float dpi = 96;
    int dpiWidth = -1;

    public RaylibWindow(Assets assets, int width, int height, bool fullscreen, string title = "Playroom")
    {
        var warmUp = SpriteCache.WarmUp();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(width, height, title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display?)");
        RL.SetWindowMinSize(320, 180);
        RL.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        RL.SetTargetFPS(60);
        buttonsQueued = MouseButtonQueue.Install();
        if (fullscreen) ToggleFullscreen();
        renderer = new Renderer(assets);
        renderer.LoadFont();
        warmUp.Wait();
    }

    public int Width => RL.GetScreenWidth();
    public int Height => RL.GetScreenHeight();
    /// <summary>The window's close button was pressed (or the window manager asked it to close).</summary>
    public bool CloseRequested => RL.WindowShouldClose();
    /// <summary>Seconds the last frame took, as Raylib measured it.</summary>
    public float FrameTime => RL.GetFrameTime();
    /// <summary>Path of the font the labels use, or null for the built-in Latin font.</summary>
    public string? FontPath => renderer.Text.FontPath;
    public int RasterisedSprites => renderer.Sprites.RasterisedCount;

    public static void ToggleFullscreen() => RL.ToggleBorderlessWindowed();

    /// <summary>Feeds what changed since the last call: screen size and DPI, mouse as pointer 0, touches, keys.</summary>
    public void PollInput(InputState input)
    {
        input.ScreenWidth = Width;
        input.ScreenHeight = Height;
        if (Width != dpiWidth) { dpiWidth = Width; dpi = MonitorDpi(); }
        input.Dpi = dpi;

        var mouse = RL.GetMousePosition();
        if (buttonsQueued)
        {
            // Every transition since the last frame, in order, each where the cursor was at that moment.
            while (MouseButtonQueue.TryTake(out var t))
            {
                input.SetPointer(0, t.Position, t.Down);
                mouseWasDown = t.Down;
                lastMouse = t.Position;
            }
        }
        else
        {
            bool down = RL.IsMouseButtonDown(MouseButton.Left);
            if (down != mouseWasDown) { input.SetPointer(0, mouse, down); lastMouse = mouse; }
            mouseWasDown = down;
        }
        if (mouse != lastMouse) input.MovePointer(0, mouse);
        lastMouse = mouse;

        // On the desktop Raylib reports the pressed mouse as touch point 0; further points are real fingers.
        touchesSeen.Clear();
        int count = RL.GetTouchPointCount();
        for (int i = 1; i < count; i++)
        {
            int id = 1 + RL.GetTouchPointId(i);
            touchesSeen.Add(id);
            input.SetPointer(id, RL.GetTouchPosition(i), true);
            touchesDown.Add(id);
        }
        foreach (var id in touchesDown)
            if (!touchesSeen.Contains(id)) input.SetPointer(id, mouse, false);
        touchesDown.IntersectWith(touchesSeen);

        // Raylib queues each key press of the last poll: one pressed and let go within it shows as a press and
        // a release here, which the key's state alone would not show.
        for (int raylibKey = RL.GetKeyPressed(); raylibKey != 0; raylibKey = RL.GetKeyPressed())
        {
            int i = Array.FindIndex(KeyMap, m => (int)m.raylib == raylibKey);
            if (i < 0 || keyWasDown[i] || RL.IsKeyDown(KeyMap[i].raylib)) continue;
            input.SetKey(KeyMap[i].key, true);
            input.SetKey(KeyMap[i].key, false);
            if (KeyMap[i].key == Key.F11) ToggleFullscreen();
        }
        for (int i = 0; i < KeyMap.Length; i++)
        {
            bool k = RL.IsKeyDown(KeyMap[i].raylib);
            if (k != keyWasDown[i]) input.SetKey(KeyMap[i].key, k);
            if (k && !keyWasDown[i] && KeyMap[i].key == Key.F11) ToggleFullscreen();
            keyWasDown[i] = k;
        }
    }

    static float MonitorDpi()
    {
        int m = RL.GetCurrentMonitor();
        int mm = RL.GetMonitorPhysicalWidth(m), px = RL.GetMonitorWidth(m);
        float d = mm > 0 && px > 0 ? px * 25.4f / mm : 96f;
        return d is > 30 and < 1000 ? d : 96f;
    }

    /// <summary>Starts the frame and draws the list; call <see cref="Present"/> after any screenshot.</summary>
    public void Render(DrawList list)
    {
        RL.BeginDrawing();
        renderer.Render(list, Width, Height);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Saves what <see cref="Render"/> drew to a PNG file.</summary>
    public void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            if (!RL.ExportImage(image, path)) Log.Error($"Screenshot '{path}' could not be written");
        }
        finally { RL.UnloadImage(image); }
    }

    /// <summary>Shows the frame, waits for the next one (60 a second) and collects window events.</summary>
    public void Present() => RL.EndDrawing();

    public void Dispose()
    {
        renderer.Dispose();
        RL.CloseWindow();
    }

    static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter),
            (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.F11, Key.F11), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab),
        };
        for (int i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, Key.A + i));
        return map.ToArray();
    }
}
