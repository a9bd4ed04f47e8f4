using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Drawing;
using Playroom.Engine.Routines;
using Playroom.Engine.UI;

namespace Playroom.Game;

public enum ButtonState { Open, Clear }

/// <summary>
/// Binds the lobby's areas to the area objects under <see cref="buttonsContainer"/> (area i to child i) and
/// reveals them in two timed steps: the areas after one second, their pictures after another.
/// </summary>
public sealed class LobbyHandler : Behaviour, IAutoplayScreen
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

    public GameObject? NextAutoplayTarget(bool win, Random rng)
    {
        if (!GameController.gameActive || LevelsMenu.currentArea != null || Popup.AnyOpen(Runtime) || buttonsContainer == null) return null;
        var cam = Camera.Main;
        var visible = new List<GameObject>();
        foreach (var child in buttonsContainer.Children)
        {
            if (!child.ActiveInHierarchy || child.GetBehaviour<AreaButton>() is not { area: not null } b || b.IsBusy) continue;
            var target = b.TapPoint;
            if (cam != null)
            {
                var p = cam.WorldToScreen(new Vector2(target.Position.X, target.Position.Y));
                if (p.X < 60 || p.X > Input.ScreenWidth - 60) continue;
            }
            visible.Add(child);
        }
        return visible.Count == 0 ? null : visible[rng.Next(visible.Count)].GetBehaviour<AreaButton>()!.TapPoint;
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
        rect.AnchoredPosition = screen / canvas.ScaleFactor;
    }
}
