namespace Playroom.Engine;

/// <summary>An open scene: a name and its root objects.</summary>
public sealed class Scene
{
    internal Scene(string name, Runtime runtime) { Name = name; Runtime = runtime; }

    public string Name { get; }
    public Runtime Runtime { get; }
    public List<GameObject> Roots { get; } = new();
    public bool IsPersistent => Name == SceneManager.PersistentSceneName;
    /// <summary>
    /// Frames a second this scene's motion needs on screen at most (0: as many as the window shows). A scene whose
    /// movements are slow (menus' idle animations) sets a lower rate so a window draws it less often; game time,
    /// input and updates still run every frame.
    /// </summary>
    public float MaxDrawRate { get; set; }
    /// <summary>
    /// Movement, in window pixels, that a window may leave undrawn until it adds up to more (0: its own, a third of
    /// a pixel). A scene whose motion is slow sets a whole pixel, so its idle animations are drawn once a step
    /// shows, at a rate that follows their speed, while faster motion is still drawn every frame it changes.
    /// </summary>
    public float StillPixels { get; set; }

    public GameObject? FindRoot(string name) => Roots.Find(r => r.Name == name && !r.DestroyPending);

    /// <summary>Counts the live objects of the scene, children included.</summary>
    public int CountObjects()
    {
        int n = 0;
        void Walk(GameObject o) { n++; foreach (var c in o.Children) Walk(c); }
        foreach (var r in Roots) Walk(r);
        return n;
    }

    public override string ToString() => $"Scene '{Name}'";
}

/// <summary>A scene load under way; the caller polls <see cref="IsDone"/> once per frame.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string name) { Name = name; }
    public string Name { get; }
    public bool IsDone { get; internal set; }
    public bool Failed { get; internal set; }
}

/// <summary>
/// Scenes registered by name with a builder. A load replaces the open scenes at the start of the next frame:
/// the old objects are destroyed (apart from those kept across scene changes), the builder makes the new objects,
/// and their Awake runs once the builder is done.
/// </summary>
public sealed class SceneManager
{
    public const string PersistentSceneName = "DontDestroyOnLoad";

    readonly Runtime runtime;
    readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    SceneLoad? pending;
    Scene? building;
    internal readonly List<GameObject> awaitingAwake = new();

    internal SceneManager(Runtime runtime)
    {
        this.runtime = runtime;
        Persistent = new Scene(PersistentSceneName, runtime);
        Active = new Scene("Untitled", runtime);
        open[0] = Active;
        open[1] = Persistent;
    }

    public Scene Active { get; private set; }
    public Scene Persistent { get; }
    public string ActiveSceneName => Active.Name;
    /// <summary>The active scene, then the scene of the objects kept across changes. Allocation-free to walk.</summary>
    public IReadOnlyList<Scene> OpenScenes => open;
    readonly Scene[] open = new Scene[2];
    public IReadOnlyCollection<string> RegisteredNames => builders.Keys;
    /// <summary>Scenes built so far.</summary>
    public int LoadCount { get; private set; }

    /// <summary>Raised after a scene is built, with the time the build took in milliseconds.</summary>
    public event Action<Scene, double>? SceneLoaded;

    internal Scene SceneForNewObjects => building ?? Active;

    public void Register(string name, Action<Scene> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        builders[name] = builder;
    }

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Asks for <paramref name="name"/> to replace the open scenes; a later request in the same frame wins.</summary>
    public SceneLoad LoadSceneAsync(string name)
    {
        if (pending != null) pending.IsDone = pending.Failed = true;
        pending = new SceneLoad(name);
        return pending;
    }

    /// <summary>Loads a scene at once, outside the frame loop (start-up and tests).</summary>
    public void LoadScene(string name)
    {
        LoadSceneAsync(name);
        ProcessPending();
    }

    /// <summary>
    /// The scene to show instead of one whose builder threw, given the failed scene's name; null (the default):
    /// none, the failed scene is left empty. A half-built scene is never kept: its objects are destroyed first.
    /// </summary>
    public Func<string, string?>? FallbackScene { get; set; }

    internal void ProcessPending()
    {
        var load = pending;
        if (load == null) return;
        pending = null;
        Build(load, fallbackDepth: 0);
    }

    void Build(SceneLoad load, int fallbackDepth)
    {
        if (!builders.TryGetValue(load.Name, out var builder))
        {
            Log.Error($"Scene '{load.Name}' is not registered");
            load.Failed = true;
            load.IsDone = true;
            return;
        }
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (var root in Active.Roots.ToArray()) runtime.DestroyNow(root);
        var scene = new Scene(load.Name, runtime);
        LoadCount++;
        Active = scene;
        open[0] = scene;
        building = scene;
        Exception? failure = null;
        try { builder(scene); }
        catch (Exception ex) { failure = ex; }
        finally { building = null; }
        if (failure != null)
        {
            // What the builder made so far goes, apart from objects it already handed to the persistent scene.
            foreach (var root in scene.Roots.ToArray()) runtime.DestroyNow(root);
            awaitingAwake.RemoveAll(o => o.IsDestroyed);
            var fallback = fallbackDepth == 0 ? FallbackScene?.Invoke(load.Name) : null;
            bool goOn = fallback != null && fallback != load.Name && builders.ContainsKey(fallback);
            Log.Error($"Scene '{load.Name}' could not be built ({failure.GetType().Name}: {failure.Message}); "
                + (goOn ? $"going to '{fallback}' instead" : "it is left empty"));
            Log.Info(failure.ToString());
            load.Failed = true;
            if (goOn)
            {
                Build(new SceneLoad(fallback!), fallbackDepth + 1);
                load.IsDone = true;
                return;
            }
        }
        var joined = awaitingAwake.ToArray();
        awaitingAwake.Clear();
        foreach (var o in joined) runtime.Awaken(o);
        load.IsDone = true;
        SceneLoaded?.Invoke(scene, System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
    }

    internal void AdoptRoot(GameObject obj, Scene scene)
    {
        obj.SetSceneRoot(scene);
        scene.Roots.Add(obj);
        runtime.ObjectJoined(obj);
    }

    internal bool IsBuilding => building != null;

    internal void MoveToPersistent(GameObject root)
    {
        root.Scene?.Roots.Remove(root);
        root.SetSceneRoot(Persistent);
        Persistent.Roots.Add(root);
    }
}
