using SkiaSharp;

namespace Playroom.EndToEnd.Tests;

/// <summary>The window losing the focus pauses a level; play goes on after a tap on resume.</summary>
public sealed class FocusTests : IClassFixture<XvfbServer>, IDisposable
{
    readonly XvfbServer xvfb;
    readonly PlayroomRun run = new();

    public FocusTests(XvfbServer xvfb) { this.xvfb = xvfb; }

    public void Dispose() => run.Dispose();

    // A level at 1280x720: the pause button's blue, top right, shows while play runs; the pause screen hides it.
    static readonly SKColor PauseBlue = new(76, 183, 245);
    const int PauseX = 1200, PauseY = 60, ResumeX = 500, ResumeY = 360;
    static bool Running(SKColor c) => Math.Abs(c.Red - PauseBlue.Red) + Math.Abs(c.Green - PauseBlue.Green) + Math.Abs(c.Blue - PauseBlue.Blue) <= 40;

    [DesktopFact]
    public void Losing_focus_shows_the_pause_screen_which_stays_after_the_focus_returns_until_resume_is_tapped()
    {
        Assert.NotNull(xvfb.Display);
        // The phone's level waits a minute of game time for its number: nothing but the focus can end play here,
        // however slowly a busy machine runs the tools.
        using var desktop = new Desktop(run, xvfb.Display!, "--scene", "MG_Phone", "--seed", "3", "--lang", "en");
        Assert.True(desktop.WaitFor(PauseX, PauseY, Running, 60), "the level never showed its pause button");
        desktop.FocusGame();
        Thread.Sleep(500);

        desktop.FocusElsewhere();
        Assert.True(desktop.WaitFor(PauseX, PauseY, c => !Running(c), 30), "losing the focus did not pause the level");
        desktop.FocusGame();
        Thread.Sleep(1500);
        Assert.False(desktop.WaitFor(PauseX, PauseY, Running, 0.5), "the level went on without a tap");

        desktop.Click(ResumeX, ResumeY);
        Assert.True(desktop.WaitFor(PauseX, PauseY, Running, 30), "tapping resume did not resume the level");
    }
}
