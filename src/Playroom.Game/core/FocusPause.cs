using Playroom.Engine;
using Playroom.Engine.UI;
using Playroom.Game.AdsAnalytics;
using Playroom.Game.Framework;

namespace Playroom.Game.Core;

/// <summary>
/// What the game does when its window loses the focus or is minimised, and gets it back. Losing it tells the ad
/// network the application paused, holds every sound where it is, and pauses the game: in a mini-game through its
/// pause button, so the pause screen shows and play goes on only when the child taps resume; elsewhere (menus,
/// the progress map, a scene change under way, when there is no pause screen to tap) time stops and starts again
/// by itself when the focus returns. A game already paused stays as it was.
/// </summary>
public sealed class FocusPause : Behaviour
{
    /// <summary>Time was stopped here and is started again here.</summary>
    bool stoppedTime;

    protected override void Awake() => Runtime.FocusChanged += OnFocusChanged;

    protected override void OnDestroy() => Runtime.FocusChanged -= OnFocusChanged;

    void OnFocusChanged(bool focused)
    {
        AdNetworkManager.instance?.OnApplicationPause(!focused);
        Runtime.Audio.Paused = !focused;
        if (!focused) Pause();
        else if (stoppedTime)
        {
            stoppedTime = false;
            SetTime(running: true);
        }
    }

    void Pause()
    {
        if (Time.TimeScale == 0) return; // the pause screen, an advert: paused already, and left to its owner
        var pause = Runtime.FindObjectOfType<PauseButton>();
        if (pause != null && !pause.IsPaused && UIInputLive())
        {
            pause.SetPauseState(true);
            return;
        }
        stoppedTime = true;
        SetTime(running: false);
    }

    // While a scene change runs, UI input is off: a pause screen then could not be tapped away.
    bool UIInputLive()
    {
        foreach (var es in Runtime.FindObjectsOfType<EventSystem>()) if (es.Enabled) return true;
        return false;
    }

    void SetTime(bool running)
    {
        if (NavigationController.instance is { } nav) { nav.PauseGame(!running); return; }
        Time.TimeScale = running ? 1 : 0;
        Time.FixedDeltaTime = running ? Clock.DefaultFixedDeltaTime : 0;
    }
}
