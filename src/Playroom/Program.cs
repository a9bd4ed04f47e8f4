/*
 * Turns the command line into a RunOptions and hands it to GameRunner, whose result becomes the
 * process's exit code. Main declares the options, parses once, then answers help, version and
 * errors in that order before it reads any value. Number and ParseSize run inside the parse and
 * report bad text as parse errors, so the values read afterwards have already passed their checks.
 * What the parser cannot judge (the default data folder, files and folders mixed up, the script's
 * content) is checked next, and each such failure prints one line and returns 2 before the runner
 * exists.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using Playroom.Engine.Hosting;

namespace Playroom;

static class Program
{
    /// <summary>
    /// GameRunner.Run also returns 2, for an unusable log file, data folder or scene name; it
    /// returns 1 when another copy holds the data folder, no display is found or the run fails.
    /// </summary>
    const int BadArguments = 2;

    static int Main(string[] args)
    {
        // Started before anything else so the run's figures include the time spent on parsing; the
        // same stopwatch goes on to GameRunner.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        StartupTimeline.Anchor();
        var commandLine = StartupTimeline.Begin("command line");
        var root = new RootCommand("Playroom: mini-games for children from three to seven.");
        var dataDir = new Option<string>("--data-dir") { Description = "Progress, settings and usage events (default: $XDG_DATA_HOME/playroom, else ~/.local/share/playroom)", HelpName = "DIR" };
        var headless = new Option<bool>("--headless") { Description = "No window, no sound device; fixed 1/60 s frames, as fast as the CPU allows" };
        var scene = new Option<string>("--scene") { Description = "Start in this scene instead of \"Main\"", HelpName = "NAME" };
        var script = new Option<FileInfo>("--script") { Description = "Timed input events, through the same input path as a real pointer", HelpName = "FILE" };
        var autoplay = new Option<string>("--autoplay") { Description = "A built-in player: win, lose, mixed, random (taps, drags and keys anywhere), or child (plays like a young child)", HelpName = "MODE" };
        autoplay.AcceptOnlyFromAmong("win", "lose", "mixed", "random", "child");
        // Nullable, so an age that was left out stays distinct from one that was typed; the 4 is
        // filled in when RunOptions is built. "NaN" parses as a float but fails both comparisons,
        // so it is refused like 2.5 or 8.
        var childAge = new Option<float?>("--child-age") { Description = "With --autoplay child: the child's age in years, 3 to 7 (default 4)", HelpName = "YEARS", CustomParser = r => Number<float>(r, "a number of years", a => a >= 3 && a <= 7, "--child-age must be from 3 to 7 years") };
        var levels = new Option<int?>("--levels") { Description = "With --autoplay: quit after N levels were decided", HelpName = "N", CustomParser = r => Number<int>(r, "a whole number", n => n > 0, "--levels must be a positive number") };
        // The finite check is needed because "Infinity" parses as a double and is greater than 0.
        var quitAfter = new Option<double?>("--quit-after") { Description = "Quit after this much game time", HelpName = "SECONDS", CustomParser = r => Number<double>(r, "a number of seconds", s => s > 0 && double.IsFinite(s), "--quit-after must be a positive number of seconds") };
        var seed = new Option<int?>("--seed") { Description = "Seed every random draw (default: from the clock)", HelpName = "N", CustomParser = r => Number<int>(r, "a whole number") };
        var stats = new Option<FileInfo>("--stats") { Description = "On exit, write the run's figures as JSON", HelpName = "FILE" };
        var size = new Option<(int W, int H)>("--size")
        {
            Description = "Window size in pixels (default: the size it had last time, else 1280x720)", HelpName = "WxH",
            CustomParser = ParseSize,
        };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start fullscreen (F11 toggles; remembered)" };
        var log = new Option<FileInfo>("--log") { Description = "Also write the log to this file", HelpName = "FILE" };
        var lang = new Option<string>("--lang") { Description = "The language (default: from LANG/LC_ALL when one of the three, else Arabic); remembered", HelpName = "ar|en|es" };
        lang.AcceptOnlyFromAmong("ar", "en", "es");
        var mute = new Option<bool>("--mute") { Description = "Start silent" };
        var kiosk = new Option<bool>("--kiosk") { Description = "Fullscreen; quitting and links only through the parental gate" };
        // An option is known to the parser only once it is added here, so a newly declared one
        // must join this array too.
        foreach (var o in new Option[] { dataDir, headless, scene, script, autoplay, childAge, levels, quitAfter, seed, stats, size, fullscreen, log, lang, mute, kiosk })
            root.Options.Add(o);
        // RootCommand brings its own version option. It is looked up rather than declared, both to
        // reword its help line and to test below whether it was typed.
        var version = root.Options.OfType<VersionOption>().Single();
        version.Description = "Print the version and exit";
        root.Validators.Add(r =>
        {
            // The parser would keep the last value, or complain of an argument too many: say what happened.
            // Reading the value of such an option throws, so the checks below wait until each is given once.
            bool twice = false;
            // Counts how often the option's name was typed: "--seed 1 --seed 2" gives 2 and one
            // error line.
            foreach (var given in r.Children.OfType<OptionResult>())
                if (given.IdentifierTokenCount > 1) { r.AddError($"{given.Option.Name} is given more than once"); twice = true; }
            if (twice) return;
            if (r.GetResult(dataDir) != null && string.IsNullOrWhiteSpace(r.GetValue(dataDir))) r.AddError("--data-dir wants a folder (got an empty name)");
            if (r.GetResult(levels) != null && r.GetResult(autoplay) == null) r.AddError("--levels needs --autoplay");
            // A missing --autoplay reads as null, which also differs from "child", so this one
            // test covers both no player and the wrong player.
            if (r.GetResult(childAge) != null && r.GetValue(autoplay) != "child") r.AddError("--child-age needs --autoplay child");
        });

        var parsed = root.Parse(args);
        // Tested before the error list, so a help request is answered even if the rest of the line
        // has mistakes.
        if (parsed.Action is HelpAction) return parsed.Invoke();
        // A flag can have a result without being typed, hence the Implicit test. With any error on
        // the line, the errors are printed instead of the version.
        if (parsed.Errors.Count == 0 && parsed.GetResult(version) is { Implicit: false })
        {
            Console.WriteLine($"playroom {Playroom.Engine.Storage.AppInfo.Version}");
            return 0;
        }
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors) Console.Error.WriteLine($"playroom: {e.Message}");
            Console.Error.WriteLine("Try 'playroom --help'.");
            return BadArguments;
        }

        // Needs a value here because DefaultDataDir, which sets it, is not called when --data-dir
        // was given.
        string noHome = "";
        var chosenDataDir = parsed.GetValue(dataDir) ?? DefaultDataDir(out noHome);
        if (chosenDataDir == null)
        {
            Console.Error.WriteLine($"playroom: {noHome}, so there is no place to keep the child's progress; give --data-dir DIR or set XDG_DATA_HOME");
            return BadArguments;
        }

        // FullName makes the script, stats and log paths absolute against the current folder,
        // while the data folder stays as typed.
        var options = new RunOptions
        {
            DataDir = chosenDataDir,
            Headless = parsed.GetValue(headless),
            Scene = parsed.GetValue(scene),
            ScriptPath = parsed.GetValue(script)?.FullName,
            Autoplay = parsed.GetValue(autoplay),
            ChildAge = parsed.GetValue(childAge) ?? 4,
            Levels = parsed.GetValue(levels),
            QuitAfter = parsed.GetValue(quitAfter),
            Seed = parsed.GetValue(seed),
            StatsPath = parsed.GetValue(stats)?.FullName,
            Width = parsed.GetResult(size) != null ? parsed.GetValue(size).W : DefaultWidth,
            Height = parsed.GetResult(size) != null ? parsed.GetValue(size).H : DefaultHeight,
            SizeGiven = parsed.GetResult(size) != null,
            Fullscreen = parsed.GetValue(fullscreen),
            Language = parsed.GetValue(lang),
            Mute = parsed.GetValue(mute),
            Kiosk = parsed.GetValue(kiosk),
            LogPath = parsed.GetValue(log)?.FullName,
        };

        // A folder where a file is wanted, and the reverse, would otherwise come back as "access denied" or the like.
        foreach (var (name, path) in new[] { ("--script", options.ScriptPath), ("--stats", options.StatsPath), ("--log", options.LogPath) })
            if (path != null && Directory.Exists(path))
            {
                Console.Error.WriteLine($"playroom: {name} names a folder, not a file: '{path}'");
                return BadArguments;
            }
        // A folder that does not exist yet is fine, since GameRunner makes it; only a file in its
        // place is refused.
        if (File.Exists(options.DataDir))
        {
            Console.Error.WriteLine($"playroom: the data directory '{options.DataDir}' is a file, not a folder; give --data-dir a folder");
            return BadArguments;
        }

        Script? timed = null;
        if (options.ScriptPath != null)
        {
            // Loaded before the runner starts, so a bad script ends the run before a log file,
            // data folder or window is made.
            try { timed = Script.Load(options.ScriptPath); }
            catch (ScriptException ex)
            {
                Console.Error.WriteLine($"playroom: {ex.Message}");
                return BadArguments;
            }
        }
        commandLine.Dispose();
        return new GameRunner(options, timed, wall).Run();
    }

    /// <summary>
    /// RunOptions repeats these two numbers as its own initial values; change them together.
    /// </summary>
    const int DefaultWidth = 1280, DefaultHeight = 720;

    /// <summary>A number option's value, with a plain error line naming the option when the text is not one.</summary>
    static T? Number<T>(ArgumentResult result, string what, Func<T, bool>? inRange = null, string? rangeError = null) where T : struct, IParsable<T>
    {
        // Anything but exactly one token becomes empty text, which fails to parse and so ends in
        // the error line below.
        var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
        // The invariant culture makes "1.5" mean the same whatever the user's locale.
        if (!T.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, out var value))
        {
            var name = (result.Parent as OptionResult)?.Option.Name ?? "the option";
            result.AddError($"{name} wants {what} (got '{text}')");
            return null;
        }
        // A caller that passes inRange must pass rangeError as well. For "--levels 0" the text
        // parses, 0 fails n > 0, and the caller's sentence is reported.
        if (inRange != null && !inRange(value)) { result.AddError(rangeError!); return null; }
        return value;
    }

    static (int, int) ParseSize(ArgumentResult result)
    {
        var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
        var parts = text.Split('x', 'X');
        // "800X600" gives two parts and passes; "800x600x2" gives three and "300x200" is too
        // narrow, so both are refused.
        if (parts.Length == 2 && int.TryParse(parts[0], out int w) && int.TryParse(parts[1], out int h)
            && w is >= 320 and <= 16384 && h is >= 180 and <= 16384)
            return (w, h);
        result.AddError($"--size wants WIDTHxHEIGHT in pixels, at least 320x180 (got '{text}')");
        // This (0, 0) never becomes a window size, because the error just added makes Main return
        // first.
        return default;
    }

    /// <summary>
    /// $XDG_DATA_HOME/playroom, else ~/.local/share/playroom; null (with the reason) when neither names a place: a
    /// folder relative to wherever the game was started would make progress seem to vanish on the next start.
    /// </summary>
    static string? DefaultDataDir(out string why)
    {
        why = "";
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is skipped, not reported: with "data" there and HOME=/home/u,
        // the result is /home/u/.local/share/playroom.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "playroom");
        var home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home)) why = "HOME is not set";
        else if (!Path.IsPathRooted(home)) why = $"HOME ('{home}') is not an absolute path";
        else if (!Directory.Exists(home)) why = $"the home folder '{home}' does not exist";
        else return Path.Combine(home, ".local", "share", "playroom");
        return null;
    }
}

/// <summary>What the command line asked for.</summary>
sealed class RunOptions
{
    public string DataDir = "";
    /// <summary>
    /// SizeGiven is kept apart from the size because a typed 1280x720 equals the default; without
    /// it, GameRunner would replace that choice with the remembered window size.
    /// </summary>
    public bool Headless, Fullscreen, SizeGiven, Mute, Kiosk;
    /// <summary>
    /// A null Scene means GameSetup.StartScene; a null StatsPath or LogPath means that file is not
    /// written.
    /// </summary>
    public string? Scene, ScriptPath, Autoplay, StatsPath, LogPath;
    /// <summary>ar, en or es from --lang; null: the remembered language, or the environment's at a first start.</summary>
    public string? Language;
    public int? Levels, Seed;
    /// <summary>
    /// Measured in game time, the sum of frame steps, not by the clock: headless, a value of 1 ends
    /// after 60 frames however fast they run.
    /// </summary>
    public double? QuitAfter;
    public float ChildAge = 4;
    public int Width = 1280, Height = 720;
}
