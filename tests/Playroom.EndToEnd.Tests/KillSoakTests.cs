using System.Text.Json;
using Xunit.Abstractions;

namespace Playroom.EndToEnd.Tests;

/// <summary>
/// The game killed (SIGKILL) at random moments while the built-in player clears levels and the records are saved:
/// after every kill both records are whole, progress never goes back, and nothing is set aside as damaged.
/// </summary>
public sealed class KillSoakTests : IDisposable
{
    const int Kills = 10;
    readonly PlayroomRun run = new();
    readonly ITestOutputHelper output;

    public KillSoakTests(ITestOutputHelper output) { this.output = output; }

    public void Dispose() => run.Dispose();

    string Record(string key) => Path.Combine(run.DataDir, key + ".json");

    [Fact]
    public void Records_stay_whole_and_progress_only_grows_through_kills_during_saves()
    {
        var random = new Random(20261224);
        var cleared = new HashSet<string>();
        string? id = null;
        int sessions = 0;
        // On a slow machine the kills at random moments may all come before a level is won: then one more run is
        // killed just after the player record shows a newly cleared level, however long that takes, so that kills
        // around saves of the player record are made too.
        int kills = 0;
        for (int kill = 0; kill < Kills || (cleared.Count == 0 && kill == Kills); kill++)
        {
            kills++;
            using var game = run.Start(null, "--headless", "--autoplay", "win", "--seed", kill.ToString(),
                "--data-dir", run.DataDir, "--quit-after", "100000");
            game.StandardOutput.ReadToEndAsync();
            var stderr = new System.Text.StringBuilder();
            game.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
            game.BeginErrorReadLine();
            int after = random.Next(150, 1800);
            bool ended = kill < Kills ? game.WaitForExit(after) : EndsBeforeALevelIsCleared(game, TimeSpan.FromMinutes(3));
            if (!ended) { game.Kill(); game.WaitForExit(10_000); }
            if (ended) Assert.Fail($"the game ended by itself (exit {game.ExitCode}) before its kill: {stderr}");

            // A kill before start-up made the data folder leaves nothing to check yet.
            if (!Directory.Exists(run.DataDir)) continue;
            Assert.Empty(Directory.GetFiles(run.DataDir, "*.bad-*"));
            if (File.Exists(Record("GameData")))
            {
                var game_ = Parse(Record("GameData"));
                var thisId = game_.GetProperty("id").GetString()!;
                Assert.Equal(36, thisId.Length);
                Assert.True(id == null || id == thisId, "the installation id changed");
                id = thisId;
                int now = game_.GetProperty("sessions").GetInt32();
                Assert.InRange(now, Math.Max(sessions, 1), kills);
                sessions = now;
            }
            if (File.Exists(Record("PlayerData")))
            {
                var player = Parse(Record("PlayerData"));
                var levels = player.GetProperty("levelsClear").EnumerateArray().Select(e => e.GetString()!).ToHashSet();
                Assert.Superset(cleared, levels);
                cleared = levels;
                Assert.InRange(player.GetProperty("language").GetInt32(), 0, 2);
            }
            output.WriteLine($"kill {kill} after {after} ms: sessions {sessions}, {cleared.Count} cleared");
        }
        Assert.NotNull(id);
        Assert.NotEmpty(cleared);

        // The start after the last kill reads both records without a complaint.
        var clean = run.Run(null, "--headless", "--quit-after", "1", "--data-dir", run.DataDir);
        Assert.Equal(0, clean.ExitCode);
        Assert.DoesNotContain("error:", clean.Stderr);
        Assert.Equal(sessions + 1, Parse(Record("GameData")).GetProperty("sessions").GetInt32());
    }

    /// <summary>Waits until the player record names a cleared level, then a moment more; false once it does.</summary>
    bool EndsBeforeALevelIsCleared(System.Diagnostics.Process game, TimeSpan deadline)
    {
        var until = DateTime.UtcNow + deadline;
        while (DateTime.UtcNow < until)
        {
            if (game.WaitForExit(50)) return true;
            if (ClearedNow() > 0) return game.WaitForExit(new Random().Next(0, 300));
        }
        throw new TimeoutException($"no level was cleared in {deadline.TotalSeconds} s");
    }

    int ClearedNow()
    {
        // Read as the game may be renaming it in place: a record caught mid-rename counts as not there yet.
        try { return Parse(Record("PlayerData")).GetProperty("levelsClear").GetArrayLength(); }
        catch (Exception e) when (e is IOException or Xunit.Sdk.XunitException or KeyNotFoundException) { return 0; }
    }

    static JsonElement Parse(string file)
    {
        var text = File.ReadAllText(file);
        try { return JsonDocument.Parse(text).RootElement.Clone(); }
        catch (JsonException ex) { throw new Xunit.Sdk.XunitException($"'{file}' is not whole: {ex.Message}: {text}"); }
    }
}
