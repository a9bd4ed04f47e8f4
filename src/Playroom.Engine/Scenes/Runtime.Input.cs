using System.Numerics;
using Playroom.Engine.Drawing;
using Playroom.Engine.Input;
using Playroom.Engine.UI;

namespace Playroom.Engine;

// UI input, then taps on world objects, delivered once a frame.
public sealed partial class Runtime
{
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
}
