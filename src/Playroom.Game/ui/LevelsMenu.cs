using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Routines;
using Playroom.Engine.UI;
using Playroom.Game.Core;
using Playroom.Game.Framework;
using Playroom.Game.Services;

namespace Playroom.Game.UI;

/// <summary>
/// The panel of an area whose levels are offered one by one: the area's picture and one numbered button per
/// level. The open area is kept across scene changes, so the menu opens again when the lobby comes back after a
/// level.
/// </summary>
public sealed class LevelsMenu : Behaviour, IAutoplayScreen
{
    /// <summary>Grid of the level buttons inside <see cref="buttonsContainer"/>, canvas units.</summary>
    public const int Columns = 4;
    public const float CellSize = 150f;

    public static SO_Area? currentArea;

    /// <summary>
    /// Seconds the level buttons wait, once the menu shows and the screen takes taps, before a tap starts a level:
    /// a child still tapping where the last game's targets were, as the lobby comes back with this menu open, or
    /// tapping twice on an area, must not start a level nobody chose.
    /// </summary>
    public const float SettleTime = 0.8f;

    /// <summary>When the shown menu began to take taps (unscaled seconds); negative while it waits for a scene change.</summary>
    double liveSince = -1;

    public GameObject? popupContainer;
    public GameObject? buttonsContainer;
    public Image? areaImage;
    /// <summary>The game's name over its picture, from its description, in the player's language.</summary>
    public Label? title;
    public Button? closeButton;
    public GameObject? levelButtonTemplate;
    public List<GameObject> forDestruction = new();

    protected override void Start()
    {
        if (closeButton != null) closeButton.Clicked += CloseMenu;
        if (currentArea != null) OpenMenu(currentArea);
        else CloseMenu();
    }

    /// <summary>Whether a tap on a level button counts now.</summary>
    public bool AcceptsTaps => liveSince >= 0 && Time.UnscaledTime - liveSince >= SettleTime;

    protected override void Update()
    {
        if (liveSince < 0 && currentArea != null && !NavigationController.inProcess) liveSince = Time.UnscaledTime;
    }

    public void OpenMenu(SO_Area area)
    {
        liveSince = NavigationController.inProcess ? -1 : Time.UnscaledTime;
        currentArea = area;
        popupContainer?.SetActive(true);
        if (areaImage != null) areaImage.Sprite = area.bgImage;
        if (title != null) ShowTitle(title, area);
        PopulateLevels(area.scenarios);
        MenuSpeech.Play("levels_menu");
    }

    /// <summary>An area of one game's levels is titled with the game's name; a mixed area has no title.</summary>
    static void ShowTitle(Label title, SO_Area area)
    {
        var games = area.scenarios.Select(s => s.miniGame).Distinct().ToList();
        var info = games.Count == 1 ? GameInfo.Find(games[0]) : null;
        var language = Localisation.CurrentLanguage;
        title.Text = info?.Name.In(language) ?? "";
        title.RightToLeft = language == Language.Arabic;
    }

    public void CloseMenu()
    {
        foreach (var o in forDestruction) GameObject.Destroy(o);
        forDestruction.Clear();
        popupContainer?.SetActive(false);
        currentArea = null;
    }

    public void PopulateLevels(List<Scenario> scenarios)
    {
        if (levelButtonTemplate == null || buttonsContainer == null) return;
        int rows = (scenarios.Count + Columns - 1) / Columns;
        for (int i = 0; i < scenarios.Count; i++)
        {
            var instance = GameObject.Instantiate(levelButtonTemplate, buttonsContainer);
            if (instance.GetBehaviour<UIRect>() is { } rect)
            {
                int col = i % Columns, row = i / Columns;
                int inRow = Math.Min(Columns, scenarios.Count - row * Columns);
                // Reading order: from the right in a right-to-left language.
                if (Localisation.RightToLeft) col = inRow - 1 - col;
                rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
                rect.AnchoredPosition = new Vector2((col - (inRow - 1) / 2f) * CellSize, (row - (rows - 1) / 2f) * CellSize);
            }
            var button = instance.AddBehaviour<LevelButton>();
            button.Initialize(scenarios[i]);
            button.doDelay = true;
            forDestruction.Add(instance);
        }
    }

