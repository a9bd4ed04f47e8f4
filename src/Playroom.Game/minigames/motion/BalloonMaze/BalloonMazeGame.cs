using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Physics2D;
using Playroom.Game.Core;
using Playroom.Game.Framework;

namespace Playroom.Game.Motion.BalloonMaze;

/// <summary>
/// Everything the balloon-maze game adds to the game: its maze templates ("BalloonMaze/maze_1", ...), the rules its
/// levels must keep, and its scene "MG_BalloonMaze".
/// <para>A maze is authored as its safe path: a line of grid points joined by straight, level or upright runs. The
/// corridor is the path widened by one cell on every side, the walls are the ring of cells around the corridor, and
/// the exit sits in the ring just past the path's end. So the path itself is always a way through that touches no
/// wall, and the built-in player can follow it.</para>
/// </summary>
public static class BalloonMazeGame
{
    public const string SceneName = "MG_BalloonMaze";
    public const string Folder = "minigames/motion/BalloonMaze";
    public const string ArtFolder = Folder + "/art/";
    public const string AudioFolder = Folder + "/audio/";

    public const string LoseTag = "Lose";
    public const string FinishTag = "Finish";

    /// <summary>The region of the world a maze is centred in: clear of the top band and of the speaker at the right.</summary>
    public static readonly Vector2 MazeAreaMin = new(-8.6f, -4.8f), MazeAreaMax = new(5.8f, 3.0f);
    /// <summary>How far below the first path point the balloon waits, as a share of a cell, so it has room to rise.</summary>
    public const float StartDrop = 0.25f;

    /// <summary>A maze: the size of a grid cell in world units and its safe path in grid points (x right, y down).</summary>
    public sealed record Layout(float cell, (int x, int y)[] path);

    /// <summary>The mazes by number, easiest first: more turns and narrower corridors further on.</summary>
    public static readonly Layout[] Mazes =
    {
        new(0.6f, new[] { (2, 6), (19, 6) }),
        new(0.6f, new[] { (2, 9), (10, 9), (10, 3), (19, 3) }),
        new(0.6f, new[] { (2, 3), (8, 3), (8, 9), (14, 9), (14, 3), (19, 3) }),
        new(0.55f, new[] { (2, 2), (20, 2), (20, 7), (4, 7), (4, 11), (21, 11) }),
        new(0.55f, new[] { (2, 11), (7, 11), (7, 2), (12, 2), (12, 11), (17, 11), (17, 2), (21, 2) }),
        new(0.5f, new[] { (2, 12), (8, 12), (8, 2), (14, 2), (14, 12), (20, 12), (20, 2), (24, 2) }),
        new(0.5f, new[] { (2, 12), (6, 12), (6, 2), (11, 2), (11, 12), (16, 12), (16, 2), (21, 2), (21, 12), (24, 12) }),
        new(0.5f, new[] { (2, 7), (6, 7), (6, 2), (12, 2), (12, 12), (18, 12), (18, 2), (23, 2), (23, 7), (24, 7) }),
    };

    public static string TemplateName(int maze) => $"BalloonMaze/maze_{maze}";

    /// <summary>Registers the templates, the level rules and the scene; call it before the content is loaded.</summary>
    public static void Register()
    {
        for (int i = 0; i < Mazes.Length; i++)
        {
            var layout = Mazes[i];
            Templates.Register(TemplateName(i + 1), root => BuildMaze(root, layout));
        }
        ScenarioRules.Register(MiniGame.BalloonMaze, CheckScenario);
        MiniGames.Register(MiniGame.BalloonMaze, Folder, BalloonMazeScene.Build);
    }

    enum Cell : byte { Empty, Open, Wall, Exit }

