using System.Numerics;

namespace Playroom.Engine;

/// <summary>
/// A scene object: a node of the hierarchy with a transform, a name, a tag, an active flag and behaviours.
/// An object made while no scene is being built and outside any live scene is a template
/// (see <see cref="CreateTemplate"/>): it never runs; <see cref="Instantiate"/> makes live deep copies of it.
/// </summary>
public sealed partial class GameObject
{
    readonly List<GameObject> children = new();
    readonly List<Behaviour> behaviours = new();
    GameObject? parent;
    bool activeSelf = true;
    Vector3 localPosition;
    float localRotation;
    Vector3 localScale = Vector3.One;
    Matrix3x2 worldMatrix = Matrix3x2.Identity;
    float worldZ;
    bool worldDirty = true;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>Layer index 0..31, for camera culling masks.</summary>
    public int Layer { get; set; }

    /// <summary>The scene this object lives in; null for templates.</summary>
    public Scene? Scene { get; private set; }
    public Runtime? Runtime => Scene?.Runtime;
    public bool IsTemplate => Scene == null;
    public bool IsDestroyed { get; private set; }
    internal bool DestroyPending { get; set; }

    /// <summary>Makes a live object in the scene being built, or else the active scene, under <paramref name="parent"/> when given.</summary>
    public GameObject(string name, GameObject? parent = null)
    {
        Name = name;
        if (parent != null) SetParent(parent, false);
        else
        {
            var rt = Runtime.Current ?? throw new InvalidOperationException("no runtime: use GameObject.CreateTemplate for templates");
            rt.Scenes.AdoptRoot(this, rt.Scenes.SceneForNewObjects);
        }
    }

    GameObject(string name, bool template) { Name = name; }

    /// <summary>Makes a template root: an object outside every scene, the pattern for <see cref="Instantiate"/>.</summary>
    public static GameObject CreateTemplate(string name) => new(name, template: true);

    /// <summary>Makes a child object of a template (or of a live object).</summary>
    public GameObject CreateChild(string name)
    {
        if (IsTemplate)
        {
            var child = new GameObject(name, template: true);
            child.SetParent(this, false);
            return child;
        }
        return new GameObject(name, this);
    }

    // ---- hierarchy ----

    public GameObject? Parent => parent;
    public ListView<GameObject> Children => new(children);
    internal List<GameObject> ChildList => children;
    public int ChildCount => children.Count;
    public GameObject GetChild(int index) => children[index];
    public int SiblingIndex => parent?.children.IndexOf(this) ?? Scene?.Roots.IndexOf(this) ?? 0;

    /// <summary>Moves this object under a new parent (null: a root of its scene). With <paramref name="keepWorld"/> the world position is kept.</summary>
    public void SetParent(GameObject? newParent, bool keepWorld = true)
    {
        ThrowIfDestroyed();
        if (newParent?.IsDestroyed == true) throw new ObjectDestroyedException(newParent);
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of itself");
        var worldPos = Position;
        bool wasActive = ActiveInHierarchy;
        if (parent != null) parent.children.Remove(this);
        else Scene?.Roots.Remove(this);
        parent = newParent;
        if (newParent != null)
        {
            newParent.children.Add(this);
            if (newParent.Scene != Scene) MoveToScene(newParent.Scene);
        }
        else Scene?.Roots.Add(this);
        MarkDirty();
        if (keepWorld) Position = worldPos;
        if (wasActive != ActiveInHierarchy) Runtime?.ActiveChanged(this);
    }

    internal void SetSceneRoot(Scene scene)
    {
        Scene = scene;
        foreach (var c in children) c.SetSceneRoot(scene);
    }

    void MoveToScene(Scene? scene)
    {
        var old = Scene;
        Scene = scene;
        foreach (var c in children) c.MoveToScene(scene);
        if (old == null && scene != null) scene.Runtime.ObjectJoined(this);
    }