    public GameObject? NextAutoplayTarget(bool win, Random rng)
    {
        if (currentArea == null || Popup.AnyOpen(Runtime) || !GameController.gameActive) return null;
        var live = forDestruction.FindAll(o => !o.IsDestroyed && o.GetBehaviour<LevelButton>() is { scenario: not null });
        // Now and then a child closes the menu instead of picking a level.
        if (live.Count == 0 || rng.Next(6) == 0) return closeButton?.GameObject;
        return live[rng.Next(live.Count)];
    }
}

/// <summary>The button of one level in the levels menu: open or cleared, numbered id + 1; a tap starts the level.</summary>
public sealed class LevelButton : UIButton
{
    public const float BurstRise = 1.2f, BurstLife = 3f, BurstWait = 1.5f;

    public Scenario? scenario;
    public ButtonState state = ButtonState.Open;

    public void Initialize(Scenario? scenario)
    {
        this.scenario = scenario;
        if (scenario == null)
        {
            Log.Error("This button has no scenario");
            return;
        }
        SetButtonState();
        PlayStartingAnimation();
    }

    protected override void Start()
    {
        if (scenario == null) return;
        var number = (scenario.id + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var label in GameObject.GetBehavioursInChildren<Label>(includeInactive: true)) label.Text = number;
    }

    public void SetButtonState()
    {
        var pm = PlayerManager.instance;
        if (pm == null || scenario == null) return;
        state = pm.IsAreaClear(scenario.GetName()) ? ButtonState.Clear : ButtonState.Open;
    }

    public void PlayStartingAnimation()
    {
        if (state == ButtonState.Open)
        {
            StartRoutine(StartAnimationDelayed("ClosedToOpen", 0));
            return;
        }
        StartRoutine(StartAnimationDelayed("ClosedToClear", 0));
        if (JuiceMaker.instance != null)
        {
            // A UI button's world position: its screen centre through the main camera.
            var p = WorldPoint();
            JuiceMaker.instance.PlayEffect_Burst("starBurst", new Vector3(p.X, p.Y + BurstRise, 0), BurstLife, BurstWait);
        }
    }

    Vector2 WorldPoint()
    {
        var cam = Engine.Drawing.Camera.Main;
        var rect = GetBehaviour<UIRect>();
        if (cam == null || rect == null) return new Vector2(GameObject.Position.X, GameObject.Position.Y);
        return cam.ScreenToWorld(rect.ScreenCenter);
    }

    public IEnumerator<Wait> StartAnimationDelayed(string name, float waitTime)
    {
        yield return Wait.Seconds(waitTime);
        Anim?.Play(name, 0, 0);
    }

    public void OnButtonClick()
    {
        Anim?.Play(state == ButtonState.Open ? "Clicked_Open" : "Clicked_Clear", 0, 0);
        if (scenario != null) CreateNewGame(scenario);
    }

    public void CreateNewGame(Scenario scenario)
    {
        GameController.instance?.StartNewScenario_SingleUse(scenario);
        GameController.gameActive = false;
    }

    protected override IEnumerator<Wait> Click_Delayed()
    {
        if (FindObjectOfType<LevelsMenu>() is { AcceptsTaps: false }) yield break;
        OnButtonClick();
        if (doDelay) yield return Wait.Seconds(clickDelay);
        cb_buttonClicked?.Invoke();
    }

    protected override void OnDisable() => cb_buttonClicked = null;

    Engine.Animation.Animator? Anim => anim ?? GetBehaviour<Engine.Animation.Animator>();
}
