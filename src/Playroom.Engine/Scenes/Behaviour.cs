using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Playroom.Engine.Routines;

namespace Playroom.Engine;

/// <summary>
/// A piece of behaviour attached to a <see cref="GameObject"/>.
/// <para>Lifecycle, in the order the runtime calls it:</para>
/// <list type="number">
/// <item><see cref="Awake"/> ("created"): once, when the object joins a live scene. For objects made by a
/// scene builder or by <see cref="GameObject.Instantiate"/>, after the whole hierarchy exists, so fields set by
/// the builder are visible; for a behaviour added to a live object, at once.</item>
/// <item><see cref="OnEnable"/>: right after <see cref="Awake"/> and each time the behaviour becomes active again.</item>
/// <item><see cref="Start"/>: once, at the beginning of the first frame in which the behaviour is active, before any
/// physics step or <see cref="Update"/> of that frame.</item>
/// <item><see cref="FixedUpdate"/>: at every physics step (0.02 s of game time), before the physics world steps;
/// collision and trigger reports follow the step.</item>
/// <item><see cref="Update"/>: once per frame while active, then the timed routines advance, then animations.</item>
/// <item><see cref="OnDisable"/>: when the behaviour or its object stops being active, and before destruction.</item>
/// <item><see cref="OnDestroy"/>: at the end of the frame in which the object was destroyed; its routines stop.</item>
/// </list>
/// An exception thrown by any hook is logged and the frame goes on.
/// </summary>
/// <remarks>
/// The runtime looks at each behaviour type's methods (which hooks it overrides) and instance fields (what an
/// instance of a template copies); the annotation keeps both in every behaviour type of a trimmed or
/// precompiled build, where <see cref="object.GetType"/> on a behaviour carries it.
/// </remarks>
[DynamicallyAccessedMembers(BehaviourMembers)]
public abstract class Behaviour
{
    GameObject? gameObject;
    bool enabled = true;
    internal bool awoken, started, enabledCalled, destroyed;

    /// <summary>The object this behaviour is attached to.</summary>
    public GameObject GameObject => gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    internal void Attach(GameObject owner) => gameObject = owner;

    /// <summary>Whether the behaviour wants to run; it runs only while its object is active too.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            GameObject.Runtime?.RefreshEnabled(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && gameObject is { ActiveInHierarchy: true, IsDestroyed: false };

    public string Name => GameObject.Name;

    public Runtime Runtime => GameObject.Runtime ?? Runtime.Current ?? throw new InvalidOperationException("no runtime");

    public Clock Time => Runtime.Clock;

    public Input.InputState Input => Runtime.Input;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>2D physics: a solid contact with another collider began. Delivered to both objects.</summary>
    protected internal virtual void OnCollisionEnter2D(Physics2D.Collision2D collision) { }
    protected internal virtual void OnCollisionExit2D(Physics2D.Collision2D collision) { }
    /// <summary>2D physics: another collider entered (or left) a trigger of this object, or this object entered a trigger.</summary>
    protected internal virtual void OnTriggerEnter2D(Physics2D.Collider2D other) { }
    protected internal virtual void OnTriggerExit2D(Physics2D.Collider2D other) { }
    /// <summary>3D physics: a solid contact with another collider began (or ended). Delivered to both objects.</summary>
    protected internal virtual void OnCollisionEnter(Physics3D.Collision3D collision) { }
    protected internal virtual void OnCollisionExit(Physics3D.Collision3D collision) { }
    /// <summary>3D physics: another collider entered (or left) a trigger of this object, or this object entered a trigger.</summary>
    protected internal virtual void OnTriggerEnter(Physics3D.Collider3D other) { }
    protected internal virtual void OnTriggerExit(Physics3D.Collider3D other) { }

    /// <summary>World tap areas (a collider on the object): a press began on it.</summary>
    protected internal virtual void OnMouseDown() { }
    /// <summary>The press that began on this object ended, wherever the pointer is.</summary>
    protected internal virtual void OnMouseUp() { }
    /// <summary>The press that began on this object ended over it: a completed tap.</summary>
    protected internal virtual void OnMouseUpAsButton() { }
    /// <summary>Each frame while a press that began on this object is held.</summary>
    protected internal virtual void OnMouseDrag() { }

    /// <summary>Starts a timed routine owned by this behaviour; it runs its first step now.</summary>
    public Routine StartRoutine(IEnumerator<Wait> routine) => Runtime.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null) Runtime.Routines.Stop(routine);
    }

    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    public T? GetBehaviour<T>() where T : class => gameObject?.GetBehaviour<T>();

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class => Runtime.FindObjectOfType<T>(includeInactive);

    /// <summary>Copies the behaviour for an instance of a template; references are remapped by the caller.</summary>
    internal Behaviour CloneShallow()
    {
        var copy = (Behaviour)MemberwiseClone();
        copy.gameObject = null;
        copy.awoken = copy.started = copy.enabledCalled = copy.destroyed = false;
        return copy;
    }

    /// <summary>Field copies made for template instances: lists are copied so instances never share them.</summary>
    protected internal virtual void OnCloned() { }

    internal const DynamicallyAccessedMemberTypes BehaviourMembers =
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods |
        DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields;

    static readonly ConcurrentDictionary<Type, Hooks> hookCache = new();

    internal Hooks OverriddenHooks
    {
        get
        {
            var type = GetType();
            if (!hookCache.TryGetValue(type, out var hooks)) hookCache[type] = hooks = HookScan.Find(type);
            return hooks;
        }
    }

    [Flags]
    internal enum Hooks
    {
        None = 0, Update = 1, FixedUpdate = 2, Mouse = 4,
    }

    public override string ToString() => $"{GetType().Name} on '{gameObject?.Name}'";
}

// Outside Behaviour, whose annotation would otherwise reach this method's own requirement.
static class HookScan
{
    internal static Behaviour.Hooks Find([DynamicallyAccessedMembers(Behaviour.BehaviourMembers)] Type t)
    {
        var h = Behaviour.Hooks.None;
        bool Overrides(string name)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
            return m != null && m.DeclaringType != typeof(Behaviour);
        }
        if (Overrides(nameof(Behaviour.Update))) h |= Behaviour.Hooks.Update;
        if (Overrides(nameof(Behaviour.FixedUpdate))) h |= Behaviour.Hooks.FixedUpdate;
        if (Overrides(nameof(Behaviour.OnMouseDown)) || Overrides(nameof(Behaviour.OnMouseUp)) || Overrides(nameof(Behaviour.OnMouseUpAsButton)) || Overrides(nameof(Behaviour.OnMouseDrag))) h |= Behaviour.Hooks.Mouse;
        return h;
    }
}
