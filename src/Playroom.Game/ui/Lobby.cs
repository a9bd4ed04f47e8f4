using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Drawing;
using Playroom.Engine.Routines;
using Playroom.Engine.UI;
using Playroom.Game.Core;
using Playroom.Game.Framework;

namespace Playroom.Game.UI;

public enum ButtonState { Open, Clear }

/// <summary>
/// Binds the lobby's areas to the area objects under <see cref="buttonsContainer"/> (area i to child i) and
/// reveals them in two timed steps: the areas after one second, their pictures after another.
/// </summary>
public sealed class LobbyHandler : Behaviour, IAutoplayScreen, IAutoplayDrag
{
    public const float RevealStep = 1f;
    const string PicturePath = "Stick/Frame/LevelObject";

    public List<SO_Area> areas = new();
    public GameObject? buttonsContainer;

    protected override void Start()
    {
        GameController.gameActive = true;
        StartRoutine(PopulateButtons());
        MenuSpeech.Play("pick_area");
    }

    public IEnumerator<Wait> PopulateButtons()
    {
        if (buttonsContainer == null) yield break;
        for (int i = 0; i < areas.Count && i < buttonsContainer.ChildCount; i++)
        {
            var button = buttonsContainer.GetChild(i).GetBehaviour<AreaButton>();
            if (button != null) button.area ??= areas[i];
        }
        yield return Wait.Seconds(RevealStep);
        foreach (var child in buttonsContainer.Children) child.SetActive(true);
        yield return Wait.Seconds(RevealStep);
        foreach (var child in buttonsContainer.Children)
        {
            var picture = child.Find(PicturePath);
            // An area object without the picture path shows as it is.
            picture?.SetActive(true);
        }
    }

    public void CreateNewGame(SO_Area area)
    {
        GameController.instance?.StartNewArea(area);
        GameController.gameActive = false;
    }

    // The area the built-in player wants on this visit: any area, so that areas off screen are played too.
    AreaButton? autoplayWanted;
    const float AutoplayMargin = 60;

    public GameObject? NextAutoplayTarget(bool win, Random rng)
    {
        var wanted = AutoplayWanted(rng);
        return wanted != null && AutoplayOffset(wanted) == 0 ? wanted.TapPoint : null;
    }

    /// <summary>Scrolls the landscape towards the wanted area while it is off screen, as a child would.</summary>
    public bool NextAutoplayDrag(bool win, Random rng, out Vector2 from, out Vector2 to)
    {
        from = to = default;
        var wanted = AutoplayWanted(rng);
        if (wanted == null) return false;
        int side = AutoplayOffset(wanted);
        if (side == 0) return false;
        float y = Input.ScreenHeight * 0.85f, w = Input.ScreenWidth;
        // Dragging left brings what lies to the right into view.
        from = new Vector2(side > 0 ? w * 0.7f : w * 0.3f, y);
        to = new Vector2(side > 0 ? w * 0.3f : w * 0.7f, y);
        return true;
    }

    AreaButton? AutoplayWanted(Random rng)
    {
        if (!GameController.gameActive || LevelsMenu.currentArea != null || Popup.AnyOpen(Runtime) || buttonsContainer == null) return null;
        if (autoplayWanted is { GameObject.IsDestroyed: false, IsBusy: false }) return autoplayWanted;
        var candidates = new List<AreaButton>();
        foreach (var child in buttonsContainer.Children)
            if (child.ActiveInHierarchy && child.GetBehaviour<AreaButton>() is { area: not null, IsBusy: false } b) candidates.Add(b);
        autoplayWanted = candidates.Count == 0 ? null : candidates[rng.Next(candidates.Count)];
        return autoplayWanted;
    }

    /// <summary>0 when the area's tap point is on screen, 1 when it lies to the right, -1 to the left.</summary>
    int AutoplayOffset(AreaButton b)
    {
        var cam = Camera.Main;
        if (cam == null) return 0;
        var t = b.TapPoint.Position;
        var p = cam.WorldToScreen(new Vector2(t.X, t.Y));
        return p.X < AutoplayMargin ? -1 : p.X > Input.ScreenWidth - AutoplayMargin ? 1 : 0;
    }
}

/// <summary>
/// One area of the lobby: shows whether it is open or cleared, with an entrance animation and a star burst for a
/// cleared area, and on a tap starts the area's campaign or, for an area whose levels are offered one by one,
/// opens the levels menu. The tap is a completed press on the area's tap area that did not scroll the landscape,
/// while the lobby's sprites answer (<see cref="GameController.gameActive"/>).
/// </summary>
public sealed class AreaButton : UIButton
{
    public const float EntranceDelay = 1f, BurstRise = 1.2f, BurstLife = 3f, BurstWait = 1.5f;

