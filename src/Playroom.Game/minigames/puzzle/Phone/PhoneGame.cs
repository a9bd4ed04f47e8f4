using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Drawing;
using Playroom.Game.Core;
using Playroom.Game.Framework;

namespace Playroom.Game.Puzzle.Phone;

/// <summary>
/// Everything the phone game adds to the game: its digit template ("Phone/digit"), the rules its levels must keep,
/// and its scene "MG_Phone".
/// <para>A level sets <c>amount_A</c> (how many digits are drawn for the number, 1..9) and <c>time</c> (seconds
/// for the whole number).</para>
/// </summary>
public static class PhoneGame
{
    public const string SceneName = "MG_Phone";
    public const string Folder = "minigames/puzzle/Phone";
    public const string ArtFolder = Folder + "/art/";
    public const string AudioFolder = Folder + "/audio/";
    public const string DigitTemplate = "Phone/digit";

    /// <summary>Most and fewest digits a number may have.</summary>
    public const int MinDigits = 1, MaxDigits = 9;

    /// <summary>
    /// Each digit has its own colour, on the dial under its hole and behind it in the number strip, so that a child
    /// who does not know the numerals yet can match the colours.
    /// </summary>
    public static readonly Color[] DigitColours =
    {
        new(0.55f, 0.42f, 0.30f), // 0 brown
        new(0.93f, 0.26f, 0.24f), // 1 red
        new(0.98f, 0.58f, 0.16f), // 2 orange
        new(0.99f, 0.83f, 0.18f), // 3 yellow
        new(0.27f, 0.55f, 0.95f), // 4 blue
        new(0.62f, 0.38f, 0.88f), // 5 purple
        new(0.98f, 0.52f, 0.72f), // 6 pink
        new(0.22f, 0.80f, 0.85f), // 7 cyan
        new(0.20f, 0.27f, 0.55f), // 8 navy
        new(0.80f, 0.20f, 0.55f), // 9 magenta
    };

    public static string GlyphArt(int digit) => $"{ArtFolder}digit_{digit}.svg";

    /// <summary>Registers the digit template, the level rules and the scene; call it before the content is loaded.</summary>
    public static void Register()
    {
        Templates.Register(DigitTemplate, BuildDigit);
        ScenarioRules.Register(MiniGame.Phone, CheckScenario);
        MiniGames.Register(MiniGame.Phone, Folder, PhoneScene.Build);
    }

    /// <summary>One digit, about a unit square: a coloured badge ("Badge") and the numeral ("Glyph") that <see cref="DigitLabel"/> sets.</summary>
    static void BuildDigit(GameObject root)
    {
        var badge = MiniGameSceneKit.Sprite(root, "Badge", ArtFolder + "badge.svg", new Vector2(0.9f), Vector2.Zero, 41, "Foreground");
        var glyph = MiniGameSceneKit.Sprite(root, "Glyph", GlyphArt(0), new Vector2(0.72f), Vector2.Zero, 42, "Foreground");
        root.AddBehaviour<DigitLabel>(l =>
        {
            l.badge = badge.GetBehaviour<SpriteRenderer>();
            l.glyph = glyph.GetBehaviour<SpriteRenderer>();
        });
    }

    /// <summary>The first field of a phone level that breaks the game's rules, or null when it can be played.</summary>
    public static string? CheckScenario(Scenario s)
    {
        // The time first: the manager mends a bad amount_A itself, but only in a level that is otherwise sound.
        if (!(s.time > 0)) return "time";
        if (s.amount_A is < MinDigits or > MaxDigits) return "amount_A";
        return null;
    }

    /// <summary>The level played when the scene is opened without a run (straight from the command line).</summary>
    public static Scenario FallbackLevel() => new() { miniGame = MiniGame.Phone, id = 0, amount_A = 3, time = 60 };
}
