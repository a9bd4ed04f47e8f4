/*
 * Writes small content trees into a temporary folder, loads them through ContentCatalog.Load and
 * checks both the areas that come back and the error lines for broken files. The constructor lays
 * down a valid base for each test case: a template, a rule for Difference, an image, a good level
 * and the Meadow area that uses it. The first test adds a sound Forest area, while the other adds
 * a broken one from BrokenFiles and expects Meadow to survive. Templates and rules are registered
 * before loading, because the load resolves candidates and checks levels against them.
 */
using Playroom.Engine;
using Playroom.Game.Core;

namespace Playroom.Game.Tests.Core;

public sealed class ContentCatalogTests : GameTestBase
{
    const string Good = "minigames/puzzle/Difference/levels/difference_0.json";
    /// <summary>
    /// Id 0 of Difference is taken by this level, which the row with a second id 0 in BrokenFiles
    /// depends on. Its amount_A of 3 lies inside the registered range of 2 to 6.
    /// </summary>
    const string GoodLevel = """{"miniGame": "Difference", "id": 0, "time": 20, "amount_A": 3, "candidates": ["Difference/cat"], "text": "odd one"}""";
    /// <summary>
    /// Field initialisers run before the constructor body, so the folder exists by the time the
    /// constructor writes into it.
    /// </summary>
    readonly string root = TempDir();

    public ContentCatalogTests()
    {
        Templates.Register("Difference/cat", t => t.CreateChild("Item"));
        // A rule returns null for a sound level and otherwise the name of the field at fault,
        // which ends up in the error line: an amount_A of 40 is reported as 'amount_A'.
        ScenarioRules.Register(MiniGame.Difference, s => s.amount_A is >= 2 and <= 6 ? null : nameof(s.amount_A));
        Write("content/art/lobby/area_forest.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="200" height="100"/>""");
        Write(Good, GoodLevel);
        // The b_ prefix puts Meadow after a_forest.json and before c_forest.json, so the name
        // Meadow and the good level are already known when a broken area is read.
        Write("content/areas/b_meadow.json", $$"""{"areaName": "Meadow", "isSpreaded": true, "scenarios": ["{{Good}}"]}""");
    }

