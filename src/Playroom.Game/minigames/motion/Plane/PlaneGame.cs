using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Drawing;
using Playroom.Engine.Physics2D;
using Playroom.Game.Core;
using Playroom.Game.Framework;

namespace Playroom.Game.Motion.Plane;

/// <summary>
/// Everything the Plane game adds to the game: its obstacle and window templates ("Plane/balloon", ...), the
/// rules its levels must keep, and its scene "MG_Plane".
/// </summary>
public static class PlaneGame
{
    public const string SceneName = "MG_Plane";
    public const string Folder = "minigames/motion/Plane";
    public const string ArtFolder = "minigames/motion/Plane/art/";
    public const string AudioFolder = "minigames/motion/Plane/audio/";

    /// <summary>
    /// Fewest and most storeys a level may have. Below the fewest the level time (1.2 s a storey) is shorter than
    /// even a straight, level flight down the street needs; above the most the course leaves the flight lane.
    /// </summary>
    public const int MinStoreys = 4, MaxStoreys = 40;

    /// <summary>Each obstacle: its art, its drawn size and its collision shape (a circle when radius > 0, else a box).</summary>
    public static readonly (string name, Vector2 size, float radius, Vector2 box)[] Obstacles =
    {
        // The shapes sit a little inside the pictures: a wing tip brushing a balloon's edge is no crash for a child.
        ("balloon", new(2.1f, 2.75f), 0f, new(1.5f, 2.1f)),
        ("blimp", new(3.4f, 1.6f), 0f, new(2.7f, 1.0f)),
        ("bird", new(2.1f, 1.65f), 0.62f, Vector2.Zero),
    };

    /// <summary>The window and sign pictures of a storey.</summary>
    public static readonly string[] Markings = { "windows_a", "windows_b", "windows_c" };

    public static string TemplateName(string name) => "Plane/" + name;

    /// <summary>Registers the templates, the level rules and the scene; call it before the content is loaded.</summary>
    public static void Register()
    {
        foreach (var o in Obstacles)
            Templates.Register(TemplateName(o.name), root => BuildObstacle(root, o.name, o.size, o.radius, o.box));
        foreach (var m in Markings)
            Templates.Register(TemplateName(m), root => AddPicture(root, $"{ArtFolder}{m}.svg", PlaneScene.MarkingSize, 3));
        ScenarioRules.Register(MiniGame.Plane, CheckScenario);
        MiniGames.Register(MiniGame.Plane, Folder, PlaneScene.Build);
    }

    /// <summary>An obstacle: its picture with a solid shape a little smaller than the picture, so near misses pass.</summary>
    static void BuildObstacle(GameObject root, string name, Vector2 size, float radius, Vector2 box)
    {
        root.Tag = PlaneScene.ObstacleTag;
        AddPicture(root, $"{ArtFolder}obstacle_{name}.svg", size, 6);
        if (radius > 0) root.AddBehaviour<CircleCollider2D>(c => c.Radius = radius);
        else root.AddBehaviour<BoxCollider2D>(c => c.Size = box);
    }

    // On the template's own object: a course makes one of these per storey, so each is a single object.
    static void AddPicture(GameObject root, string art, Vector2 size, int order) =>
        root.AddBehaviour<SpriteRenderer>(r => { r.Sprite = MiniGameSceneKit.Assets(root).Sprite(art); r.Size = size; r.SortingOrder = order; });

    /// <summary>The first field of a Plane level that breaks the game's rules, or null when it can be played.</summary>
    public static string? CheckScenario(Scenario s) =>
        s.amount_A is < MinStoreys or > MaxStoreys ? "amount_A" : null;

    /// <summary>
    /// The scene's main camera, also on a scene's first frame, before the runtime has picked it (until then it
    /// still names the last scene's camera, or none).
    /// </summary>
    public static Camera? MainCamera(Runtime runtime)
    {
        if (runtime.MainCamera is { } c && !c.GameObject.IsDestroyed) return c;
        Camera? first = null;
        foreach (var cam in runtime.FindObjectsOfType<Camera>())
        {
            if (cam.GameObject.Tag == "MainCamera") return cam;
            first ??= cam;
        }
        return first;
    }

    /// <summary>The level played when the scene is opened without a run (straight from the command line).</summary>
    public static Scenario FallbackLevel() => new() { miniGame = MiniGame.Plane, id = 0, amount_A = 8 };
}
