using System.Diagnostics;
using SkiaSharp;

namespace Playroom.EndToEnd.Tests;

/// <summary>A test that drives the real window with xdotool: skipped, with the reason, when a tool is missing,
/// except under CI, where it runs and a missing tool fails it.</summary>
public sealed class DesktopFactAttribute : FactAttribute
{
    public DesktopFactAttribute()
    {
        if (XvfbServer.InCI) return;
        if (XvfbServer.Find() == null) Skip = "Xvfb is not installed (apt-get install xvfb), so the window tests cannot run";
        else if (Desktop.FindTool("xdotool") == null || Desktop.FindTool("import") == null)
            Skip = "xdotool or ImageMagick's import is not installed (apt-get install xdotool imagemagick)";
    }
}

/// <summary>The game running in a window under Xvfb, clicked with xdotool and looked at through screenshots.</summary>
public sealed class Desktop : IDisposable
{
    readonly PlayroomRun run;
    readonly string display;
    Process game;
    int shots;
    readonly List<string> errors = new();

    public Desktop(PlayroomRun run, string display, params string[] args)
    {
        this.run = run;
        this.display = display;
        // The display is checked again just before the game starts: on a machine shared by several test runs it
        // is the test's own server that must answer, and a moment's refusal is waited out.
        var until = DateTime.UtcNow.AddSeconds(30);
        bool answers;
        while (!(answers = XvfbServer.Opens(display)) && DateTime.UtcNow < until) Thread.Sleep(100);
        Assert.True(answers, $"the test display {display} does not take connections");
        // Far more game time than a test needs: on a busy machine the tools are slow, and the game must not end mid-test.
        string[] all = [.. args, "--data-dir", run.DataDir, "--quit-after", "900"];
        game = Launch(all);
        // The game's own display check runs first thing. On a machine where other test runs start and stop servers
        // on these numbers it has, rarely, found none on a display that answers the test: that start is made again,
        // since the display is the test's and what the test checks comes after.
        for (int attempt = 1; attempt < 3 && FoundNoDisplay(); attempt++)
        {
            game.Dispose();
            lock (errors) errors.Clear();
            Assert.True(XvfbServer.Opens(display), $"the test display {display} stopped taking connections");
            game = Launch(all);
        }
    }

    bool FoundNoDisplay()
    {
        if (!game.WaitForExit(2000)) return false;
        game.WaitForExit(); // the last lines of its output
        lock (errors) return errors.Any(e => e.Contains("no display found"));
    }

    Process Launch(string[] args)
    {
        var p = run.Start(display, args);
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.Add(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    public static string? FindTool(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>Runs a tool on the test display; a tool that hangs is killed after a minute.</summary>
    public void Tool(params string[] args)
    {
        var psi = new ProcessStartInfo(args[0]) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args.Skip(1)) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        // Read both pipes while waiting: reading one to its end first would wait for the tool however long it hangs.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(entireProcessTree: true); throw new TimeoutException(string.Join(' ', args)); }
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{string.Join(' ', args)}: exit {p.ExitCode}: {stderr.Result}");
        _ = stdout.Result;
    }

    /// <summary>Runs a tool until it succeeds, at most <paramref name="seconds"/>: a busy display can refuse a request once.</summary>
    public void ToolUntilDone(double seconds, params string[] args)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            try { Tool(args); return; }
            catch (InvalidOperationException) when (DateTime.UtcNow < until && !game.HasExited) { Thread.Sleep(200); }
        }
    }

    /// <summary>A plain click: press and release sent back to back, as a quick finger or a touchpad tap does.</summary>
    public void Click(int x, int y, int times = 1) =>
        Tool("xdotool", "mousemove", x.ToString(), y.ToString(), "click", "--repeat", times.ToString(), "--delay", "40", "1");

    /// <summary>Gives the keyboard focus to the root window (another program's, as far as the game can tell).</summary>
    public void FocusElsewhere() => ToolUntilDone(30, "sh", "-c", "set -e; w=$(xdotool search --maxdepth 0 --name ''); xdotool windowfocus --sync $w");

    /// <summary>Gives the keyboard focus back to the game's window (once the window system knows it by its title).</summary>
    public void FocusGame() => ToolUntilDone(30, "sh", "-c", "set -e; w=$(xdotool search --name '^Playroom$' | head -1); [ -n \"$w\" ]; xdotool windowfocus --sync $w");

    public SKBitmap Screenshot()
    {
        if (game.HasExited)
            lock (errors) Assert.Fail($"the game has ended, exit {game.ExitCode}: {string.Join(" | ", errors.TakeLast(5))}");
        var file = run.File_($"desktop-{shots++}.png");
        Tool("import", "-window", "root", file);
        return SKBitmap.Decode(file) ?? throw new InvalidOperationException("unreadable screenshot " + file);
    }

    /// <summary>Takes screenshots until the pixel matches, at most <paramref name="seconds"/>; returns whether it did.</summary>
    public bool WaitFor(int x, int y, Func<SKColor, bool> match, double seconds = 5)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        do
        {
            SKBitmap? shot = null;
            // A busy display may refuse one screenshot; the next try decides.
            try { shot = Screenshot(); }
            catch (Exception e) when (e is InvalidOperationException or TimeoutException && DateTime.UtcNow < until && !game.HasExited) { }
            using (shot)
                if (shot != null && match(shot.GetPixel(x, y))) return true;
            Thread.Sleep(50);
        } while (DateTime.UtcNow < until);
        return false;
    }

    /// <summary>Waits for the game to end by itself (a script's quit), at most <paramref name="seconds"/>.</summary>
    public bool WaitForExit(double seconds) => game.WaitForExit(TimeSpan.FromSeconds(seconds));

    public void Dispose()
    {
        if (!game.HasExited) { game.Kill(); game.WaitForExit(5000); }
        game.Dispose();
    }
}
