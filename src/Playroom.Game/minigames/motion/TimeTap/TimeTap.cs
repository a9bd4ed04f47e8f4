using Playroom.Engine;

namespace Playroom.Game.Motion.TimeTap;

/// <summary>
/// One marker sweeping along a horizontal track between <see cref="xMin"/> and <see cref="xMax"/> at
/// <see cref="speed"/> world units a second. A one-way sweep stops at the far end and raises
/// <see cref="cb_TimeEnded"/>; a ping-pong sweep turns back there and never ends by itself. <see cref="StopTimer"/>
/// freezes it where it stands.
/// </summary>
public sealed class TimeTap
{
    public float x;
    public bool isEnded;
    public float xMin, xMax;
    /// <summary>Height of the track, world units.</summary>
    public float yPos;
    public float speed;
    public bool goRight = true;
    public bool pingPong;
    /// <summary>The rope the marker's load hangs from, once the marker is shown.</summary>
    public GameObject? ropeObject;

    /// <summary>Raised by the game once a stop has been judged: where it stopped, and whether that was over the target.</summary>
    public Action<float, bool>? cb_TimerStopped;
    /// <summary>Raised when a one-way sweep reaches its end, or <see cref="EndTime"/> is called.</summary>
    public Action? cb_TimeEnded;

    public TimeTap(float speed, float xMin, float xMax)
    {
        this.speed = speed;
        this.xMin = xMin;
        this.xMax = xMax;
        x = xMin;
    }

    /// <summary>A fresh marker with the same track, ready to <see cref="Initialize"/>: levels keep theirs untouched.</summary>
    public TimeTap Copy() => new(speed, xMin, xMax) { yPos = yPos, goRight = goRight, pingPong = pingPong };

    /// <summary>Starts the sweep again from the end it leaves from.</summary>
    public void Initialize()
    {
        isEnded = false;
        x = goRight ? xMin : xMax;
    }

    /// <summary>Advances the sweep by this frame's game time (of the current runtime) and answers where the marker is.</summary>
    public float CountTimer() => CountTimer(Runtime.Current?.Clock.DeltaTime ?? 0);

    /// <summary>Advances the sweep by <paramref name="deltaTime"/> seconds and answers where the marker is.</summary>
    public float CountTimer(float deltaTime)
    {
        if (isEnded) return x;
        float end = goRight ? xMax : xMin;
        x += (goRight ? speed : -speed) * deltaTime;
        if (goRight ? x >= end : x <= end)
        {
            x = end;
            if (pingPong) goRight = !goRight;
            else EndTime();
        }
        return x;
    }

    public void EndTime()
    {
        isEnded = true;
        cb_TimeEnded?.Invoke();
    }

    /// <summary>Freezes the marker and answers where it stopped.</summary>
    public float StopTimer()
    {
        isEnded = true;
        return x;
    }
}
