using System.Numerics;
using Playroom.Engine;
using Playroom.Game.Core;
using Playroom.Game.Framework;

namespace Playroom.Game.Puzzle.Difference;

/// <summary>
/// Everything the Difference game adds to the game: its picture templates ("Difference/cat", ...), the rules its
/// levels must keep, and its scene "MG_Difference".
/// </summary>
public static class DifferenceGame
{
    public const string SceneName = "MG_Difference";
    public const string Folder = "minigames/puzzle/Difference";
    public const string ArtFolder = "minigames/puzzle/Difference/art/";
    public const string AudioFolder = "minigames/puzzle/Difference/audio/";
    /// <summary>The tag of the parts a level may take away (the levels' "text").</summary>
    public const string PartTag = "Part";

    /// <summary>Each picture: its name and its removable parts in drawing order (art: name_body.svg, name_part.svg).</summary>
    public static readonly (string name, string[] parts)[] Pictures =
    {
        ("cat", new[] { "hat", "bow", "toy" }),
        ("house", new[] { "door", "window", "chimney" }),
        ("car", new[] { "wheels", "driver", "roof" }),
        ("fish", new[] { "fin", "stripes", "bubbles" }),
        ("clown", new[] { "hat", "nose", "tie" }),
        ("cake", new[] { "candles", "cherry", "dots" }),
    };

    public static string TemplateName(string picture) => "Difference/" + picture;

    /// <summary>Registers the templates, the level rules and the scene; call it before the content is loaded.</summary>
    public static void Register()
    {
        foreach (var (name, parts) in Pictures)
            Templates.Register(TemplateName(name), root => BuildPicture(root, name, parts));
        ScenarioRules.Register(MiniGame.Difference, CheckScenario);
        MiniGames.Register(MiniGame.Difference, Folder, DifferenceScene.Build);
    }

    /// <summary>
    /// A picture on a 1 x 1 unit square: the body, then each part, all drawn from files of the same canvas and so
    /// stacked at the same place. The parts carry <see cref="PartTag"/>; the body is never taken away.
    /// </summary>
    static void BuildPicture(GameObject root, string name, string[] parts)
    {
        int order = 1;
        MiniGameSceneKit.Sprite(root, "body", $"{ArtFolder}{name}_body.svg", Vector2.One, Vector2.Zero, order++);
        foreach (var part in parts)
            MiniGameSceneKit.Sprite(root, part, $"{ArtFolder}{name}_{part}.svg", Vector2.One, Vector2.Zero, order++).Tag = PartTag;
    }

    /// <summary>The first field of a Difference level that breaks the game's rules, or null when it can be played.</summary>
    public static string? CheckScenario(Scenario s)
    {
        if (s.amount_A is < 3 or > 5) return "amount_A";
        if (s.time <= 0) return "time";
        if (string.IsNullOrEmpty(s.text)) return "text";
        if (s.candidates.Count == 0) return "candidates";
        var parts = new List<GameObject>();
        foreach (var picture in s.candidates)
        {
            if (picture == null) return "candidates";
            parts.Clear();
            Difference.CollectTagged(picture, s.text, parts);
            if (parts.Count == 0) return "candidates";
        }
        return null;
    }

    /// <summary>The level played when the scene is opened without a run (straight from the command line).</summary>
    public static Scenario FallbackLevel() => new()
    {
        miniGame = MiniGame.Difference, id = 0, time = 30, amount_A = 3, text = PartTag,
        candidates = Pictures.Select(p => Templates.Get(TemplateName(p.name))).ToList(),
    };
}
