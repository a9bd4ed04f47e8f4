/*
 * Compares the pictures and sounds under the game's source folder with CREDITS.md and fails with a
 * list of the folders that have no entry. It reads the repository itself, not the build output, so
 * it has to run from somewhere below the folder that holds the solution file.
 */
namespace Playroom.Game.Tests.Family;

public sealed class CreditsTests
{
    static string Repository()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Playroom.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Playroom.sln not found");
    }

    [Fact]
    public void Every_folder_of_art_and_sound_has_its_line_in_the_credits()
    {
        var repo = Repository();
        var game = Path.Combine(repo, "src", "Playroom.Game");
        var credits = File.ReadAllText(Path.Combine(repo, "CREDITS.md"));
        var media = new[] { ".svg", ".png", ".wav", ".ogg" };
        var missing = new List<string>();
        foreach (var file in Directory.EnumerateFiles(game, "*", SearchOption.AllDirectories))
        {
            if (!media.Contains(Path.GetExtension(file))) continue;
            var rel = Path.GetRelativePath(game, file).Replace('\\', '/');
            if (rel.StartsWith("bin/") || rel.StartsWith("obj/")) continue;
            // A source is named by its folder: content/art/ui/, content/speech/menu/, minigames/puzzle/Phone/ ...
            var folders = rel.Split('/')[..^1];
            // Deeper folders count under their first three: content/art/ui/icons/a.svg gives
            // content/art/ui/.
            var source = string.Join('/', folders.Take(3)) + "/";
            // The entry must stand in backticks with its closing slash, so a longer path that
            // merely begins the same way does not count.
            if (!credits.Contains("`" + source + "`") && !missing.Contains(source)) missing.Add(source);
        }
        Assert.True(missing.Count == 0, "CREDITS.md has no line for: " + string.Join(", ", missing));
    }
}
