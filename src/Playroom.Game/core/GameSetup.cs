using Playroom.Engine;
using Playroom.Engine.Hosting;
using Playroom.Engine.Storage;
using Playroom.Engine.UI;
using Playroom.Game.AdsAnalytics;
using Playroom.Game.Framework;
using Playroom.Game.Motion.BalloonMaze;
using Playroom.Game.Motion.Basketball;
using Playroom.Game.Motion.Counting;
using Playroom.Game.Motion.DoodleJump;
using Playroom.Game.Motion.Dropping;
using Playroom.Game.Motion.Plane;
using Playroom.Game.Motion.Skateboard;
using Playroom.Game.Motion.Stacking;
using Playroom.Game.Motion.TimeTap;
using Playroom.Game.Motion.Wheel;
using Playroom.Game.Progress;
using Playroom.Game.Puzzle.Couples;
using Playroom.Game.Puzzle.Difference;
using Playroom.Game.Puzzle.HiddenObject;
using Playroom.Game.Puzzle.Painting;
using Playroom.Game.Puzzle.Phone;
using Playroom.Game.Puzzle.Picture;
using Playroom.Game.Puzzle.WhackAMole;
using Playroom.Game.Services;
using Playroom.Game.UI;

namespace Playroom.Game.Core;

/// <summary>What the command line hands to the game.</summary>
public sealed class GameOptions
{
    /// <summary>Where the records and usage events are kept.</summary>
    public string DataDir = "";
    public int? Seed;
    /// <summary>win, lose, mixed, random or child; null: no built-in player.</summary>
    public string? Autoplay;
    /// <summary>The language of a first start (the executable reads it from the locale).</summary>
    public Language FirstLanguage = Playroom.Game.Core.Language.Arabic;
    /// <summary>The language asked for on the command line; stored like a choice made in the menus.</summary>
    public Language? Language;
    /// <summary>Start silent, without changing the remembered switches.</summary>
    public bool Mute;
    /// <summary>Quitting only through the parental gate, no web links.</summary>
    public bool Kiosk;
    /// <summary>
    /// Put off reading the campaign areas and the speech sets (neither is needed before the lobby or a level) until
    /// <see cref="GameSetup.StartDeferredLoads"/>, which reads them on workers while the first screen shows;
    /// whatever reads them waits until they are in.
    /// </summary>
    public bool LoadLater;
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
            var catalog = StartupTimeline.Begin("scenes and templates");
            RegisterMiniGames();
            foreach (var g in MiniGames.All) runtime.Scenes.Register(MiniGames.SceneName(g.Game), g.BuildScene);
            GameInfo.Load(runtime.Assets, MiniGames.All);
            NavigationController.RegisterTemplates();
            ProgressScene.Register(runtime);
            WheelGame.Register(runtime);
            MenuScenes.Register(runtime);
            CameraCrop.Install(runtime);
            // A scene that cannot be built takes the child back to the lobby, or from the lobby to the start screen.
            runtime.Scenes.FallbackScene = failed => failed == StartScene ? null : failed == "Lobby" ? StartScene : "Lobby";
            catalog.Dispose();
            deferred.Clear();
            if (options.LoadLater) deferred.Add(ContentCatalog.LoadLater(runtime.Assets));
            else using (StartupTimeline.Begin("content catalog")) ContentCatalog.Load(runtime.Assets);

            var records = StartupTimeline.Begin("records");
            PlayerManager.Store = OpenStore(options.DataDir);
            PlayerManager.FirstLanguage = options.FirstLanguage;
            Pilu.Environment.Load(options.DataDir);
            ParentalGate.Kiosk = options.Kiosk;
            QuitRequested = false;

