using SkiaSharp;

namespace Playroom.EndToEnd.Tests;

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
    // the panel's middle (the last of it to go when it closes) and the sound switch's green track.
    const int SettingsX = 1045, SettingsY = 87, CloseX = 1048, CloseY = 85, PanelX = 700, PanelY = 330, MiddleX = 640, MiddleY = 360,
        SwitchX = 470, SwitchY = 250;

    [DesktopFact]
    public void Plain_clicks_open_the_settings_every_time_and_a_quick_triple_tap_toggles_three_times()
    {
        Assert.NotNull(xvfb.Display);
        using var desktop = new Desktop(run, xvfb.Display!, "--scene", "Lobby", "--seed", "3");
        Assert.True(desktop.WaitFor(SettingsX - 45, SettingsY, c => Near(c, ButtonTeal), 60), "the lobby's settings button never showed");

        // The lobby answers taps once its fade-in is over, which no pixel shows: click until the settings open.
        var until = DateTime.UtcNow.AddSeconds(60);
        bool opened = false;
        while (!opened && DateTime.UtcNow < until)
        {
            desktop.Click(SettingsX, SettingsY);
            opened = desktop.WaitFor(PanelX, PanelY, c => Near(c, PanelCream), 3);
        }
        Assert.True(opened, "the lobby never answered a click on its settings button");
        Close(desktop, 0);

        var missed = new List<int>();
        for (int i = 1; i <= 20; i++)
        {
            desktop.Click(SettingsX, SettingsY);
            if (!desktop.WaitFor(PanelX, PanelY, c => Near(c, PanelCream), 15)) { missed.Add(i); continue; }
            Close(desktop, i);
        }
        Assert.True(missed.Count == 0, $"clicks that did not open the settings: {string.Join(", ", missed)}");

        // Three quick taps on the sound switch, 40 ms apart: on, off, on, off. One lost tap leaves it on.
        desktop.Click(SettingsX, SettingsY);
        Assert.True(desktop.WaitFor(PanelX, PanelY, c => Near(c, PanelCream), 15));
        Assert.True(desktop.WaitFor(SwitchX, SwitchY, c => Near(c, SwitchGreen), 15), "the sound switch is not on at first");
        desktop.Click(SwitchX + 60, SwitchY, times: 3);
        Assert.True(desktop.WaitFor(SwitchX, SwitchY, c => !Near(c, SwitchGreen), 15), "three quick taps left the sound switch on");
    }

    /// <summary>Closes the open settings popup and waits until it is gone, so that the next click is the lobby's.</summary>
    static void Close(Desktop desktop, int click)
    {
        // The panel grows into place: its close button is there once its red shows where it rests.
        Assert.True(desktop.WaitFor(CloseX + 27, CloseY, c => Near(c, CloseRed), 15), $"the close button did not settle after click {click}");
        // What is checked here is the opening; a close click that came while the panel still moved is given again.
        var until = DateTime.UtcNow.AddSeconds(30);
        bool closed = false;
        while (!closed && DateTime.UtcNow < until)
        {
            desktop.Click(CloseX, CloseY);
            closed = desktop.WaitFor(SettingsX - 45, SettingsY, c => Near(c, ButtonTeal), 3);
        }
        Assert.True(closed, $"the settings popup did not close after click {click}");
        // A closing popup still takes taps until its panel has shrunk away; its middle is the last of it to go.
        Assert.True(desktop.WaitFor(MiddleX, MiddleY, c => !Near(c, PanelCream), 15), $"the settings panel did not shrink away after click {click}");
        // It is removed at the end of the frame that draws it gone: leave a few frames for that.
        Thread.Sleep(400);
    }
}
