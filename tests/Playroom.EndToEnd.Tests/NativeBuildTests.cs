using System.Diagnostics;
using Xunit.Abstractions;

namespace Playroom.EndToEnd.Tests;

/// <summary>
/// A test of the published, ahead-of-time compiled <c>playroom</c>: skipped, with the reason, when the native
/// toolchain is missing, except under CI (<c>CI=true</c>), where a missing toolchain fails it.
/// </summary>
public sealed class NativeFactAttribute : FactAttribute
{
    public NativeFactAttribute()
    {
        if (NativeBuild.MissingToolchain() is { } missing && !XvfbServer.InCI) Skip = missing;
    }
}

/// <summary>
/// <c>dotnet publish</c> of the executable into a temporary folder, once for the test run: the command a family's
/// installer is made with (it leaves the precompiled Release build in bin/, the bench's, as it is).
/// </summary>
public sealed class NativeBuild : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("playroom-native-").FullName;
    readonly Lazy<string> executable;

    public NativeBuild() => executable = new(Publish);

    /// <summary>The published executable; publishing failed the test that asked first, and each later one.</summary>
    public string Executable => executable.Value;

    public string Folder => Path.Combine(root, "publish");

    /// <summary>Why a native publish cannot work here, or null: the same packages the project's check names.</summary>
    public static string? MissingToolchain()
    {
        bool OnPath(string name) => (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':').Any(d => File.Exists(Path.Combine(d, name)));
        if (!OnPath("clang") && !OnPath("gcc")) return "clang is not installed (apt-get install clang zlib1g-dev), so the native build is not tested";
        if (!File.Exists("/usr/include/zlib.h")) return "zlib1g-dev is not installed (apt-get install clang zlib1g-dev), so the native build is not tested";
        return null;
    }

    string Publish()
    {
        if (MissingToolchain() is { } missing) throw new InvalidOperationException(missing);
        var sln = new DirectoryInfo(AppContext.BaseDirectory);
        while (sln != null && !File.Exists(Path.Combine(sln.FullName, "Playroom.sln"))) sln = sln.Parent;
        if (sln == null) throw new InvalidOperationException("Playroom.sln not found above " + AppContext.BaseDirectory);
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in new[] { "publish", Path.Combine(sln.FullName, "src", "Playroom", "Playroom.csproj"), "-c", "Release",
                     "-o", Folder, "--disable-build-servers", "-nologo" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(10)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("dotnet publish did not end in 10 minutes");
        }
        if (p.ExitCode != 0) throw new InvalidOperationException($"dotnet publish failed ({p.ExitCode}):\n{stdout.Result}\n{stderr.Result}");
        var exe = Path.Combine(Folder, "playroom");
        if (!File.Exists(exe)) throw new InvalidOperationException("dotnet publish made no playroom in " + Folder);
        return exe;
    }

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>The published native executable plays like the JIT build and keeps its records.</summary>
public sealed class NativeBuildTests : IClassFixture<NativeBuild>, IDisposable
{
    readonly NativeBuild build;
    readonly PlayroomRun native, jit = new();
    readonly ITestOutputHelper output;

    public NativeBuildTests(NativeBuild build, ITestOutputHelper output)
    {
        this.build = build;
        this.output = output;
        native = new PlayroomRun { Program = build.Executable };
    }

    public void Dispose()
    {
        native.Dispose();
        jit.Dispose();
    }

    [NativeFact]
    public void The_folder_holds_one_native_program_and_no_managed_assemblies()
    {
        Assert.Empty(Directory.GetFiles(build.Folder, "*.dll"));
        var head = new byte[4];
        using (var f = File.OpenRead(build.Executable)) f.ReadExactly(head);
        Assert.Equal("\x7f" + "ELF", System.Text.Encoding.ASCII.GetString(head));
        foreach (var f in new[] { "libraylib.so", "libSkiaSharp.so", "install.sh", "uninstall.sh", "content" })
            Assert.True(File.Exists(Path.Combine(build.Folder, f)) || Directory.Exists(Path.Combine(build.Folder, f)), f + " is not in the published folder");
    }

    [NativeFact]
    public void The_command_line_answers_as_in_the_JIT_build()
    {
        var version = native.Run(null, "--version");
        Assert.Equal((0, ""), (version.ExitCode, version.Stderr));
        Assert.Matches(@"^playroom \d+\.\d+\.\d+\s*$", version.Stdout);

        var help = native.Run(null, "--help");
        Assert.Equal(0, help.ExitCode);
        Assert.Contains("--autoplay", help.Stdout);

        var bad = native.Run(null, "--levels", "3");
        Assert.Equal(2, bad.ExitCode);
        Assert.Contains("--levels needs --autoplay", bad.Stderr);
    }

