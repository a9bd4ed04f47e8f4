/*
 * Pins the JSON text of PlayerData, GameData and UserSettings, and what reading them refuses or
 * forgives. The constructor installs the contracts before each case, then the tests go through
 * RecordJson in both directions and compare text. No game is started and no file is touched.
 */
using Playroom.Engine.Storage;
using Playroom.Game.Core;

namespace Playroom.Game.Tests.Core;

/// <summary>The compile-time JSON contracts write and accept exactly what the stored records hold.</summary>
public sealed class RecordContractsTests
{
    /// <summary>
    /// Runs once per test case, since xUnit builds a new instance each time, so Install must bear
    /// being called repeatedly.
    /// </summary>
    public RecordContractsTests() => RecordContracts.Install();

    /// <summary>
    /// The braces after levelsClear add to the list a new PlayerData already holds, so that list
    /// must not start as null.
    /// </summary>
    static readonly PlayerData Player = new() { levelsClear = { "Difference_3", "Couples_1" }, language = Language.Spanish, languageChosen = true };
    /// <summary>
    /// The value of lastRateUsPrompt is far beyond the range of an int, so the round trip also
    /// shows that no digits are lost.
    /// </summary>
    static readonly GameData Usage = new()
    {
        id = "6f9d2c1e-0000-4000-8000-000000000001", firstJoin = "9:30 AM", sessions = 4, totalRewardedViews = 2, flags = new() { "rated" },
        lastOpenDay = 120, dailyRewardedViews = 1, lastRateUsPrompt = 638000000000000000, promptRateUsInDate = 5, timesClosedRateUs = 1, lastVersionRated = "1.0.0",
    };
    /// <summary>
    /// A volume of 0.25 is exact in binary, so its text has no rounding digits.
    /// </summary>
    static readonly UserSettings Settings = new() { sound = false, speech = true, music = false, volume = 0.25f, windowWidth = 1600, windowHeight = 900, fullscreen = true };

    public static TheoryData<string, object, string> Records => new()
    {
        { "PlayerData", Player, """{"levelsClear":["Difference_3","Couples_1"],"language":2,"languageChosen":true}""" },
        { "GameData", Usage, """{"id":"6f9d2c1e-0000-4000-8000-000000000001","firstJoin":"9:30 AM","sessions":4,"totalRewardedViews":2,"flags":["rated"],"lastOpenDay":120,"dailyRewardedViews":1,"lastRateUsPrompt":638000000000000000,"promptRateUsInDate":5,"timesClosedRateUs":1,"lastVersionRated":"1.0.0"}""" },
        { "UserSettings", Settings, """{"sound":false,"speech":true,"music":false,"volume":0.25,"windowWidth":1600,"windowHeight":900,"fullscreen":true}""" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void Every_record_type_round_trips_through_the_generated_contract_as_the_same_text(string name, object record, string json)
    {
        // GetTypeInfo gives null for a type the context has no contract for, so a record type left
        // out of it fails here.
        Assert.NotNull(RecordContracts.Default.GetTypeInfo(record.GetType()));
        Assert.Equal(json, RecordJson.Serialize(record));
        // Deserialize needs its type at compile time, while the theory passes a plain object; a
        // new record type needs an arm here as well as a row above.
        object back = record switch
        {
            PlayerData => RecordJson.Deserialize<PlayerData>(json),
            GameData => RecordJson.Deserialize<GameData>(json),
            UserSettings => RecordJson.Deserialize<UserSettings>(json),
            _ => throw new InvalidOperationException(name),
        };
        // Writing the result again compares all fields at once: one lost in reading would change
        // the text.
        Assert.Equal(json, RecordJson.Serialize(back));
    }

    [Theory]
    [InlineData("""{"levelsClear":["a"],"language":7}""", "language")]
    [InlineData("""{"levelsClear":null}""", "levelsClear")]
    [InlineData("""{"levelsClear":[],"languageChosen":"yes"}""", "languageChosen")]
    public void The_generated_contract_refuses_what_the_records_cannot_hold(string json, string field)
    {
        // A number outside the known languages, a null list and text for a bool are all refused,
        // and the message must name the field.
        var ex = Assert.Throws<RecordFormatException>(() => RecordJson.Deserialize<PlayerData>(json));
        Assert.Contains(field, ex.Message);
    }

    [Fact]
    public void Missing_keys_keep_their_defaults_and_unknown_keys_are_ignored()
    {
        var s = RecordJson.Deserialize<UserSettings>("""{"volume":0.5,"later":1}""");
        Assert.Equal(0.5f, s.volume);
        Assert.True(s.sound);
        // The unknown key "later" is gone from the rewritten text; settings do not carry such keys
        // along.
        Assert.Equal("""{"sound":true,"speech":true,"music":true,"volume":0.5,"windowWidth":0,"windowHeight":0,"fullscreen":false}""", RecordJson.Serialize(s));
    }
}
