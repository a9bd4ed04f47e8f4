using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Physics2D;
using Playroom.Game.Core;
using Playroom.Game.Framework;

namespace Playroom.Game.Motion.Skateboard;

/// <summary>
/// Everything the skateboard game adds to the game: its obstacle templates ("Skateboard/cone", ...), the rules its
/// levels must keep, and its scene "MG_Skateboard".
/// </summary>
public static class SkateboardGame
{
    public const string SceneName = "MG_Skateboard";
    public const string Folder = "minigames/motion/Skateboard";
    public const string ArtFolder = "minigames/motion/Skateboard/art/";
    public const string AudioFolder = "minigames/motion/Skateboard/audio/";

    /// <summary>World y of the road surface the wheels roll on.</summary>
    public const float GroundTop = -3f;
    /// <summary>World y of the underside of every obstacle that must be ducked under.</summary>
    public const float OverheadBottom = -1.6f;
    /// <summary>Top of the overhead obstacles' areas: above the highest jump, so they cannot be jumped over.</summary>
    const float OverheadTop = 3.4f;

    /// <summary>How far the rider's front and an obstacle's near edge reach towards each other, at most.</summary>
    const float ContactReach = 1.2f;

    /// <summary>One obstacle kind: its art, the size of its picture and of its "Lose" area, and the centre's height.</summary>
    public sealed record ObstacleKind(string Name, Vector2 ArtSize, Vector2 AreaSize, Vector2 AreaOffset, float CenterY, bool Overhead);

    public static readonly ObstacleKind[] Obstacles =
    {
        new("cone", new(1.1f, 1.3f), new(0.6f, 1.0f), new(0, -0.1f), GroundTop + 0.65f, false),
        new("crate", new(1.35f, 1.35f), new(1.05f, 1.1f), new(0, -0.05f), GroundTop + 0.675f, false),
        new("rock", new(1.6f, 1.05f), new(1.15f, 0.75f), new(0, -0.1f), GroundTop + 0.525f, false),
        // The two overhead kinds: a leafy branch over the road and a sign hung on ropes. Their areas reach from
        // the underside up past the top of a jump, so they cannot be jumped over.
        // Their areas are narrow, the hanging middle of the picture, so that the fixed 0.8 s duck still clears them
        // when a child's tap comes a quarter of a second late, even at the slowest speed.
        new("branch", new(2.0f, 6.6f), new(OverheadAreaWidth, OverheadTop - OverheadBottom), new(0, OverheadAreaCentre - OverheadCentre(6.6f)), OverheadCentre(6.6f), true),
        new("banner", new(1.8f, 6.6f), new(OverheadAreaWidth, OverheadTop - OverheadBottom), new(0, OverheadAreaCentre - OverheadCentre(6.6f)), OverheadCentre(6.6f), true),
    };

    /// <summary>Width of an overhead obstacle's "Lose" area, units.</summary>
    const float OverheadAreaWidth = 0.4f;

    // An overhead picture's lower edge is the obstacle's underside; it reaches up past the top of the screen.
    static float OverheadCentre(float artHeight) => OverheadBottom + artHeight / 2;
    const float OverheadAreaCentre = (OverheadTop + OverheadBottom) / 2;

    public static string TemplateName(string kind) => "Skateboard/" + kind;

    /// <summary>Registers the templates, the level rules and the scene; call it before the content is loaded.</summary>
    public static void Register()
    {
        foreach (var kind in Obstacles)
            Templates.Register(TemplateName(kind.Name), root => BuildObstacle(root, kind));
        ScenarioRules.Register(MiniGame.Skateboard, CheckScenario);
        MiniGames.Register(MiniGame.Skateboard, Folder, SkateboardScene.Build);
    }

    /// <summary>An obstacle: its picture in the child "Picture" and a "Lose" trigger area on the root.</summary>
    static void BuildObstacle(GameObject root, ObstacleKind kind)
    {
        root.Tag = Driver.LoseTag;
        root.LocalPosition = new Vector3(0, kind.CenterY, 0);
        MiniGameSceneKit.Sprite(root, "Picture", $"{ArtFolder}obstacle_{kind.Name}.svg", kind.ArtSize, Vector2.Zero, kind.Overhead ? 12 : 6);
        root.AddBehaviour<BoxCollider2D>(c => { c.Size = kind.AreaSize; c.Offset = kind.AreaOffset; c.IsTrigger = true; });
    }

    /// <summary>The first field of a skateboard level that breaks the game's rules, or null when it can be played.</summary>
    public static string? CheckScenario(Scenario s)
    {
        if (s.amount_A is < 0 or > SkateboardTuning.MaxObstacles) return "amount_A";
        if (!(s.speed > 0 && s.speed <= SkateboardTuning.MaxSpeed)) return "speed";
        if (s.amount_B <= 0 || s.amount_B / s.speed < SkateboardTuning.MinGapSeconds) return "amount_B";
        // The first obstacle must come after play begins, or a crash during the introduction would not count.
        float firstContact = (SkateboardTuning.StartingPosX - 0.1f * s.amount_B - ContactReach) / s.speed;
        if (firstContact <= SkateboardTuning.StartDelay) return "amount_B";
        if (s.amount_A > 0 && s.candidates.Count == 0) return "candidates";
        foreach (var c in s.candidates)
            if (c == null || LoseArea(c) == null) return "candidates";
        return null;
    }

    /// <summary>The "Lose" area of an obstacle (its own or a child's), or null.</summary>
    public static BoxCollider2D? LoseArea(GameObject obstacle)
    {
        foreach (var c in obstacle.GetBehavioursInChildren<BoxCollider2D>(true))
            if (c.GameObject.Tag == Driver.LoseTag) return c;
        return null;
    }

    /// <summary>Whether an obstacle hangs over the road (duck under it) rather than stands on it (jump over it).</summary>
    public static bool IsOverhead(GameObject obstacle)
    {
        if (LoseArea(obstacle) is not { } area) return false;
        float bottom = area.GameObject.Position.Y + area.Offset.Y - area.Size.Y / 2;
        return bottom >= OverheadBottom - 0.05f;
    }

    /// <summary>The level played when the scene is opened without a run (straight from the command line).</summary>
    public static Scenario FallbackLevel() => new()
    {
        miniGame = MiniGame.Skateboard, id = 0, time = 0, amount_A = 5, amount_B = 11, speed = 6,
        candidates = Obstacles.Select(k => Templates.Get(TemplateName(k.Name))).ToList(),
    };
}