    [NativeFact]
    public void Autoplay_decides_the_same_levels_as_the_JIT_build_and_a_second_run_reads_the_records_back()
    {
        string[] Args(PlayroomRun r, string stats) =>
            ["--headless", "--autoplay", "mixed", "--levels", "60", "--seed", "4", "--quit-after", "3000", "--data-dir", r.DataDir, "--stats", stats];
        var nativeStats = Stats.AssertCleanRun(native.Run(null, Args(native, native.File_("stats.json"))), native.File_("stats.json"));
        var jitStats = Stats.AssertCleanRun(jit.Run(null, Args(jit, jit.File_("stats.json"))), jit.File_("stats.json"));
        output.WriteLine(nativeStats.Summary());

        // The same seed gives the same play, level by level, whatever the compiler: hooks, template copies and
        // physics behave alike. With this seed every game is among them (a change to a course can take one out: pick another seed).
        Assert.Equal(jitStats.Levels, nativeStats.Levels);
        Assert.Equal(jitStats.Scenes.Select(v => (v.Name, v.Frames)), nativeStats.Scenes.Select(v => (v.Name, v.Frames)));
        var games = nativeStats.Levels.Select(l => l.MiniGame).ToHashSet();
        Assert.True(games.Count >= 16, "only " + string.Join(", ", games));
        // Records are written as the JIT build writes them, field for field.
        Assert.Equal(File.ReadAllText(Path.Combine(jit.DataDir, "PlayerData.json")), File.ReadAllText(Path.Combine(native.DataDir, "PlayerData.json")));

        var cleared = DataDirRecords.Strings(DataDirRecords.Read(native.DataDir, "PlayerData.json"), "levelsClear");
        Assert.NotEmpty(cleared);
        var again = native.Run(null, "--headless", "--autoplay", "win", "--levels", "3", "--seed", "5", "--quit-after", "3000",
            "--data-dir", native.DataDir, "--stats", native.File_("again.json"));
        Stats.AssertCleanRun(again, native.File_("again.json"));
        Assert.Equal(2, DataDirRecords.Read(native.DataDir, "GameData.json").GetProperty("sessions").GetInt32());
        Assert.Superset(cleared.ToHashSet(), DataDirRecords.Strings(DataDirRecords.Read(native.DataDir, "PlayerData.json"), "levelsClear").ToHashSet());
        Assert.Empty(Directory.GetFiles(native.DataDir, "*.bad-*"));
    }

    [NativeFact]
    public void Install_makes_a_launcher_that_plays_and_uninstall_keeps_the_progress_unless_asked()
    {
        using var family = new PlayroomRun();
        var home = family.Home;
        const string id = "org.example.playroom.Playroom";
        var lib = Path.Combine(home, ".local", "lib", "playroom");
        var link = Path.Combine(home, ".local", "bin", "playroom");
        var launcher = Path.Combine(home, ".local", "share", "applications", id + ".desktop");
        var data = Path.Combine(home, ".local", "share", "playroom");
        var cache = Path.Combine(home, ".cache", "playroom");

        Sh(home, Path.Combine(build.Folder, "install.sh"));
        Assert.Contains($"Exec=\"{lib}/playroom\"", File.ReadAllText(launcher));
        Assert.True(File.Exists(Path.Combine(home, ".local", "share", "icons", "hicolor", "256x256", "apps", id + ".png")));

        // The command on the PATH is a link: the program behind it still finds its content, and keeps the records in
        // the default data folder.
        var installed = new PlayroomRun { Program = link };
        installed.Environment["HOME"] = home;
        var play = installed.Run(null, "--headless", "--autoplay", "win", "--levels", "1", "--seed", "1", "--quit-after", "600");
        installed.Dispose();
        Assert.Equal(0, play.ExitCode);
        Assert.DoesNotContain("error:", play.Stderr);
        var progress = File.ReadAllText(Path.Combine(data, "PlayerData.json"));
        Directory.CreateDirectory(Path.Combine(cache, "pictures"));

        var kept = Sh(home, Path.Combine(lib, "uninstall.sh"));
        Assert.False(Directory.Exists(lib));
        Assert.False(File.Exists(link) || File.Exists(launcher) || Directory.Exists(cache));
        Assert.Equal(progress, File.ReadAllText(Path.Combine(data, "PlayerData.json")));
        Assert.Contains(data, kept);

        Sh(home, Path.Combine(build.Folder, "install.sh"));
        Sh(home, Path.Combine(lib, "uninstall.sh"), "--remove-progress");
        Assert.False(Directory.Exists(data));
        Assert.False(Directory.Exists(lib));
    }

    /// <summary>Runs a packaging script as a parent would, in <paramref name="home"/>; returns what it printed.</summary>
    static string Sh(string home, string script, params string[] args)
    {
        var psi = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(script);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = home;
        psi.Environment.Remove("XDG_DATA_HOME");
        psi.Environment.Remove("XDG_CACHE_HOME");
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), script + " did not end");
        Assert.True(p.ExitCode == 0, $"{script} failed ({p.ExitCode}): {stderr.Result}");
        return stdout.Result;
    }
}
