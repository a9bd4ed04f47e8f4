using System.Numerics;
using Playroom.Engine.Animation;
using Playroom.Engine.Audio;
using Playroom.Engine.Drawing;
using Playroom.Engine.Input;
using Playroom.Engine.Routines;
using Playroom.Engine.UI;

namespace Playroom.Engine;

/// <summary>
/// The runtime: clock, scenes, behaviours, routines, input, UI, sound, physics and the frame's drawing.
/// <para>One frame (<see cref="Frame"/>), in order: the clock advances; a requested scene load completes;
/// pending Start calls run; UI input, then taps on world objects, are delivered; physics steps are taken
/// (Start calls made pending since, FixedUpdate, world step, collision reports, routines waiting for a physics step),
/// then pending Start calls again, then Update, then routines
/// waiting for seconds or frames, then animators; sound channels advance; the draw list is built; routines waiting
/// for the end of the frame resume; objects destroyed during the frame are removed.</para>
/// </summary>
public sealed partial class Runtime
{
    /// <summary>The runtime of the running game; set by the host. Game code runs on its thread only.</summary>
    public static Runtime? Current { get; set; }

    readonly List<Behaviour> updaters = new(), fixedUpdaters = new(), starting = new(), mouseHandlers = new();
    readonly List<Animator> animators = new();
    /// <summary>The enabled event systems on active objects, kept as they register, so input needs no walk of the tree.</summary>
    readonly List<EventSystem> eventSystems = new();
    readonly List<GameObject> destroyQueue = new();
    Behaviour[] snapshot = new Behaviour[64];
    readonly UIPass ui = new();
    readonly List<SpriteRenderer> spriteScratch = new();
    readonly List<ShapeRenderer> shapeScratch = new();
    readonly List<Camera> cameraScratch = new();
    // Comparisons, not comparers: List.Sort with an IComparer makes a delegate on every call.
    static readonly Comparison<DrawCommand> commandOrder = CompareCommands;
    static readonly Comparison<Camera> cameraOrder = static (a, b) => a.Depth.CompareTo(b.Depth);
    GameObject? worldPressed;

    public Runtime(Assets assets)
    {
        Assets = assets;
        Scenes = new SceneManager(this);
        Routines = new RoutineScheduler(this);
        Current ??= this;
    }

    public Clock Clock { get; } = new();
    public SceneManager Scenes { get; }
    public RoutineScheduler Routines { get; }
    public InputState Input { get; } = new();
    public AudioMixer Audio { get; } = new();
    public Assets Assets { get; }
    public DrawList DrawList { get; } = new();
    /// <summary>When false, no draw list is built (headless runs that take no screenshot).</summary>
    public bool BuildDrawing { get; set; } = true;
    public Camera? MainCamera { get; private set; }

    /// <summary>Whether the window has the keyboard focus and is not minimised, as the backend last reported it.</summary>
    public bool HasFocus { get; private set; } = true;
    bool reportedFocus = true;

    /// <summary>
    /// Raised at the start of the frame after the backend reported that the window lost (false) or regained (true)
    /// the focus; on a loss, pointers and keys held are let go first. What to pause is the game's choice.
    /// </summary>
    public event Action<bool>? FocusChanged;

    /// <summary>The backend's report of the window's focus; the change takes effect at the start of the next frame.</summary>
    public void ReportFocus(bool focused) => reportedFocus = focused;

    /// <summary>Runs one frame of <paramref name="unscaledDt"/> real seconds. Input for it must be fed before.</summary>
    public void Frame(float unscaledDt)
    {
        var previous = Current;
        Current = this;
        try
        {
            Clock.BeginFrame(unscaledDt);
            if (reportedFocus != HasFocus) ChangeFocus(reportedFocus);
            Input.BeginFrame();
            Scenes.ProcessPending();
            RunStarts();
            DeliverInput();
            int steps = 0;
            while (Clock.TryTakeStep(ref steps)) PhysicsStep();
            RunStarts();
            Call(updaters, static b => b.Update());
            Routines.Tick(Wait.WaitKind.NextFrame, Clock.DeltaTime);
            TickAnimators();
            Audio.Tick(unscaledDt);
            Draw();
            Routines.Tick(Wait.WaitKind.EndOfFrame, 0);
            FlushDestroyed();
        }
        finally { Current = previous ?? this; }
    }

