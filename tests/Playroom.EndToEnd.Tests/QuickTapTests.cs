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
            if (!desktop.WaitFor(PanelX, PanelY, c => Near(c, PanelCream), 8)) { missed.Add(i); continue; }
            // The panel grows into place: its close button is there once its red shows where it rests.
            Assert.True(desktop.WaitFor(CloseX + 27, CloseY, c => Near(c, CloseRed), 8), $"the close button did not settle after click {i}");
            Thread.Sleep(300); // the opening's overshoot
            desktop.Click(CloseX, CloseY);
            Assert.True(desktop.WaitFor(SettingsX - 45, SettingsY, c => Near(c, ButtonTeal), 8), $"the settings popup did not close after click {i}");
            // A closing popup still covers the lobby for its last half second: a tap then is the popup's.
            Thread.Sleep((int)(Playroom.Game.UI.Popup.CloseTime * 1000) + 300);
        }
        Assert.True(missed.Count == 0, $"clicks that did not open the settings: {string.Join(", ", missed)}");

        // Three quick taps on the sound switch, 40 ms apart: on, off, on, off. One lost tap leaves it on.
        desktop.Click(SettingsX, SettingsY);
        Assert.True(desktop.WaitFor(PanelX, PanelY, c => Near(c, PanelCream), 8));
        Assert.True(desktop.WaitFor(SwitchX, SwitchY, c => Near(c, SwitchGreen), 8), "the sound switch is not on at first");
        desktop.Click(SwitchX + 60, SwitchY, times: 3);
        Assert.True(desktop.WaitFor(SwitchX, SwitchY, c => !Near(c, SwitchGreen), 8), "three quick taps left the sound switch on");
    }
}
