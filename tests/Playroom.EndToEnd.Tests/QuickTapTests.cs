using System.Diagnostics;
using SkiaSharp;

namespace Playroom.EndToEnd.Tests;

/// <summary>A test that drives the real window with xdotool: skipped, with the reason, when a tool is missing.</summary>
public sealed class DesktopFactAttribute : FactAttribute
{
    public DesktopFactAttribute()
    {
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
    readonly Process game;
    int shots;

    public Desktop(PlayroomRun run, string display, params string[] args)
    {
        this.run = run;
        this.display = display;
        var psi = new ProcessStartInfo(PlayroomRun.Executable) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = run.Root };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var a in new[] { "--data-dir", run.DataDir, "--quit-after", "120" }) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = run.Home;
        psi.Environment["DISPLAY"] = display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment.Remove("XDG_DATA_HOME");
        game = Process.Start(psi)!;
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
    }

    public static string? FindTool(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    public void Tool(params string[] args)
    {
        var psi = new ProcessStartInfo(args[0]) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args.Skip(1)) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        var err = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(20000)) { p.Kill(); throw new TimeoutException(string.Join(' ', args)); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{string.Join(' ', args)}: exit {p.ExitCode}: {err}");
    }

    /// <summary>A plain click: press and release sent back to back, as a quick finger or a touchpad tap does.</summary>
    public void Click(int x, int y, int times = 1) =>
        Tool("xdotool", "mousemove", x.ToString(), y.ToString(), "click", "--repeat", times.ToString(), "--delay", "40", "1");

    /// <summary>Gives the keyboard focus to the root window (another program's, as far as the game can tell).</summary>
    public void FocusElsewhere() => Tool("sh", "-c", "xdotool windowfocus --sync $(xdotool search --maxdepth 0 --name '')");

    /// <summary>Gives the keyboard focus back to the game's window.</summary>
    public void FocusGame() => Tool("sh", "-c", "xdotool windowfocus --sync $(xdotool search --name '^Playroom$' | head -1)");

    public SKBitmap Screenshot()
    {
        Assert.False(game.HasExited, "the game has ended");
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
            using var shot = Screenshot();
            if (match(shot.GetPixel(x, y))) return true;
            Thread.Sleep(50);
        } while (DateTime.UtcNow < until);
        return false;
    }

    public void Dispose()
    {
        if (!game.HasExited) { game.Kill(); game.WaitForExit(5000); }
        game.Dispose();
    }
}

/// <summary>Taps as short as the window system can report reach the game, one by one.</summary>
public sealed class QuickTapTests : IClassFixture<XvfbServer>, IDisposable
{
    readonly XvfbServer xvfb;
    readonly PlayroomRun run = new();

    public QuickTapTests(XvfbServer xvfb) { this.xvfb = xvfb; }

    public void Dispose() => run.Dispose();

    static readonly SKColor PanelCream = new(255, 246, 224), SwitchGreen = new(92, 200, 90), ButtonTeal = new(79, 195, 195), CloseRed = new(255, 90, 95);
    static bool Near(SKColor a, SKColor b) => Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue) <= 40;

    // The lobby at 1280x720: the settings button, the popup's close button over it, an empty place of the panel,
    // and the sound switch's green track.
    const int SettingsX = 1045, SettingsY = 87, CloseX = 1048, CloseY = 85, PanelX = 700, PanelY = 330, SwitchX = 470, SwitchY = 250;

    [DesktopFact]
    public void Plain_clicks_open_the_settings_every_time_and_a_quick_triple_tap_toggles_three_times()
    {
        Assert.NotNull(xvfb.Display);
        using var desktop = new Desktop(run, xvfb.Display!, "--scene", "Lobby", "--seed", "3");
        Assert.True(desktop.WaitFor(SettingsX - 45, SettingsY, c => Near(c, ButtonTeal), 30), "the lobby's settings button never showed");

        Thread.Sleep(1000); // the lobby's fade-in
        var missed = new List<int>();
        for (int i = 1; i <= 20; i++)
        {
            desktop.Click(SettingsX, SettingsY);
            if (!desktop.WaitFor(PanelX, PanelY, c => Near(c, PanelCream), 4)) { missed.Add(i); continue; }
            // The panel grows into place: its close button is there once its red shows where it rests.
            Assert.True(desktop.WaitFor(CloseX + 27, CloseY, c => Near(c, CloseRed), 4), $"the close button did not settle after click {i}");
            Thread.Sleep(300); // the opening's overshoot
            desktop.Click(CloseX, CloseY);
            Assert.True(desktop.WaitFor(SettingsX - 45, SettingsY, c => Near(c, ButtonTeal), 4), $"the settings popup did not close after click {i}");
            // A closing popup still covers the lobby for its last half second: a tap then is the popup's.
            Thread.Sleep((int)(Game.Popup.CloseTime * 1000) + 300);
        }
        Assert.True(missed.Count == 0, $"clicks that did not open the settings: {string.Join(", ", missed)}");

        // Three quick taps on the sound switch, 40 ms apart: on, off, on, off. One lost tap leaves it on.
        desktop.Click(SettingsX, SettingsY);
        Assert.True(desktop.WaitFor(PanelX, PanelY, c => Near(c, PanelCream), 3));
        Assert.True(desktop.WaitFor(SwitchX, SwitchY, c => Near(c, SwitchGreen), 3), "the sound switch is not on at first");
        desktop.Click(SwitchX + 60, SwitchY, times: 3);
        Assert.True(desktop.WaitFor(SwitchX, SwitchY, c => !Near(c, SwitchGreen), 3), "three quick taps left the sound switch on");
    }
}