    void ChangeFocus(bool focused)
    {
        HasFocus = focused;
        // A press that began before the window lost the focus has no release coming: it ends here.
        if (!focused) Input.ReleaseAll();
        var handlers = FocusChanged;
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<bool>)h)(focused); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    void PhysicsStep()
    {
        // A behaviour made by a tap, or by the previous step, starts before its first step.
        RunStarts();
        Clock.InFixedStep = true;
        try
        {
            Call(fixedUpdaters, static b => b.FixedUpdate());
            StepPhysics(Clock.FixedDeltaTime);
            Routines.Tick(Wait.WaitKind.NextPhysicsStep, Clock.FixedDeltaTime);
        }
        finally { Clock.InFixedStep = false; }
    }

    /// <summary>Physics worlds step here; implemented with the physics components.</summary>
    partial void StepPhysics(float dt);

    void RunStarts()
    {
        while (starting.Count > 0)
        {
            using var batch = new Snapshot<Behaviour>(starting);
            starting.Clear();
            foreach (var b in batch.Items)
            {
                // One disabled before its first frame starts when it is enabled again (it is registered anew).
                if (b.started || b.destroyed || !b.IsActiveAndEnabled) continue;
                b.started = true;
                Invoke(b, static x => x.Start());
            }
        }
    }

    void TickAnimators()
    {
        float dt = Clock.DeltaTime;
        for (int i = 0; i < animators.Count; i++)
        {
            var a = animators[i];
            try { a.Tick(dt); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    void Call(List<Behaviour> list, Action<Behaviour> hook)
    {
        int n = list.Count;
        if (snapshot.Length < n) snapshot = new Behaviour[n * 2];
        list.CopyTo(snapshot);
        for (int i = 0; i < n; i++)
        {
            var b = snapshot[i];
            snapshot[i] = null!;
            if (!b.enabledCalled || b.destroyed) continue;
            try
            {
                CheckStarted(b);
                hook(b);
            }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    /// <summary>Debug builds: no per-frame or per-step hook reaches a behaviour whose Start has not run.</summary>
    [System.Diagnostics.Conditional("DEBUG")]
    static void CheckStarted(Behaviour b)
    {
        if (!b.started) throw new InvalidOperationException($"lifecycle: {b} was stepped before its Start");
    }

    static void Invoke(Behaviour b, Action<Behaviour> hook)
    {
        try { hook(b); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    // ---- input ----

    void DeliverInput()
    {
        var es = LiveEventSystem();
        bool uiLive = es != null;
        // The event system has nothing to do without a pointer; the draw pass lays the canvases out anyway.
        if (uiLive && Input.Primary != null)
        {
            CollectCameras(); // the canvases lay out in this scene's main camera's viewport
            ui.Build(this, null);
            es!.Process(Input, ui);
        }
        DeliverWorldPointer(uiLive && es!.PressOverUI);
    }

    /// <summary>The event system that takes this frame's input: the active scene's, else the one kept across scenes.</summary>
    EventSystem? LiveEventSystem()
    {
        EventSystem? any = null;
        for (int i = 0; i < eventSystems.Count; i++)
        {
            var es = eventSystems[i];
            if (es.destroyed) continue;
            if (es.GameObject.Scene == Scenes.Active) return es;
            any ??= es;
        }
        return any;
    }

    void DeliverWorldPointer(bool pressOverUI)
    {
        if (Input.Primary is not { } t) return;
        if (t.Phase == TouchPhase.Began)
        {
            worldPressed = pressOverUI ? null : HitWorld(t.Position);
            if (worldPressed != null) SendMouse(worldPressed, static b => b.OnMouseDown());
        }
        else if (worldPressed != null && !worldPressed.IsDestroyed)
        {
            if (t.Phase == TouchPhase.Ended)
            {
                var pressed = worldPressed;
                worldPressed = null;
                SendMouse(pressed, static b => b.OnMouseUp());
                if (HitWorld(t.Position) == pressed) SendMouse(pressed, static b => b.OnMouseUpAsButton());
            }
            else SendMouse(worldPressed, static b => b.OnMouseDrag());
        }
        else worldPressed = null;
    }

    static void SendMouse(GameObject o, Action<Behaviour> hook)
    {
        using var all = new Snapshot<Behaviour>(o.BehaviourList);
        foreach (var b in all.Items)
            if (b.IsActiveAndEnabled && (b.OverriddenHooks & Behaviour.Hooks.Mouse) != 0) Invoke(b, hook);
    }

    /// <summary>The world object with a tap area under a window-pixel point: the one drawn on top wins.</summary>
    public GameObject? HitWorld(Vector2 screen)
    {
        GameObject? best = null;
        (int, int, float) bestKey = default;
        CollectCameras();
        for (int ci = cameraScratch.Count - 1; ci >= 0; ci--)
        {
            var cam = cameraScratch[ci];
            if (!cam.PixelRect.Contains(screen)) continue;
            var world = cam.ScreenToWorld(screen);
            foreach (var b in mouseHandlers)
            {
                var o = b.GameObject;
                if (!b.IsActiveAndEnabled || (cam.CullingMask & (1 << o.Layer)) == 0) continue;
                if (!OverlapsTapArea(o, world)) continue;
                var sr = o.GetBehaviour<SpriteRenderer>();
                var key = (sr?.sortingLayerIndex ?? 1, sr?.SortingOrder ?? 0, -o.Position.Z);
                if (best == null || key.CompareTo(bestKey) > 0) { best = o; bestKey = key; }
            }
            if (best != null) return best;
        }
        return best;
    }

    static bool OverlapsTapArea(GameObject o, Vector2 world)
    {
        foreach (var b in o.Behaviours)
            if (b is global::Playroom.Engine.Physics2D.Collider2D c && c.IsActiveAndEnabled && c.OverlapPoint(world)) return true;
        return false;
    }

    // ---- drawing ----

    void CollectCameras()
    {
        cameraScratch.Clear();
        CollectActive(cameraScratch);
        cameraScratch.Sort(cameraOrder);
        MainCamera = null;
        foreach (var c in cameraScratch) if (c.GameObject.Tag == "MainCamera") { MainCamera = c; break; }
        if (MainCamera == null && cameraScratch.Count > 0) MainCamera = cameraScratch[0];
    }

    void Draw()
    {
        CollectCameras();
        if (!BuildDrawing) { ui.Build(this, null); return; }
        var dl = DrawList;
        dl.Clear();
        dl.ScreenSize = Input.ScreenSize;
        dl.OverlayArea = UIPass.CanvasArea(this);
        dl.MaxDrawRate = Scenes.Active.MaxDrawRate;
        dl.SceneLoads = Scenes.LoadCount;
        spriteScratch.Clear();
        shapeScratch.Clear();
        CollectActive(spriteScratch);
        CollectActive(shapeScratch);
        foreach (var cam in cameraScratch)
        {
            var pass = dl.AddPass();
            pass.PixelViewport = cam.PixelRect;
            pass.Clear = cam.ClearFlags;
            pass.ClearColor = cam.BackgroundColor;
            var cp = cam.GameObject.Position;
            pass.Center = new Vector2(cp.X, cp.Y);
            pass.UnitsPerPixel = cam.UnitsPerPixel;
            int seq = 0;
            foreach (var s in spriteScratch)
            {
                if (!s.Enabled || s.Color.A <= 0 || (cam.CullingMask & (1 << s.GameObject.Layer)) == 0) continue;
                var size = s.DrawnSize;
                pass.Commands.Add(new DrawCommand
                {
                    Kind = DrawKind.Sprite, Sprite = s.Sprite, Color = s.Color, FlipX = s.FlipX, FlipY = s.FlipY,
                    Transform = Matrix3x2.CreateScale(size) * Matrix3x2.CreateTranslation(-s.Pivot * size) * s.GameObject.WorldMatrix,
                    SortKey0 = s.sortingLayerIndex, SortKey1 = s.SortingOrder, Sequence = seq++, BoxSize = size,
                });
            }
            foreach (var s in shapeScratch)
            {
                if (!s.Enabled || s.Color.A <= 0 || (cam.CullingMask & (1 << s.GameObject.Layer)) == 0) continue;
                pass.Commands.Add(new DrawCommand
                {
                    Kind = s.Shape switch { ShapeRenderer.ShapeKind.Ellipse => DrawKind.Ellipse, ShapeRenderer.ShapeKind.RoundedRectangle => DrawKind.RoundedRectangle, _ => DrawKind.Rectangle },
                    Color = s.Color,
                    Transform = Matrix3x2.CreateScale(s.Size) * Matrix3x2.CreateTranslation(-s.Pivot * s.Size) * s.GameObject.WorldMatrix,
                    SortKey0 = s.sortingLayerIndex, SortKey1 = s.SortingOrder, Sequence = seq++, BoxSize = s.Size,
                });
            }
            pass.Commands.Sort(commandOrder);
        }
        ui.Build(this, dl);
    }

    static int CompareCommands(DrawCommand a, DrawCommand b)
    {
        int c = a.SortKey0.CompareTo(b.SortKey0);
        if (c != 0) return c;
        c = a.SortKey1.CompareTo(b.SortKey1);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }

    // ---- lookups ----

    /// <summary>Adds every active, enabled behaviour of type T in the open scenes, in hierarchy order.</summary>
    public void CollectActive<T>(List<T> into) where T : class
    {
        var open = Scenes.OpenScenes;
        for (int si = 0; si < open.Count; si++)
        {
            var roots = open[si].Roots;
            for (int i = 0; i < roots.Count; i++) roots[i].CollectBehaviours(into, false);
        }
        for (int i = into.Count - 1; i >= 0; i--)
            if (into[i] is Behaviour { Enabled: false }) into.RemoveAt(i);
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var open = Scenes.OpenScenes;
        for (int si = 0; si < open.Count; si++)
        {
            var roots = open[si].Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var found = roots[i].GetBehaviourInChildren<T>(includeInactive);
                if (found != null) return found;
            }
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        var open = Scenes.OpenScenes;
        for (int si = 0; si < open.Count; si++)
            foreach (var r in open[si].Roots) r.CollectBehaviours(list, includeInactive);
        return list;
    }

    /// <summary>Finds a live root or descendant object by name in the open scenes.</summary>
    public GameObject? Find(string name)
    {
        var open = Scenes.OpenScenes;
        for (int si = 0; si < open.Count; si++)
            foreach (var r in open[si].Roots)
            {
                if (r.Name == name && !r.DestroyPending) return r;
                var d = r.FindDeep(name);
                if (d != null) return d;
            }
        return null;
    }

    public int ObjectCount => Scenes.Active.CountObjects() + Scenes.Persistent.CountObjects();

    // ---- lifecycle bookkeeping ----

    internal void ObjectJoined(GameObject root)
    {
        if (Scenes.IsBuilding && root.Scene == Scenes.SceneForNewObjects) Scenes.awaitingAwake.Add(root);
        else Awaken(root);
    }

    internal void Awaken(GameObject o)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return;
        using (var behaviours = new Snapshot<Behaviour>(o.BehaviourList))
            foreach (var b in behaviours.Items) Enable(b);
        using var children = new Snapshot<GameObject>(o.ChildList);
        foreach (var c in children.Items) Awaken(c);
    }

    void Enable(Behaviour b)
    {
        if (b.destroyed) return;
        if (!b.awoken)
        {
            b.awoken = true;
            Invoke(b, static x => x.Awake());
        }
        if (b.Enabled && !b.enabledCalled && b.GameObject.ActiveInHierarchy && !b.destroyed)
        {
            b.enabledCalled = true;
            Register(b);
            Invoke(b, static x => x.OnEnable());
        }
    }

    void Disable(Behaviour b)
    {
        if (!b.enabledCalled) return;
        b.enabledCalled = false;
        Unregister(b);
        Invoke(b, static x => x.OnDisable());
    }

    void Register(Behaviour b)
    {
        var hooks = b.OverriddenHooks;
        if ((hooks & Behaviour.Hooks.Update) != 0) updaters.Add(b);
        if ((hooks & Behaviour.Hooks.FixedUpdate) != 0) fixedUpdaters.Add(b);
        if ((hooks & Behaviour.Hooks.Mouse) != 0) mouseHandlers.Add(b);
        if (b is Animator a) animators.Add(a);
        else if (b is EventSystem es) eventSystems.Add(es);
        if (!b.started) starting.Add(b);
    }

    void Unregister(Behaviour b)
    {
        var hooks = b.OverriddenHooks;
        if ((hooks & Behaviour.Hooks.Update) != 0) updaters.Remove(b);
        if ((hooks & Behaviour.Hooks.FixedUpdate) != 0) fixedUpdaters.Remove(b);
        if ((hooks & Behaviour.Hooks.Mouse) != 0) mouseHandlers.Remove(b);
        if (b is Animator a) animators.Remove(a);
        else if (b is EventSystem es) eventSystems.Remove(es);
    }

    internal void BehaviourAdded(Behaviour b)
    {
        var o = b.GameObject;
        if (Scenes.IsBuilding && o.Scene == Scenes.SceneForNewObjects) return;
        if (o.ActiveInHierarchy) Enable(b);
    }

    internal void RefreshEnabled(Behaviour b)
    {
        if (b.Enabled) { if (b.GameObject.ActiveInHierarchy && !(Scenes.IsBuilding && b.GameObject.Scene == Scenes.SceneForNewObjects)) Enable(b); }
        else Disable(b);
    }

    internal void ActiveChanged(GameObject o)
    {
        if (Scenes.IsBuilding && o.Scene == Scenes.SceneForNewObjects) return;
        if (o.ActiveInHierarchy) Awaken(o);
        else Deactivate(o);
    }

    void Deactivate(GameObject o)
    {
        using (var behaviours = new Snapshot<Behaviour>(o.BehaviourList))
            foreach (var b in behaviours.Items) Disable(b);
        using var children = new Snapshot<GameObject>(o.ChildList);
        foreach (var c in children.Items) Deactivate(c);
    }

    internal void QueueDestroy(GameObject o)
    {
        o.DestroyPending = true;
        destroyQueue.Add(o);
    }

    void FlushDestroyed()
    {
        while (destroyQueue.Count > 0)
        {
            using var batch = new Snapshot<GameObject>(destroyQueue);
            destroyQueue.Clear();
            foreach (var o in batch.Items) DestroyNow(o);
        }
    }

    internal void DestroyNow(GameObject o)
    {
        if (o.IsDestroyed) return;
        Deactivate(o);
        DestroyTree(o);
        o.RemoveFromHierarchy();
        o.MarkDestroyed();
        if (worldPressed != null && worldPressed.IsDestroyed) worldPressed = null;
    }

    void DestroyTree(GameObject o)
    {
        using (var children = new Snapshot<GameObject>(o.ChildList))
            foreach (var c in children.Items) DestroyTree(c);
        Routines.StopAllOf(o);
        using var behaviours = new Snapshot<Behaviour>(o.BehaviourList);
        foreach (var b in behaviours.Items)
        {
            if (b.destroyed) continue;
            b.destroyed = true;
            if (b.awoken) Invoke(b, static x => x.OnDestroy());
        }
        o.DestroyPending = true;
    }
}
