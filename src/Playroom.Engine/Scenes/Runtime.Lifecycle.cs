/*
 * Carries behaviours through Awake, OnEnable, OnDisable and OnDestroy as their objects join,
 * switch on or off, or go away. Joining and activation go down the tree through Awaken to Enable,
 * deactivation through Deactivate to Disable, and destruction runs Deactivate before DestroyTree.
 * Enable and Disable keep the lists walked by the frame loop and input in step with enabledCalled.
 * Hooks may change the tree during a walk, so the walks go over snapshots.
 */
using Playroom.Engine.Animation;
using Playroom.Engine.UI;

namespace Playroom.Engine;

// Bookkeeping as objects join, are enabled, disabled and destroyed.
public sealed partial class Runtime
{
    /// <summary>
    /// Roots of a scene still being built wait in awaitingAwake, so joining runs no Awake against a
    /// half-built tree.
    /// </summary>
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
            // Set before the call, so an Awake that leads back here does not run twice.
            b.awoken = true;
            Invoke(b, static x => x.Awake());
        }
        // Checked after Awake, which may have disabled or destroyed the behaviour or deactivated
        // its object. One that begins disabled still gets Awake but stops here.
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
        // Cleared before OnDisable, so Call skips this behaviour even when the snapshot it is
        // walking still holds it.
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

    /// <summary>
    /// Leaves starting alone: RunStarts drops an entry that is disabled by then, and the started
    /// flag prevents a second Start when switching off and on has left two entries.
    /// </summary>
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
        // OnDisable and OnDestroy hooks may queue more objects; looping removes those in the same
        // flush.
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
        // Children go first, so a parent's OnDestroy runs after those of its descendants.
        using (var children = new Snapshot<GameObject>(o.ChildList))
            foreach (var c in children.Items) DestroyTree(c);
        Routines.StopAllOf(o);
        using var behaviours = new Snapshot<Behaviour>(o.BehaviourList);
        foreach (var b in behaviours.Items)
        {
            if (b.destroyed) continue;
            b.destroyed = true;
            // A behaviour whose object was never active has had no Awake, and so gets no
            // OnDestroy.
            if (b.awoken) Invoke(b, static x => x.OnDestroy());
        }
        o.DestroyPending = true;
    }
}