    void Write(string path, string text)
    {
        var full = Path.Combine(root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    [Fact]
    public void Areas_and_their_levels_are_read_in_file_order_with_templates_resolved()
    {
        // The unknown key has to be passed over without an error, and the level is listed twice on
        // purpose for the check on shared objects below.
        Write("content/areas/a_forest.json", $$"""
            {"areaName": "Forest", "bgImage": "content/art/lobby/area_forest.svg", "unknown": 1, "scenarios": ["{{Good}}", "{{Good}}"]}
            """);
        var areas = ContentCatalog.Load(new Assets(root));
        Assert.Empty(Log.Errors);
        Assert.Equal(new[] { "Forest", "Meadow" }, areas.Select(a => a.areaName));
        Assert.Equal(new[] { "Forest" }, ContentCatalog.CampaignAreas.Select(a => a.areaName));
        Assert.Equal(new[] { "Meadow" }, ContentCatalog.SpreadAreas.Select(a => a.areaName));
        var forest = areas[0];
        Assert.Equal("content/art/lobby/area_forest.svg", forest.bgImage?.Path);
        var level = forest.scenarios[0];
        // Two mentions of one path give the same Scenario object, and the second mention is not
        // taken for a duplicate id.
        Assert.Same(level, forest.scenarios[1]);
        Assert.Equal(("Difference_0", 20f, 3, "odd one", Good), (level.GetName(), level.time, level.amount_A, level.text, level.source));
        Assert.Same(Templates.Get("Difference/cat"), Assert.Single(level.candidates));
    }

    /// <summary>
    /// Each row breaks one thing. An area is dropped when its own fields are wrong or when no level
    /// is left: with only levels/bad.json it goes, with GOOD beside the bad entry it stays. The
    /// rows that reuse the name Meadow or id 0 are well formed and fail only because Meadow's files
    /// were read first.
    /// </summary>
    public static TheoryData<string, string?, string, string, bool> BrokenFiles => new()
    {
        // read after b_meadow.json: area text; level text written at levels/bad.json; file and field the error line names; whether the area stays
        { """{"areaName": "Forest", "scenarios": [""", null, "content/areas/c_forest.json", "not valid JSON", false },
        { """{"scenarios": ["GOOD"]}""", null, "content/areas/c_forest.json", "'areaName'", false },
        { """{"areaName": "Meadow", "scenarios": ["GOOD"]}""", null, "content/areas/c_forest.json", "'areaName'", false },
        { """{"areaName": "Forest", "scenarios": []}""", null, "content/areas/c_forest.json", "'scenarios'", false },
        { """{"areaName": "Forest", "isSpreaded": "yes", "scenarios": ["GOOD"]}""", null, "content/areas/c_forest.json", "'isSpreaded'", false },
        { """{"areaName": "Forest", "bgImage": "content/art/none.svg", "scenarios": ["GOOD"]}""", null, "content/areas/c_forest.json", "'bgImage'", false },
        { """{"areaName": "Forest", "scenarios": ["GOOD", "levels/missing.json"]}""", null, "content/areas/c_forest.json", "'scenarios[1]'", true },
        { """{"areaName": "Forest", "scenarios": ["../outside.json", "GOOD"]}""", null, "content/areas/c_forest.json", "'scenarios[0]'", true },
        { """{"areaName": "Forest", "scenarios": ["levels/bad.json"]}""", """{"miniGame": "Tetris", "id": 0}""", "levels/bad.json", "'miniGame'", false },
        { """{"areaName": "Forest", "scenarios": ["levels/bad.json"]}""", """{"miniGame": "Difference", "id": "zero", "amount_A": 3}""", "levels/bad.json", "'id'", false },
        { """{"areaName": "Forest", "scenarios": ["levels/bad.json"]}""", """{"miniGame": "Difference", "amount_A": 3}""", "levels/bad.json", "'id'", false },
        { """{"areaName": "Forest", "scenarios": ["levels/bad.json", "GOOD"]}""", """{"miniGame": "Difference", "id": 1, "amount_A": 3, "candidates": ["Difference/dog"]}""", "levels/bad.json", "'candidates[0]'", true },
        { """{"areaName": "Forest", "scenarios": ["levels/bad.json"]}""", """{"miniGame": "Difference", "id": 1, "amount_A": 40}""", "levels/bad.json", "'amount_A'", false },
        { """{"areaName": "Forest", "scenarios": ["levels/bad.json"]}""", """{"miniGame": "Difference", "id": 0, "amount_A": 3}""", "levels/bad.json", "'id'", false },
        { """{"areaName": "Forest", "scenarios": ["levels/bad.json"]}""", """{"miniGame": "Difference", "id": 1, "amount_A": 3, "time": -5}""", "levels/bad.json", "'time'", false },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_gives_an_error_line_naming_it_and_the_game_goes_on_without_it(string area, string? level, string file, string field, bool areaStays)
    {
        Write("content/areas/c_forest.json", area.Replace("GOOD", Good));
        if (level != null) Write("levels/bad.json", level);

        var areas = ContentCatalog.Load(new Assets(root));

        // Only lines that quote this file are counted, so a further line about another file, such
        // as the area that lost its last level, does not fail the test.
        var line = Assert.Single(Log.Errors, e => e.Contains($"'{file}'"));
        Assert.Contains(field, line);
        Assert.Contains(areas, a => a.areaName == "Meadow");
        // A Forest that still holds a level from any other file does not match here and counts as
        // gone, so a bad level that slipped through fails the rows where the area should stay.
        var forest = areas.FirstOrDefault(a => a.areaName == "Forest" && a.scenarios.All(s => s.source == Good));
        Assert.Equal(areaStays, forest != null);
        if (forest != null) Assert.Single(forest.scenarios);
    }
}
