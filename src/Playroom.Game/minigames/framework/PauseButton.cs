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
    /// <summary>"Leave?" with a tick and a cross, asked before a campaign run is left.</summary>
    public GameObject? leaveQuestion;
    public UIButton? leave;
    public UIButton? stay;
    public List<Collider3D> cols = new();
    public List<Collider2D> cols2D = new();

    public bool IsPaused { get; private set; }

    protected override void Start()
    {
        pause?.RegisterEvent(() => SetPauseState(true));
        unpause?.RegisterEvent(() => SetPauseState(false));
        back?.RegisterEvent(Leave);
        leave?.RegisterEvent(GoBack);
        stay?.RegisterEvent(Stay);
    }

    /// <summary>Whether the question is on screen.</summary>
    public bool AskingToLeave => leaveQuestion is { ActiveSelf: true };

    // The question was put from the pause screen, which comes back when the child stays.
    bool askedWhilePaused;

    /// <summary>
    /// The child wants out (the back arrow, the pause screen's home button). A level played from the levels menu is
    /// left at once; in a campaign a mistaken tap must not cost the run, so the game stops and asks first, with
    /// pictures and a spoken line.
    /// </summary>
    public void Leave()
    {
        if (GameController.currentGame is not { singleUse: false } || leaveQuestion == null) { GoBack(); return; }
        if (AskingToLeave) return;
        askedWhilePaused = IsPaused;
        if (!IsPaused) SetPauseState(true);
        pauseCanvas?.SetActive(false);
        leaveQuestion.SetActive(true);
        MenuSpeech.Play("leave");
    }

    /// <summary>The cross: back to the game (or to the pause screen the question was asked from).</summary>
    public void Stay()
    {
        if (!AskingToLeave) return;
        leaveQuestion!.SetActive(false);
        if (askedWhilePaused) pauseCanvas?.SetActive(true);
        else SetPauseState(false);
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
    /// <summary>The scene's pause, which asks before a campaign run is left; without one the arrow leaves at once.</summary>
    public PauseButton? pause;

    protected override void Start()
    {
        base.Start();
        // Back points against the reading direction: left, or right in a right-to-left language (where the button
        // stands in the top right corner), so it always points out of the screen.
        if (Localisation.RightToLeft && GetBehaviour<Image>() is { } arrow) arrow.FlipX = true;
        RegisterEvent(() =>
        {
            if (pause != null) pause.Leave();
            else NavigationController.instance?.GoToScene("Lobby", NavigationPoint.PauseQuit);
        });
    }
}
