using System.Diagnostics;
using System.Runtime.InteropServices;
using Playroom.Engine;
using Playroom.Engine.Hosting;
using Playroom.Engine.Raylib;
using Playroom.Game.Core;

namespace Playroom;

/// <summary>
/// Runs the game: the window and sound device (or the headless host's fixed frames), the script, the quit
/// conditions, and the figures of the stats file. Frame cost is measured around input, update and draw only,
/// so waiting for the next frame is never counted.
/// </summary>
sealed class GameRunner
{
    const float HeadlessFrame = 1f / 60f;
    /// <summary>A frame that took longer (a stall, a debugger) advances the game by this much at most.</summary>
    const float MaxFrame = 0.1f;

    readonly RunOptions options;
    readonly Script? script;
    readonly Stopwatch wall;
    volatile bool stopRequested;
    /// <summary>The first frame's update, run by the start-up worker, and the screen size it ran at.</summary>
    (float Width, float Height)? firstFrameRun;
    RaylibAudio? audio;
    /// <summary>The sound device, opened on a worker once the first frame shows; attached when it is open.</summary>
    Task<RaylibAudio?>? audioOpening;

    public GameRunner(RunOptions options, Script? script, Stopwatch wall)
    {
        this.options = options;
        this.script = script;
        this.wall = wall;
    }

