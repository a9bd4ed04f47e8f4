/*
 * Exercises the player and usage records through a real start of the game: the exact JSON they are
 * stored as, what a second start finds, how damaged text is handled and what becomes of unknown
 * keys. xUnit builds a new instance for each test case, so dataDir is asked for afresh each time.
 * A test either plants a file there before the start, because records are read while the game
 * starts, or lets PlayerManager write one. It then compares the manager, the files and Log.Errors.
 * Restart starts again on the same folder.
 */
using System.Text.Json;
using Playroom.Engine;
using Playroom.Engine.Hosting;
using Playroom.Engine.Storage;
using Playroom.Game.Core;

namespace Playroom.Game.Tests.Core;

public sealed class PlayerRecordTests : GameTestBase
{
    readonly string dataDir = TempDir();

    string RecordFile(string key) => Path.Combine(dataDir, key + ".json");

    HeadlessHost Restart()
    {
        // The reset has to come before the new start: PlayerManager.instance is static, and the
        // folder should be what carries data from one start to the next.
        ResetProcessState();
        return StartGame(dataDir);
    }

    [Fact]
    public void Records_are_stored_as_the_exact_json_text()
    {
        Assert.Equal("""{"levelsClear":[],"language":1,"languageChosen":false}""", RecordJson.Serialize(new PlayerData()));

        StartGame(dataDir);
        var pm = PlayerManager.instance!;
        // Starting alone writes no PlayerData file. The first mark creates it, and the text is
        // read straight after, so the save must not wait for a later step.
        Assert.False(File.Exists(RecordFile("PlayerData")));
        pm.MarkLevelAsClear("Difference_3");
        // Marking a level twice must leave one entry in the list.
        pm.MarkLevelAsClear("Difference_3");
        Assert.Equal("""{"levelsClear":["Difference_3"],"language":1,"languageChosen":false}""", File.ReadAllText(RecordFile("PlayerData")));

        var g = pm.gameData;
        // The "D" form of a Guid is 32 hex digits and 4 hyphens, 36 characters.
        Assert.Equal(36, g.id.Length);
        Assert.True(Guid.TryParseExact(g.id, "D", out _));
        // The id and join time differ from run to run, so they are taken from the live record; the
        // rest is fixed text, key order included. A first start already counts as session 1.
        var expected = "{\"id\":\"" + g.id + "\",\"firstJoin\":\"" + g.firstJoin + "\",\"sessions\":1,\"totalRewardedViews\":0,\"flags\":null,"
            + "\"lastOpenDay\":-1,\"dailyRewardedViews\":0,\"lastRateUsPrompt\":0,\"promptRateUsInDate\":0,\"timesClosedRateUs\":0,\"lastVersionRated\":null}";
        Assert.Equal(expected, File.ReadAllText(RecordFile("GameData")));
    }

    [Fact]
    public void A_second_start_up_counts_a_session_and_keeps_the_id_flags_and_language()
    {
        StartGame(dataDir);
        var first = PlayerManager.instance!;
        var id = first.gameData.id;
        Assert.Equal(Language.Arabic, first.Language);
        first.AddFlag("consent");
        // The repeat must not add a second entry, which the array comparison after the restart
        // checks.
        first.AddFlag("consent");
        first.ChangeLanguage(Language.Spanish);

        Restart();
        var second = PlayerManager.instance!;
        // A new manager proves that the values compared below went through the files and were not
        // left over in memory.
        Assert.NotSame(first, second);
        Assert.Equal(2, second.gameData.sessions);
        Assert.Equal(id, second.gameData.id);
        Assert.Equal(new[] { "consent" }, second.gameData.flags);
        Assert.Equal(Language.Spanish, second.Language);
        Assert.DoesNotContain(Log.Errors, e => e.Contains("record"));
    }

    /// <summary>
    /// The same id as in the GameData rows below, so a kept id can be told from a newly made one.
    /// </summary>
    const string StoredId = "6f1c2a8e-0000-4000-8000-000000000001";

    // key, text, and the field that can still be read from it (null: nothing can)
    public static TheoryData<string, string, string?> DamagedRecords => new()
    {
        { "PlayerData", "not json at all", null },
        { "PlayerData", """{"levelsClear":["Difference_0","Diff""", null },
        { "PlayerData", "null", null },
        { "PlayerData", """{"levelsClear":"Difference_0","language":2}""", "language" },
        // A language this version does not know (a newer one's) costs the language, not the levels cleared.
        { "PlayerData", """{"levelsClear":["Difference_0","Forest"],"language":7}""", "levelsClear" },
        { "PlayerData", """{"levelsClear":["Difference_0",null],"language":2}""", "language" },
        { "GameData", """{"id":"6f1c2a8e-0000-4000-8000-000000000001","firstJoin":"10:00","sess""", null },
        { "GameData", """{"id":"6f1c2a8e-0000-4000-8000-000000000001","sessions":"two"}""", "id" },
        { "GameData", """{"id":"6f1c2a8e-0000-4000-8000-000000000001","flags":[null]}""", "id" },
        { "GameData", "{\"id\":\"" + new string('x', 2 * 1024 * 1024) + "\"}", null },
    };

