namespace Playroom.Engine.Routines;

/// <summary>
/// Runs the timed routines of all behaviours. A routine runs its first step when started; afterwards it resumes
/// when its wait is over: game-time seconds after the frame it yielded in, the next frame, after the next physics
/// step, at the end of the frame, or when another routine has ended. A routine ends with its owner's object.
/// </summary>
public sealed class RoutineScheduler
{
    const float Epsilon = 1e-5f;
    readonly Runtime runtime;
    readonly List<Routine> routines = new();
    bool removedAny;

    internal RoutineScheduler(Runtime runtime) { this.runtime = runtime; }

    public int Count => routines.Count;

    public Routine Start(Behaviour owner, IEnumerator<Wait> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner.destroyed || owner.GameObject.IsDestroyed)
            throw new InvalidOperationException($"{owner} is destroyed and cannot start a routine");
        var r = new Routine(owner, body);
        routines.Add(r);
        Advance(r);
        return r;
    }

    public void Stop(Routine r)
    {
        if (r.IsDone) return;
        r.IsDone = true;
        removedAny = true;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in routines)
            if (r.Owner == owner && !r.IsDone) { r.IsDone = true; removedAny = true; }
    }

    internal void StopAllOf(GameObject obj)
    {
        foreach (var r in routines)
            if (!r.IsDone && r.Owner.GameObject == obj) { r.IsDone = true; removedAny = true; }
    }

    /// <summary>Resumes every routine whose wait of this kind is over.</summary>
    internal void Tick(Wait.WaitKind phase, float dt)
    {
        long frame = runtime.Clock.FrameCount;
        // Routines started during this pass are not ticked by it: they already ran their first step.
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            if (r.IsDone) continue;
            switch (r.waitingFor)
            {
                case Wait.WaitKind.Seconds when phase == Wait.WaitKind.NextFrame:
                    if (r.yieldedFrame == frame) continue;
                    r.remaining -= dt;
                    if (r.remaining > Epsilon) continue;
                    break;
                case Wait.WaitKind.NextFrame when phase == Wait.WaitKind.NextFrame:
                    if (r.yieldedFrame == frame) continue;
                    break;
                case Wait.WaitKind.Routine when phase == Wait.WaitKind.NextFrame:
                    if (r.other is { IsDone: false }) continue;
                    break;
                case Wait.WaitKind.NextPhysicsStep when phase == Wait.WaitKind.NextPhysicsStep:
                case Wait.WaitKind.EndOfFrame when phase == Wait.WaitKind.EndOfFrame:
                    break;
                default:
                    continue;
            }
            Advance(r);
        }
        if (removedAny) { routines.RemoveAll(r => r.IsDone); removedAny = false; }
    }

    void Advance(Routine r)
    {
        var owner = r.Owner;
        if (owner.destroyed || owner.GameObject.IsDestroyed || owner.GameObject.DestroyPending) { Stop(r); return; }
        bool more;
        try { more = r.Body.MoveNext(); }
        catch (Exception ex)
        {
            Log.Exception(ex);
            Stop(r);
            return;
        }
        if (!more) { Stop(r); return; }
        var w = r.Body.Current;
        r.yieldedFrame = runtime.Clock.FrameCount;
        r.waitingFor = w.Kind;
        r.other = null;
        switch (w.Kind)
        {
            case Wait.WaitKind.Seconds:
                r.remaining = w.Duration;
                break;
            case Wait.WaitKind.NextFrame:
            case Wait.WaitKind.NextPhysicsStep:
            case Wait.WaitKind.EndOfFrame:
                break;
            case Wait.WaitKind.Routine:
                r.other = w.Other ?? (w.Nested != null ? Start(owner, w.Nested) : null);
                if (r.other == null) goto default;
                break;
            default:
                Log.Exception(new InvalidOperationException($"routine of {owner} yielded an unknown wait"));
                Stop(r);
                break;
        }
    }
}