    /// <summary>Finds a descendant by a path of names separated by '/', e.g. "Stick/Frame".</summary>
    public GameObject? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/'))
        {
            GameObject? next = null;
            foreach (var c in node.children)
                if (c.Name == part && !c.DestroyPending) { next = c; break; }
            if (next == null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>Finds the first descendant with this name, at any depth (breadth first).</summary>
    public GameObject? FindDeep(string name)
    {
        var queue = new Queue<GameObject>(children);
        while (queue.Count > 0)
        {
            var o = queue.Dequeue();
            if (o.Name == name && !o.DestroyPending) return o;
            foreach (var c in o.children) queue.Enqueue(c);
        }
        return null;
    }

    public string Path => parent == null ? Name : parent.Path + "/" + Name;

    // ---- active flag ----

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeSelf && (parent == null || parent.ActiveInHierarchy);

    /// <summary>Shows or hides the object with its children; behaviours get OnEnable / OnDisable.</summary>
    public void SetActive(bool value)
    {
        ThrowIfDestroyed();
        if (activeSelf == value) return;
        bool was = ActiveInHierarchy;
        activeSelf = value;
        if (was != ActiveInHierarchy) Runtime?.ActiveChanged(this);
    }

    // ---- transform ----

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; MarkDirty(); } }
    /// <summary>Rotation about the z axis, degrees, counter-clockwise.</summary>
    public float LocalRotation { get => localRotation; set { localRotation = value; MarkDirty(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; MarkDirty(); } }

    void MarkDirty()
    {
        if (worldDirty) return;
        worldDirty = true;
        foreach (var c in children) c.MarkDirty();
    }

    /// <summary>Local-to-world transform of the x/y plane.</summary>
    public Matrix3x2 WorldMatrix { get { UpdateWorld(); return worldMatrix; } }

    void UpdateWorld()
    {
        if (!worldDirty) return;
        var local = Matrix3x2.CreateScale(localScale.X, localScale.Y)
                  * Matrix3x2.CreateRotation(localRotation * MathF.PI / 180f)
                  * Matrix3x2.CreateTranslation(localPosition.X, localPosition.Y);
        if (parent != null)
        {
            worldMatrix = local * parent.WorldMatrix;
            worldZ = parent.Position.Z + localPosition.Z;
        }
        else
        {
            worldMatrix = local;
            worldZ = localPosition.Z;
        }
        worldDirty = false;
    }

    public Vector3 Position
    {
        get { UpdateWorld(); return new Vector3(worldMatrix.M31, worldMatrix.M32, worldZ); }
        set
        {
            if (parent == null) { LocalPosition = value; return; }
            Matrix3x2.Invert(parent.WorldMatrix, out var inv);
            var p = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            LocalPosition = new Vector3(p.X, p.Y, value.Z - parent.Position.Z);
        }
    }

    /// <summary>World rotation in degrees.</summary>
    public float Rotation
    {
        get => parent == null ? localRotation : parent.Rotation + localRotation;
        set => LocalRotation = parent == null ? value : value - parent.Rotation;
    }

    /// <summary>The world scale along x and y (the lengths of the transformed axes).</summary>
    public Vector2 LossyScale
    {
        get
        {
            var m = WorldMatrix;
            return new Vector2(MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22));
        }
    }

    /// <summary>The object's own up axis in world space (unit length).</summary>
    public Vector2 Up
    {
        get
        {
            var r = Rotation * MathF.PI / 180f;
            return new Vector2(-MathF.Sin(r), MathF.Cos(r));
        }
    }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        Matrix3x2.Invert(WorldMatrix, out var inv);
        return Vector2.Transform(world, inv);
    }

    // ---- behaviours ----

    public ListView<Behaviour> Behaviours => new(behaviours);
    internal List<Behaviour> BehaviourList => behaviours;

    /// <summary>Adds a behaviour; <paramref name="init"/> runs before its Awake, so it can set fields.</summary>
    public T AddBehaviour<T>(Action<T>? init = null) where T : Behaviour, new()
    {
        var b = new T();
        init?.Invoke(b);
        AddBehaviour(b);
        return b;
    }

    public void AddBehaviour(Behaviour b)
    {
        ThrowIfDestroyed();
        b.Attach(this);
        behaviours.Add(b);
        Runtime?.BehaviourAdded(b);
    }

    public T? GetBehaviour<T>() where T : class
    {
        foreach (var b in behaviours)
            if (b is T t && !b.destroyed) return t;
        return null;
    }

    public T RequireBehaviour<T>() where T : class =>
        GetBehaviour<T>() ?? throw new InvalidOperationException($"'{Path}' has no {typeof(T).Name}");

    public T? GetBehaviourInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetBehaviour<T>();
        if (own != null) return own;
        foreach (var c in children)
        {
            var found = c.GetBehaviourInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetBehavioursInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectBehaviours(list, includeInactive);
        return list;
    }

    internal void CollectBehaviours<T>(List<T> into, bool includeInactive) where T : class
    {
        if (DestroyPending || (!includeInactive && !ActiveInHierarchy)) return;
        foreach (var b in behaviours)
            if (b is T t && !b.destroyed) into.Add(t);
        foreach (var c in children) c.CollectBehaviours(into, includeInactive);
    }

    public T? GetBehaviourInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.parent)
        {
            var b = o.GetBehaviour<T>();
            if (b != null) return b;
        }
        return null;
    }

    // ---- destruction ----

    /// <summary>Destroys the object with its children at the end of this frame. A template is detached at once.</summary>
    public static void Destroy(GameObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.DestroyPending) return;
        if (obj.Runtime is { } rt) rt.QueueDestroy(obj);
        else obj.DetachTemplate();
    }

    void DetachTemplate()
    {
        parent?.children.Remove(this);
        parent = null;
        IsDestroyed = true;
    }

    /// <summary>Using a destroyed object is a programming error: it throws, and the frame loop logs it and goes on.</summary>
    void ThrowIfDestroyed()
    {
        if (IsDestroyed) throw new ObjectDestroyedException(this);
    }

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        foreach (var c in children) c.MarkDestroyed();
    }

    internal void RemoveFromHierarchy()
    {
        if (parent != null) parent.children.Remove(this);
        else Scene?.Roots.Remove(this);
        parent = null;
    }

    /// <summary>Keeps the object (a root) alive across scene changes.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        var rt = obj.Runtime ?? throw new InvalidOperationException("a template cannot survive scene changes");
        if (obj.parent != null) obj.SetParent(null);
        rt.Scenes.MoveToPersistent(obj);
    }

    public override string ToString() => $"GameObject '{Path}'";
}

/// <summary>Thrown when a destroyed object is used, e.g. by a routine that kept a reference to it.</summary>
public sealed class ObjectDestroyedException : InvalidOperationException
{
    public ObjectDestroyedException(GameObject obj) : base($"'{obj.Name}' was destroyed and cannot be used") { }
}
