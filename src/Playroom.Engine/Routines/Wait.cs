namespace Playroom.Engine.Routines;

/// <summary>What a timed routine waits for before its next step. A readonly struct, so yielding allocates nothing.</summary>
public readonly struct Wait
{
    public enum WaitKind : byte { Invalid = 0, Seconds, NextFrame, NextPhysicsStep, EndOfFrame, Routine }

    public WaitKind Kind { get; }
    public float Duration { get; }
    public Routine? Other { get; }
    readonly IEnumerator<Wait>? nested;

    Wait(WaitKind kind, float seconds, Routine? other, IEnumerator<Wait>? nested)
    {
        Kind = kind; Duration = seconds; Other = other; this.nested = nested;
    }

    internal IEnumerator<Wait>? Nested => nested;

    /// <summary>Seconds of game time (stops while the time scale is 0). Zero or less waits one frame.</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds, null, null);
    public static readonly Wait NextFrame = new(WaitKind.NextFrame, 0, null, null);
    public static readonly Wait NextPhysicsStep = new(WaitKind.NextPhysicsStep, 0, null, null);
    public static readonly Wait EndOfFrame = new(WaitKind.EndOfFrame, 0, null, null);
    /// <summary>Waits until another routine has ended.</summary>
    public static Wait For(Routine routine) => new(WaitKind.Routine, 0, routine, null);
    /// <summary>Runs <paramref name="routine"/> as a nested routine of the same owner and waits for its end.</summary>
    public static Wait For(IEnumerator<Wait> routine) => new(WaitKind.Routine, 0, null, routine);

    public override string ToString() => Kind == WaitKind.Seconds ? $"Wait {Duration}s" : $"Wait {Kind}";
}

/// <summary>A handle to a running timed routine.</summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator<Wait> body) { Owner = owner; Body = body; }

    public Behaviour Owner { get; }
    internal IEnumerator<Wait> Body { get; }
    internal Wait.WaitKind waitingFor;
    internal float remaining;
    internal long yieldedFrame;
    internal Routine? other;

    /// <summary>True once the routine has run to its end or was stopped.</summary>
    public bool IsDone { get; internal set; }
}
