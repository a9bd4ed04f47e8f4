using Playroom.Engine;
using Playroom.Game.Core;

namespace Playroom.Game.Framework;

/// <summary>
/// The level timer: a bar that shrinks from full to empty over the level time. It is hidden until
/// <see cref="Initialize"/> and again once the level is decided; when the time is up it raises
/// <see cref="EventsHandler.cb_TimeEnded"/> once.
/// </summary>
public sealed class Timer : Behaviour
{
    // Left over from summing frame times; below this the time counts as spent.
    const float SpentEpsilon = 1e-3f;

    /// <summary>The bar; its parent is the timer's visible container.</summary>
    public GameObject? timerImage;
    public float levelTime;
    public float timeLeft;
    public bool timerActive;

    GameObject? Container => timerImage?.Parent;

    protected override void Start()
    {
        EventsHandler.cb_LevelWon += StopTimer;
        EventsHandler.cb_LevelFailed += StopTimer;
        // A level may already have started the timer in its first frame.
        if (!timerActive) Container?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        EventsHandler.cb_LevelWon -= StopTimer;
        EventsHandler.cb_LevelFailed -= StopTimer;
    }

    public void Initialize(float levelTime)
    {
        Container?.SetActive(true);
        this.levelTime = levelTime;
        timeLeft = levelTime;
        timerActive = true;
        SetBar(1);
    }

    /// <summary>The bar's share of the full time, 0..1.</summary>
    public float Fraction => levelTime <= 0 ? 0 : Math.Clamp(timeLeft / levelTime, 0f, 1f);

    protected override void Update()
    {
        if (!timerActive) return;
        timeLeft -= Time.DeltaTime;
        if (timeLeft <= SpentEpsilon) timeLeft = 0;
        float fraction = Fraction;
        SetBar(fraction);
        if (fraction <= 0)
        {
            timerActive = false;
            EventsHandler.cb_TimeEnded?.Invoke();
        }
    }

    void SetBar(float fraction)
    {
        if (timerImage == null) return;
        var s = timerImage.LocalScale;
        s.X = fraction;
        timerImage.LocalScale = s;
    }

    public void StopTimer()
    {
        timerActive = false;
        Container?.SetActive(false);
    }
}
