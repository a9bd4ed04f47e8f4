using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Physics2D;
using Playroom.Game.Core;
using Playroom.Game.Framework;

namespace Playroom.Game.Motion.DoodleJump;

/// <summary>
/// Everything the jumping climb adds to the game: its course templates ("DoodleJump/course_1", ...), the rules its
/// levels must keep, and its scene "MG_DoodleJump".
/// </summary>
public static class DoodleJumpGame
{
    public const string SceneName = "MG_DoodleJump";
    public const string Folder = "minigames/motion/DoodleJump";
    public const string ArtFolder = "minigames/motion/DoodleJump/art/";
    public const string AudioFolder = "minigames/motion/DoodleJump/audio/";

    /// <summary>Platform art size and the band of it that catches a falling figure (world units).</summary>
    public const float PlatformHeight = 0.6f, CatchHeight = 0.3f, CatchOffset = 0.1f;
    /// <summary>The first platform's height; the floor is at <see cref="DoodleJumpScene.Ground"/>.</summary>
    public const float FirstPlatformY = -0.9f;
    /// <summary>How far the first platform's near edge is beside the figure's start (world units).</summary>
    public const float FirstStepAside = 1.3f;
    /// <summary>Platform centres stay within this distance of the middle, so every platform is fully on screen.</summary>
    public const float CourseHalfWidth = 6.6f;

    /// <summary>
    /// One course: <paramref name="Rows"/> platforms climbing by gaps between <paramref name="GapMin"/> and
    /// <paramref name="GapMax"/>, <paramref name="Width"/> wide, each next one at most <paramref name="MaxDx"/> to the
    /// side; every <paramref name="MovingEvery"/>-th one moves (0: none), taking the paths of <paramref name="Moves"/>
    /// in turn at phase speed <paramref name="Speed"/>. <paramref name="Seed"/> fixes the layout.
    /// </summary>
    public sealed record Course(int Rows, float GapMin, float GapMax, float Width, float MaxDx, int MovingEvery,
        MovingPlatform.Direction[] Moves, float Speed, int Seed);

    static readonly MovingPlatform.Direction[] Sideways = { MovingPlatform.Direction.Horizontal };
    static readonly MovingPlatform.Direction[] Mixed = { MovingPlatform.Direction.Horizontal, MovingPlatform.Direction.Vertical };
    static readonly MovingPlatform.Direction[] All = { MovingPlatform.Direction.Horizontal, MovingPlatform.Direction.Circle, MovingPlatform.Direction.Vertical };

    /// <summary>The courses, easiest first: more and narrower platforms, wider steps, more of them moving, faster.</summary>
    public static readonly Course[] Courses =
    {
        new(6, 1.6f, 2.0f, 3.4f, 2.5f, 0, Sideways, 0f, 11),
        new(9, 1.8f, 2.3f, 3.1f, 3.5f, 0, Sideways, 0f, 12),
        new(11, 1.9f, 2.5f, 3.0f, 4.0f, 4, Sideways, 0.25f, 13),
        new(13, 2.0f, 2.6f, 2.8f, 4.5f, 3, Mixed, 0.3f, 14),
        new(15, 2.0f, 2.6f, 2.8f, 4.0f, 3, All, 0.3f, 15),
        new(16, 2.0f, 2.5f, 2.8f, 4.0f, 3, All, 0.3f, 15),
    };

    public static string CourseName(int n) => $"DoodleJump/course_{n}";

    /// <summary>Registers the templates, the level rules and the scene; call it before the content is loaded.</summary>
    public static void Register()
    {
        for (int n = 1; n <= Courses.Length; n++)
        {
            var course = Courses[n - 1];
            Templates.Register(CourseName(n), root => BuildCourse(root, course));
        }
        ScenarioRules.Register(MiniGame.DoodleJump, CheckScenario);
        MiniGames.Register(MiniGame.DoodleJump, Folder, DoodleJumpScene.Build);
    }

    /// <summary>The first field of a DoodleJump level that breaks the game's rules, or null when it can be played.</summary>
    public static string? CheckScenario(Scenario s)
    {
        if (!(s.time > 0)) return "time";
        if (s.createOnStart == null || !HasFinish(s.createOnStart)) return "createOnStart";
        return null;
    }

