using System.Numerics;
using Playroom.Engine;
using Playroom.Game.Core;

namespace Playroom.Game.Motion.Stacking;

/// <summary>
/// Everything the stacking game adds to the game: the rules its levels must keep and its scene "MG_Stacking".
/// <para>A level sets <c>amount_A</c> (blocks to put on the base to reach the goal), <c>speed</c> (how fast the
/// moving block slides, world units a second) and <c>time</c> (seconds for the whole tower).</para>
/// </summary>
public static class StackingGame
{
    public const string SceneName = "MG_Stacking";
    public const string Folder = "minigames/motion/Stacking";
    public const string ArtFolder = Folder + "/art/";
    public const string AudioFolder = Folder + "/audio/";

    /// <summary>Fewest and most blocks a tower may need.</summary>
    public const int MinGoal = 2, MaxGoal = 12;
    /// <summary>Fastest slide a level may set: at 60 frames a second a block still moves less than the exact window in a frame.</summary>
    public const float MaxSpeed = 12f;
    /// <summary>Longest time a level may give, seconds.</summary>
    public const float MaxTime = 300f;

    /// <summary>The base block and every block copied from it: world units.</summary>
    public static readonly Vector2 BlockSize = new(3.6f, 0.8f);
    /// <summary>Where the base block stands, world units.</summary>
    public static readonly Vector2 BaseAt = new(0, -3.3f);

    /// <summary>The colours the blocks take in turn, bottom first.</summary>
    public static readonly Color[] BlockColours =
    {
        Color.FromHex("#FF6B6B"), Color.FromHex("#FFB547"), Color.FromHex("#FFE066"), Color.FromHex("#7ED957"),
        Color.FromHex("#4CB7F5"), Color.FromHex("#A78BFA"), Color.FromHex("#FF8FC7"),
    };

    /// <summary>Registers the level rules and the scene; call it before the content is loaded.</summary>
    public static void Register()
    {
        ScenarioRules.Register(MiniGame.Stacking, CheckScenario);
        MiniGames.Register(MiniGame.Stacking, Folder, StackingScene.Build);
    }

    /// <summary>The first field of a stacking level that breaks the game's rules, or null when it can be played.</summary>
    public static string? CheckScenario(Scenario s)
    {
        if (s.amount_A is < MinGoal or > MaxGoal) return "amount_A";
        if (!(s.speed > 0) || s.speed > MaxSpeed) return "speed";
        if (!(s.time > 0) || s.time > MaxTime) return "time";
        return null;
    }

    /// <summary>The level played when the scene is opened without a run (straight from the command line).</summary>
    public static Scenario FallbackLevel() => new() { miniGame = MiniGame.Stacking, id = 0, amount_A = 4, speed = 2f, time = 60 };
}
