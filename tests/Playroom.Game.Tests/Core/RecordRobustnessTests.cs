/*
 * Puts the stored records, the settings file and the log under bad conditions and checks that
 * nothing stored is lost and that errors are not repeated. Failures are staged with folders: one
 * in place of a record blocks reading, one at its temporary path blocks writing. Tests then remove
 * the folder and let the host run past PlayerManager.RetrySeconds, or trigger another save, to see
 * the manager catch up. The second class needs no records: it checks one report for a broken
 * settings file and the cut of an overlong log line.
 */
using System.Text;
using System.Text.Json;
using Playroom.Engine;
using Playroom.Game.AdsAnalytics;
using Playroom.Game.Core;
using Playroom.Game.Services;

namespace Playroom.Game.Tests.Core;

/// <summary>
/// Records that cannot be read, a disk that refuses writes, counters at their limit, and the usage events that
/// must give way to the records.
/// </summary>
public sealed class RecordRobustnessTests : GameTestBase
{
    readonly string dataDir = TempDir();

    string RecordFile(string key) => Path.Combine(dataDir, key + ".json");

    /// <summary>
    /// Spanish (2) is not the language of a first start, so seeing it proves this text was read.
    /// </summary>
    const string StoredPlayer = """{"levelsClear":["Forest","Difference_1"],"language":2,"languageChosen":false}""";
    const string StoredGame = """{"id":"6f1c2a8e-0000-4000-8000-000000000001","firstJoin":"09:15","sessions":4,"totalRewardedViews":2,"flags":["consent"],"lastOpenDay":-1,"dailyRewardedViews":2,"lastRateUsPrompt":0,"promptRateUsInDate":0,"timesClosedRateUs":0,"lastVersionRated":null}""";

    // A folder where the store puts its temporary file makes every write of that record fail, as a full disk does.
    void RefuseWrites(string key) => Directory.CreateDirectory(RecordFile(key) + ".tmp");
    /// <summary>
    /// Deletes only an empty folder and throws if there is none, so call it after RefuseWrites for
    /// the same key.
    /// </summary>
    void AllowWrites(string key) => Directory.Delete(RecordFile(key) + ".tmp");

