/*
 * Starts the game as a separate process without a window and checks what a caller can see: the
 * exit code, the text on standard error and the files written. Good runs must exit with 0 and
 * leave a stats file with plausible figures, while bad options, folders or script lines must exit
 * with 2 and a message that names the cause. The tests share a PlayroomRun for the scratch files,
 * the data directory and the launch itself.
 */
using System.Text.Json;

namespace Playroom.EndToEnd.Tests;

/// <summary>The executable's contract without a window: headless runs, the stats file, argument and script errors.</summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every theory row gets a
    /// PlayroomRun of its own and Dispose ends it.
    /// </summary>
    readonly PlayroomRun run = new();

    public void Dispose() => run.Dispose();

    [Fact]
    public void A_headless_run_writes_every_figure_of_the_stats_file()
    {
        var stats = run.File_("stats.json");
        var log = run.File_("run.log");
        var r = run.Run(null, "--headless", "--quit-after", "10", "--stats", stats, "--seed", "3", "--log", log, "--data-dir", run.DataDir);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.True(Directory.Exists(run.DataDir));
        Assert.True(File.Exists(log));
        using var json = JsonDocument.Parse(File.ReadAllText(stats));
        var s = json.RootElement;
        // Ten game-seconds at 60 frames a second make 600 frames. The count follows game time, so
        // a slow machine must give the same number.
        Assert.Equal(600, s.GetProperty("frames").GetInt64());
        Assert.Equal(10, s.GetProperty("gameSeconds").GetDouble(), 3);
        Assert.True(s.GetProperty("wallSeconds").GetDouble() > 0);
        // Timings and allocations differ between machines, so these figures are only required to
        // be there and not negative.
        foreach (var p in new[] { "p50", "p99", "max" }) Assert.True(s.GetProperty("frameMs").GetProperty(p).GetDouble() >= 0);
        foreach (var p in new[] { "p50", "p99" }) Assert.True(s.GetProperty("allocatedBytesPerFrame").GetProperty(p).GetDouble() >= 0);
        Assert.True(s.GetProperty("peakWorkingSetBytes").GetInt64() > 10_000_000);
        // RunStats writes 0 when no first frame was ever reported, so a value above 0 shows that
        // FirstFrameDrawn was reached.
        Assert.True(s.GetProperty("startupMs").GetDouble() > 0);
        // The run stays in its first scene, so there is one visit and its 600 frames are the whole
        // run's.
        var scene = Assert.Single(s.GetProperty("scenes").EnumerateArray());
        Assert.Equal("Main", scene.GetProperty("name").GetString());
        Assert.Equal(600, scene.GetProperty("frames").GetInt64());
        Assert.True(scene.GetProperty("objects").GetInt32() > 0);
        Assert.True(scene.GetProperty("loadMs").GetDouble() >= 0);
        Assert.Equal(JsonValueKind.Array, s.GetProperty("levels").ValueKind);
        Assert.Empty(s.GetProperty("errors").EnumerateArray());
        Assert.Empty(s.GetProperty("exceptions").EnumerateArray());
    }

    /// <summary>
    /// Some rows hold malformed values, others a well-formed option in the wrong company:
    /// "--levels" without "--autoplay", or "--child-age" with a player other than "child".
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--size", "12x")]
    [InlineData("--size", "800by600")]
    [InlineData("--seed", "abc")]
    [InlineData("--quit-after", "-1")]
    [InlineData("--autoplay", "fly")]
    [InlineData("--levels", "2")]
    [InlineData("--autoplay", "win", "--levels", "0")]
    [InlineData("--autoplay", "child", "--child-age", "2")]
    [InlineData("--autoplay", "win", "--child-age", "5")]
    [InlineData("--autoplay", "win", "--levels", "2.5")]
    [InlineData("--autoplay", "child", "--child-age", "old")]
    [InlineData("--scene", "Nowhere")]
    [InlineData("--script", "/nonexistent/script.txt")]
    public void Bad_arguments_exit_with_2_and_say_why(params string[] args)
    {
        var r = run.Run(null, ["--headless", "--quit-after", "1", "--data-dir", run.DataDir, .. args]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("playroom:", r.Stderr);
        Assert.DoesNotContain("System.", r.Stderr); // the line is for a person, not a type name
    }

    /// <summary>
    /// The first string of a row is the text expected in the message; the rest are collected into
    /// args. The "--data-dir" row names the option once because the fixed arguments below already
    /// hold it.
    /// </summary>
    [Theory]
    [InlineData("is given more than once", "--seed", "1", "--seed", "2")]
    [InlineData("is given more than once", "--data-dir", "{data}")]
    [InlineData("is given more than once", "--autoplay", "win", "--autoplay", "child", "--child-age", "4")]
    [InlineData("names a folder, not a file", "--stats", "/")]
    [InlineData("names a folder, not a file", "--log", "/")]
    [InlineData("names a folder, not a file", "--script", "/")]
    public void An_option_given_twice_or_a_folder_given_for_a_file_is_one_clear_line_and_exit_2(string says, params string[] args)
    {
        // Attribute arguments must be constants, and the data directory is known only at run time,
        // so "{data}" is swapped for it here.
        var r = run.Run(null, ["--headless", "--quit-after", "1", "--data-dir", run.DataDir, .. args.Select(a => a.Replace("{data}", run.DataDir))]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(says, r.Stderr);
        // Opening a folder as a file makes .NET report that access is denied, which would send the
        // reader looking at permissions instead of the path.
        Assert.DoesNotContain("denied", r.Stderr);
    }

    [Theory]
    [InlineData("", "empty name")]
    [InlineData("/dev/null", "is a file, not a folder")]
    public void A_data_dir_that_is_no_folder_name_is_refused_before_anything_starts(string dir, string says)
    {
        var r = run.Run(null, "--headless", "--quit-after", "1", "--data-dir", dir);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(says, r.Stderr);
        // Counts the lines that begin with "playroom:" and wants exactly one.
        Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("playroom:"));
    }

    /// <summary>
    /// Each reason is a piece of the message Script.Parse gives for that line: "soon" fails as a
    /// time, and "0.5 down 1" has three fields where four are needed.
    /// </summary>
    [Theory]
    [InlineData("0.5 jump 1 2", "unknown event")]
    [InlineData("soon down 1 2", "time")]
    [InlineData("0.5 down 1", "x and y")]
    [InlineData("0.5 key-down Hyper", "key name")]
    [InlineData("0.5 screenshot", "file")]
    public void A_bad_script_line_stops_with_its_line_number(string bad, string reason)
    {
        var script = run.File_("bad.txt");
        File.WriteAllLines(script, new[] { "0.1 down 10 10", "# a comment", bad, "0.9 quit" });
        var r = run.Run(null, "--headless", "--script", script, "--data-dir", run.DataDir);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("bad.txt:3:", r.Stderr);
        Assert.Contains(reason, r.Stderr);
    }

    [Fact]
    public void A_script_quit_ends_a_headless_run_at_its_game_second()
    {
        var script = run.File_("quit.txt");
        var stats = run.File_("stats.json");
        // The lines are out of time order on purpose: they must run as 0.1, 0.15, 0.2, 0.3, 1.5.
        // The lower-case "space" has to release the key that "Space" pressed.
        File.WriteAllLines(script, new[] { "0.2 key-down Space", "0.3 key-up space", "0.1 down 640 600", "0.15 up 640 600", "1.5 quit" });
        var r = run.Run(null, "--headless", "--script", script, "--stats", stats, "--data-dir", run.DataDir);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        using var json = JsonDocument.Parse(File.ReadAllText(stats));
        // Compared after rounding to one decimal, which leaves room for the run to end a frame or
        // so (about 0.017 s) past the quit.
        Assert.Equal(1.5, json.RootElement.GetProperty("gameSeconds").GetDouble(), 1);
    }
}
