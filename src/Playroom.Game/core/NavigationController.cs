using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Engine.Routines;
using Playroom.Engine.UI;
using Playroom.Game.Services;

namespace Playroom.Game.Core;

/// <summary>
/// Every scene change: the screen fades to dark, speech (and, leaving a mini-game, the music) fades, the scene
/// loads, the navigation point is announced, and the new scene fades in. A request while a change runs is
/// dropped; UI input is off from the request to the end of the change.
/// </summary>
public sealed class NavigationController : Behaviour
{
    public const string FadeOverlayTemplate = "NavigationFade";
    public const string LoadingIndicatorTemplate = "LoadingIndicator";
    /// <summary>Length of the overlay's "Close" and "Open" states, and the wait after each.</summary>
    public const float FadeTime = 0.6f, SettleTime = 0.4f;
    const string DelayedScene = "Level";
    /// <summary>The longest the covered screen waits for the new scene's pictures before it opens without them.</summary>
    public const float PictureWait = 2f;

    public static NavigationController? instance;
    public static bool inProcess;
    /// <summary>Counts the scene changes asked for and taken up, so a delayed request can tell whether another came first.</summary>
    public static int requests;

    public string fadeOverlay = FadeOverlayTemplate;
    public string loadingIndicator = LoadingIndicatorTemplate;
    public GameObject? fadeOutCanvas;
    public Animator? anim;
    public Animator? loadingBar;
    /// <summary>The overlay's graphic that darkens the screen, told to the window while it fades.</summary>
    Graphic? fade;
    public float mapDelay = 0.1f;

    protected override void Awake() => Singleton.Claim(ref instance, this);

    protected override void Start()
    {
        if (instance != this) return;
        RegisterTemplates();
        fadeOutCanvas = GameObject.Instantiate(Templates.Get(fadeOverlay), GameObject);
        anim = fadeOutCanvas.GetBehaviour<Animator>();
        fade = fadeOutCanvas.GetBehavioursInChildren<Graphic>(includeInactive: true).FirstOrDefault();
        var loading = GameObject.Instantiate(Templates.Get(loadingIndicator), GameObject);
        loadingBar = loading.GetBehaviour<Animator>();
        loading.SetActive(false);
        // The first scene's fade-in is no change of scene: UI input is on, so the overlay lets taps through
        // rather than swallowing a child's first taps while the screen lightens.
        SetOverlayCatchesTaps(false);
        StartRoutine(FadeIn().GetEnumerator());
        inProcess = false;
    }

    void SetOverlayCatchesTaps(bool catches)
    {
        if (fadeOutCanvas == null) return;
        foreach (var g in fadeOutCanvas.GetBehavioursInChildren<Graphic>(includeInactive: true)) g.RaycastTarget = catches;
    }

    /// <summary>Asks the live controller for a scene; without one the scene loads at once, with an error line.</summary>
    public static void Go(string name, NavigationPoint navigationPoint)
    {
        if (instance != null) { instance.GoToScene(name, navigationPoint); return; }
        Log.Error("Navigation controller is null");
        requests++;
        Runtime.Current?.Scenes.LoadSceneAsync(name);
    }

    public void GoToScene(string name, NavigationPoint navigationPoint)
    {
        if (inProcess) return;
        requests++;
        DisableEventSystem(false);
        SetOverlayCatchesTaps(true);
        StopAllRoutines();
        StartRoutine(GoToScene_Delayed(name, navigationPoint));
    }

    /// <summary>Switches UI input of the open scenes on (true) or off (false).</summary>
    public void DisableEventSystem(bool state)
    {
        foreach (var es in Runtime.FindObjectsOfType<EventSystem>(includeInactive: true)) es.Enabled = state;
    }

    public void PauseGame(bool isPaused)
    {
        Time.TimeScale = isPaused ? 0 : 1;
        Time.FixedDeltaTime = Time.TimeScale * Clock.DefaultFixedDeltaTime;
    }