    [Theory]
    [MemberData(nameof(DamagedRecords))]
    public void A_damaged_record_is_moved_aside_with_one_error_line_and_what_can_be_read_of_it_is_kept(string key, string text, string? kept)
    {
        File.WriteAllText(RecordFile(key), text);

        var host = StartGame(dataDir);

        // Exactly one line may be logged, and it has to name the record's path.
        var line = Assert.Single(Log.Errors);
        Assert.Contains(RecordFile(key), line);
        // The name ends in a part that varies, hence the wildcard. The file set aside must hold
        // the damaged text unchanged.
        var aside = Assert.Single(Directory.GetFiles(dataDir, key + ".json.bad-*"));
        Assert.Equal(text, File.ReadAllText(aside));
        var pm = PlayerManager.instance!;
        Assert.Equal(StorageTrouble.Damaged, pm.Trouble);
        Assert.Equal(aside, pm.Damaged);
        if (kept == null) Assert.Contains("a new record takes its place", line);
        else
        {
            Assert.Contains($"what could be read ({kept}) is kept", line);
            // Written at once: the file it came from is set aside, and the next start must find what was kept.
            Assert.True(File.Exists(RecordFile(key)));
        }
        if (key == "PlayerData")
        {
            // Each field stands or falls alone: language 7 is lost while both levels stay, and a
            // list that is plain text is lost while language 2 stays Spanish. A list with a null
            // entry is dropped whole.
            Assert.Equal(kept == "levelsClear" ? ["Difference_0", "Forest"] : Array.Empty<string>(), pm.playerData.levelsClear);
            Assert.Equal(kept == "language" ? Language.Spanish : Language.Arabic, pm.Language);
        }
        else
        {
            // No stored count is readable in these rows, so counting begins again and this start
            // makes it 1.
            Assert.Equal(1, pm.gameData.sessions);
            // Checks both directions. The cut-off row contains the stored id in its text, yet
            // nothing is kept from it, so there the id must differ.
            Assert.Equal(kept == "id", pm.gameData.id == StoredId);
            Assert.Equal(pm.gameData.id, JsonDocument.Parse(File.ReadAllText(RecordFile(key))).RootElement.GetProperty("id").GetString());
        }
        // The game goes on: a scene change still works, and the next start reads what was kept without a word.
        NavigationController.instance!.GoToScene("Progress", NavigationPoint.Campaign_Start);
        Assert.True(host.RunUntil(() => host.Scene.Name == "Progress" && !NavigationController.inProcess, 5));
        // One error was logged above, so the empty list below also relies on the restart beginning
        // with a clean log.
        Restart();
        Assert.Empty(Log.Errors);
        Assert.Equal(StorageTrouble.None, PlayerManager.instance!.Trouble);
    }

    [Fact]
    public void A_damaged_record_whose_language_is_lost_takes_the_locales_as_a_first_start_does()
    {
        // The language is text where a number belongs, so it alone is lost and the cleared area
        // survives.
        File.WriteAllText(RecordFile("PlayerData"), """{"levelsClear":["Forest"],"language":"en"}""");
        var host = NewHost();
        host.Runtime.Scenes.Register("Lobby", _ => { });
        // Install is called directly so the options can carry FirstLanguage. English differs from
        // the Arabic that other starts fall back to, so the result can only come from this option.
        GameSetup.Install(host.Runtime, new GameOptions { DataDir = dataDir, FirstLanguage = Language.English });
        Assert.Equal(Language.English, PlayerManager.instance!.Language);
        Assert.True(PlayerManager.instance.IsAreaClear("Forest"));
    }

    [Fact]
    public void Unknown_keys_of_a_stored_record_change_nothing_and_are_written_back_for_the_version_that_wrote_them()
    {
        File.WriteAllText(RecordFile("PlayerData"), """{"levelsClear":["Forest"],"language":0,"languageChosen":false,"stars":{"Forest":3}}""");
        File.WriteAllText(RecordFile("GameData"), """{"id":"6f1c2a8e-0000-4000-8000-000000000001","theme":"dark","firstJoin":"9:00"}""");
        StartGame(dataDir);
        Assert.True(PlayerManager.instance!.IsAreaClear("Forest"));
        Assert.Equal(Language.English, PlayerManager.instance.Language);
        Assert.Empty(Directory.GetFiles(dataDir, "*.bad-*"));

        PlayerManager.instance.MarkLevelAsClear("Difference_2");
        // A save rewrites the whole record, with unknown keys after the known ones and their
        // nested values intact.
        Assert.Equal("""{"levelsClear":["Forest","Difference_2"],"language":0,"languageChosen":false,"stars":{"Forest":3}}""", File.ReadAllText(RecordFile("PlayerData")));
        // The key "theme" stood between id and firstJoin in the planted text; after the rewrite it
        // comes last.
        Assert.EndsWith(""","lastVersionRated":null,"theme":"dark"}""", File.ReadAllText(RecordFile("GameData")));
    }
}
