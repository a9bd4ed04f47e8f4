using System.Numerics;
using Playroom.Engine.Drawing;
using Playroom.Engine.Hosting;
using Playroom.Engine.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Playroom.Engine.Raylib;

/// <summary>
/// The game's desktop window: opens it (resizable, 60 frames a second), feeds the pointer, touches and keys into
/// <see cref="InputState"/>, renders the runtime's draw list and saves screenshots. F11 toggles fullscreen; the
/// close button sets <see cref="CloseRequested"/>. Use from the thread that created it.
/// The picture is kept (in the window's own back buffer where the window can be shown in part, else in an offscreen
/// canvas), and a frame redraws only what changed since the one last drawn
/// (<see cref="DamageTracker"/>); a still screen is not drawn at all, and a frame whose list allows a lower draw
/// rate waits for it. The loop still runs 60 times a second, so input and game time are never held back.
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

    const double FrameSeconds = 1.0 / 60;
    /// <summary>
    /// How long a frame waits for new pictures before it is drawn without them: long enough for small ones, so a
    /// popup's icons are there when it opens, short enough that the frame keeps its time. A scene change keeps the
    /// screen covered until the rest are in (<see cref="PicturesPending"/>).
    /// </summary>
    static readonly TimeSpan PictureWait = TimeSpan.FromMilliseconds(8), WholePictureWait = TimeSpan.FromSeconds(10);
    /// <summary>A still screen is shown again this often, in case the window system lost what it showed.</summary>
    const double RefreshSeconds = 1.0;
    readonly DamageTracker damage = new();
    /// <summary>
    /// Where the window is shown part by part and never swapped (<see cref="WindowPart"/>), its back buffer keeps
    /// its pixels from frame to frame and is itself the kept picture: frames are drawn straight into it and no
    /// canvas is made. Elsewhere the picture is kept in <see cref="canvas"/> and copied into the window.
    /// </summary>
    bool keptInWindow;
    /// <summary>The back buffer holds the whole picture last drawn, unveiled, at the window's size (<see cref="keptInWindow"/>).</summary>
    bool windowHolds;
    int heldWidth, heldHeight;
    RenderTexture2D canvas;
    int scenesSeen = -1;
    bool drawing, copyPending, canvasHolds, focused = true;
    /// <summary>
    /// The window shows the canvas as it is (the last frame shown was the canvas copied whole or in part), so a frame
    /// drawn in part can be shown in part; and what the frame being drawn will leave it showing.
    /// </summary>
    bool windowShowsCanvas, nextShowsCanvas;
    /// <summary>The parts of the window the frame being drawn changed, when only they are copied and shown (<see cref="WindowPart"/>).</summary>
    readonly List<Rect> showParts = new();
    readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    double deadline, lastPresent, lastShown = double.NegativeInfinity, lastDrawn = double.NegativeInfinity;
    /// <summary>When the whole picture was last put in the window: frames shown in part still show it whole this often.</summary>
    double lastShownWhole = double.NegativeInfinity;
    float frameTime = (float)FrameSeconds;
    /// <summary>The pace of the loop: 60 frames a second, fewer while minimised.</summary>
    double frameSeconds = FrameSeconds;

    /// <summary>Whether F11 toggles fullscreen (off in a kiosk, which stays fullscreen).</summary>
    public bool FullscreenKey { get; init; } = true;

    /// <summary>The window's size the last time it was not fullscreen.</summary>
    public int WindowedWidth { get; private set; }
    public int WindowedHeight { get; private set; }

    public RaylibWindow(Assets assets, int width, int height, bool fullscreen, string title = "Playroom", string? iconPath = null)
    {
        NativeHeap.ReturnLargeBlocks();
        (WindowedWidth, WindowedHeight) = (width, height);
        // The font is found while the window opens and its glyphs rendered on a worker just after; the first frame
        // uploads the atlas. Raylib warns for every glyph taller than the load size (Arabic marks), which is expected:
        // from the window's opening until the font is in, only Raylib's errors are shown.
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var windowOpen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        fontLoading = Task.Run(() => TextRenderer.Prepare(windowOpen.Task));
        var buttonSetter = MouseButtonQueue.FindSetter();
        var opening = StartupTimeline.Begin("window opening");
        // Keep running while minimised (slowly, see PollInput), so the game sees it and can pause.
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        RL.InitWindow(width, height, title);
        opening.Dispose();
        DisplayCheck.Release();
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        windowOpen.SetResult();
        if (!RL.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display?)");
        RL.SetWindowMinSize(320, 180);
        RL.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        RL.SetTargetFPS(0); // the frames are paced by Present
        if (iconPath != null) SetIcon(iconPath);
        buttonsQueued = MouseButtonQueue.Install(buttonSetter);
        if (fullscreen) ToggleFullscreen();
        renderer = new Renderer(assets);
        damage.OpaquePart = renderer.Sprites.OpaquePart;
        keptInWindow = WindowPart.Available;
    }

    /// <summary>The font being prepared on a worker; loaded by the first <see cref="Render"/>.</summary>
    Task<TextRenderer.Prepared>? fontLoading;

    void LoadFont()
    {
        if (fontLoading is not { } loading) return;
        fontLoading = null;
        using (StartupTimeline.Begin("font")) renderer.LoadFont(loading.GetAwaiter().GetResult());
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
    }

    public int Width => RL.GetScreenWidth();
    public int Height => RL.GetScreenHeight();
    /// <summary>The window's close button was pressed (or the window manager asked it to close).</summary>
    public bool CloseRequested => RL.WindowShouldClose();
    /// <summary>Seconds the last frame took, from the start of one to the start of the next.</summary>
    public float FrameTime => frameTime;
    /// <summary>Frames drawn (all or in part) and frames where the screen was still and nothing was drawn.</summary>
    public int DrawnFrames { get; private set; }
    /// <summary>Of the frames drawn, those whose changed parts alone were copied to the window.</summary>
    public int PartShownFrames { get; private set; }
    public int StillFrames { get; private set; }
    /// <summary>Path of the font the labels use, or null for the built-in Latin font.</summary>
    public string? FontPath { get { LoadFont(); return renderer.Text.FontPath; } }
    public int RasterisedSprites => renderer.Sprites.RasterisedCount;
    /// <summary>The sprites' textures (atlas pages included) and their bytes; pixels rasterised but not in a texture yet.</summary>
    public int TextureCount => renderer.Sprites.TextureCount;
    public long TextureBytes => renderer.Sprites.TextureBytes;
    public static long PixelBytesWaiting => SpriteCache.PixelBytes;
    /// <summary>
    /// Pictures the last frame drew without, as they were still being made. While the screen is dark, the kept
    /// picture of the scene under it not drawn yet counts as one more, so the game keeps the dark until the first
    /// frame of its fade-in needs only a copy.
    /// </summary>
    public int PicturesPending => renderer.Sprites.Pending + (keptPictureLate ? 1 : 0);
    bool keptPictureLate;
    /// <summary>Rasters kept on disk between runs (null: none), so a scene seen before needs no rasterising.</summary>
    public PictureCache? PictureCache { get => renderer.Sprites.Disk; init => renderer.Sprites.Disk = value; }

    double prepareMs, compareMs, drawMs, showMs;
    /// <summary>The last frame's drawing and showing (in <see cref="Present"/>, its wait for the next frame left out), in ms.</summary>
    public double LastDrawMs => drawMs;
    public double LastShowMs => showMs;
    /// <summary>How the last frame was drawn, for the trace.</summary>
    string drawnHow = "nothing";
    float drawnUnder = -1;
    /// <summary>Where the last frame's window time went, for tracing slow frames.</summary>
    public string FrameReport
    {
        get
        {
            var c = renderer.Sprites;
            return $"pictures {prepareMs:F1} ms: waited {c.LastWaitMs:F1}, {c.LastUploads} uploaded ({c.LastUploadBytes >> 10} KiB) in {c.LastUploadMs:F1}, "
                + $"{c.Pending} still coming; compared {compareMs:F1} ms, drawn {drawMs:F1} ms ({(drawnUnder >= 0 ? $"under a fade of {drawnUnder:F2}, " : "")}{drawnHow}), shown {showMs:F1} ms";
        }
    }

    /// <summary>
    /// Starts loading and compiling the picture code on a worker, ahead of the window; call as early as start-up
    /// knows a window will open and its first pictures will be rasterised (the window itself does not).
    /// </summary>
    public static void WarmUp() => SpriteCache.WarmUp();

    /// <summary>
    /// Starts making, on workers, the pictures a first frame's draw list draws at the sizes it draws them (from
    /// <paramref name="disk"/> when it holds them), so the window's first frame finds them made or being made. Call
    /// before the window draws its first frame, from any thread.
    /// </summary>
    public static void MakePicturesAhead(DrawList list, Assets assets, PictureCache? disk)
    {
        var requests = new List<SpriteCache.Request>();
        Renderer.CollectRequests(list, requests);
        SpriteCache.MakeAhead(requests, assets, disk);
    }


    public static void ToggleFullscreen() => RL.ToggleBorderlessWindowed();

    public bool IsFullscreen => RL.IsWindowState(ConfigFlags.BorderlessWindowMode);

    static void SetIcon(string path)
    {
        if (!File.Exists(path))
        {
            Log.Warning($"Window icon '{path}' is missing");
            return;
        }
        var image = RL.LoadImage(path);
        try
        {
            if (image.Width > 0) RL.SetWindowIcon(image);
        }
        finally { RL.UnloadImage(image); }
    }

    /// <summary>The window has the keyboard focus and is not minimised.</summary>
    public bool HasFocus => RL.IsWindowFocused() && !RL.IsWindowMinimized();

    /// <summary>Shows the window in front of the others, restored if it was minimised, and gives it the focus.</summary>
    public void BringToFront()
    {
        if (RL.IsWindowMinimized()) RL.RestoreWindow();
        RL.SetWindowFocused();
    }
    bool minimised;

    /// <summary>Feeds what changed since the last call: screen size and DPI, mouse as pointer 0, touches, keys.</summary>
    public void PollInput(InputState input)
    {
        // Nothing is seen of a minimised window: a few frames a second are enough to notice it coming back.
        bool nowMinimised = RL.IsWindowMinimized();
        if (nowMinimised != minimised) { minimised = nowMinimised; frameSeconds = minimised ? 1.0 / 10 : FrameSeconds; }
        input.ScreenWidth = Width;
        input.ScreenHeight = Height;
        if (!IsFullscreen) (WindowedWidth, WindowedHeight) = (Width, Height);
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
            int i = KeyIndex(raylibKey);
            if (i < 0 || keyWasDown[i] || RL.IsKeyDown(KeyMap[i].raylib)) continue;
            input.SetKey(KeyMap[i].key, true);
            input.SetKey(KeyMap[i].key, false);
            if (KeyMap[i].key == Key.F11 && FullscreenKey) ToggleFullscreen();
        }
        for (int i = 0; i < KeyMap.Length; i++)
        {
            bool k = RL.IsKeyDown(KeyMap[i].raylib);
            if (k != keyWasDown[i]) input.SetKey(KeyMap[i].key, k);
            if (k && !keyWasDown[i] && KeyMap[i].key == Key.F11 && FullscreenKey) ToggleFullscreen();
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

    /// <summary>
    /// Draws what changed in the list since the frame last drawn and starts showing it; returns false when nothing
    /// needed drawing (the window keeps its picture). <paramref name="mustShow"/> (a screenshot) always puts the
    /// whole picture in the window. Call <see cref="Present"/> after any screenshot.
    /// Where the back buffer keeps the picture (<see cref="keptInWindow"/>) every frame is drawn straight into it.
    /// Elsewhere a frame that changed all over is drawn straight into the window, as is a scene that scrolls; the
    /// canvas is filled again only when a later frame changes in part.
    /// </summary>
    public bool Render(DrawList list, bool mustShow = false)
    {
        int w = Width, h = Height;
        var size = new Vector2(w, h);
        if (keptInWindow)
        {
            if (heldWidth != w || heldHeight != h)
            {
                // The driver sizes the back buffer anew only when buffers are swapped: one swap, before anything is
                // drawn at the new size, puts the picture as it stood in the window once more, and the back buffer
                // at the window's size is drawn whole.
                if (heldWidth != 0) RL.SwapScreenBuffer();
                (heldWidth, heldHeight) = (w, h);
                ReleaseCanvas();
                windowHolds = windowShowsCanvas = false;
                damage.Invalidate();
            }
        }
        else if (canvas.Id == 0 || canvas.Texture.Width != w || canvas.Texture.Height != h)
        {
            if (canvas.Id != 0) RL.UnloadRenderTexture(canvas);
            canvas = LoadCanvas(w, h);
            canvasHolds = windowShowsCanvas = false;
            damage.Invalidate();
        }
        bool nowFocused = RL.IsWindowFocused();
        if (nowFocused != focused) { focused = nowFocused; lastShown = double.NegativeInfinity; windowShowsCanvas = false; }
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        // The first screen and a screenshot show every picture; other frames wait for new ones only briefly, and not at
        // all while the game covers the screen.
        var firstPictures = DrawnFrames == 0 ? StartupTimeline.Begin("first pictures: waiting and upload") : default;
        renderer.PrepareSprites(list, mustShow || DrawnFrames == 0 ? WholePictureWait : list.Covered ? TimeSpan.Zero : PictureWait);
        firstPictures.Dispose();
        prepareMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        drawMs = compareMs = 0;
        drawnHow = "nothing";
        drawnUnder = -1;
        keptPictureLate = false;
        // The new scene's first frame, under the fade: what the scene before it held is let go by now.
        bool sceneBuilt = list.SceneLoads != scenesSeen;
        if (sceneBuilt) { if (scenesSeen >= 0) NativeHeap.SceneChanged(); scenesSeen = list.SceneLoads; }
        foreach (var sprite in renderer.Sprites.Uploaded) damage.TextureChanged(sprite);

        double now = clock.Elapsed.TotalSeconds;
        if (DrawnFrames == 1 && !keptInWindow) WarmUpCopy();
        // The first frame draws as it always did: the kept picture's path would add its first use to start-up.
        if (DrawnFrames > 0 && DamageTracker.VeilOf(list, size) is int veil)
            return keptInWindow ? RenderVeiledInWindow(list, veil, now, mustShow, t0, sceneBuilt) : RenderVeiled(list, veil, now, mustShow, t0, sceneBuilt, w, h);
        bool changed = damage.Compare(list, size);
        // A capped rate waits while no one touches the game; a tap's feedback is drawn at once.
        if (changed && !mustShow && !list.InputRecent && list.MaxDrawRate > 0 && now - lastDrawn < 1.0 / list.MaxDrawRate - FrameSeconds / 2) changed = false;
        // Coming out of a fade, the window shows the canvas dimmed: it is shown again as it is.
        if (!changed && !mustShow && !windowVeiled && now - lastShown < RefreshSeconds) return false;
        windowVeiled = false;
        long d0 = System.Diagnostics.Stopwatch.GetTimestamp();
        compareMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds - prepareMs;
        LoadFont();
        var firstDraw = DrawnFrames == 0 ? StartupTimeline.Begin("first draw") : default;
        if (keptInWindow) DrawInWindow(list, changed, mustShow, now, w, h);
        else DrawThroughCanvas(list, changed, mustShow, now, w, h);
        if (changed) { damage.Accept(); lastDrawn = now; }
        drawMs = System.Diagnostics.Stopwatch.GetElapsedTime(d0).TotalMilliseconds;
        firstDraw.Dispose();
        drawing = true;
        lastShown = now;
        return true;
    }

    /// <summary>
    /// Draws the frame straight into the window's back buffer, which holds the picture last drawn: only the damaged
    /// parts, and only they are shown while the window shows that picture; once a second the whole of it is shown
    /// anyway, in case the window system lost some of what it showed.
    /// </summary>
    void DrawInWindow(DrawList list, bool changed, bool mustShow, double now, int w, int h)
    {
        ReleaseCanvas();
        builtUnderDark = false;
        bool whole = !windowHolds || (changed && damage.Full);
        drawnHow = whole ? "whole" : changed ? "in part" : "shown again";
        RL.BeginDrawing();
        if (whole) renderer.Render(list, w, h);
        else if (changed)
        {
            renderer.Render(list, w, h, damage.Damage);
            if (windowShowsCanvas && !mustShow && now - lastShownWhole < RefreshSeconds) AddShowParts(damage.Damage, w, h);
        }
        windowHolds = nextShowsCanvas = true;
        // A fade starting next frame starts from the picture as it is.
        veilHolds = true;
        veilAlpha = darkened = 0;
        if (showParts.Count > 0) drawnHow = "in part, shown in part";
        else lastShownWhole = now;
    }

    void DrawThroughCanvas(DrawList list, bool changed, bool mustShow, double now, int w, int h)
    {
        drawnHow = !changed ? "shown again" : damage.Full ? "whole" : canvasHolds ? "in part" : "whole, into the canvas";
        if (changed && damage.Full)
        {
            RL.BeginDrawing();
            renderer.Render(list, w, h);
            canvasHolds = nextShowsCanvas = false;
        }
        else
        {
            // A part changed, or the picture is shown again: the canvas must hold the whole of it first.
            BeginCanvas();
            if (!canvasHolds) renderer.Render(list, w, h);
            else if (changed)
            {
                renderer.Render(list, w, h, damage.Damage);
                // The window shows the canvas as it was: only the parts drawn again need to reach it. Once a second
                // it gets the whole picture anyway, in case the window system lost some of what it showed.
                if (windowShowsCanvas && !mustShow && now - lastShownWhole < RefreshSeconds && WindowPart.Available) AddShowParts(damage.Damage, w, h);
            }
            canvasHolds = nextShowsCanvas = true;
            copyPending = true;
            if (showParts.Count > 0) drawnHow = "in part, shown in part";
            else lastShownWhole = now;
        }
    }

    /// <summary>The window shows the canvas under a fade, and the fade's colour and what lay above it when it was drawn.</summary>
    bool windowVeiled;
    DrawCommand shownVeil;
    readonly List<DrawCommand> shownAbove = new();

    /// <summary>
    /// A frame while the game fades the screen (<see cref="DrawList.FadeIndex"/>), the fade being the overlay's item
    /// <paramref name="veil"/>: the canvas keeps the picture of what lies under it, brought up to date where that
    /// changed, and the window gets the canvas dimmed in one pass, then what lies above the fade (a spinner). A fade
    /// over a still scene thus costs one copy a frame rather than the whole scene drawn again. While the fade is
    /// opaque and pictures are still coming, the canvas waits for them, so it is drawn once the scene is complete,
    /// still under the dark, and the fade opening finds it ready.
    /// </summary>
    bool RenderVeiled(DrawList list, int veil, double now, bool mustShow, long t0, bool sceneBuilt, int w, int h)
    {
        var fade = list.Overlay[veil];
        bool dark = fade.Color.A >= 1f;
        // A canvas that does not hold the picture (the frame before was drawn straight into the window) is drawn whole.
        bool wait = WaitsUnderDark(fade, sceneBuilt);
        bool changed = !wait && (damage.Compare(list, new Vector2(w, h), overlayCount: veil) | !canvasHolds);
        keptPictureLate = wait;
        bool same = !(changed && !dark) && VeilShown(list, veil);
        compareMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds - prepareMs;
        if (!changed && same && !mustShow && now - lastShown < RefreshSeconds) return false;
        long d0 = System.Diagnostics.Stopwatch.GetTimestamp();
        LoadFont();
        drawnUnder = fade.Color.A;
        drawnHow = !changed ? "the kept picture" : !canvasHolds || damage.Full ? "the picture whole" : "the picture in part";
        if (changed && damage.Full && !dark)
        {
            // Changed all over (a scene's entrance): drawn straight into the window, fade and all, as keeping it
            // would cost a copy more. The canvas is drawn again once the changes are in part.
            drawnHow = "whole, through the fade";
            RL.BeginDrawing();
            renderer.Render(list, w, h);
            canvasHolds = false;
        }
        else
        {
            if (changed)
            {
                BeginCanvas();
                if (!canvasHolds || damage.Full) renderer.Render(list, w, h, overlayCount: veil);
                else renderer.Render(list, w, h, damage.Damage, veil);
                EndCanvas();
                canvasHolds = true;
            }
            RL.BeginDrawing();
            var black = IsBlack(fade);
            if (dark || !canvasHolds) Renderer.ClearToBlack();
            else Renderer.DrawPicture(canvas.Texture, black ? (byte)MathF.Round(255 * (1 - fade.Color.A)) : (byte)255, topRowFirst: true);
            renderer.RenderOverlay(list, black ? veil + 1 : veil, list.Overlay.Count, new Rect(0, 0, w, h));
        }
        if (changed) { damage.Accept(); lastDrawn = now; }
        return ShownVeiled(list, veil, now, d0);
    }

    /// <summary>
    /// A fade's frame where the back buffer is the kept picture (<see cref="keptInWindow"/>). Drawing the scene whole
    /// under the veil every frame would cost a whole frame's drawing for each step of the fade. Going dark over a
    /// scene that stands still, the back buffer is darkened by each step (<see cref="DarkenInWindow"/>); the way
    /// back, the dark before it once the new scene's pictures are in, and a veil with a panel over it have a canvas
    /// of their own for the fade's length (<see cref="RenderVeiled"/>). No canvas is held going dark or while the dark waits for pictures,
    /// when the next scene's pictures are being made beside the last one's: the most memory in use.
    /// </summary>
    bool RenderVeiledInWindow(DrawList list, int veil, double now, bool mustShow, long t0, bool sceneBuilt)
    {
        windowHolds = false;
        var fade = list.Overlay[veil];
        bool dark = fade.Color.A >= 1f, wait = WaitsUnderDark(fade, sceneBuilt);
        if (sceneBuilt && dark) builtUnderDark = true;
        bool lightening = windowVeiled && fade.Color.A < veilAlpha;
        // A veil with something over it (a pause panel) or of a colour is only dimmed over a kept copy.
        bool plain = list.Overlay.Count == veil + 1 && IsBlack(fade);
        if (wait) ReleaseCanvas();
        else if (canvas.Id == 0 && (lightening || (dark ? builtUnderDark : !plain)))
        {
            canvas = LoadCanvas(heldWidth, heldHeight);
            canvasHolds = false;
        }
        veilAlpha = fade.Color.A;
        if (canvas.Id != 0) { veilHolds = false; return RenderVeiled(list, veil, now, mustShow, t0, sceneBuilt, heldWidth, heldHeight); }
        return DarkenInWindow(list, veil, now, mustShow, t0, wait);
    }

    /// <summary>The back buffer holds the scene as last drawn under a black veil of <see cref="darkened"/> and nothing over it.</summary>
    bool veilHolds;
    /// <summary>The veil's opacity last shown, and the one the back buffer holds (the steps' 8-bit opacities multiplied out).</summary>
    float veilAlpha, darkened;
    /// <summary>A new scene was built under this fade's dark: the dark and the way back may keep a canvas.</summary>
    bool builtUnderDark;

    /// <summary>
    /// A fade going dark, or the dark, drawn in the back buffer itself: over a scene unchanged since the last frame
    /// and a black veil with nothing over it, a black rectangle that takes the picture from the last step's
    /// darkness to this one's; otherwise the scene drawn whole under its veil, or the dark alone.
    /// </summary>
    bool DarkenInWindow(DrawList list, int veil, double now, bool mustShow, long t0, bool wait)
    {
        int w = heldWidth, h = heldHeight;
        var fade = list.Overlay[veil];
        bool dark = fade.Color.A >= 1f;
        keptPictureLate = wait;
        bool changed = !dark && damage.Compare(list, new Vector2(w, h), overlayCount: veil);
        bool same = VeilShown(list, veil);
        compareMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds - prepareMs;
        if (!changed && same && !mustShow && now - lastShown < RefreshSeconds) return false;
        long d0 = System.Diagnostics.Stopwatch.GetTimestamp();
        LoadFont();
        drawnUnder = fade.Color.A;
        bool black = IsBlack(fade), alone = list.Overlay.Count == veil + 1;
        RL.BeginDrawing();
        if (dark)
        {
            drawnHow = "the dark";
            Renderer.ClearToBlack();
            renderer.RenderOverlay(list, veil, list.Overlay.Count, new Rect(0, 0, w, h));
            veilHolds = false;
        }
        else if (!changed && black && alone && veilHolds && fade.Color.A >= darkened)
        {
            drawnHow = "darkened by a step";
            // What is left of the picture goes from 1 - darkened to 1 - alpha: a black rectangle of opacity step.
            byte step = (byte)Math.Clamp(MathF.Round(255 * (1 - (1 - fade.Color.A) / (1 - darkened))), 0, 255);
            RL.DrawRectangle(0, 0, w, h, new Raylib_cs.Color((byte)0, (byte)0, (byte)0, step));
            darkened = 1 - (1 - darkened) * (1 - step / 255f);
        }
        else
        {
            drawnHow = "whole, through the fade";
            renderer.Render(list, w, h);
            damage.Accept();
            lastDrawn = now;
            veilHolds = black && alone;
            darkened = fade.Color.A;
        }
        return ShownVeiled(list, veil, now, d0);
    }

    /// <summary>A veil of black (its opacity aside): one that can be drawn as a dimming of the picture under it.</summary>
    static bool IsBlack(in DrawCommand veil) => veil.Color.R == 0 && veil.Color.G == 0 && veil.Color.B == 0;

    /// <summary>The window shows this veil and what lies over it, as they are in <paramref name="list"/>.</summary>
    bool VeilShown(DrawList list, int veil)
    {
        bool same = windowVeiled && DamageTracker.Same(shownVeil, list.Overlay[veil], Matrix3x2.Identity) && shownAbove.Count == list.Overlay.Count - veil - 1;
        for (int i = 0; same && i < shownAbove.Count; i++) same = DamageTracker.Same(shownAbove[i], list.Overlay[veil + 1 + i], Matrix3x2.Identity);
        return same;
    }

    /// <summary>Notes a frame drawn under the veil (and what lies over it) as shown; true: the frame is to be shown.</summary>
    bool ShownVeiled(DrawList list, int veil, double now, long d0)
    {
        copyPending = nextShowsCanvas = false;
        drawing = windowVeiled = true;
        shownVeil = list.Overlay[veil];
        shownAbove.Clear();
        for (int i = veil + 1; i < list.Overlay.Count; i++) shownAbove.Add(list.Overlay[i]);
        drawMs = System.Diagnostics.Stopwatch.GetElapsedTime(d0).TotalMilliseconds;
        lastShown = now;
        return true;
    }

    /// <summary>
    /// Under the dark, the scene is not drawn in a frame that builds it or uploads pictures, nor while pictures are
    /// still coming, so no two of them add up in one frame.
    /// </summary>
    bool WaitsUnderDark(in DrawCommand fade, bool sceneBuilt) =>
        fade.Color.A >= 1f && (sceneBuilt || renderer.Sprites.Pending > 0 || renderer.Sprites.Uploaded.Count > 0);

    void ReleaseCanvas()
    {
        if (canvas.Id == 0) return;
        RL.UnloadRenderTexture(canvas);
        canvas = default;
        canvasHolds = false;
    }

    /// <summary>
    /// A canvas with a colour buffer alone: nothing drawn in 2D tests depth, and a software renderer would keep a
    /// depth buffer the size of the window (3.5 MB at 1280x720) in memory for nothing. Raylib's own render texture
    /// is the fallback should a driver refuse a framebuffer without one.
    /// The canvas holds its pixels as the window does, top row first and blue before red (<see cref="BeginCanvas"/>),
    /// so that a software renderer shows it with a plain copy of memory. Copying between differing layouts, it
    /// would draw the copy with shaders of its own made on every run, which it keeps in no cache: 30 ms of the
    /// first frames and some 2.4 MB more of its compiler's code in memory.
    /// </summary>
    static unsafe RenderTexture2D LoadCanvas(int w, int h)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return RL.LoadRenderTexture(w, h);
        const PixelFormat format = PixelFormat.UncompressedR8G8B8A8;
        var texture = new Texture2D { Id = LoadWindowOrderTexture(w, h), Width = w, Height = h, Mipmaps = 1, Format = format };
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.FramebufferAttach(fbo, texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = texture.Id != 0 && Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (complete) return new RenderTexture2D { Id = fbo, Texture = texture };
        if (texture.Id != 0) Rlgl.UnloadTexture(texture.Id);
        Rlgl.UnloadFramebuffer(fbo);
        return RL.LoadRenderTexture(w, h);
    }

    /// <summary>
    /// A texture of the canvas's size whose pixels are blue, green, red, alpha: the window's order. The storage is
    /// asked for with pixels in that order (none given), so the driver keeps them so; a driver that keeps them
    /// otherwise converts when copying, as before. Raylib makes the texture (at one pixel: nothing to throw away).
    /// </summary>
    static unsafe uint LoadWindowOrderTexture(int w, int h)
    {
        var texImage2D = Gl.TexImage2D;
        if (texImage2D == null) return Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        uint id = Rlgl.LoadTexture(null, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0) return 0;
        Rlgl.EnableTexture(id);
        texImage2D(Gl.Texture2D, 0, Gl.Rgba, w, h, 0, Gl.Bgra, Gl.UnsignedByte, null);
        Rlgl.DisableTexture();
        return id;
    }

    /// <summary>
    /// Draws into the canvas from here to <see cref="EndCanvas"/>: its rows top first, as the window holds its own
    /// (Raylib's render textures keep the bottom row first, as OpenGL does).
    /// </summary>
    void BeginCanvas()
    {
        RL.BeginTextureMode(canvas);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, canvas.Texture.Width, 0, canvas.Texture.Height, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        renderer.TargetTopRowFirst = true;
    }

    void EndCanvas()
    {
        RL.EndTextureMode();
        renderer.TargetTopRowFirst = false;
    }

    /// <summary>The damaged rectangles, within the window and in whole pixels, as the parts to show.</summary>
    void AddShowParts(IReadOnlyList<Rect> rects, int w, int h)
    {
        // By index: a foreach over the interface would allocate its enumerator every frame.
        for (int i = 0; i < rects.Count; i++)
        {
            var part = DamageTracker.Intersect(rects[i], new Rect(0, 0, w, h));
            float x = MathF.Floor(part.X), y = MathF.Floor(part.Y);
            part = new Rect(x, y, MathF.Ceiling(part.XMax) - x, MathF.Ceiling(part.YMax) - y);
            if (part.Width > 0 && part.Height > 0) showParts.Add(part);
        }
    }

    /// <summary>
    /// Ends drawing into the canvas and copies it into the window (only the parts to show, when the frame is shown
    /// in part); the driver's work, so left out of the frame's cost.
    /// </summary>
    void CopyCanvas()
    {
        if (!copyPending) return;
        copyPending = false;
        EndCanvas();
        if (showParts.Count > 0)
        {
            foreach (var p in showParts) Blit((int)p.X, (int)p.Y, (int)p.Width, (int)p.Height);
            return;
        }
        RL.BeginDrawing();
        Rlgl.DrawRenderBatchActive();
        // A framebuffer copy rather than drawing the canvas as a textured quad: a software renderer copies rows of
        // pixels on one thread, where a quad keeps all its drawing threads busy (about a fifth more of a core on a
        // still first screen).
        Blit(0, 0, canvas.Texture.Width, canvas.Texture.Height);
    }

    /// <summary>
    /// The canvas's rectangle (window pixels, y down from the top) into the same place in the window. GL counts rows
    /// from the bottom: the window's rectangle lies that way, the canvas's (rows top first) is read from its last row
    /// to its first.
    /// </summary>
    void Blit(int x, int y, int width, int height)
    {
        int windowY = canvas.Texture.Height - y - height;
        Rlgl.BindFramebuffer(GlReadFramebuffer, canvas.Id);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
        BlitFramebuffer(x, y + height, x + width, y, x, windowY, x + width, windowY + height, GlColorBufferBit);
        Rlgl.BindFramebuffer(GlFramebuffer, 0);
    }

    /// <summary>
    /// Copies one pixel of the canvas into the window. A driver that copies with shaders of its own makes them on the
    /// first copy (a software renderer did, 30 ms and more on every run, when the canvas's pixels were not in the
    /// window's order); this has it done in the first screen's second frame, under its fade from dark, rather than
    /// on the first frame drawn in part.
    /// </summary>
    void WarmUpCopy()
    {
        Rlgl.DrawRenderBatchActive();
        Blit(0, canvas.Texture.Height - 1, 1, 1);
    }

    // Raylib-cs binds this rlgl function without its parameters, which rlgl passes on to glBlitFramebuffer as they
    // are: the source's and the destination's corners (x0, y0, x1, y1), not their widths.
    [System.Runtime.InteropServices.DllImport(Raylib_cs.Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int bufferMask);

    const uint GlFramebuffer = 0x8D40, GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9;
    const int GlColorBufferBit = 0x4000;

    /// <summary>Saves what <see cref="Render"/> drew to a PNG file.</summary>
    public void SaveScreenshot(string path)
    {
        CopyCanvas();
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

    /// <summary>
    /// Shows the frame when one was drawn, collects window events and waits for the next frame (60 a second).
    /// Events are collected exactly once a frame, drawn or not, so no press or release is skipped.
    /// </summary>
    public void Present()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (drawing && keptInWindow)
        {
            // Never swapped: the back buffer keeps the picture, and the parts of it that changed, or all of it, go
            // to the window.
            Rlgl.DrawRenderBatchActive();
            if (showParts.Count > 0)
            {
                foreach (var p in showParts) WindowPart.Show((int)p.X, (int)p.Y, (int)p.Width, (int)p.Height, heldHeight);
                showParts.Clear();
                PartShownFrames++;
            }
            else WindowPart.Show(0, 0, heldWidth, heldHeight, heldHeight);
            RL.PollInputEvents();
            windowShowsCanvas = nextShowsCanvas;
            DrawnFrames++;
        }
        else if (drawing)
        {
            CopyCanvas();
            if (showParts.Count > 0)
            {
                // No swap: the back buffer's parts go to the window, the rest of it stays as it was.
                foreach (var p in showParts) WindowPart.Show((int)p.X, (int)p.Y, (int)p.Width, (int)p.Height, canvas.Texture.Height);
                showParts.Clear();
                RL.PollInputEvents();
                PartShownFrames++;
            }
            else RL.EndDrawing();
            windowShowsCanvas = nextShowsCanvas;
            DrawnFrames++;
        }
        else { RL.PollInputEvents(); StillFrames++; }
        drawing = false;
        showMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        double now = clock.Elapsed.TotalSeconds;
        if (deadline - now > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(deadline - now - 0.0002));
        now = clock.Elapsed.TotalSeconds;
        frameTime = (float)(now - lastPresent);
        lastPresent = now;
        // After a long frame the pace starts again from now rather than rushing to catch up.
        deadline = now - deadline > frameSeconds ? now + frameSeconds : deadline + frameSeconds;
    }

    public void Dispose()
    {
        if (canvas.Id != 0) RL.UnloadRenderTexture(canvas);
        LoadFont(); // a window closed before its first frame still frees what its font worker made
        renderer.Dispose();
        RL.CloseWindow();
    }

    /// <summary>The key's place in <see cref="KeyMap"/>, or -1; a loop, as a lambda over the loop's variable would allocate every frame.</summary>
    static int KeyIndex(int raylibKey)
    {
        for (int i = 0; i < KeyMap.Length; i++) if ((int)KeyMap[i].raylib == raylibKey) return i;
        return -1;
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
