using System.Text.Json;
using SkiaSharp;

namespace Playroom.EndToEnd.Tests;

/// <summary>The real window under Xvfb, with the sound device on an ALSA null device.</summary>
public sealed class WindowTests : IClassFixture<XvfbServer>, IDisposable
{
    readonly XvfbServer xvfb;
    readonly PlayroomRun run = new();

    public WindowTests(XvfbServer xvfb) { this.xvfb = xvfb; }

    public void Dispose() => run.Dispose();

    // Colours of the demo screen (sky, ground, the button before and after a tap).
    static readonly SKColor Sky = new(143, 212, 255), Ground = new(77, 176, 79), ButtonIdle = new(41, 97, 219), ButtonPressed = new(230, 56, 54);

    [WindowFact]
    public void A_scripted_tap_changes_the_button_and_the_screenshots_show_shapes_art_and_text()
    {
        Assert.NotNull(xvfb.Display);
        var before = run.File_("before.png");
        var after = run.File_("after.png");
        var stats = run.File_("stats.json");
        File.WriteAllLines(run.File_("tap.txt"), new[]
        {
            "# tap the button at the bottom, between two screenshots",
            $"1.5 screenshot {before}",
            "1.6 down 640 600",
            "1.65 move 645 602",
            "1.7 up 645 602",
            $"2.0 screenshot {after}",
            "2.1 quit",
        });

        var r = run.Run(xvfb.Display, "--scene", "Demo", "--script", run.File_("tap.txt"), "--data-dir", run.DataDir, "--stats", stats, "--seed", "7");

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.DoesNotContain("No sound device", r.Stderr);
        Assert.DoesNotContain("fonts-dejavu-core", r.Stderr);
        using var b = SKBitmap.Decode(before);
        using var a = SKBitmap.Decode(after);
        Assert.NotNull(b);
        Assert.NotNull(a);
        Assert.Equal((1280, 720), (b.Width, b.Height));
        Assert.True(DistinctColours(b) > 200, "the screenshot looks blank");

        AssertNear(Sky, b.GetPixel(640, 400), "sky");
        AssertNear(Ground, b.GetPixel(100, 700), "ground");
        AssertNear(ButtonIdle, b.GetPixel(470, 565), "button before the tap");
        AssertNear(ButtonPressed, a.GetPixel(470, 565), "button after the tap");
        // The SVG sun and its orange rays, the three labels in dark ink.
        Assert.True(Count(b, 80, 40, 260, 240, c => c.Red > 230 && c.Green > 180 && c.Blue < 120) > 1500, "no sun");
        foreach (var (name, top) in new[] { ("English", 35), ("Spanish", 135), ("Arabic", 225) })
            Assert.True(Count(b, 380, top, 900, top + 70, c => c.Red < 60 && c.Green < 80 && c.Blue < 120) > 400, $"no {name} text");

        using var json = JsonDocument.Parse(File.ReadAllText(stats));
        Assert.True(json.RootElement.GetProperty("startupMs").GetDouble() > 0);
        Assert.Empty(json.RootElement.GetProperty("errors").EnumerateArray());
        Assert.Empty(json.RootElement.GetProperty("exceptions").EnumerateArray());
    }

    [WindowFact]
    public void A_window_of_another_size_lays_out_and_quits_after_the_game_time()
    {
        var shot = run.File_("small.png");
        File.WriteAllText(run.File_("shot.txt"), $"1.3 screenshot {shot}\n");
        var r = run.Run(xvfb.Display, "--scene", "Demo", "--size", "800x600", "--quit-after", "1.5", "--script", run.File_("shot.txt"), "--data-dir", run.DataDir);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        using var img = SKBitmap.Decode(shot);
        Assert.Equal((800, 600), (img.Width, img.Height));
        AssertNear(Sky, img.GetPixel(400, 330), "sky");
    }

    // The inner face of the popups' panel.
    static readonly SKColor PanelCream = new(255, 246, 224);

