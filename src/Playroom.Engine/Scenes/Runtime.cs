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
    /// <summary>
    /// The main camera as last found (the enabled camera tagged "MainCamera", else the first); found again when the
    /// one last found has gone, so the first frames of a new scene never see the camera of the scene before.
    /// </summary>
    public Camera? MainCamera
    {
        get
        {
            if (mainCamera is { } c && !c.IsActiveAndEnabled) mainCamera = FindMainCamera(mainCameraScratch);
            return mainCamera;
        }
        private set => mainCamera = value;
    }
    Camera? mainCamera;
    readonly List<Camera> mainCameraScratch = new();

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
}