            // Made in the runtime's initial scene, then kept: the services never belong to a scene of the game.
            var services = new GameObject(ServicesObjectName);
            GameObject.DontDestroyOnLoad(services);
            Services = services;
            services.AddBehaviour<EventSystem>();
            var player = services.AddBehaviour<PlayerManager>();
            if (options.Language is { } language && language != player.Language) player.ChangeLanguage(language);
            ApplySettings(runtime, player.settings, options.Mute);
            records.Dispose();
            using (StartupTimeline.Begin("presentation services")) PresentationServices.AddTo(services, runtime.Assets);
            if (PlayerManager.Store != null) AdsAndAnalytics.AddTo(services, PlayerManager.Store.DataDirectory);
            var controller = services.AddBehaviour<GameController>();
            if (options.LoadLater)
            {
                var games = MiniGames.All.ToList();
                controller.speechLoading = new Deferred(() =>
                {
                    using (StartupTimeline.Begin("speech sets")) SpeechSetLoader.Fill(controller, runtime.Assets, games);
                });
                deferred.Add(controller.speechLoading);
            }
            else using (StartupTimeline.Begin("speech sets")) SpeechSetLoader.Fill(controller, runtime.Assets, MiniGames.All);
            services.AddBehaviour<LevelRecorder>();
            services.AddBehaviour<NavigationController>();
            services.AddBehaviour<EscapeToQuit>();
            services.AddBehaviour<FocusPause>();
            services.AddBehaviour<StorageNotice.Watch>();
            if (options.Autoplay is { } mode) services.AddBehaviour<Autoplayer>(a => { a.mode = Autoplayer.Parse(mode); a.childAge = options.ChildAge; });
        }
        finally { Runtime.Current = previous ?? runtime; }
    }

    static readonly List<Deferred> deferred = new();

    /// <summary>Starts the loads that <see cref="GameOptions.LoadLater"/> put off; call once the first screen shows.</summary>
    public static void StartDeferredLoads()
    {
        foreach (var d in deferred) d.Start();
        deferred.Clear();
    }

    /// <summary>Set once a parent has confirmed quitting through the gate; the executable then ends the run.</summary>
    public static bool QuitRequested { get; private set; }

    public static void ResetQuit() => QuitRequested = false;

    /// <summary>The window's close box or Escape: quits once a grown-up has passed the parental gate.</summary>
    public static void RequestQuit()
    {
        if (QuitRequested || ParentalGate.IsOpen) return;
        ParentalGate.Ask(() => QuitRequested = true);
    }

    /// <summary>The remembered switches and volume, before the sound controller makes its channels.</summary>
    static void ApplySettings(Runtime runtime, UserSettings settings, bool mute)
    {
        SoundController.sound_on = settings.sound && !mute;
        SoundController.speech_on = settings.speech && !mute;
        SoundController.music_on = settings.music;
        runtime.Audio.MasterVolume = settings.volume;
    }

    /// <summary>
    /// The parent's remembered settings read straight from the data directory, for what must be known before the
    /// game is installed (the window's size); null when there are none or they cannot be read. Nothing is written.
    /// </summary>
    public static UserSettings? RememberedSettings(string dataDir)
    {
        try
        {
            if (!Directory.Exists(dataDir)) return null;
            var store = new PreferenceStore(dataDir);
            var text = store.GetString(PlayerManager.SettingsKey);
            if (string.IsNullOrWhiteSpace(text)) return null;
            RecordContracts.Install();
            var settings = RecordJson.Deserialize<UserSettings>(text);
            return settings != null && settings.Invalid() == null ? settings : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or InvalidDataException or RecordFormatException)
        {
            return null;
        }
    }

    /// <summary>Remembers the window: its size while windowed, and whether it is fullscreen.</summary>
    public static void RememberWindow(int width, int height, bool fullscreen)
    {
        var pm = PlayerManager.instance;
        if (pm == null) return;
        pm.settings.fullscreen = fullscreen;
        if (!fullscreen && width >= UserSettings.MinWidth && height >= UserSettings.MinHeight)
            (pm.settings.windowWidth, pm.settings.windowHeight) = (width, height);
        pm.SaveSettings();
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

/// <summary>Escape asks to quit, through the parental gate like the window's close box.</summary>
public sealed class EscapeToQuit : Behaviour
{
    protected override void Update()
    {
        if (Input.GetKeyDown(Playroom.Engine.Input.Key.Escape)) GameSetup.RequestQuit();
    }
}
