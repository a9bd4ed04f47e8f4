using Playroom.Engine;
using Playroom.Engine.Storage;
using Playroom.Engine.UI;

namespace Playroom.Game;

/// <summary>What the command line hands to the game.</summary>
public sealed class GameOptions
{
    /// <summary>Where the records and usage events are kept.</summary>
    public string DataDir = "";
    public int? Seed;
    /// <summary>win, lose, mixed, random or child; null: no built-in player.</summary>
    public string? Autoplay;
    /// <summary>The simulated child's age in years, with the child player.</summary>
    public float ChildAge = ChildModel.DefaultAge;
}

/// <summary>A decided level, as the stats file lists it.</summary>
public readonly record struct LevelOutcome(string MiniGame, int Id, string Run, string Outcome);

/// <summary>
/// The game's one entry point for the executable: registers the mini-game scenes, loads the content and makes the
/// long-lived services before the first scene loads.
/// </summary>
public static class GameSetup
{
    /// <summary>Levels decided since start-up, in order.</summary>
    public static readonly List<LevelOutcome> DecidedLevels = new();

    public const string StartScene = "Main";
    public const string ServicesObjectName = "Services";

    /// <summary>The one object that holds the input system and the singletons; it survives scene changes.</summary>
    public static GameObject? Services { get; private set; }

    /// <summary>
    /// Call once, before the first scene is loaded. The services' Awake runs here, so the records are read and the
    /// outcome listeners added before any scene behaviour exists; their Start runs on the first frame.
    /// </summary>
    public static void Install(Runtime runtime, GameOptions options)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(options);
        if (options.Seed is int seed) Utilities.rng = new Random(seed);

        var previous = Runtime.Current;
        Runtime.Current = runtime;
        try
        {
            RegisterMiniGames();
            foreach (var g in MiniGames.All) runtime.Scenes.Register(MiniGames.SceneName(g.Game), g.BuildScene);
            GameInfo.Load(runtime.Assets, MiniGames.All);
            NavigationController.RegisterTemplates();
            ProgressScene.Register(runtime);
            WheelGame.Register(runtime);
            MenuScenes.Register(runtime);
            CameraCrop.Install(runtime);
            ContentCatalog.Load(runtime.Assets);
            // A scene that cannot be built takes the child back to the lobby, or from the lobby to the start screen.
            runtime.Scenes.FallbackScene = failed => failed == StartScene ? null : failed == "Lobby" ? StartScene : "Lobby";

            PlayerManager.Store = OpenStore(options.DataDir);
            Pilu.Environment.Load(options.DataDir);

            // Made in the runtime's initial scene, then kept: the services never belong to a scene of the game.
            var services = new GameObject(ServicesObjectName);
            GameObject.DontDestroyOnLoad(services);
            Services = services;
            services.AddBehaviour<EventSystem>();
            services.AddBehaviour<PlayerManager>();
            PresentationServices.AddTo(services, runtime.Assets);
            if (PlayerManager.Store != null) AdsAndAnalytics.AddTo(services, PlayerManager.Store.DataDirectory);
            var controller = services.AddBehaviour<GameController>();
            SpeechSetLoader.Fill(controller, runtime.Assets, MiniGames.All);
            services.AddBehaviour<LevelRecorder>();
            services.AddBehaviour<NavigationController>();
            services.AddBehaviour<FocusPause>();
            if (options.Autoplay is { } mode) services.AddBehaviour<Autoplayer>(a => { a.mode = Autoplayer.Parse(mode); a.childAge = options.ChildAge; });
        }
        finally { Runtime.Current = previous ?? runtime; }
    }

    /// <summary>The mini-games that can be played, one line each, in the order of their kinds.</summary>
    internal static void RegisterMiniGames()
    {
        DifferenceGame.Register();
        DoodleJumpGame.Register();
        SkateboardGame.Register();
        CouplesGame.Register();
        PictureGame.Register();
        DroppingGame.Register();
        PlaneGame.Register();
        BasketballGame.Register();
        HiddenObjectGame.Register();
        BalloonMazeGame.Register();
        WhackAMoleGame.Register();
        PaintingGame.Register();
        PhoneGame.Register();
        CountingGame.Register();
        StackingGame.Register();
        TimeTapGame.Register();
    }

    static PreferenceStore? OpenStore(string dataDir)
    {
        if (string.IsNullOrWhiteSpace(dataDir)) { Log.Error("No data directory given: progress is not saved"); return null; }
        try { return new PreferenceStore(dataDir); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"Data directory '{dataDir}' cannot be used ({ex.Message}): progress is not saved");
            return null;
        }
    }
}
