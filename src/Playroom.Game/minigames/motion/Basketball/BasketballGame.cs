using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Physics3D;
using Playroom.Game.Core;
using Playroom.Game.Framework;

namespace Playroom.Game.Motion.Basketball;

/// <summary>
/// Everything the Basketball game adds to the game: its obstacle templates ("Basketball/hedge",
/// "Basketball/cloud"), the rules its levels must keep, and its scene "MG_Basketball".
/// </summary>
public static class BasketballGame
{
    public const string SceneName = "MG_Basketball";
    public const string Folder = "minigames/motion/Basketball";
    public const string ArtFolder = Folder + "/art/";
    public const string AudioFolder = Folder + "/audio/";

    public const string HedgeTemplate = "Basketball/hedge";
    public const string CloudTemplate = "Basketball/cloud";

    /// <summary>Where a level may put the ball: right of the basket, above the floor, below the timer band.</summary>
    public const float MinStartX = 0f, MaxStartX = 8.2f, MinStartY = -3.2f, MaxStartY = 2.5f;
    /// <summary>Aim angles a level may use: from flat to the left (0) to straight up (−90).</summary>
    public const float SteepestAngle = -90f, FlattestAngle = 0f;

    /// <summary>Registers the templates, the level rules and the scene; call it before the content is loaded.</summary>
    public static void Register()
    {
        Templates.Register(HedgeTemplate, root => Obstacle(root, "hedge.svg", new Vector2(-0.6f, -2.55f), new Vector2(1.5f, 2.7f), new Vector2(1.1f, 2.5f)));
        Templates.Register(CloudTemplate, root => Obstacle(root, "cloud.svg", new Vector2(-1.2f, 1.2f), new Vector2(2.6f, 1.5f), new Vector2(2.2f, 0.9f)));
        ScenarioRules.Register(MiniGame.Basketball, CheckScenario);
        MiniGames.Register(MiniGame.Basketball, Folder, BasketballScene.Build);
    }

    /// <summary>A solid obstacle the ball bounces off: art of <paramref name="size"/>, a box of <paramref name="box"/>.</summary>
    static void Obstacle(GameObject root, string art, Vector2 at, Vector2 size, Vector2 box)
    {
        root.LocalPosition = new Vector3(at, 0);
        MiniGameSceneKit.Sprite(root, "Art", ArtFolder + art, size, Vector2.Zero, BasketballScene.ObstacleOrder);
        root.AddBehaviour<BoxCollider3D>(c => { c.Size = new Vector3(box, BasketballScene.Depth); c.Bounciness = 0.4f; });
    }

    /// <summary>The first field of a Basketball level that breaks the game's rules, or null when it can be played.</summary>
    public static string? CheckScenario(Scenario s)
    {
        if (!(s.time > 0)) return "time";
        if (!(s.speed > 0) || float.IsInfinity(s.speed)) return "speed";
        if (!(s.minAngle >= SteepestAngle && s.minAngle <= FlattestAngle)) return "minAngle";
        if (!(s.maxAngle >= SteepestAngle && s.maxAngle <= FlattestAngle)) return "maxAngle";
        if (!(s.pos_X >= MinStartX && s.pos_X <= MaxStartX)) return "pos_X";
        if (!(s.pos_Y >= MinStartY && s.pos_Y <= MaxStartY)) return "pos_Y";
        return null;
    }

    /// <summary>The level played when the scene is opened without a run (straight from the command line).</summary>
    public static Scenario FallbackLevel() => new()
    {
        miniGame = MiniGame.Basketball, id = 0, time = 25, speed = 0.4f,
        minAngle = -30, maxAngle = -70, pos_X = 4.5f, pos_Y = -2.2f,
    };
}
