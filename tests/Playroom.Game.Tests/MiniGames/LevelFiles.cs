using Playroom.Engine;
using Playroom.Game.Core;

namespace Playroom.Game.Tests.MiniGameTests;

/// <summary>The level-file checks every mini-game's tests share: reading the shipped files and refusing a broken one.</summary>
static class LevelFiles
{
    /// <summary>Reads a mini-game's level files through the game's own loader, in id order.</summary>
    public static List<Scenario> Read(Assets assets, string folder, string pattern)
    {
        var rel = $"{folder}/levels";
        return Directory.GetFiles(assets.FullPath(rel), pattern)
            .Select(f => ContentCatalog.ReadScenario(assets, $"{rel}/{Path.GetFileName(f)}"))
            .OfType<Scenario>().OrderBy(s => s.id).ToList();
    }

    /// <summary>
    /// Writes <paramref name="good"/> and <paramref name="bad"/> to "good.json" and "bad.json" in <paramref name="dir"/>:
    /// the loader takes the first and refuses the second, naming the file and <paramref name="field"/>.
    /// </summary>
    public static void AssertGoodLoadsAndBadIsRefused(string dir, string good, string bad, string field)
    {
        File.WriteAllText(Path.Combine(dir, "good.json"), good);
        File.WriteAllText(Path.Combine(dir, "bad.json"), bad);
        var assets = new Assets(dir);

        Assert.NotNull(ContentCatalog.ReadScenario(assets, "good.json"));
        AssertRefused(assets, "bad.json", field);
    }

    /// <summary>The loader refuses <paramref name="file"/> with one error line that names it and <paramref name="field"/>.</summary>
    public static void AssertRefused(Assets assets, string file, string field)
    {
        Assert.Null(ContentCatalog.ReadScenario(assets, file));
        var line = Assert.Single(Log.Errors, e => e.Contains(file));
        Assert.Contains($"'{field}'", line);
    }
}
