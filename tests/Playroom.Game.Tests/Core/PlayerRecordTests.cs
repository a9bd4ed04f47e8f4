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
        ResetProcessState();
        return StartGame(dataDir);
    }

    [Fact]
    public void Records_are_stored_as_the_exact_json_text()
    {
        Assert.Equal("""{"levelsClear":[],"language":1,"languageChosen":false}""", RecordJson.Serialize(new PlayerData()));

        StartGame(dataDir);
        var pm = PlayerManager.instance!;
        Assert.False(File.Exists(RecordFile("PlayerData")));
        pm.MarkLevelAsClear("Difference_3");
        pm.MarkLevelAsClear("Difference_3");
        Assert.Equal("""{"levelsClear":["Difference_3"],"language":1,"languageChosen":false}""", File.ReadAllText(RecordFile("PlayerData")));

        var g = pm.gameData;
        Assert.Equal(36, g.id.Length);
        Assert.True(Guid.TryParseExact(g.id, "D", out _));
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
        first.AddFlag("consent");
        first.ChangeLanguage(Language.Spanish);

        Restart();
        var second = PlayerManager.instance!;
        Assert.NotSame(first, second);
        Assert.Equal(2, second.gameData.sessions);
        Assert.Equal(id, second.gameData.id);
        Assert.Equal(new[] { "consent" }, second.gameData.flags);
        Assert.Equal(Language.Spanish, second.Language);
        Assert.DoesNotContain(Log.Errors, e => e.Contains("record"));
    }

    public static TheoryData<string, string> DamagedRecords => new()
    {
        { "PlayerData", "not json at all" },
        { "PlayerData", """{"levelsClear":["Difference_0","Diff""" },
        { "PlayerData", """{"levelsClear":"Difference_0","language":1}""" },
        { "PlayerData", """{"levelsClear":[],"language":7}""" },
        { "PlayerData", "null" },
        { "GameData", """{"id":"6f1c2a8e-0000-4000-8000-000000000001","firstJoin":"10:00","sess""" },
        { "GameData", """{"id":"6f1c2a8e-0000-4000-8000-000000000001","sessions":"two"}""" },
        { "GameData", """{"id":"6f1c2a8e-0000-4000-8000-000000000001","flags":[null]}""" },
        { "GameData", "{\"id\":\"" + new string('x', 2 * 1024 * 1024) + "\"}" },
    };

    [Theory]
    [MemberData(nameof(DamagedRecords))]
    public void A_damaged_record_is_moved_aside_with_one_error_line_and_a_new_record_takes_its_place(string key, string text)
    {
        File.WriteAllText(RecordFile(key), text);

        var host = StartGame(dataDir);

        Assert.Single(Log.Errors, e => e.Contains(RecordFile(key)));
        Assert.Single(Log.Errors, e => e.Contains("record"));
        var aside = Directory.GetFiles(dataDir, key + ".json.bad-*");
        Assert.Equal(text, File.ReadAllText(Assert.Single(aside)));
        var pm = PlayerManager.instance!;
        if (key == "PlayerData")
        {
            Assert.Empty(pm.playerData.levelsClear);
            Assert.Equal(Language.Arabic, pm.Language);
        }
        else
        {
            Assert.Equal(1, pm.gameData.sessions);
            Assert.NotEqual("6f1c2a8e-0000-4000-8000-000000000001", pm.gameData.id);
            Assert.Equal(pm.gameData.id, JsonDocument.Parse(File.ReadAllText(RecordFile(key))).RootElement.GetProperty("id").GetString());
        }
        // The game goes on: a scene change still works.
        NavigationController.instance!.GoToScene("Progress", NavigationPoint.Campaign_Start);
        Assert.True(host.RunUntil(() => host.Scene.Name == "Progress" && !NavigationController.inProcess, 5));
    }

    [Fact]
    public void Unknown_keys_of_a_stored_record_are_ignored()
    {
        File.WriteAllText(RecordFile("PlayerData"), """{"levelsClear":["Forest"],"language":0,"languageChosen":false,"stars":12}""");
        StartGame(dataDir);
        Assert.True(PlayerManager.instance!.IsAreaClear("Forest"));
        Assert.Equal(Language.English, PlayerManager.instance.Language);
        Assert.Empty(Directory.GetFiles(dataDir, "*.bad-*"));
    }
}
