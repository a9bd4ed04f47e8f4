/*
 * Checks the game.json descriptions that mini-games ship with, and that the table of games in
 * README.md matches them. One test loads the descriptions of all registered games, builds the
 * table from them and compares it with the text between two markers. The other writes broken
 * descriptions to a temporary folder and expects each to be refused with a single error.
 */
using Playroom.Engine;
using Playroom.Game.Core;
using Playroom.Game.Framework;

namespace Playroom.Game.Tests.MiniGameTests;

public sealed class GameInfoTests : GameTestBase
{
    /// <summary>
    /// Both markers must stand in README.md exactly as written here, because the table is cut out
    /// between them.
    /// </summary>
    const string TableStart = "<!-- games: made from each game's game.json; GameInfoTests checks it -->";
    const string TableEnd = "<!-- end of games -->";

    static Assets ShippedContent => new(Path.Combine(AppContext.BaseDirectory, "content"));

    [Fact]
    public void Every_registered_game_describes_itself_and_the_readme_lists_them_all()
    {
        GameSetup.RegisterMiniGames();
        var infos = GameInfo.Load(ShippedContent, MiniGames.All);
        Assert.Empty(Log.Errors);
        // Compares the order as well, so the descriptions must come back in the order of
        // registration, with none left out.
        Assert.Equal(MiniGames.All.Select(g => g.Game), infos.Select(i => i.Game));

        var readme = File.ReadAllText(Path.Combine(RepositoryRoot(), "README.md"));
        int start = readme.IndexOf(TableStart, StringComparison.Ordinal), end = readme.IndexOf(TableEnd, StringComparison.Ordinal);
        // IndexOf gives -1 for a missing marker, and this check catches that for either one before
        // the text is sliced.
        Assert.True(start >= 0 && end > start, $"README.md has no table of games between '{TableStart}' and '{TableEnd}'");
        // Line breaks next to the markers are trimmed on both sides, so blank lines there do not
        // count as a difference.
        var table = readme[(start + TableStart.Length)..end].Trim('\n');
        var expected = GameInfo.MarkdownTable(infos).Trim('\n');
        Assert.True(expected == table, "README.md's table of games is out of date; it should read:\n" + expected);
    }

    /// <summary>
    /// In turn: no name, a skill without its Arabic text, an age range from 6 to 4, no credits, and
    /// no file at all. A missing translation is named by its path, as in skill.ar.
    /// </summary>
    [Theory]
    [InlineData("""{"skill":{"en":"a","ar":"b","es":"c"},"controls":{"en":"a","ar":"b","es":"c"},"credits":{"art":"x","sounds":"y"}}""", "field 'name'")]
    [InlineData("""{"name":{"en":"a","ar":"b","es":"c"},"skill":{"en":"a","es":"c"},"controls":{"en":"a","ar":"b","es":"c"},"credits":{"art":"x","sounds":"y"}}""", "field 'skill.ar'")]
    [InlineData("""{"name":{"en":"a","ar":"b","es":"c"},"skill":{"en":"a","ar":"b","es":"c"},"controls":{"en":"a","ar":"b","es":"c"},"age_from":6,"age_to":4,"credits":{"art":"x","sounds":"y"}}""", "field 'age_to'")]
    [InlineData("""{"name":{"en":"a","ar":"b","es":"c"},"skill":{"en":"a","ar":"b","es":"c"},"controls":{"en":"a","ar":"b","es":"c"}}""", "field 'credits'")]
    [InlineData(null, "missing")]
    public void A_broken_description_is_refused_naming_the_file_and_the_field(string? json, string field)
    {
        var dir = TempDir();
        // The folder is made even when json is null, so in that case only the file is missing.
        Directory.CreateDirectory(Path.Combine(dir, "minigames/puzzle/Toy"));
        if (json != null) File.WriteAllText(Path.Combine(dir, "minigames/puzzle/Toy/game.json"), json);
        // The entry borrows an existing game's value but points to the temporary folder, and its
        // scene builder does nothing.
        var infos = GameInfo.Load(new Assets(dir), [new MiniGames.Entry(MiniGame.Difference, "minigames/puzzle/Toy", _ => { })]);
        Assert.Empty(infos);
        var error = Assert.Single(Log.Errors);
        Assert.Contains("minigames/puzzle/Toy/game.json", error);
        Assert.Contains(field, error);
    }

    static string RepositoryRoot()
    {
        // Climbs from the test output folder until a folder holds Playroom.sln. Parent is null at
        // the top of the drive, which ends the loop and leads to the exception.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Playroom.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("the repository root (Playroom.sln) is not above the test output");
    }
}