    [WindowFact]
    public void The_start_up_screen_asks_for_the_parents_consent_on_a_cream_panel_over_the_landscape()
    {
        var shot = run.File_("main.png");
        var stats = run.File_("stats.json");
        File.WriteAllLines(run.File_("main.txt"), new[] { $"2.0 screenshot {shot}", "2.1 quit" });

        var r = run.Run(xvfb.Display, "--script", run.File_("main.txt"), "--data-dir", run.DataDir, "--stats", stats, "--seed", "7");

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.DoesNotContain("No sound device", r.Stderr);
        using var img = SKBitmap.Decode(shot);
        Assert.NotNull(img);
        Assert.Equal((1280, 720), (img.Width, img.Height));
        Assert.True(DistinctColours(img) > 200, "the screenshot looks blank");
        // Empty places of the panel, between its icons, the checkbox and the text.
        foreach (var (x, y) in new[] { (640, 250), (330, 530), (300, 420), (1000, 300) })
            AssertNear(PanelCream, img.GetPixel(x, y), $"consent panel at {x},{y}");
        // Around it the landscape, dimmed: neither cream nor black.
        foreach (var (x, y) in new[] { (100, 300), (1200, 400) })
        {
            var c = img.GetPixel(x, y);
            Assert.True(Distance(PanelCream, c) > 100 && c.Red + c.Green + c.Blue > 60, $"landscape at {x},{y}: {c}");
        }
        var s = Stats.Read(stats);
        Assert.Equal("Main", Assert.Single(s.Scenes).Name);
        Assert.Empty(s.Errors);
        Assert.Empty(s.Exceptions);
    }

    [WindowFact]
    public void A_scene_change_dims_the_scene_as_it_stands_and_the_next_one_ends_fully_lit()
    {
        // The lobby's home button at 1.95 s (its fade-in is over by then), a lit screenshot before it, several while
        // the lobby fades out, and the start screen once its own fade-in is over.
        var lines = new List<string> { $"1.9 screenshot {run.File_("lit.png")}", "1.95 down 85 85", "2.0 up 85 85" };
        var fading = Enumerable.Range(0, 6).Select(i => (time: 2.1 + 0.1 * i, file: run.File_($"fade{i}.png"))).ToArray();
        lines.AddRange(fading.Select(f => $"{f.time:F2} screenshot {f.file}"));
        lines.Add($"5.5 screenshot {run.File_("main.png")}");
        lines.Add("5.6 quit");
        File.WriteAllLines(run.File_("home.txt"), lines);

        var r = run.Run(xvfb.Display, "--scene", "Lobby", "--script", run.File_("home.txt"), "--data-dir", run.DataDir, "--seed", "7");

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        using var lit = SKBitmap.Decode(run.File_("lit.png"));
        // The grass and flowers along the bottom and the sky's middle stand still while the lobby fades: each of
        // their channels comes out as the lit one times the same factor, the fade's.
        var places = Enumerable.Range(0, 32).Select(i => (x: 20 + 40 * i, y: 700)).Append((640, 200)).ToArray();
        var factors = new List<double>();
        foreach (var (_, file) in fading)
        {
            using var shot = SKBitmap.Decode(file);
            var k = new List<double>();
            foreach (var (x, y) in places)
            {
                SKColor a = lit.GetPixel(x, y), b = shot.GetPixel(x, y);
                foreach (var (la, lb) in new[] { (a.Red, b.Red), (a.Green, b.Green), (a.Blue, b.Blue) })
                    if (la >= 80) k.Add((double)lb / la);
            }
            double median = k.Order().ElementAt(k.Count / 2);
            Assert.True(k.All(v => Math.Abs(v - median) < 0.05 + 3.0 / 80), $"{file}: not the lit scene dimmed evenly (factors {string.Join(" ", k.Select(v => v.ToString("F2")))})");
            factors.Add(median);
        }
        // Darker and darker, through the half-dark.
        Assert.True(factors.Zip(factors.Skip(1)).All(p => p.Second <= p.First + 0.02), $"factors {string.Join(" ", factors)}");
        Assert.Contains(factors, f => f is > 0.15 and < 0.85);

        using var main = SKBitmap.Decode(run.File_("main.png"));
        foreach (var (x, y) in new[] { (640, 250), (330, 530), (300, 420) })
            AssertNear(PanelCream, main.GetPixel(x, y), $"the start screen's consent panel at {x},{y}, once its fade-in is over");
    }

