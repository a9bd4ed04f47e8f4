using Playroom.Engine;

namespace Playroom.Game.Core;

/// <summary>
/// The explicit list of playable mini-games: each one's folder (its art, levels and speech sets) and the builder
/// of its scene "MG_" + name. Mini-game authors add one line to <see cref="GameSetup"/>'s list.
/// </summary>
public static class MiniGames
{
    public sealed record Entry(MiniGame Game, string Folder, Action<Scene> BuildScene);

    static readonly List<Entry> entries = new();

    public static IReadOnlyList<Entry> All => entries;

    /// <summary>Registers a mini-game; <paramref name="folder"/> is content-relative, e.g. "minigames/puzzle/Difference".</summary>
    public static void Register(MiniGame game, string folder, Action<Scene> buildScene)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentNullException.ThrowIfNull(buildScene);
        entries.RemoveAll(e => e.Game == game);
        entries.Add(new Entry(game, folder.TrimEnd('/'), buildScene));
    }

    public static Entry? Find(MiniGame game) => entries.Find(e => e.Game == game);

    public static string SceneName(MiniGame game) => "MG_" + game;

    public static void Reset() => entries.Clear();
}
