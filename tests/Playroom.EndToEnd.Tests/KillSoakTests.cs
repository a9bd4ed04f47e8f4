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
        // On a slow machine the first kills may all come before a level is won: a few longer runs follow then,
        // so that kills during saves of the player record are made too.
        int kills = 0;
        for (int kill = 0; kill < Kills || (cleared.Count == 0 && kill < Kills + 10); kill++)
        {
            kills++;
            using var game = run.Start(null, "--headless", "--autoplay", "win", "--seed", kill.ToString(),
                "--data-dir", run.DataDir, "--quit-after", "100000");
            game.StandardOutput.ReadToEndAsync();
            game.StandardError.ReadToEndAsync();
            int after = kill < Kills ? random.Next(150, 1800) : random.Next(1500, 4000);
            bool ended = game.WaitForExit(after);
            if (!ended) { game.Kill(); game.WaitForExit(10_000); }
            Assert.False(ended, $"the game ended by itself before the kill at {after} ms");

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

    static JsonElement Parse(string file)
    {
        var text = File.ReadAllText(file);
        try { return JsonDocument.Parse(text).RootElement.Clone(); }
        catch (JsonException ex) { throw new Xunit.Sdk.XunitException($"'{file}' is not whole: {ex.Message}: {text}"); }
    }
}