    [DesktopFact]
    public void A_frame_drawn_in_part_reaches_the_window_where_it_changed_and_leaves_the_rest_as_the_whole_picture()
    {
        // The consent box ticked by a tap (its tick and the panel's OK button appear), the game's own screenshot (a
        // whole frame) later, and the window as the X server shows it, read from outside the game after each.
        var own = run.File_("own.png");
        var stats = run.File_("stats.json");
        File.WriteAllLines(run.File_("tick.txt"), new[] { "2.5 down 940 400", "2.6 up 940 400", $"5 screenshot {own}", "8 quit" });
        using (var desktop = new Desktop(run, xvfb.Display!, "--script", run.File_("tick.txt"), "--stats", stats, "--seed", "7"))
        {
            // The first view of the window with the tick's middle in it shows the tick's and the button's lower parts
            // too: the frame that drew them reached the window whole, where it changed, not only a strip of it.
            var tickGreen = new SKColor(92, 200, 90);
            var until = DateTime.UtcNow.AddSeconds(60);
            SKBitmap? ticked = null;
            while (ticked == null && DateTime.UtcNow < until)
            {
                var shot = desktop.Screenshot();
                if (Distance(shot.GetPixel(940, 400), tickGreen) <= 24) ticked = shot;
                else shot.Dispose();
            }
            Assert.NotNull(ticked);
            using (ticked)
                foreach (var (x, y) in new[] { (930, 410), (340, 420) })
                    AssertNear(tickGreen, ticked.GetPixel(x, y), $"the tick or the OK button at {x},{y}, as the window first shows the tick");
            until = DateTime.UtcNow.AddSeconds(60);
            while (!File.Exists(own) && DateTime.UtcNow < until) Thread.Sleep(100);
            Assert.True(File.Exists(own), "the game's screenshot was never written");
            // The logo behind the panel keeps moving and is shown in part after the screenshot: below it, every
            // pixel the window shows is the game's picture.
            Thread.Sleep(1500);
            using var window = desktop.Screenshot();
            using var picture = SKBitmap.Decode(own);
            int differ = 0;
            for (int y = 160; y < 720; y++)
                for (int x = 0; x < 1280; x++)
                    if (Distance(window.GetPixel(x, y), picture.GetPixel(x, y)) > 12) differ++;
            Assert.True(differ < 50, $"{differ} pixels of the window below the logo are not the game's picture");
            Assert.True(desktop.WaitForExit(60), "the script's quit did not end the game");
        }
        using var json = JsonDocument.Parse(File.ReadAllText(stats));
        var main = json.RootElement.GetProperty("scenes")[0];
        // Most frames show the logo's small changes in part; the rest are left as they are on screen.
        Assert.True(main.GetProperty("partShownFrames").GetInt64() > 10, main.ToString());
        Assert.True(main.GetProperty("drawnFrames").GetInt64() < main.GetProperty("frames").GetInt64() / 2, main.ToString());
    }

    [DesktopFact]
    public void A_window_resized_mid_scene_shows_the_whole_picture_at_its_new_size()
    {
        // The lobby stands still; the window is made smaller, and later larger than it started, each time keeping
        // its shape, and the X server's view of it is compared with the lobby as first shown, point for point.
        using var desktop = StillLobby(out var lit);
        using var _ = lit;
        foreach (var (w, h) in new[] { (800, 450), (1024, 576) })
        {
            desktop.ToolUntilDone(30, "sh", "-c", $"set -e; w=$(xdotool search --name '^Playroom$' | head -1); [ -n \"$w\" ]; xdotool windowsize --sync $w {w} {h}");
            // A still screen is drawn again at once and shown whole at least once a second.
            Thread.Sleep(1500);
            using var shot = desktop.Screenshot();
            int differ = 0, points = 0;
            for (int gy = 1; gy < 24; gy++)
                for (int gx = 1; gx < 32; gx++, points++)
                {
                    SKColor seen = shot.GetPixel(gx * w / 32, gy * h / 24), first = lit.GetPixel(gx * 1280 / 32, gy * 720 / 24);
                    if (Distance(seen, first) > 60) differ++;
                }
            // The lobby's few moving things and the edges of its pictures, at another scale, differ here and there.
            Assert.True(differ < points / 10, $"at {w}x{h}, {differ} of {points} points of the window are not the lobby's picture");
        }
    }

