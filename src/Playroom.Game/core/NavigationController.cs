using Playroom.Engine;

namespace Playroom.Game;

/// <summary>Every scene change: fade out, load, announce the navigation point, fade in. (Outline.)</summary>
public sealed class NavigationController : Behaviour
{
    public static NavigationController? instance;
    public static bool inProcess;
    public float mapDelay = 0.1f;

    public void GoToScene(string name, NavigationPoint navigationPoint) => Runtime.Scenes.LoadSceneAsync(name);
    public void DisableEventSystem(bool state) { }
    public void PauseGame(bool isPaused)
    {
        Time.TimeScale = isPaused ? 0 : 1;
        Time.FixedDeltaTime = Time.TimeScale * 0.02f;
    }
}

/// <summary>Lets a scene's buttons ask for a scene by name.</summary>
public sealed class MenuHandler : Behaviour
{
    public void GoToScene(string sceneName) => NavigationController.instance?.GoToScene(sceneName, NavigationPoint.PauseQuit);
}
