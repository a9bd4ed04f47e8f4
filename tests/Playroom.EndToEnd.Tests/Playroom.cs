using System.Diagnostics;

namespace Playroom.EndToEnd.Tests;

/// <summary>Runs the built <c>playroom</c> executable with a test home (ALSA null device) and its own data directory.</summary>
public sealed class PlayroomRun : IDisposable
{
    public PlayroomRun()
    {
        Root = Directory.CreateTempSubdirectory("playroom-e2e-").FullName;
        Home = Path.Combine(Root, "home");
        DataDir = Path.Combine(Root, "data");
        Directory.CreateDirectory(Home);
        File.WriteAllText(Path.Combine(Home, ".asoundrc"), "pcm.!default { type null }\n");
    }

    public string Root { get; }
    public string Home { get; }
    public string DataDir { get; }

    public string File_(string name) => Path.Combine(Root, name);

    /// <summary>The program these runs start: <see cref="Executable"/> unless a test names another build.</summary>
    public string? Program { get; init; }

    /// <summary>Variables set (or, with null, removed) for the runs after the defaults above.</summary>
    public Dictionary<string, string?> Environment { get; } = new();

    /// <summary>The executable built next to this test project's configuration.</summary>
    public static string Executable
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Playroom.sln"))) dir = dir.Parent;
            if (dir == null) throw new InvalidOperationException("Playroom.sln not found above " + AppContext.BaseDirectory);
            // The same bin/<Configuration>/<tfm>/<runtime>/ as this test project's
            var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/'));
            var parts = new List<string>();
            for (var d = output; d != null && d.Name != "bin"; d = d.Parent) parts.Insert(0, d.Name);
            var exe = Path.Combine([dir.FullName, "src", "Playroom", "bin", .. parts, "playroom"]);
            if (!File.Exists(exe)) throw new InvalidOperationException("playroom is not built: " + exe);
            return exe;
        }
    }

    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public Result Run(string? display, params string[] args)
    {
        using var p = Start(display, args);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Generous: window runs go at real time, and CI machines may be busy.
        if (!p.WaitForExit(TimeSpan.FromSeconds(300)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("playroom did not end: " + string.Join(' ', args));
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Starts the game without waiting; the caller reads (or drops) its output and ends it.</summary>
    public Process Start(string? display, params string[] args)
    {
        var psi = new ProcessStartInfo(Program ?? Executable)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = Root,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = Home;
        psi.Environment.Remove("XDG_DATA_HOME");
        psi.Environment.Remove("XDG_CACHE_HOME");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        // Each run rasterises its pictures afresh, unless a test asks for the disk cache.
        psi.Environment["PLAYROOM_PICTURE_CACHE"] = "off";
        // The first language comes from the locale: runs start from none, unless a test sets one.
        foreach (var v in new[] { "LC_ALL", "LC_MESSAGES", "LANG" }) psi.Environment.Remove(v);
        if (display != null) psi.Environment["DISPLAY"] = display; else psi.Environment.Remove("DISPLAY");
        foreach (var (name, value) in Environment)
            if (value == null) psi.Environment.Remove(name); else psi.Environment[name] = value;
        return Process.Start(psi)!;
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