    [DesktopFact]
    public void A_still_window_covered_by_another_and_uncovered_shows_its_picture_again_within_a_second_or_so()
    {
        using var desktop = StillLobby(out var lit);
        using var _ = lit;
        // Another program's window over the middle of the game's (ImageMagick's viewer showing a flat magenta).
        var magenta = new SKColor(255, 0, 255);
        var psi = new System.Diagnostics.ProcessStartInfo("display", "-geometry +300+200 -size 600x300 xc:magenta") { UseShellExecute = false };
        psi.Environment["DISPLAY"] = xvfb.Display;
        using var cover = System.Diagnostics.Process.Start(psi)!;
        try { Assert.True(desktop.WaitFor(600, 350, c => Distance(c, magenta) < 30, 30), "the covering window never showed"); }
        finally { cover.Kill(); cover.WaitForExit(); }
        // Nothing in the game changed, so it is not drawn again: the window system's hole is filled by the whole
        // picture shown once a second.
        Assert.True(desktop.WaitFor(600, 350, c => Distance(c, magenta) > 100, 5), "the uncovered part still shows the other window");
        Thread.Sleep(300);
        using var shot = desktop.Screenshot();
        int differ = 0;
        for (int y = 200; y < 500; y += 10)
            for (int x = 300; x < 900; x += 10)
                if (Distance(shot.GetPixel(x, y), lit.GetPixel(x, y)) > 40) differ++;
        Assert.True(differ < 60, $"{differ} of 1800 points where the other window lay are not the game's picture");
    }

    /// <summary>The lobby in a 1280x720 window, standing still, and the game's own screenshot of it once its fade-in is over.</summary>
    Desktop StillLobby(out SKBitmap lit)
    {
        var before = run.File_("before.png");
        File.WriteAllLines(run.File_("wait.txt"), new[] { $"3 screenshot {before}" });
        var desktop = new Desktop(run, xvfb.Display!, "--scene", "Lobby", "--size", "1280x720", "--script", run.File_("wait.txt"), "--seed", "7");
        try
        {
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!File.Exists(before) && DateTime.UtcNow < until) Thread.Sleep(100);
            Assert.True(File.Exists(before), "the game's screenshot was never written");
            Thread.Sleep(500);
            lit = SKBitmap.Decode(before);
            return desktop;
        }
        catch { desktop.Dispose(); throw; }
    }

    [WindowFact]
    public void The_window_s_size_is_remembered_for_the_next_start_and_the_command_line_wins()
    {
        File.WriteAllLines(run.File_("quit.txt"), new[] { "0.5 quit" });
        var first = run.Run(xvfb.Display, "--size", "900x600", "--script", run.File_("quit.txt"), "--data-dir", run.DataDir);
        Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}: {first.Stderr}");

        (int, int) SizeOfNextStart(params string[] args)
        {
            var shot = run.File_($"next{args.Length}.png");
            File.WriteAllLines(run.File_("shot.txt"), new[] { $"0.5 screenshot {shot}", "0.6 quit" });
            var r = run.Run(xvfb.Display, ["--script", run.File_("shot.txt"), "--data-dir", run.DataDir, .. args]);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
            using var img = SKBitmap.Decode(shot);
            return (img.Width, img.Height);
        }
        Assert.Equal((900, 600), SizeOfNextStart());
        Assert.Equal((1000, 700), SizeOfNextStart("--size", "1000x700"));
        Assert.Equal((1000, 700), SizeOfNextStart());
    }

    [WindowFact]
    public void The_built_in_player_plays_levels_in_the_window()
    {
        var stats = run.File_("stats.json");
        var r = run.Run(xvfb.Display, "--autoplay", "mixed", "--levels", "1", "--seed", "4", "--quit-after", "600", "--data-dir", run.DataDir, "--stats", stats);
        var s = Stats.AssertCleanRun(r, stats);
        Assert.DoesNotContain("No sound device", r.Stderr);
        Assert.Single(s.Levels);
        Assert.Contains("ParentsConsent", DataDirRecords.Strings(DataDirRecords.Read(run.DataDir, "GameData.json"), "flags"));
    }

    static int DistinctColours(SKBitmap bmp)
    {
        var seen = new HashSet<uint>();
        for (int y = 0; y < bmp.Height; y += 3)
            for (int x = 0; x < bmp.Width; x += 3)
                seen.Add((uint)bmp.GetPixel(x, y));
        return seen.Count;
    }

    static int Count(SKBitmap bmp, int x0, int y0, int x1, int y1, Func<SKColor, bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (match(bmp.GetPixel(x, y))) n++;
        return n;
    }

    static int Distance(SKColor a, SKColor b) => Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue);

    static void AssertNear(SKColor expected, SKColor actual, string what) =>
        Assert.True(Distance(expected, actual) <= 24, $"{what}: expected {expected}, got {actual}");
}
