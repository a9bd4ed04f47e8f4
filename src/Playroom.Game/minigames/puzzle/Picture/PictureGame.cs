using System.Numerics;
using Playroom.Engine;
using Playroom.Game.Core;
using Playroom.Game.Framework;

namespace Playroom.Game.Puzzle.Picture;

/// <summary>
/// Everything the Picture game adds to the game: its whole pictures ("Picture/house", ...), the rules its levels
/// must keep, and its scene "MG_Picture".
/// </summary>
public static class PictureGame
{
    public const string SceneName = "MG_Picture";
    public const string Folder = "minigames/puzzle/Picture";
    public const string ArtFolder = Folder + "/art/";
    public const string AudioFolder = Folder + "/audio/";

    /// <summary>Each picture and where its round piece sits: top-left of the 160 px piece canvas on the 400 px picture.</summary>
    public static readonly (string name, Vector2 pieceOffset)[] Pictures =
    {
        ("house", new(210, 20)), ("tree", new(125, 70)), ("sea", new(30, 220)),
        ("night", new(30, 30)), ("flower", new(120, 90)), ("snowman", new(120, 70)),
    };

    public static string TemplateName(string picture) => "Picture/" + picture;

    /// <summary>Registers the pictures, the level rules and the scene; call it before the content is loaded.</summary>
    public static void Register()
    {
        foreach (var (name, offset) in Pictures)
            Templates.Register(TemplateName(name), root => BuildPicture(root, name, offset));
        ScenarioRules.Register(MiniGame.Picture, CheckScenario);
        MiniGames.Register(MiniGame.Picture, Folder, PictureScene.Build);
    }

    /// <summary>A whole picture on a 1 x 1 unit square: the picture with its hole, and the piece that fills it.</summary>
    static void BuildPicture(GameObject root, string name, Vector2 offset)
    {
        const float canvas = 400f, piece = 160f;
        var centre = new Vector2((offset.X + piece / 2) / canvas - 0.5f, 0.5f - (offset.Y + piece / 2) / canvas);
        MiniGameSceneKit.Sprite(root, "main", $"{ArtFolder}{name}_main.svg", Vector2.One, Vector2.Zero, 1);
        MiniGameSceneKit.Sprite(root, "piece", $"{ArtFolder}{name}_piece.svg", new Vector2(piece / canvas), centre, 2);
    }

    /// <summary>The first field of a Picture level that breaks the game's rules, or null when it can be played.</summary>
    public static string? CheckScenario(Scenario s)
    {
        // The scene has rows of three and of four slots only.
        if (s.candidates.Count is not (3 or 4)) return "candidates";
        // Two equal candidates would make two right answers.
        if (s.candidates.Any(c => c == null) || s.candidates.Distinct().Count() != s.candidates.Count) return "candidates";
        if (s.time <= 0) return "time";
        return null;
    }

    /// <summary>The level played when the scene is opened without a run (straight from the command line).</summary>
    public static Scenario FallbackLevel() => new()
    {
        miniGame = MiniGame.Picture, id = 0, time = 20,
        candidates = Pictures.Take(3).Select(p => Templates.Get(TemplateName(p.name))).ToList(),
    };
}
