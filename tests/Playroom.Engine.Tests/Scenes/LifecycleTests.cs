/*
 * Checks the life of objects, behaviours and scenes: the order of hooks, when creation and
 * destruction take effect, scene changes, copying of templates, and transforms. Each test loads a
 * scene into a HeadlessHost, moves it on by frames where needed, and reads what small private
 * behaviours noted in their hooks. Builders run inside host.Load, and the hooks of what they made
 * come only after the builder returns. Frame is called directly where the exact frame time
 * matters, because it decides how many physics steps the frame holds.
 */
using Playroom.Engine.Drawing;
using Playroom.Engine.Hosting;
using Playroom.Engine.Physics2D;

namespace Playroom.Engine.Tests.Scenes;

public class LifecycleTests
{
    sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Static, so all recorders write into one list and their calls can be compared in order. A
        /// test replaces it before use to drop the entries of earlier tests.
        /// </summary>
        public static List<string> Calls = new();
        public string Id = "";
        protected internal override void Awake() => Calls.Add(Id + ":Awake");
        protected internal override void OnEnable() => Calls.Add(Id + ":OnEnable");
        protected internal override void Start() => Calls.Add(Id + ":Start");
        /// <summary>
        /// The repeating hooks are noted only the first time, so the list stays the same length
        /// however many frames or steps are run.
        /// </summary>
        protected internal override void FixedUpdate() { if (!Calls.Contains(Id + ":FixedUpdate")) Calls.Add(Id + ":FixedUpdate"); }
        protected internal override void Update() { if (!Calls.Contains(Id + ":Update")) Calls.Add(Id + ":Update"); }
        protected internal override void OnDisable() => Calls.Add(Id + ":OnDisable");
        protected internal override void OnDestroy() => Calls.Add(Id + ":OnDestroy");
    }

    [Fact]
    public void Hooks_run_in_documented_order_and_builder_fields_are_visible_in_awake()
    {
        Recorder.Calls = new();
        var host = new HeadlessHost();
        GameObject? obj = null;
        host.Load("A", _ =>
        {
            obj = new GameObject("obj");
            obj.AddBehaviour<Recorder>().Id = "r";
            Assert.Empty(Recorder.Calls); // Awake waits for the builder to finish
        });
        Assert.Equal(new[] { "r:Awake", "r:OnEnable" }, Recorder.Calls);
        host.Runtime.Frame(0.05f); // long enough for a physics step in the first frame
        Assert.Equal(new[] { "r:Awake", "r:OnEnable", "r:Start", "r:FixedUpdate", "r:Update" }, Recorder.Calls);
        GameObject.Destroy(obj);
        Assert.False(obj!.IsDestroyed); // takes effect at the end of the frame
        host.Step();
        Assert.True(obj.IsDestroyed);
        Assert.Equal(new[] { "r:OnDisable", "r:OnDestroy" }, Recorder.Calls.Skip(5));
    }

    /// <summary>
    /// StepsBeforeStart stays at -1 until Start runs. A value of 0 therefore proves both that Start
    /// ran and that no FixedUpdate came before it.
    /// </summary>
    sealed class StepCounter : Behaviour
    {
        public int StepsBeforeStart = -1, Steps;
        protected internal override void Start() => StepsBeforeStart = Steps;
        protected internal override void FixedUpdate() => Steps++;
    }

    sealed class TapSpawner : Behaviour
    {
        public StepCounter? Spawned;
        protected internal override void OnMouseDown() => Spawned = new GameObject("spawned").AddBehaviour<StepCounter>();
    }

    sealed class StepSpawner : Behaviour
    {
        public StepCounter? Spawned;
        /// <summary>
        /// The ??= makes one object in the first step only; later steps leave it alone.
        /// </summary>
        protected internal override void FixedUpdate() => Spawned ??= new GameObject("spawned").AddBehaviour<StepCounter>();
    }

    [Fact]
    public void Behaviours_made_from_a_tap_or_inside_a_physics_step_start_before_their_first_step()
    {
        var host = new HeadlessHost();
        TapSpawner tap = null!;
        StepSpawner step = null!;
        host.Load("A", _ =>
        {
            new GameObject("camera").AddBehaviour<Camera>();
            var button = new GameObject("button");
            button.AddBehaviour<BoxCollider2D>().Size = new System.Numerics.Vector2(4, 4);
            tap = button.AddBehaviour<TapSpawner>();
        });
        host.Step();
        host.PointerDown(host.ScreenPointOf(tap.GameObject));
        // With steps of 0.02 s, 0.07 s holds three whole ones. The object made by the tap has to
        // be started before the first of them to count all three.
        host.Runtime.Frame(0.07f); // a slow frame: three physics steps after the tap
        Assert.NotNull(tap.Spawned);
        Assert.Equal(0, tap.Spawned!.StepsBeforeStart);
        Assert.True(tap.Spawned.Steps >= 3);

        host.Load("B", _ => step = new GameObject("spawner").AddBehaviour<StepSpawner>());
        // The step that creates the object does not have to count for it, so only the two that
        // follow are required.
        host.Runtime.Frame(0.07f); // made in the first step, started before the second
        Assert.Equal(0, step.Spawned!.StepsBeforeStart);
        Assert.True(step.Spawned.Steps >= 2);
    }

    /// <summary>
    /// The question is asked from a Start hook, in the scene's first frame, where a camera kept
    /// from scene A would show. If Start never ran, seenAtStart would be null and the check would
    /// fail too.
    /// </summary>
    [Fact]
    public void The_main_camera_of_a_new_scene_is_its_own_from_its_first_frame()
    {
        var host = new HeadlessHost();
        host.Load("A", _ => new GameObject("camera A") { Tag = "MainCamera" }.AddBehaviour<Camera>());
        host.Step();
        Assert.Equal("camera A", host.Runtime.MainCamera!.Name);
        Camera? seenAtStart = null;
        host.Load("B", _ =>
        {
            new GameObject("camera B") { Tag = "MainCamera" }.AddBehaviour<Camera>();
            new GameObject("asks").AddBehaviour<CameraAsker>(a => a.seen = c => seenAtStart = c);
        });
        host.Step();
        Assert.Equal("camera B", seenAtStart?.Name);
    }

    sealed class CameraAsker : Behaviour
    {
        public Action<Camera?> seen = _ => { };
        protected internal override void Start() => seen(Runtime.MainCamera);
    }

    [Fact]
    public void Inactive_objects_wake_when_shown_and_hiding_disables()
    {
        Recorder.Calls = new();
        var host = new HeadlessHost();
        GameObject hidden = null!;
        host.Load("A", _ =>
        {
            hidden = new GameObject("hidden");
            // The parent is hidden before the child gets its Recorder, so the child is inactive
            // from the start and not even Awake may run.
            hidden.SetActive(false);
            new GameObject("child", hidden).AddBehaviour<Recorder>(r => r.Id = "c");
        });
        host.Step();
        Assert.Empty(Recorder.Calls);
        hidden.SetActive(true);
        host.Step();
        // Only the first three calls are compared, since the same step goes on to the updates.
        Assert.Equal(new[] { "c:Awake", "c:OnEnable", "c:Start" }, Recorder.Calls.Take(3));
        hidden.SetActive(false);
        // No step lies between hiding and this check: OnDisable is called from within SetActive.
        Assert.Equal("c:OnDisable", Recorder.Calls[^1]);
    }

    [Fact]
    public void Scene_change_destroys_old_objects_but_keeps_persistent_ones()
    {
        var host = new HeadlessHost();
        GameObject keeper = null!, local = null!;
        host.Runtime.Scenes.Register("B", _ => new GameObject("b-root"));
        host.Load("A", _ => { keeper = new GameObject("keeper"); local = new GameObject("local"); });
        GameObject.DontDestroyOnLoad(keeper);
        var load = host.Runtime.Scenes.LoadSceneAsync("B");
        // The request only queues the change; the scene is swapped during the next step, and until
        // then the old objects live on.
        Assert.False(load.IsDone);
        host.Step();
        Assert.True(load.IsDone);
        Assert.Equal("B", host.Runtime.Scenes.ActiveSceneName);
        Assert.True(local.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.Same(keeper, host.Runtime.Find("keeper"));
    }

    [Fact]
    public void Unknown_scene_logs_an_error_and_keeps_the_open_scene()
    {
        Log.Reset();
        var host = new HeadlessHost();
        host.Load("A", _ => new GameObject("a"));
        var load = host.Runtime.Scenes.LoadSceneAsync("Nowhere");
        host.Step();
        // A failed load also counts as done, so code that waits on IsDone goes on and must look at
        // Failed.
        Assert.True(load.IsDone && load.Failed);
        Assert.Equal("A", host.Runtime.Scenes.ActiveSceneName);
        Assert.Contains("Scene 'Nowhere' is not registered", Log.Errors);
    }

    sealed class Holder : Behaviour
    {
        public GameObject? Child;
        public List<GameObject> Items = new();
        public Holder? Self;
    }

    [Fact]
    public void Instances_are_deep_copies_with_references_remapped()
    {
        var host = new HeadlessHost();
        host.Load("A", _ => { });
        var template = GameObject.CreateTemplate("T");
        var child = template.CreateChild("Item");
        var h = template.AddBehaviour<Holder>();
        // The three references cover a plain field, a list element and a reference to the
        // behaviour itself. In a copy, each must lead to the copy's own object and not back into
        // the template.
        h.Child = child; h.Items.Add(child); h.Self = h;

        var a = GameObject.Instantiate(template);
        var b = GameObject.Instantiate(template);
        var ha = a.RequireBehaviour<Holder>();
        Assert.Same(a.Find("Item"), ha.Child);
        Assert.Same(a.Find("Item"), ha.Items[0]);
        Assert.Same(ha, ha.Self);
        // A list shared between copies would let a change in one show up in the other.
        Assert.NotSame(ha.Items, b.RequireBehaviour<Holder>().Items);
        Assert.True(template.IsTemplate);
        Assert.False(a.IsTemplate);
    }

    sealed class Thrower : Behaviour
    {
        public int Updates;
        protected internal override void Update() { Updates++; throw new InvalidOperationException("boom"); }
    }

    /// <summary>
    /// One update and one logged exception per frame show that a throwing behaviour is neither
    /// switched off nor allowed to end the loop.
    /// </summary>
    [Fact]
    public void An_exception_in_a_hook_is_logged_and_the_loop_goes_on()
    {
        Log.Reset();
        var host = new HeadlessHost();
        Thrower t = null!;
        host.Load("A", _ => t = new GameObject("t").AddBehaviour<Thrower>());
        host.Step(3);
        Assert.Equal(3, t.Updates);
        Assert.Equal(3, Log.Exceptions.Count);
    }

    /// <summary>
    /// The parent is turned by 90 degrees, so the child's local offset (1, 0) becomes (0, 1) and
    /// its world position (2, 1). Setting Position works in world space, whatever the parent's
    /// place and turn.
    /// </summary>
    [Fact]
    public void World_transform_follows_parents()
    {
        var host = new HeadlessHost();
        GameObject parent = null!, child = null!;
        host.Load("A", _ =>
        {
            parent = new GameObject("p") { LocalPosition = new(2, 0, 0), LocalRotation = 90 };
            child = new GameObject("c", parent) { LocalPosition = new(1, 0, 0) };
        });
        Assert.Equal(2, child.Position.X, 4);
        Assert.Equal(1, child.Position.Y, 4);
        child.Position = new(0, 0, 0);
        Assert.Equal(0, child.Position.X, 4);
        // Up is (0, 1) turned by the parent's 90 degrees, which gives (-1, 0). The rounding
        // removes the tiny remainder that the sine and cosine leave in floats.
        Assert.Equal(new System.Numerics.Vector2(-1, 0), child.Up with { X = MathF.Round(child.Up.X, 4), Y = MathF.Round(child.Up.Y, 4) });
    }
}
