/*
 * Runs the game on awkward surroundings, a home folder that is missing or a record that cannot be
 * read, and checks the exit code, the error lines and what is on disk afterwards. Each test
 * prepares the environment or the data directory first, then starts the process and compares. What
 * matters as much as the message is that nothing is created, renamed or rewritten along the way.
 */
using System.Text;

namespace Playroom.EndToEnd.Tests;

/// <summary>The game started as a process on damaged records and a missing home: one clear line, records kept.</summary>
public sealed class DamagedDataTests : IDisposable
{
    readonly PlayroomRun run = new();

    public void Dispose() => run.Dispose();

    string Record(string key) => Path.Combine(run.DataDir, key + ".json");

    static string[] ErrorLines(PlayroomRun.Result r) =>
        r.Stderr.Split('\n').Where(l => l.StartsWith("error:", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void Without_a_home_the_game_refuses_in_one_line_unless_a_data_folder_is_named()
    {
        run.Environment["HOME"] = Path.Combine(run.Root, "no-such-home");
        var refused = run.Run(null, "--headless", "--quit-after", "1");
        Assert.Equal(2, refused.ExitCode);
        var line = Assert.Single(refused.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("--data-dir", line);
        Assert.Contains("no-such-home", line);
        // A refused start must leave no folders behind, neither the missing home itself nor a data
        // folder beside it.
        Assert.False(Directory.Exists(Path.Combine(run.Root, ".local")));
        Assert.False(Directory.Exists(Path.Combine(run.Root, "no-such-home")));

        run.Environment["HOME"] = null;
        Assert.Equal(2, run.Run(null, "--headless", "--quit-after", "1").ExitCode);
        // XDG_DATA_HOME is enough without a home: the records go to a "playroom" folder under it.
        run.Environment["XDG_DATA_HOME"] = Path.Combine(run.Root, "xdg");
        var played = run.Run(null, "--headless", "--quit-after", "1");
        Assert.Equal(0, played.ExitCode);
        Assert.True(File.Exists(Path.Combine(run.Root, "xdg", "playroom", "GameData.json")));
    }

    [Fact]
    public void Records_saved_with_a_byte_order_mark_or_hidden_behind_a_folder_keep_their_bytes()
    {
        Directory.CreateDirectory(run.DataDir);
        // The first three bytes are the UTF-8 byte order mark. Comparing bytes afterwards also
        // catches a rewrite that keeps the JSON but drops the mark.
        byte[] player = [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("""{"levelsClear":["Forest"],"language":0,"languageChosen":false}""")];
        File.WriteAllBytes(Record("PlayerData"), player);
        Directory.CreateDirectory(Record("GameData"));

        var r = run.Run(null, "--headless", "--quit-after", "2", "--data-dir", run.DataDir);

        Assert.Equal(0, r.ExitCode);
        // A single error line, about GameData, also shows that the marked PlayerData was read
        // without complaint.
        var line = Assert.Single(ErrorLines(r));
        Assert.Contains($"'{Record("GameData")}' cannot be read: it is a folder, not a file", line);
        Assert.Equal(player, File.ReadAllBytes(Record("PlayerData")));
        Assert.True(Directory.Exists(Record("GameData")));
        Assert.Empty(Directory.GetFiles(run.DataDir, "*.bad-*"));
    }
}