    IEnumerator<Wait> GoToScene_Delayed(string name, NavigationPoint navigationPoint)
    {
        Runtime.ScreenCovered = false;
        if (name == DelayedScene) yield return Wait.Seconds(mapDelay);
        if (navigationPoint == NavigationPoint.GameStart && loadingBar != null)
        {
            loadingBar.GameObject.SetActive(true);
            loadingBar.Restart("Spin");
        }
        foreach (var w in FadeOut()) yield return w;
        Runtime.ScreenCovered = true;
        var load = Runtime.Scenes.LoadSceneAsync(name);
        while (!load.IsDone) yield return Wait.NextFrame;
        // The new scene may bring an input system of its own; it stays off until the change ends.
        DisableEventSystem(false);
        loadingBar?.Play("Close");
        yield return Wait.NextPhysicsStep;
        GameEvents.cb_CallForInterstitialAd?.Invoke(navigationPoint);
        yield return Wait.NextFrame;
        // The new scene's pictures are made off the frame while the screen is dark; it opens once they are in.
        yield return Wait.For(Runtime.WaitForPictures(PictureWait));
        Runtime.ScreenCovered = false;
        foreach (var w in FadeIn()) yield return w;
        loadingBar?.GameObject.SetActive(false);
        DisableEventSystem(true);
    }

    IEnumerable<Wait> FadeOut()
    {
        inProcess = true;
        Runtime.ScreenFade = fade;
        fadeOutCanvas?.SetActive(true);
        anim?.Play("Close");
        yield return Wait.Seconds(FadeTime);
        var sound = SoundController.instance;
        sound?.FadeOut();
        if (sound != null && Runtime.Scenes.ActiveSceneName.Contains("MG_")) sound.StopMusic();
        yield return Wait.Seconds(SettleTime);
    }

    IEnumerable<Wait> FadeIn()
    {
        Runtime.ScreenFade = fade;
        fadeOutCanvas?.SetActive(true);
        anim?.Play("Open");
        var sound = SoundController.instance;
        if (sound != null && Runtime.Scenes.ActiveSceneName == "Progress") sound.PlayMusic(sound.music_Menu);
        yield return Wait.Seconds(FadeTime);
        // Open: what is drawn over the scene now (a popup's shade) is no fade.
        Runtime.ScreenFade = null;
        yield return Wait.Seconds(SettleTime);
        fadeOutCanvas?.SetActive(false);
        inProcess = false;
    }

    /// <summary>The default overlay and loading indicator, unless the game registered its own under these names.</summary>
    public static void RegisterTemplates()
    {
        Templates.RegisterDefault(FadeOverlayTemplate, BuildFadeOverlay);
        Templates.RegisterDefault(LoadingIndicatorTemplate, BuildLoadingIndicator);
    }

    static void BuildFadeOverlay(GameObject root)
    {
        root.AddBehaviour<Canvas>(c => c.SortingOrder = 1000);
        var fade = root.CreateChild("Fade");
        fade.AddBehaviour(UIRect.Stretch());
        fade.AddBehaviour<Image>(i => { i.Color = new Color(0, 0, 0, 0); i.PreserveAspect = false; });
        var controller = new AnimatorController()
            .State("Close", new AnimationClip(FadeTime).Alpha("Fade", (0, 0), (FadeTime, 1)))
            .State("Open", new AnimationClip(FadeTime).Alpha("Fade", (0, 1), (FadeTime, 0)));
        controller.DefaultState = "Open";
        root.AddBehaviour<Animator>(a => a.Controller = controller);
    }

    static void BuildLoadingIndicator(GameObject root)
    {
        const string sprite = "content/art/effects/loading.svg";
        root.AddBehaviour<Canvas>(c => c.SortingOrder = 1001);
        var spinner = root.CreateChild("Spinner");
        spinner.AddBehaviour(UIRect.At(new Vector2(1, 1), new Vector2(-90, -90), new Vector2(96, 96)));
        var assets = Runtime.Current?.Assets;
        spinner.AddBehaviour<Image>(i =>
        {
            i.RaycastTarget = false;
            if (assets != null && assets.Exists(sprite)) i.Sprite = assets.Sprite(sprite);
            else { i.Color = new Color(1, 1, 1, 0.8f); i.Rounded = true; }
        });
        var controller = new AnimatorController()
            .State("Spin", new AnimationClip(1f, loop: true).Key("Spinner", AnimProperty.Rotation, (0, 0), (1, -360)))
            .State("Close", new AnimationClip(0.3f).Scale("Spinner", (0, 1), (0.3f, 0)).Alpha("Spinner", (0, 1), (0.3f, 0)));
        root.AddBehaviour<Animator>(a => a.Controller = controller);
    }
}

/// <summary>Lets a scene's buttons ask for a scene by name.</summary>
public sealed class MenuHandler : Behaviour
{
    public void GoToScene(string sceneName) => NavigationController.Go(sceneName, NavigationPoint.PauseQuit);
}
