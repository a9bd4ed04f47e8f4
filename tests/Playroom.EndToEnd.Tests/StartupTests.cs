using System.Text.Json;
using SkiaSharp;

namespace Playroom.EndToEnd.Tests;

/// <summary>The start as a child meets it: the first screen, a tap while it fades in, and the start-up's figures.</summary>
public sealed class StartupTests : IClassFixture<XvfbServer>, IDisposable
{
    readonly XvfbServer xvfb;
    readonly PlayroomRun run = new();

    public StartupTests(XvfbServer xvfb) { this.xvfb = xvfb; }

    public void Dispose() => run.Dispose();

    static readonly SKColor PanelCream = new(255, 246, 224), TickGreen = new(92, 200, 90);
    static bool Near(SKColor a, SKColor b) => Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue) <= 40;

    // At 1280x720 in Arabic (read from the right, so the checkbox is on the right): an empty place of the consent
    // panel, its checkbox, and a point of the tick drawn in it.
    const int PanelX = 640, PanelY = 250, BoxX = 940, BoxY = 400, TickX = 934, TickY = 414;

    [DesktopFact]
    public void A_first_start_takes_a_tap_on_the_consent_box_made_as_soon_as_the_panel_shows()
    {
        Assert.NotNull(xvfb.Display);
        using var desktop = new Desktop(run, xvfb.Display!);
        // The panel shows through the first screen's fade-in; the tap comes before that has ended.
        Assert.True(desktop.WaitFor(PanelX, PanelY, c => Near(c, PanelCream), 30), "the consent panel never showed");
        desktop.Click(BoxX, BoxY);
        Assert.True(desktop.WaitFor(TickX, TickY, c => Near(c, TickGreen), 5), "the early tap on the consent box was lost");
    }

    [WindowFact]
    public void The_stats_file_breaks_the_start_up_down_into_its_steps()
    {
        var stats = run.File_("stats.json");
        var r = run.Run(xvfb.Display, "--quit-after", "0.5", "--data-dir", run.DataDir, "--stats", stats);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");

        using var json = JsonDocument.Parse(File.ReadAllText(stats));
        double startup = json.RootElement.GetProperty("startupMs").GetDouble();
        var steps = json.RootElement.GetProperty("startupSteps").EnumerateArray()
            .Select(s => (name: s.GetProperty("name").GetString()!, start: s.GetProperty("startMs").GetDouble(), end: s.GetProperty("endMs").GetDouble()))
            .ToList();
        foreach (var s in steps) Assert.True(s.start >= 0 && s.end >= s.start, $"step {s}");
        // The steps that lead to the first frame all end by the time it shows, and the last of them is its present.
        var toFirstFrame = new[] { "process start to Main", "command line", "preferences", "window opening", "font", "records", "first scene build", "first update", "first pictures: waiting and upload", "first draw", "first present" };
        foreach (var name in toFirstFrame)
        {
            var s = steps.Where(x => x.name == name).ToList();
            Assert.True(s.Count == 1, $"step '{name}' is listed {s.Count} times: {string.Join(", ", steps.Select(x => x.name))}");
            Assert.True(s[0].end <= startup + 0.5, $"step '{name}' ends at {s[0].end} ms, after the first frame at {startup} ms");
        }
        Assert.Equal(startup, steps.Single(s => s.name == "first present").end, 0.5);
    }
}
