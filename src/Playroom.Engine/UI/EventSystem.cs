using System.Numerics;
using Playroom.Engine.Input;

namespace Playroom.Engine.UI;

/// <summary>A pointer event of the UI toolkit; positions in window pixels.</summary>
public readonly record struct PointerEvent(int PointerId, Vector2 Position, Vector2 PressPosition, bool Dragged, GameObject? PressTarget);

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
/// <summary>Receives the release of a press that began on the object, wherever the pointer is lifted.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
/// <summary>A press that began and ended on the object without becoming a drag.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
public interface IDragHandler { void OnDrag(PointerEvent e); }

/// <summary>
/// The UI input system. Each frame it hit-tests the primary pointer against the canvases, topmost first, and
/// sends press, drag, release and click to the nearest handler on the hit object or its parents. A press that
/// travelled further than <see cref="DragThresholdInches"/> is a drag. While disabled, no UI input is delivered.
/// </summary>
public sealed class EventSystem : Behaviour
{
    public float DragThresholdInches = 0.1f;

    GameObject? pressTarget;
    Vector2 pressPosition;
    bool dragged;

    /// <summary>True when this frame's press began over a UI object; world taps ignore such presses.</summary>
    public bool PressOverUI { get; private set; }

    protected internal override void OnDisable()
    {
        pressTarget = null;
        PressOverUI = false;
    }

    internal void Process(InputState input, UIPass ui)
    {
        var primary = input.Primary;
        if (primary is not { } t) return;
        switch (t.Phase)
        {
            case TouchPhase.Began:
            {
                var hit = ui.HitTest(t.Position);
                PressOverUI = hit != null;
                pressPosition = t.Position;
                dragged = false;
                pressTarget = hit == null ? null : FindHandlerObject(hit);
                if (pressTarget != null) Send(pressTarget, Call.Down, Event(t));
                break;
            }
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                if (pressTarget == null) break;
                if (!dragged && Vector2.Distance(t.Position, pressPosition) > DragThresholdInches * input.Dpi) dragged = true;
                if (dragged) Send(pressTarget, Call.Drag, Event(t));
                break;
            case TouchPhase.Ended:
            {
                var target = pressTarget;
                pressTarget = null;
                if (target == null || target.IsDestroyed) { PressOverUI = false; break; }
                if (!dragged && Vector2.Distance(t.Position, pressPosition) > DragThresholdInches * input.Dpi) dragged = true;
                var e = Event(t) with { PressTarget = target };
                Send(target, Call.Up, e);
                var hit = ui.HitTest(t.Position);
                if (!dragged && hit != null && IsSelfOrChild(hit, target)) Send(target, Call.Click, e);
                PressOverUI = false;
                break;
            }
        }
    }

    PointerEvent Event(Touch t) => new(t.Id, t.Position, pressPosition, dragged, pressTarget);

    static bool IsSelfOrChild(GameObject o, GameObject target)
    {
        for (var p = o; p != null; p = p.Parent) if (p == target) return true;
        return false;
    }

    static GameObject? FindHandlerObject(GameObject hit)
    {
        for (var o = hit; o != null; o = o.Parent)
            foreach (var b in o.Behaviours)
                if (b.IsActiveAndEnabled && b is IPointerDownHandler or IPointerUpHandler or IPointerClickHandler or IDragHandler)
                    return o;
        return null;
    }

    enum Call { Down, Up, Click, Drag }

    /// <summary>Calls the handlers of one kind on the target; a switch rather than a lambda, so a drag allocates nothing per frame.</summary>
    static void Send(GameObject target, Call call, PointerEvent e)
    {
        using var all = new Snapshot<Behaviour>(target.BehaviourList);
        foreach (var b in all.Items)
        {
            if (!b.IsActiveAndEnabled) continue;
            try
            {
                switch (call)
                {
                    case Call.Down when b is IPointerDownHandler h: h.OnPointerDown(e); break;
                    case Call.Up when b is IPointerUpHandler h: h.OnPointerUp(e); break;
                    case Call.Click when b is IPointerClickHandler h: h.OnPointerClick(e); break;
                    case Call.Drag when b is IDragHandler h: h.OnDrag(e); break;
                }
            }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }
}