    [Fact]
    public void A_record_with_a_byte_order_mark_is_read_as_it_stands()
    {
        // The three bytes of the UTF-8 mark are put in front by hand, because File.WriteAllText
        // writes none by default.
        File.WriteAllBytes(RecordFile("PlayerData"), [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(StoredPlayer)]);
        File.WriteAllBytes(RecordFile("GameData"), [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(StoredGame)]);

        StartGame(dataDir);

        var pm = PlayerManager.instance!;
        Assert.Equal(Language.Spanish, pm.Language);
        Assert.True(pm.IsAreaClear("Forest"));
        Assert.True(pm.IsFlagged("consent"));
        // The stored 4 plus this start. A record taken as damaged would have begun again at 1.
        Assert.Equal(5, pm.gameData.sessions);
        Assert.Empty(Directory.GetFiles(dataDir, "*.bad-*"));
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void An_unreadable_record_is_left_alone_and_this_sessions_progress_joins_it_once_it_can_be_read()
    {
        // A folder in place of each record: the store cannot read them, whoever runs the game.
        Directory.CreateDirectory(RecordFile("PlayerData"));
        Directory.CreateDirectory(RecordFile("GameData"));

        var host = StartGame(dataDir);

        Assert.Equal(2, Log.Errors.Count);
        Assert.All(Log.Errors, e => Assert.Contains("cannot be read: it is a folder, not a file", e));
        Assert.Single(Log.Errors, e => e.Contains(RecordFile("PlayerData")));
        Assert.Empty(Directory.GetFiles(dataDir, "*.bad-*"));
        var pm = PlayerManager.instance!;
        Assert.Equal(StorageTrouble.CannotRead, pm.Trouble);
        pm.MarkLevelAsClear("Difference_3");
        pm.AddFlag("tutorial");
        // Two retry periods pass while the folders are still there: the retries must neither
        // remove them nor log the same trouble again.
        host.Run(PlayerManager.RetrySeconds * 2);
        Assert.True(Directory.Exists(RecordFile("PlayerData")));
        Assert.Equal(2, Log.Errors.Count);
        // Only a failed write holds the usage events back; a record waiting to be read does not.
        AnalyticsManager.instance!.LogEvent("while unread", null);
        Assert.Contains("while unread", File.ReadAllText(EventsFile.Current!.Path));

        // The owner puts the records back; the next save reads them first and adds this session to them.
        Directory.Delete(RecordFile("PlayerData"));
        Directory.Delete(RecordFile("GameData"));
        File.WriteAllText(RecordFile("PlayerData"), StoredPlayer);
        File.WriteAllText(RecordFile("GameData"), StoredGame);
        // This save is what brings PlayerData back: stored levels come first, then Difference_3
        // from while it was unreadable, then Couples_2.
        pm.MarkLevelAsClear("Couples_2");

        var player = JsonDocument.Parse(File.ReadAllText(RecordFile("PlayerData"))).RootElement;
        Assert.Equal(["Forest", "Difference_1", "Difference_3", "Couples_2"], player.GetProperty("levelsClear").EnumerateArray().Select(e => e.GetString()));
        // The session chose no language, so the stored one stands.
        Assert.Equal(2, player.GetProperty("language").GetInt32());
        // Nothing changes GameData after its file returns, so the wait gives the timed retry a
        // chance to read and merge it.
        host.Run(PlayerManager.RetrySeconds * 2);
        var game = JsonDocument.Parse(File.ReadAllText(RecordFile("GameData"))).RootElement;
        Assert.Equal("6f1c2a8e-0000-4000-8000-000000000001", game.GetProperty("id").GetString());
        Assert.Equal("09:15", game.GetProperty("firstJoin").GetString());
        // The stored 4 plus the one start of this session; the id and join time also come from the
        // file, not from the record made meanwhile.
        Assert.Equal(5, game.GetProperty("sessions").GetInt32());
        Assert.Equal(["consent", "tutorial"], game.GetProperty("flags").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal(2, Log.Errors.Count);
        Assert.Equal(StorageTrouble.None, pm.Trouble);
    }

    [Fact]
    public void A_save_that_failed_is_made_again_and_events_wait_behind_it()
    {
        var host = StartGame(dataDir);
        var pm = PlayerManager.instance!;
        var events = EventsFile.Current!;
        AnalyticsManager.instance!.LogEvent("before", null);
        // The event logged just before makes sure the file exists, as Length throws for a missing
        // one. An unchanged length later means the event was held back.
        long eventsBefore = new FileInfo(events.Path).Length;

        RefuseWrites("PlayerData");
        pm.MarkLevelAsClear("Difference_3");
        pm.MarkLevelAsClear("Difference_4");
        Assert.True(pm.HasUnsavedChanges);
        // Two saves have failed by now, but only one line may be logged.
        Assert.Single(Log.Errors, e => e.Contains("Could not write record") && e.Contains(RecordFile("PlayerData")));
        AnalyticsManager.instance.LogEvent("while the record waits", null);
        Assert.Equal(eventsBefore, new FileInfo(events.Path).Length);

        AllowWrites("PlayerData");
        // The extra half second takes the run safely past one retry.
        host.Run(PlayerManager.RetrySeconds + 0.5f);
        Assert.False(pm.HasUnsavedChanges);
        // Difference_4 was marked after the first failure, so the retry must write the record as
        // it is now, not as it was when the save first failed.
        Assert.Contains("\"Difference_4\"", File.ReadAllText(RecordFile("PlayerData")));
        AnalyticsManager.instance.LogEvent("after", null);
        Assert.True(new FileInfo(events.Path).Length > eventsBefore);
        Assert.Single(Log.Errors);
    }

    [Fact]
    public void Counters_at_their_limit_stay_there_and_the_record_still_loads()
    {
        // One more than int.MaxValue would wrap to a negative number. Replace does nothing when
        // its text is not found, so these patterns must follow any change to StoredGame.
        File.WriteAllText(RecordFile("GameData"), StoredGame.Replace("\"sessions\":4", $"\"sessions\":{int.MaxValue}")
            .Replace("\"totalRewardedViews\":2", $"\"totalRewardedViews\":{int.MaxValue}")
            .Replace("\"dailyRewardedViews\":2", $"\"dailyRewardedViews\":{int.MaxValue}")
            .Replace("\"timesClosedRateUs\":0", $"\"timesClosedRateUs\":{int.MaxValue}"));

        StartGame(dataDir);
        var pm = PlayerManager.instance!;
        // Raises the total and daily counts, while each of the two starts raises the sessions.
        pm.IncrementRewardedAdViews();
        pm.IncrementTimesClosedRateUs();
        ResetProcessState();
        StartGame(dataDir);

        var g = PlayerManager.instance!.gameData;
        // The stored id and flag show that the record was loaded again and not replaced by a new
        // one.
        Assert.Equal("6f1c2a8e-0000-4000-8000-000000000001", g.id);
        Assert.True(PlayerManager.instance.IsFlagged("consent"));
        Assert.Equal([int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue], new[] { g.sessions, g.totalRewardedViews, g.dailyRewardedViews, g.timesClosedRateUs });
        Assert.Empty(Log.Errors);
    }
}

/// <summary>The settings file and the log, when what they are given is broken or huge.</summary>
public sealed class SettingsAndLogTests : GameTestBase
{
    [Fact]
    public void A_broken_settings_file_is_reported_once_for_all_its_readers()
    {
        var dataDir = TempDir();
        // The object is never closed, so the whole file fails to parse and even the complete link
        // in it is not used.
        File.WriteAllText(Path.Combine(dataDir, SettingsFile.FileName), "{\"URL_StoreLink\": \"https://a.example/\",");

        StartGame(dataDir);

        Assert.Single(Log.Errors, e => e.Contains(SettingsFile.FileName));
        Assert.Equal(Pilu.Environment.DefaultStoreLink, Pilu.Environment.URL_StoreLink);
    }

    [Fact]
    public void A_huge_value_in_a_log_line_is_cut_and_says_how_much_was_left_out()
    {
        var link = "https://a.example/" + new string('x', 10_000_000);
        // An opener that returns false makes Open log the link as failed. The hook is static, so
        // the finally clause must clear it or later tests would inherit it.
        Playroom.Engine.Storage.WebLink.Opener = _ => false;
        try { Playroom.Engine.Storage.WebLink.Open(link); }
        finally { Playroom.Engine.Storage.WebLink.Opener = null; }

        var line = Assert.Single(Log.Errors);
        // The 40 characters leave room for the closing note, which comes on top of the limit.
        Assert.True(line.Length <= Log.MaxLineLength + 40, $"{line.Length} characters");
        // The prefix is 21 characters and the link 10,000,018, so the note must give 10,000,039
        // less the limit.
        Assert.EndsWith($"({"Could not open link: ".Length + link.Length - Log.MaxLineLength} more characters)", line);
    }
}
