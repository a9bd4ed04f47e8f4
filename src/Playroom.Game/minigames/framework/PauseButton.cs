using Playroom.Engine;
using Playroom.Engine.Physics2D;
using Playroom.Engine.Physics3D;
using Playroom.Engine.UI;
using Playroom.Game.Core;
using Playroom.Game.Services;
using Playroom.Game.UI;

namespace Playroom.Game.Framework;

/// <summary>
/// The pause button and its pause screen. Pausing stops game time and switches off every tap, collision and
/// trigger area that is on, so nothing in the world answers; resuming switches on exactly those again.
/// </summary>
public sealed class PauseButton : Behaviour
{
    public UIButton? pause;
    public UIButton? unpause;
    public UIButton? back;
    public GameObject? pauseCanvas;
    public List<Collider3D> cols = new();
    public List<Collider2D> cols2D = new();

    public bool IsPaused { get; private set; }

    protected override void Start()
    {
        pause?.RegisterEvent(() => SetPauseState(true));
        unpause?.RegisterEvent(() => SetPauseState(false));
        back?.RegisterEvent(GoBack);
    }

    public void SetPauseState(bool isPaused)
    {
        if (isPaused)
        {
            // Areas switched off by someone else stay off on resume; a second pause keeps the first one's list.
            if (!IsPaused)
            {
                foreach (var c in Runtime.FindObjectsOfType<Collider3D>())
                    if (c.Enabled) { c.Enabled = false; cols.Add(c); }
                foreach (var c in Runtime.FindObjectsOfType<Collider2D>())
                    if (c.Enabled) { c.Enabled = false; cols2D.Add(c); }
            }
        }
        else
        {
            foreach (var c in cols) if (!c.GameObject.IsDestroyed) c.Enabled = true;
            foreach (var c in cols2D) if (!c.GameObject.IsDestroyed) c.Enabled = true;
            cols.Clear();
            cols2D.Clear();
        }
        IsPaused = isPaused;
        if (NavigationController.instance != null) NavigationController.instance.PauseGame(isPaused);
        else
        {
            Time.TimeScale = isPaused ? 0 : 1;
            Time.FixedDeltaTime = isPaused ? 0 : Clock.DefaultFixedDeltaTime;
        }
        pauseCanvas?.SetActive(isPaused);
        pause?.GameObject.SetActive(!isPaused);
    }

    /// <summary>Leaves for the lobby with time running again; the run is abandoned without an outcome.</summary>
    public void GoBack()
    {
        if (NavigationController.instance == null) return;
        Time.TimeScale = 1;
        Time.FixedDeltaTime = Clock.DefaultFixedDeltaTime;
        NavigationController.instance.GoToScene("Lobby", NavigationPoint.PauseQuit);
    }
}

/// <summary>The in-game button back to the lobby.</summary>
public class Button_Back : UIButton
{
    protected override void Start()
    {
        base.Start();
        // Back points against the reading direction: left, or right in a right-to-left language.
        if (Localisation.RightToLeft && GetBehaviour<Image>() is { } arrow) arrow.FlipX = true;
        RegisterEvent(() => NavigationController.instance?.GoToScene("Lobby", NavigationPoint.PauseQuit));
    }
}
