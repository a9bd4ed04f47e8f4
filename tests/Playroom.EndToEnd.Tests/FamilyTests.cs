/*
 * Checks the game's dealings with the system around it by starting real processes: the display,
 * the stored language, the lock on a data folder and the installed menu entry. Most tests launch
 * the game through PlayroomRun and read its exit code, output and records. The menu test instead
 * lays out a published folder, runs the install script with /bin/sh and decodes the resulting
 * desktop entry with ExecArguments, which fails the test on bad quoting.
 */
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
        // Set only for the Wayland row, where the game must still report that it has no display.
        if (wayland != null) run.Environment["WAYLAND_DISPLAY"] = wayland;
        var log = run.File_("run.log");
        var r = run.Run(display, "--data-dir", run.DataDir, "--log", log, "--quit-after", "1");

        Assert.Equal(1, r.ExitCode);
        // The whole of standard error is compared, so any extra line fails the test too.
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
        // Looks in the default data folder under the home, since no "--data-dir" is given here.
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
        // The locale stays English for both starts and Spanish is stored as 2, so the second
        // start, which has no "--lang", can keep 2 only by putting the stored choice before the
        // locale.
        run.Environment["LANG"] = "en_US.UTF-8";
        Assert.Equal(0, run.Run(null, "--headless", "--quit-after", "0.5", "--data-dir", run.DataDir, "--lang", "es").ExitCode);
        Assert.Equal(2, StoredLanguage(run.DataDir));
        Assert.Equal(0, run.Run(null, "--headless", "--quit-after", "0.5", "--data-dir", run.DataDir).ExitCode);
        Assert.Equal(2, StoredLanguage(run.DataDir));
        Assert.Equal(2, run.Run(null, "--headless", "--lang", "fr", "--data-dir", run.DataDir).ExitCode);
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_says_so_asks_the_first_to_the_front_and_leaves_it_the_records()
    {
        // The game time is far longer than the test needs, so the first copy still holds the
        // folder when the second starts; Kill ends it below.
        using var first = run.Start(null, "--headless", "--data-dir", run.DataDir, "--quit-after", "100000");
        // Both pipes are drained in the background; a full one would block the first copy.
        first.StandardOutput.ReadToEndAsync();
        first.StandardError.ReadToEndAsync();
        var records = Path.Combine(run.DataDir, "GameData.json");
        // The first copy's record appearing is the sign that it is up and has the folder.
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!File.Exists(records) && DateTime.UtcNow < until) Thread.Sleep(50);
        var before = File.ReadAllText(records);
        var lockFile = Path.Combine(run.DataDir, ".lock");
        // Moving the lock file's time back five minutes makes the second copy's touch plainly
        // later, however coarse the file system's clock is. The time is then read back because the
        // file system may have rounded it.
        File.SetLastWriteTimeUtc(lockFile, DateTime.UtcNow.AddMinutes(-5));
        var locked = File.GetLastWriteTimeUtc(lockFile);

        var second = run.Run(null, "--headless", "--data-dir", run.DataDir, "--quit-after", "1");
        Assert.Equal(1, second.ExitCode);
        Assert.Contains("already open", second.Stderr);
        Assert.Contains("asked to come to the front", second.Stderr);
        Assert.Equal(before, File.ReadAllText(records));
        // The ask: the lock file's time, which the first copy's window looks at.
        Assert.True(File.GetLastWriteTimeUtc(lockFile) > locked);

        // However the first one ends, the folder is free again.
        first.Kill();
        // Kill returns before the process is gone, and the lock is released only when it has
        // ended.
        first.WaitForExit();
        Assert.Equal(0, run.Run(null, "--headless", "--data-dir", run.DataDir, "--quit-after", "1").ExitCode);
    }

    /// <summary>
    /// The names run from a plain space, through % and &amp;, to the characters that a shell or a
    /// quoted Exec argument treats specially: $, double quote, backquote, backslash and |.
    /// </summary>
    [Theory]
    [InlineData("plain home")]
    [InlineData("h me%x&y")]
    [InlineData("h$a\"b`c\\d|e")]
    public void The_menu_entry_names_the_installed_program_whatever_the_home_folder_is_called(string name)
    {
        // A published folder as install.sh needs it: the program (a stand-in), the launcher files and the icons.
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(repo.FullName, "Playroom.sln"))) repo = repo.Parent!;
        var published = Path.Combine(run.Root, "published");
        Directory.CreateDirectory(Path.Combine(published, "share"));
        foreach (var f in Directory.GetFiles(Path.Combine(repo.FullName, "packaging", "linux")))
            File.Copy(f, Path.Combine(published, f.EndsWith(".sh") ? "" : "share", Path.GetFileName(f)));
        var icons = Path.Combine(published, "content", "content", "art", "icon");
        Directory.CreateDirectory(icons);
        foreach (var f in Directory.GetFiles(Path.Combine(repo.FullName, "src", "Playroom.Game", "content", "art", "icon")))
            File.Copy(f, Path.Combine(icons, Path.GetFileName(f)));
        File.WriteAllText(Path.Combine(published, "playroom"), "#!/bin/sh\n");
        // The bits are rwxr-xr-x (755). The call is not supported on Windows, hence the check.
        if (OperatingSystem.IsLinux()) File.SetUnixFileMode(Path.Combine(published, "playroom"), (UnixFileMode)0b111_101_101);
        var home = Path.Combine(run.Root, name);
        Directory.CreateDirectory(home);

        var psi = new System.Diagnostics.ProcessStartInfo("/bin/sh") { RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(published, "install.sh"));
        psi.Environment["HOME"] = home;
        // An XDG_DATA_HOME inherited from the machine could send the entry elsewhere than the
        // .local/share folder read below.
        psi.Environment.Remove("XDG_DATA_HOME");
        using (var p = System.Diagnostics.Process.Start(psi)!)
        {
            // Read to its end before waiting, so that a script with much to say cannot block on a
            // full pipe.
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, err);
        }

        var entry = File.ReadAllLines(Path.Combine(home, ".local", "share", "applications", "org.example.playroom.Playroom.desktop"));
        var program = Path.Combine(home, ".local", "lib", "playroom", "playroom");
        // The first Exec line starts the game plainly and the last one adds "--kiosk"; [5..] cuts
        // off "Exec=". Comparing whole lists shows that a space in the path did not split it into
        // two arguments.
        Assert.Equal([program], ExecArguments(entry.First(l => l.StartsWith("Exec="))[5..]));
        Assert.Equal([program, "--kiosk"], ExecArguments(entry.Last(l => l.StartsWith("Exec="))[5..]));
    }

    /// <summary>An Exec value read as a desktop environment reads it: the value's escapes, then quoted arguments and %%.</summary>
    static List<string> ExecArguments(string value)
    {
        // Two passes, because a backslash is escaped twice. A folder c\d stands in the file as
        // c\\\\d; this pass makes it c\\d, and the quoted-argument pass below makes it c\d.
        var text = new System.Text.StringBuilder();
        for (int i = 0; i < value.Length; i++)
        {
            if (value[i] != '\\' || i + 1 == value.Length) { text.Append(value[i]); continue; }
            char c = value[++i];
            text.Append(c switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', '\\' => '\\', _ => throw new FormatException($"'\\{c}' in {value}") });
        }
        var args = new List<string>();
        var arg = new System.Text.StringBuilder();
        // "any" records that an argument has begun, even an empty one: "" in quotes gives an empty
        // argument, while two spaces in a row give none.
        bool quoted = false, any = false;
        var s = text.ToString();
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c == '%')
            {
                // A percent sign must be doubled inside and outside quotes alike, so "me%%x" reads
                // as "me%x"; a single one would be a field code such as %f.
                Assert.True(i + 1 < s.Length && s[i + 1] == '%', $"a field code in {value}");
                arg.Append(s[++i]);
                any = true;
            }
            else if (quoted && c == '"') quoted = false;
            else if (quoted && c == '\\')
            {
                // Inside quotes a backslash may stand only before a double quote, a backquote, $
                // or another backslash; the character after it is taken literally.
                Assert.True(i + 1 < s.Length && "\"`$\\".Contains(s[i + 1]), $"a stray backslash in {value}");
                arg.Append(s[++i]);
            }
            else if (quoted) { Assert.False(c is '`' or '$', $"an unescaped {c} in {value}"); arg.Append(c); }
            else if (c == '"') quoted = any = true;
            else if (c == ' ') { if (any) args.Add(arg.ToString()); arg.Clear(); any = false; }
            else { arg.Append(c); any = true; }
        }
        Assert.False(quoted, $"a quote is not closed in {value}");
        // The last argument has no space after it to close it, so it is added here.
        if (any) args.Add(arg.ToString());
        return args;
    }
}
