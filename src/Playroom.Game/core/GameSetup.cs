using Playroom.Engine;

namespace Playroom.Game;

/// <summary>What the command line hands to the game.</summary>
public sealed class GameOptions
{
    /// <summary>Where the records and usage events are kept.</summary>
    public string DataDir = "";
    public int? Seed;
    /// <summary>win, lose, mixed or random; null: no built-in player.</summary>
    public string? Autoplay;
}

/// <summary>A decided level, as the stats file lists it.</summary>
public readonly record struct LevelOutcome(string MiniGame, int Id, string Run, string Outcome);

/// <summary>
/// The game's one entry point for the executable: registers every scene and makes the long-lived services
/// before the first scene loads.
/// </summary>
public static class GameSetup
{
    /// <summary>Levels decided since start-up, in order.</summary>
    public static readonly List<LevelOutcome> DecidedLevels = new();

    public const string StartScene = "Main";

    public static void Install(Runtime runtime, GameOptions options)
    {
        if (options.Seed is int seed) Utilities.rng = new Random(seed);
    }
}
