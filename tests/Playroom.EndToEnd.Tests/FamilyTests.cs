using System.Text.Json;

namespace Playroom.EndToEnd.Tests;

/// <summary>What a family meets first: no display, --version, the language of a first start, remembered choices.</summary>
public sealed class FamilyTests : IDisposable
{
    readonly PlayroomRun run = new();

    public void Dispose() => run.Dispose();

    [Theory]
    [InlineData(null, null)]                 // no display at all
    [InlineData(":4711", null)]              // a display that is not there
    [InlineData(null, "wayland-0")]          // a Wayland session without X
    public void Without_a_display_the_game_says_so_in_one_line_and_exits_with_1(string? display, string? wayland)
    {
        if (wayland != null) run.Environment["WAYLAND_DISPLAY"] = wayland;
        var log = run.File_("run.log");
        var r = run.Run(display, "--data-dir", run.DataDir, "--log", log, "--quit-after", "1");

        Assert.Equal(1, r.ExitCode);
        Assert.Equal("playroom: no display found: set DISPLAY, or use --headless", r.Stderr.Trim());
        Assert.Contains("no display found", File.ReadAllText(log));
    }

    [Fact]
    public void Version_prints_the_version_and_starts_nothing()
    {
        var r = run.Run(null, "--version");
        Assert.Equal(0, r.ExitCode);
        Assert.Matches(@"^playroom \d+\.\d+\.\d+\s*$", r.Stdout);
        Assert.Equal("", r.Stderr);
        Assert.False(Directory.Exists(Path.Combine(run.Home, ".local", "share", "playroom")));
    }

    static int StoredLanguage(string dataDir)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, "PlayerData.json")));
        return doc.RootElement.GetProperty("language").GetInt32();
    }

    [Fact]
    public void Lang_overrides_the_locale_and_is_remembered_at_the_next_start()
    {
        run.Environment["LANG"] = "en_US.UTF-8";
        Assert.Equal(0, run.Run(null, "--headless", "--quit-after", "0.5", "--data-dir", run.DataDir, "--lang", "es").ExitCode);
        Assert.Equal(2, StoredLanguage(run.DataDir));
        Assert.Equal(0, run.Run(null, "--headless", "--quit-after", "0.5", "--data-dir", run.DataDir).ExitCode);
        Assert.Equal(2, StoredLanguage(run.DataDir));
        Assert.Equal(2, run.Run(null, "--headless", "--lang", "fr", "--data-dir", run.DataDir).ExitCode);
    }
}