    public SO_Area? area;
    public ButtonState state = ButtonState.Open;

    /// <summary>The area tapped last, until the next lobby has brought it into view (<see cref="SlideHandler"/>).</summary>
    public static SO_Area? lastChosen;

    Routine? tapRoutine;

    /// <summary>The object the built-in player taps: the area's frame, where the tap area is.</summary>
    public GameObject TapPoint => GameObject.Find("Stick/Frame") ?? GameObject;
    public bool IsBusy => tapRoutine is { IsDone: false };

    protected override void Start()
    {
        if (area == null)
        {
            Log.Error("This button has no area");
            return;
        }
        SetButtonState();
        if (LevelsMenu.currentArea == null) PlayStartingAnimation();
        else PlayMidAnimation();
    }

    public void SetButtonState()
    {
        var pm = PlayerManager.instance;
        if (pm == null || area == null) return;
        if (pm.IsAreaClear(area.areaName)) { state = ButtonState.Clear; return; }
        if (area.isSpreaded && area.scenarios.TrueForAll(s => pm.IsAreaClear(s.GetName()))) { state = ButtonState.Clear; return; }
        state = ButtonState.Open;
    }

    public void PlayStartingAnimation()
    {
        if (state == ButtonState.Open)
        {
            StartRoutine(StartAnimationDelayed("ClosedToOpen", EntranceDelay));
            return;
        }
        StartRoutine(StartAnimationDelayed("ClosedToClear", EntranceDelay));
        var p = TapPoint.Position;
        JuiceMaker.instance?.PlayEffect_Burst("starBurst", new Vector3(p.X, p.Y + BurstRise, p.Z), BurstLife, BurstWait);
    }

    public void PlayMidAnimation() => Anim?.Play(state == ButtonState.Open ? "Open" : "Clear");

    public IEnumerator<Wait> StartAnimationDelayed(string name, float waitTime)
    {
        yield return Wait.Seconds(waitTime);
        Anim?.Play(name, 0, 0);
    }

    public void OnButtonClick()
    {
        Anim?.Play(state == ButtonState.Open ? "Clicked_Open" : "Clicked_Clear", 0, 0);
        lastChosen = area;
        if (area != null) CreateNewGame(area);
    }

    public void CreateNewGame(SO_Area area)
    {
        if (area.isSpreaded)
        {
            OpenLevelsMenu();
            return;
        }
        GameController.instance?.StartNewArea(area);
        GameController.gameActive = false;
    }

    public void OpenLevelsMenu()
    {
        if (area != null) FindObjectOfType<LevelsMenu>()?.OpenMenu(area);
    }

    /// <summary>The area's own click: the reaction at once, the callbacks after the delay, whatever doDelay says.</summary>
    protected override IEnumerator<Wait> Click_Delayed()
    {
        OnButtonClick();
        yield return Wait.Seconds(clickDelay);
        cb_buttonClicked?.Invoke();
    }

    // The area is a world object: a completed tap on its tap area stands for the UI toolkit's release.
    protected override void OnMouseUpAsButton()
    {
        if (!GameController.gameActive || !isInteractable || area == null) return;
        if (FindObjectOfType<SlideHandler>() is { isDragging: true }) return;
        if (LevelsMenu.currentArea != null || Popup.AnyOpen(Runtime)) return;
        if (tapRoutine != null) StopRoutine(tapRoutine);
        tapRoutine = StartRoutine(Click_Delayed());
    }

    Engine.Animation.Animator? Anim => anim ?? GetBehaviour<Engine.Animation.Animator>();
}

/// <summary>Keeps a UI object over a world object (a heading above a row of areas), so it scrolls with it.</summary>
public sealed class WorldAnchor : Behaviour
{
    public GameObject? target;
    public Vector2 offset;

    protected override void Update()
    {
        var rect = GetBehaviour<UIRect>();
        var canvas = GameObject.GetBehaviourInParent<Canvas>();
        var cam = Camera.Main;
        if (rect == null || target == null || cam == null || canvas == null) return;
        var p = target.Position;
        var screen = cam.WorldToScreen(new Vector2(p.X + offset.X, p.Y + offset.Y));
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.AnchoredPosition = canvas.ScreenToCanvas(screen);
    }
}
