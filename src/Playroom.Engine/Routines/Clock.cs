namespace Playroom.Engine;

/// <summary>
/// The one clock of the runtime. Game time is real frame time multiplied by <see cref="TimeScale"/>; a scale of 0
/// stops every timed routine, fade and timer. Physics steps of <see cref="FixedDeltaTime"/> are taken from an
/// accumulator of game time.
/// </summary>
public sealed class Clock
{
    public const float DefaultFixedDeltaTime = 0.02f;
    /// <summary>The most physics steps one frame may take, so a long stall does not spiral.</summary>
    public const int MaxStepsPerFrame = 8;

    float timeScale = 1f;
    float accumulator;

    /// <summary>Game-time scale: 1 normal, 0 paused.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value)) : value;
    }

    /// <summary>The physics step in game seconds; 0 takes no steps.</summary>
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Game time of the current frame (scaled).</summary>
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Game time since start (scaled).</summary>
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public long FrameCount { get; private set; }
    /// <summary>True inside a physics step; DeltaTime reads as the step then.</summary>
    public bool InFixedStep { get; internal set; }

    internal void BeginFrame(float unscaledDt)
    {
        FrameCount++;
        UnscaledDeltaTime = unscaledDt;
        DeltaTime = unscaledDt * timeScale;
        Time += DeltaTime;
        UnscaledTime += unscaledDt;
        accumulator += DeltaTime;
    }

    /// <summary>Takes one physics step out of the accumulator when enough game time has gathered.</summary>
    internal bool TryTakeStep(ref int takenThisFrame)
    {
        var step = FixedDeltaTime;
        if (step <= 0f) { accumulator = 0; return false; }
        if (accumulator + 1e-6f < step) return false;
        if (takenThisFrame >= MaxStepsPerFrame) { accumulator = 0; return false; }
        accumulator -= step;
        takenThisFrame++;
        return true;
    }
}