    public int Run()
    {
        StreamWriter? logFile = null;
        if (options.LogPath != null)
        {
            try
            {
                logFile = new StreamWriter(options.LogPath, append: false) { AutoFlush = true };
                Log.AddWriter(logFile);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"playroom: the log file '{options.LogPath}' cannot be written: {ex.Message}");
                return 2;
            }
        }
        var folderStep = StartupTimeline.Begin("data folder");
        // 0700 from the first folder made: the child's records are nobody else's business.
        try { Playroom.Engine.Storage.PrivateFiles.CreateFolder(options.DataDir); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"playroom: the data directory '{options.DataDir}' cannot be made: {ex.Message}");
            logFile?.Dispose();
            return 2;
        }

        var dataLock = DataFolderLock.TryTake(options.DataDir);
        if (dataLock == null)
        {
            bool asked = DataFolderLock.AskHolderToComeForward(options.DataDir);
            Console.Error.WriteLine($"playroom: Playroom is already open with the data directory '{options.DataDir}'"
                + (asked ? "; its window was asked to come to the front" : "") + ". Only one copy plays at a time.");
            logFile?.WriteLine("error: Playroom is already open with this data directory");
            logFile?.Dispose();
            return 1;
        }
        folderStep.Dispose();
        // GLFW ends the process with a segmentation fault when there is no display, so ask first.
        var displayStep = StartupTimeline.Begin("display check");
        bool displayFound = options.Headless || DisplayCheck.CanOpen();
        displayStep.Dispose();
        if (!displayFound)
        {
            Console.Error.WriteLine($"playroom: {DisplayCheck.NoDisplay}");
            logFile?.WriteLine($"error: {DisplayCheck.NoDisplay}");
            logFile?.Dispose();
            return 1;
        }

        PosixSignalRegistration? term = null;
        void CatchSignals()
        {
            using var signals = StartupTimeline.Begin("signals");
            Console.CancelKeyPress += (_, e) => { e.Cancel = true; stopRequested = true; };
            term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stopRequested = true; });
        }

        var stats = new RunStats(wall);
        RaylibWindow? window = null;
        int exit = 0;
        try
        {
            // The picture code is warmed up while the window opens only when the first screen's pictures will be
            // rasterised: a start whose pictures are on disk from an earlier run reads them and never parses one.
            var pictureCache = options.Headless ? null : OpenPictureCache();
            if (!options.Headless && !HoldsPictures(pictureCache)) RaylibWindow.WarmUp();
            var assets = new Assets(Path.Combine(AppContext.BaseDirectory, "content"));
            // Made by SetUp, on the set-up worker when there is a window; nothing on this thread uses it before.
            Runtime runtime = null!;
            // No browser for a run without a window: a monkey's tap on a link is logged, not opened.
            if (options.Headless) Playroom.Engine.Storage.WebLink.Opener = link => { Log.Info($"Link not opened in a headless run: {link}"); return true; };
            var gameOptions = new GameOptions
            {
                DataDir = options.DataDir, Seed = options.Seed, Autoplay = options.Autoplay, ChildAge = options.ChildAge,
                FirstLanguage = LocaleLanguage.FromEnvironment(), Language = LocaleLanguage.FromCode(options.Language), Mute = options.Mute, Kiosk = options.Kiosk,
                LoadLater = !options.Headless,
            };
            // The command line wins over what was remembered; a kiosk is always fullscreen.
            var preferencesStep = StartupTimeline.Begin("preferences");
            var remembered = options.Headless ? null : GameSetup.RememberedSettings(options.DataDir);
            preferencesStep.Dispose();
            int width = options.Width, height = options.Height;
            if (!options.SizeGiven && remembered is { HasWindowSize: true }) (width, height) = (remembered.windowWidth, remembered.windowHeight);
            var first = options.Scene ?? GameSetup.StartScene;
            // With a window, the game is set up (content, records, services), its first scene built, its first frame
            // run and that frame's pictures rasterised on a worker while the window opens: none of it needs the
            // window, and opening one takes longer. The window's first frame then only uploads and draws. What the
            // first screen does not need (the areas, the speech sets, the sound device) is started once it shows.
            bool firstBuilt = false;
            void SetUp()
            {
                // What the window does not need is made here, the signal handlers and the runtime among it.
                CatchSignals();
                using (StartupTimeline.Begin("runtime"))
                {
                    runtime = new Runtime(assets) { BuildDrawing = !options.Headless };
                    Runtime.Current = runtime;
                    runtime.Input.ScreenWidth = width;
                    runtime.Input.ScreenHeight = height;
                    runtime.Scenes.SceneLoaded += stats.SceneLoaded;
                    runtime.Scenes.SceneLoaded += (_, ms) => builtMs += ms;
                }
                GameSetup.Install(runtime, gameOptions);
                // The backend's own test screen: shapes, art, text in the three languages and a sound button.
                Demo.DemoScene.Register(runtime, "Demo");
                if (options.Headless || !runtime.Scenes.IsRegistered(first)) return;
                using (StartupTimeline.Begin("first scene build")) runtime.Scenes.LoadScene(first);
                firstBuilt = true;
                // A script's events at time 0 belong to the first frame, so with a script it runs in the loop.
                if (script != null) return;
                using (StartupTimeline.Begin("first update")) runtime.Frame(HeadlessFrame);
                firstFrameRun = (runtime.Input.ScreenWidth, runtime.Input.ScreenHeight);
                // Made on workers while the window opens; the first frame waits for what is not in yet.
                RaylibWindow.MakePicturesAhead(runtime.DrawList, assets, pictureCache);
            }
            var setup = options.Headless ? Task.CompletedTask : Task.Run(SetUp);
            if (options.Headless) SetUp();
            if (!options.Headless)
            {
                bool fullscreen = options.Kiosk || options.Fullscreen || (remembered?.fullscreen ?? false);
                window = new RaylibWindow(assets, width, height, fullscreen, iconPath: assets.FullPath("content/art/icon/playroom-64.png"))
                {
                    FullscreenKey = !options.Kiosk,
                    PictureCache = pictureCache,
                };
                Trace("window open");
            }
            using (StartupTimeline.Begin("waiting for the set-up")) setup.GetAwaiter().GetResult();
            Trace("game set up");
            if (window != null)
            {
                runtime.Input.ScreenWidth = window.Width;
                runtime.Input.ScreenHeight = window.Height;
            }
            if (!runtime.Scenes.IsRegistered(first))
            {
                Console.Error.WriteLine($"playroom: there is no scene '{first}' (scenes: {string.Join(", ", runtime.Scenes.RegisteredNames.Order())})");
                return exit = 2;
            }
            if (!firstBuilt) runtime.Scenes.LoadSceneAsync(first);
            Loop(runtime, window, stats, dataLock);
            // A kiosk's fullscreen is the kiosk's, not a choice to keep for the next ordinary start.
            if (window != null && !options.Kiosk) GameSetup.RememberWindow(window.WindowedWidth, window.WindowedHeight, window.IsFullscreen);
            // A save that failed gets one last try, so progress won just before quitting on a disk that has room
            // again is not lost. (A record only waiting to be read has said so already.)
            if (PlayerManager.instance?.SavePending() == false)
                Log.Error("Some of this session's progress could not be saved before the game ended");
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            Console.Error.WriteLine($"playroom: stopped by an unexpected {ex.GetType().Name}: {ex.Message}");
            exit = 1;
        }
        finally
        {
            if (exit != 2 && options.StatsPath != null)
            {
                try { stats.Write(options.StatsPath); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"playroom: the stats file '{options.StatsPath}' cannot be written: {ex.Message}");
                    if (exit == 0) exit = 1;
                }
            }
            try { audio ??= audioOpening?.GetAwaiter().GetResult(); }
            catch (Exception ex) { Log.Exception(ex); }
            audio?.Dispose();
            window?.Dispose();
            term?.Dispose();
            dataLock.Dispose();
            logFile?.Dispose();
        }
        return exit;
    }

    /// <summary>
    /// The disk cache of rasterised pictures: under the user's cache folder, or the folder PLAYROOM_PICTURE_CACHE
    /// names; "off" there (as the window tests set it) goes without one.
    /// </summary>
    static Playroom.Engine.Drawing.PictureCache? OpenPictureCache()
    {
        var setting = Environment.GetEnvironmentVariable("PLAYROOM_PICTURE_CACHE");
        if (setting == "off") return null;
        var folder = !string.IsNullOrEmpty(setting) ? setting : Playroom.Engine.Drawing.PictureCache.DefaultFolder();
        return folder == null ? null : new Playroom.Engine.Drawing.PictureCache(folder);
    }

    /// <summary>True when the picture cache's folder holds anything: pictures from an earlier run.</summary>
    static bool HoldsPictures(Playroom.Engine.Drawing.PictureCache? cache)
    {
        try { return cache != null && Directory.Exists(cache.Folder) && Directory.EnumerateFileSystemEntries(cache.Folder).Any(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    static readonly bool TraceStartup = Environment.GetEnvironmentVariable("PLAYROOM_TRACE_STARTUP") == "1";

    /// <summary>With PLAYROOM_TRACE_STARTUP=1, logs how far start-up has come, in ms since the process started.</summary>
    void Trace(string what)
    {
        if (TraceStartup) Log.Info($"{what}: {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms");
    }

    /// <summary>
    /// PLAYROOM_TRACE_FRAMES=1 traces frames over two display frames (<see cref="RunStats.SlowFrameMs"/>); a larger
    /// number traces those over that many ms instead; unset or anything else, none.
    /// </summary>
    static readonly double TraceFramesOver = Environment.GetEnvironmentVariable("PLAYROOM_TRACE_FRAMES") is { } t
        && double.TryParse(t, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var ms) && ms >= 1
            ? (ms == 1 ? RunStats.SlowFrameMs : ms) : double.PositiveInfinity;

    /// <summary>With PLAYROOM_TRACE_FRAMES set, logs each slow frame and where its time went.</summary>
    void TraceFrame(double wallMs, double updateMs, double renderMs, Runtime runtime, RaylibWindow? window)
    {
        Log.Info($"slow frame {wallMs:F0} ms (frame {runtime.Clock.FrameCount}) in '{runtime.Scenes.ActiveSceneName}': update {updateMs:F1} ms"
            + (builtMs > 0 ? $" (scene build {builtMs:F1})" : "") + $", render {renderMs:F1} ms"
            + (window != null ? $" ({window.FrameReport})" : ""));
    }

    double builtMs;

    void Loop(Runtime runtime, RaylibWindow? window, RunStats stats, DataFolderLock dataLock)
    {
        var shots = new List<string>();
        double now = 0;
        bool headlessShotWarned = false;
        while (!stopRequested)
        {
            // The close box asks, like Escape: the game quits once a grown-up has passed the parental gate.
            if (window != null && window.CloseRequested) GameSetup.RequestQuit();
            if (GameSetup.QuitRequested) break;
            float dt = HeadlessFrame;
            if (window != null && stats.Frames > 0) dt = Math.Clamp(window.FrameTime, 0, MaxFrame);

            bool quit = false;
            shots.Clear();
            if (script != null)
                while (script.TryNext(now, out var e))
                {
                    if (e.Kind == Script.Kind.Screenshot) shots.Add(e.File!);
                    else if (e.Kind == Script.Kind.Quit) quit = true;
                    else Script.Apply(e, runtime.Input);
                }

            if (audioOpening is { IsCompleted: true } opened)
            {
                audioOpening = null;
                try { audio = opened.GetAwaiter().GetResult(); }
                catch (Exception ex) { Log.Exception(ex); Log.Warning("No sound device could be opened; the game runs without sound"); }
                runtime.Audio.Backend = audio;
            }

            // A second copy started asks this one to show itself.
            if (window != null && dataLock.ComeForwardAsked(wall.Elapsed.TotalSeconds)) window.BringToFront();
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            if (window != null)
            {
                window.PollInput(runtime.Input);
                runtime.ReportFocus(window.HasFocus);
            }
            // The first frame was updated on the start-up worker, unless the window came out of another size.
            bool updated = stats.Frames == 0 && firstFrameRun == (runtime.Input.ScreenWidth, runtime.Input.ScreenHeight);
            if (!updated)
            {
                double firstMs = stats.Frames == 0 ? StartupTimeline.NowMs : 0;
                runtime.Frame(dt);
                if (stats.Frames == 0) StartupTimeline.End(firstFrameRun == null ? "first update" : "first update at the window's size", firstMs);
            }
            double updateMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (stats.Frames == 0) Trace("first update done");
            if (window != null)
            {
                window.Render(runtime.DrawList, mustShow: shots.Count > 0);
                runtime.PicturesPending = window.PicturesPending;
                stats.Pictures(window.TextureCount, window.TextureBytes, RaylibWindow.PixelBytesWaiting);
            }
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;

            foreach (var file in shots)
            {
                if (window != null) window.SaveScreenshot(file);
                else if (!headlessShotWarned)
                {
                    headlessShotWarned = true;
                    Log.Warning("Screenshots need a window; the script's screenshots are skipped with --headless");
                }
            }
            double presentMs = StartupTimeline.NowMs;
            window?.Present();
            if (window != null) stats.WindowFrames(window.DrawnFrames, window.PartShownFrames);
            stats.FirstFrameDrawn();
            if (stats.Frames == 0 && window != null)
            {
                StartupTimeline.End("first present", presentMs);
                // The first screen shows: now what it did not need.
                GameSetup.StartDeferredLoads();
                audioOpening = Task.Run(() =>
                {
                    using (StartupTimeline.Begin("sound device")) return RaylibAudio.TryOpen(runtime.Assets);
                });
            }

            now += dt;
            stats.GameSeconds = now;
            double wallMs = window != null ? window.FrameTime * 1000.0 : ms;
            stats.Frame(ms, wallMs, bytes, runtime);
            if (wallMs > TraceFramesOver && stats.Frames > 1) TraceFrame(wallMs, updateMs, ms - updateMs, runtime, window);
            builtMs = 0;
            if (stats.Frames == 1) Trace("first frame drawn");

            if (quit) break;
            if (options.QuitAfter is double q && now >= q - 1e-9) break;
            if (options.Levels is int n && GameSetup.DecidedLevels.Count >= n) break;
        }
    }
}
