/*
 * Builds the running game that the menu tests act on and holds the helpers they share. The
 * constructor resets the static menu state and supplies the test areas, Start creates the services
 * and loads a scene, and Settle waits until navigation and its fade are over. Navigation points
 * announced by the game collect in the points list. Because the services are static singletons,
 * Dispose restores the replaced hooks for the next test.
 */
using Playroom.Engine;
using Playroom.Engine.Hosting;
using Playroom.Engine.Storage;
using Playroom.Game.Core;
using Playroom.Game.Services;
using Playroom.Game.UI;

namespace Playroom.Game.Tests.Menus;

/// <summary>A headless game with the services the menus need, the menu scenes and stand-in level scenes.</summary>
public abstract class MenuTestBase : GameTestBase, IDisposable
{
    /// <summary>
    /// One directory per test instance, kept for its whole life, so a second Start reads what the
    /// first one saved.
    /// </summary>
    protected readonly string dataDir = Path.Combine(Path.GetTempPath(), "playroom-menus-" + Guid.NewGuid().ToString("N"));
    protected readonly List<NavigationPoint> points = new();
    protected HeadlessHost host = null!;

    protected MenuTestBase()
    {
        LevelsMenu.currentArea = null;
        SoundButton.instance = null;
        LobbyAreas.Source = _ => TestAreas;
    }

    /// <summary>Two campaign areas and one spread area of three levels, ids 0, 1 and 2.</summary>
    protected static readonly IReadOnlyList<SO_Area> TestAreas = new List<SO_Area>
    {
        Area("Forest", false, 0, 1, 2),
        Area("Beach", false, 3, 4),
        Area("MiniGames_Difference", true, 0, 1, 2),
    };

    protected static SO_Area Area(string name, bool spread, params int[] ids) => new()
    {
        areaName = name, isSpreaded = spread,
        scenarios = ids.Select(i => new Scenario { miniGame = MiniGame.Difference, id = i }).ToList(),
    };

    /// <summary>
    /// Starts the game's services over the data directory (a new process when called again) and opens
    /// <paramref name="scene"/>, by default waiting until its fade-in is over.
    /// </summary>
    protected HeadlessHost Start(string scene, Action<PlayerManager>? prepare = null, bool settle = true)
    {
        // The singletons are dropped so that the new services take their places. Only the data
        // directory carries over, which is what makes a second call behave like a restart.
        PlayerManager.instance = null;
        NavigationController.instance = null;
        GameController.instance = null;
        SoundButton.instance = null;
        SoundController.instance = null;
        host = NewHost();
        var services = new GameObject("Services");
        // The services must outlive the scene load below and the later scene changes.
        GameObject.DontDestroyOnLoad(services);
        services.AddBehaviour<PlayerManager>(p => p.store = new PreferenceStore(dataDir));
        // This runs once the player's record is available but before the other services and the
        // scene exist, so they are built on the prepared values.
        prepare?.Invoke(PlayerManager.instance!);
        services.AddBehaviour<SoundController>();
        services.AddBehaviour<NavigationController>();
        services.AddBehaviour<GameController>();
        MenuScenes.Register(host.Runtime);
        host.Runtime.Scenes.Register("Progress", _ => new GameObject("ProgressStandIn"));
        host.Runtime.Scenes.Register("MG_Difference", _ => new GameObject("LevelStandIn"));
        GameEvents.cb_CallForInterstitialAd += points.Add;
        host.Runtime.Scenes.LoadScene(scene);
        if (settle) Settle(scene);
        return host;
    }

    protected void Settle(string scene)
    {
        // One frame passes before polling, so a change that was just requested can begin;
        // otherwise the condition might already hold for the old scene. The wait is capped at 10,
        // and a missing fade canvas counts as a finished fade.
        host.Step();
        Assert.True(host.RunUntil(() => !NavigationController.inProcess && host.Scene.Name == scene && NavigationController.instance?.fadeOutCanvas?.ActiveSelf != true, 10), $"never settled in {scene}; in {host.Scene.Name}");
    }

    protected T Find<T>() where T : class => host.Runtime.FindObjectOfType<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name}");

    protected GameObject Obj(string name) => host.Runtime.Find(name) ?? throw new InvalidOperationException($"no object '{name}'");

    /// <summary>Lets the lobby reveal its areas and play their entrances.</summary>
    protected void RevealLobby() => host.Run(2 * LobbyHandler.RevealStep + AreaButton.EntranceDelay + 0.8f);

    /// <summary>
    /// Buttons without an area are passed over. Single throws when no button or more than one has
    /// the name, so a wrong name fails at the lookup.
    /// </summary>
    protected AreaButton AreaOf(string name) =>
        host.Runtime.FindObjectsOfType<AreaButton>().Single(b => b.area?.areaName == name);

    /// <summary>
    /// xUnit calls this after the test even when it failed, so the replaced static hooks do not
    /// leak into the next test.
    /// </summary>
    public void Dispose()
    {
        LobbyAreas.Source = LobbyAreas.FromCatalog;
        LevelsMenu.currentArea = null;
        Popup_RateUs.UtcNow = () => DateTime.UtcNow;
        // A test that never saved anything has no directory, and the resulting
        // DirectoryNotFoundException is an IOException, so it is ignored here.
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }
}