    /// <summary>
    /// Fills a maze root: "Walls" (one trigger box tagged <see cref="LoseTag"/> per run of wall cells in a row, each
    /// with its block pictures), "Exit" (a trigger box tagged <see cref="FinishTag"/> with the goal picture), "Start"
    /// (where the balloon waits) and "Path" (the safe way from the start into the exit, point by point).
    /// </summary>
    public static void BuildMaze(GameObject root, Layout layout)
    {
        var path = layout.path;
        if (path.Length < 2) throw new ArgumentException("a maze path needs two points at least");
        for (int i = 1; i < path.Length; i++)
            if (path[i].x != path[i - 1].x && path[i].y != path[i - 1].y)
                throw new ArgumentException($"maze path run {i} is neither level nor upright");

        var (lx, ly) = path[^1];
        var (px, py) = path[^2];
        var dir = (x: Math.Sign(lx - px), y: Math.Sign(ly - py));
        var side = (x: dir.y, y: dir.x);

        // Cells in a dictionary: the grid may grow in any direction while it is drawn.
        var cells = new Dictionary<(int x, int y), Cell>();
        for (int i = 1; i < path.Length; i++)
        {
            var a = path[i - 1]; var b = path[i];
            for (int x = Math.Min(a.x, b.x) - 1; x <= Math.Max(a.x, b.x) + 1; x++)
                for (int y = Math.Min(a.y, b.y) - 1; y <= Math.Max(a.y, b.y) + 1; y++)
                    cells[(x, y)] = Cell.Open;
        }
        for (int k = 2; k <= 3; k++)
            for (int s = -1; s <= 1; s++)
                cells[(lx + dir.x * k + side.x * s, ly + dir.y * k + side.y * s)] = Cell.Exit;
        foreach (var (x, y) in cells.Where(c => c.Value == Cell.Open).Select(c => c.Key).ToList())
            for (int dx = -1; dx <= 1; dx++)
                for (int dy = -1; dy <= 1; dy++)
                    if (!cells.ContainsKey((x + dx, y + dy))) cells[(x + dx, y + dy)] = Cell.Wall;

        int minX = cells.Keys.Min(c => c.x), maxX = cells.Keys.Max(c => c.x);
        int minY = cells.Keys.Min(c => c.y), maxY = cells.Keys.Max(c => c.y);
        float c = layout.cell;
        var areaCentre = (MazeAreaMin + MazeAreaMax) / 2;
        var gridCentre = new Vector2((minX + maxX + 1) / 2f, (minY + maxY + 1) / 2f);
        Vector2 World(float x, float y) => areaCentre + new Vector2((x + 0.5f - gridCentre.X) * c, -(y + 0.5f - gridCentre.Y) * c);

        var walls = root.CreateChild("Walls");
        int runIndex = 0;
        for (int y = minY; y <= maxY; y++)
        {
            for (int x = minX; x <= maxX; x++)
            {
                if (cells.GetValueOrDefault((x, y)) != Cell.Wall) continue;
                int start = x;
                while (cells.GetValueOrDefault((x + 1, y)) == Cell.Wall) x++;
                int length = x - start + 1;
                var centre = (World(start, y) + World(x, y)) / 2;
                var run = walls.CreateChild($"Wall_{++runIndex}");
                run.Tag = LoseTag;
                run.LocalPosition = new Vector3(centre, 0);
                run.AddBehaviour<BoxCollider2D>(b => { b.Size = new Vector2(length * c, c); b.IsTrigger = true; });
                for (int k = 0; k < length; k++)
                {
                    // Toy blocks in three colours, checkered so that neighbours differ.
                    int colour = ((start + k) + 2 * y) % 3;
                    MiniGameSceneKit.Sprite(run, $"Block_{k + 1}", $"{ArtFolder}block_{(colour + 3) % 3 + 1}.svg",
                        new Vector2(c * 1.04f), World(start + k, y) - centre, 5);
                }
            }
        }

        var exitMin = World(lx + dir.x * 2 + side.x * -1, ly + dir.y * 2 + side.y * -1);
        var exitMax = World(lx + dir.x * 3 + side.x, ly + dir.y * 3 + side.y);
        var exitCentre = (exitMin + exitMax) / 2;
        var exitSize = Vector2.Abs(exitMax - exitMin) + new Vector2(c);
        var exit = root.CreateChild("Exit");
        exit.Tag = FinishTag;
        exit.LocalPosition = new Vector3(exitCentre, 0);
        exit.AddBehaviour<BoxCollider2D>(b => { b.Size = exitSize; b.IsTrigger = true; });
        MiniGameSceneKit.Sprite(exit, "Goal", ArtFolder + "goal.svg", new Vector2(MathF.Max(exitSize.X, exitSize.Y) * 1.15f), Vector2.Zero, 4);

        var first = World(path[0].x, path[0].y);
        root.CreateChild("Start").LocalPosition = new Vector3(first - new Vector2(0, StartDrop * c), 0);
        var points = root.CreateChild("Path");
        int n = 0;
        foreach (var (x, y) in path) points.CreateChild($"P{n++}").LocalPosition = new Vector3(World(x, y), 0);
        points.CreateChild($"P{n}").LocalPosition = new Vector3(World(lx + dir.x * 2.5f, ly + dir.y * 2.5f), 0);
    }

    /// <summary>The safe path of a maze instance or template, in world positions relative to its root.</summary>
    public static List<Vector2> PathOf(GameObject maze)
    {
        var list = new List<Vector2>();
        if (maze.Find("Path") is { } p)
            foreach (var point in p.Children) list.Add(new Vector2(point.Position.X, point.Position.Y));
        return list;
    }

    /// <summary>The first field of a balloon-maze level that breaks the game's rules, or null when it can be played.</summary>
    public static string? CheckScenario(Scenario s)
    {
        if (!(s.time > 0)) return "time";
        var maze = s.createOnStart;
        if (maze == null || maze.Find("Start") == null || PathOf(maze).Count < 2) return "createOnStart";
        if (maze.Find("Exit") is not { } exit || exit.Tag != FinishTag || exit.GetBehaviour<Collider2D>() is not { IsTrigger: true })
            return "createOnStart";
        if (maze.Find("Walls") is not { } walls || !walls.Children.Any(w => w.Tag == LoseTag && w.GetBehaviour<Collider2D>() != null))
            return "createOnStart";
        return null;
    }

    /// <summary>The level played when the scene is opened without a run (straight from the command line).</summary>
    public static Scenario FallbackLevel() => new()
    {
        miniGame = MiniGame.BalloonMaze, id = 0, time = 60, createOnStart = Templates.Get(TemplateName(1)),
    };
}