    /// <summary>Whether a course has a trigger area tagged "Finish": without one the level cannot be won.</summary>
    public static bool HasFinish(GameObject course)
    {
        foreach (var c in course.GetBehavioursInChildren<Collider2D>(includeInactive: true))
            if (c.IsTrigger && c.GameObject.Tag == Jumper.FinishTag) return true;
        return false;
    }

    /// <summary>The level played when the scene is opened without a run (straight from the command line).</summary>
    public static Scenario FallbackLevel() => new()
    {
        miniGame = MiniGame.DoodleJump, id = 0, time = 60, createOnStart = Templates.Get(CourseName(1)),
    };

    /// <summary>Lays a course out: platforms climbing from the floor, clouds drifting past, the finish on top.</summary>
    public static void BuildCourse(GameObject root, Course c)
    {
        var rng = new Random(c.Seed);
        // The first platform stands to one side of the figure, so the climb starts with steering: a figure left
        // alone only hops on the floor.
        float x = (rng.Next(2) == 0 ? -1 : 1) * (c.Width / 2 + FirstStepAside), y = FirstPlatformY;
        for (int n = 0; n < c.Rows; n++)
        {
            bool moving = c.MovingEvery > 0 && n > 0 && n % c.MovingEvery == 0;
            var move = c.Moves[(n / Math.Max(1, c.MovingEvery)) % c.Moves.Length];
            float length = move switch { MovingPlatform.Direction.Horizontal => 2f, MovingPlatform.Direction.Circle => 0.8f, _ => 0.6f };
            float limit = moving && move == MovingPlatform.Direction.Horizontal ? CourseHalfWidth - length : CourseHalfWidth;
            x = Math.Clamp(x, -limit, limit);
            Platform(root, $"Platform_{n + 1}", new Vector2(x, y), c.Width, moving ? (move, length, c.Speed, (float)(rng.NextDouble() * 2 - 1)) : null);

            float gap = c.GapMin + (float)rng.NextDouble() * (c.GapMax - c.GapMin);
            // A platform that moves up and down widens the step above or below it: keep that step short.
            if (moving && move != MovingPlatform.Direction.Horizontal) gap = MathF.Min(gap, 2.0f);
            y += gap;
            float dx = (float)(rng.NextDouble() * 2 - 1) * c.MaxDx;
            if (MathF.Abs(x + dx) > CourseHalfWidth) dx = -dx;
            x += dx;
        }

        var finish = root.CreateChild("Finish");
        finish.LocalPosition = new Vector3(0, y, 0);
        // The catching band lies along the cloud's top, so a figure that won from below lands on it and hops there.
        MiniGameSceneKit.Sprite(finish, "Art", ArtFolder + "finish.svg", new Vector2(6f, 2.4f), new Vector2(0, -0.15f), 3);
        var goal = finish.CreateChild("Goal");
        goal.Tag = Jumper.FinishTag;
        goal.AddBehaviour<BoxCollider2D>(b => { b.IsTrigger = true; b.Size = new Vector2(5.4f, 0.4f); b.Offset = new Vector2(0, 0.1f); });

        for (float cy = -1f, side = 1; cy < y + 3; cy += 3.3f, side = -side)
            MiniGameSceneKit.Sprite(root, "Cloud", ArtFolder + "cloud.svg", new Vector2(2.6f, 1.3f),
                new Vector2(side * (4.5f + (float)rng.NextDouble() * 2.5f), cy), 1, "Background");
    }

    static void Platform(GameObject root, string name, Vector2 at, float width,
        (MovingPlatform.Direction path, float length, float speed, float phase)? move)
    {
        var holder = root.CreateChild(name);
        holder.LocalPosition = new Vector3(at, 0);
        var art = move == null ? "platform.svg" : "platform_moving.svg";
        var platform = MiniGameSceneKit.Sprite(holder, "Platform", ArtFolder + art, new Vector2(width, PlatformHeight), Vector2.Zero, 2);
        platform.AddBehaviour<BoxCollider2D>(b =>
        {
            b.IsTrigger = true; b.Size = new Vector2(width - 0.2f, CatchHeight); b.Offset = new Vector2(0, CatchOffset);
        });
        if (move is { } m)
            holder.AddBehaviour<MovingPlatform>(p =>
            {
                p.direction = m.path; p.length = m.length; p.speed = m.speed; p.startingPosition = m.phase;
                p.movingDirection = m.phase > 0;
            });
    }
}
