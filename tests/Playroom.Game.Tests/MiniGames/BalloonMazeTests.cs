/*
 * Checks the balloon maze game by dragging the balloon's string through real scenes, from the
 * start of a maze to its exit or into a wall. Play must run first in tests that drag: it sets the
 * run, loads the scene and fills the fields that the helpers read. DragThrough then turns a path
 * in world units into pointer moves, and the won, failed and timeEnded counters of the base show
 * the outcome. Further tests check the maze layouts, the level files and the refusal of broken
 * levels without playing them.
 */
using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Drawing;
using Playroom.Engine.Physics2D;
using Playroom.Game.Core;
using Playroom.Game.Motion.BalloonMaze;

namespace Playroom.Game.Tests.MiniGameTests;

public sealed class BalloonMazeTests : MiniGameTestBase
{
    BalloonMazeManager game = null!;
    GameObject balloon = null!;
    BalloonObject sensor = null!;
    Rigidbody2D body = null!;

    /// <summary>
    /// The scene can be loaded by name only after its builder is registered, and the builder comes
    /// from the game's own registration, so the order of these two matters.
    /// </summary>
    public BalloonMazeTests()
    {
        BalloonMazeGame.Register();
        host.Runtime.Scenes.Register(BalloonMazeGame.SceneName, MiniGames.Find(MiniGame.BalloonMaze)!.BuildScene);
    }

    /// <summary>
    /// The maze number counts from 1 and serves both as the level's id and as the choice of
    /// template.
    /// </summary>
    static Scenario MazeLevel(int maze = 1, float time = 30) => new()
    {
        miniGame = MiniGame.BalloonMaze, id = maze, time = time, createOnStart = Templates.Get(BalloonMazeGame.TemplateName(maze)),
    };

    void Play(Scenario level)
    {
        // The run has to be in place before the scene loads, because the manager takes its level
        // from there; without one it builds a maze of its own.
        GameController.currentGame = new GameRun(level);
        host.Runtime.Scenes.LoadScene(BalloonMazeGame.SceneName);
        host.Step(2);
        game = host.Runtime.FindObjectOfType<BalloonMazeManager>()!;
        sensor = host.Runtime.FindObjectOfType<BalloonObject>()!;
        balloon = sensor.GameObject;
        body = balloon.GetBehaviour<Rigidbody2D>()!;
        Assert.True(GameController.gameActive);
    }

    Camera Cam => host.Runtime.MainCamera!;
    Vector2 Screen(Vector2 world) => Cam.WorldToScreen(world);
    Vector2 At => new(balloon.Position.X, balloon.Position.Y);
    /// <summary>
    /// Read from the maze in play, so it is usable only after Play.
    /// </summary>
    List<Vector2> SafePath => BalloonMazeGame.PathOf(game.maze!);
    /// <summary>
    /// A point slightly right of the balloon's centre and 0.8 units below it, which lies on the
    /// string.
    /// </summary>
    static readonly Vector2 Grip = new(0.1f, -0.8f);

    /// <summary>Presses on the string and drags the balloon through <paramref name="points"/>, 0.05 units a frame.</summary>
    void DragThrough(IEnumerable<Vector2> points, bool release = true)
    {
        // Follows the intended path, not the balloon itself, so the finger keeps going even when
        // the balloon is popped or no longer held.
        var pos = At;
        host.PointerDown(Screen(pos + Grip));
        host.Step();
        foreach (var target in points)
            while (Vector2.Distance(pos, target) > 1e-3f)
            {
                var step = target - pos;
                // Caps a move at 0.05 units, so one unit takes about 20 frames; the shorter last
                // step lands on the target itself. Larger jumps could carry the balloon past a
                // wall between two frames.
                if (step.Length() > 0.05f) step = Vector2.Normalize(step) * 0.05f;
                pos += step;
                host.PointerMove(Screen(pos + Grip));
                host.Step();
            }
        // Without the release the finger stays down after the call, for tests that look at a
        // balloon still held.
        if (release) { host.PointerUp(Screen(pos + Grip)); host.Step(); }
    }

    [Fact]
    public void The_balloon_waits_at_the_maze_start_and_sticks_to_the_finger_where_it_was_taken()
    {
        Play(MazeLevel(2));
        var start = game.maze!.Find("Start")!.Position;
        Assert.True(Vector2.Distance(At, new Vector2(start.X, start.Y)) < 0.05f);
        var taken = At;
        DragThrough(new[] { taken + new Vector2(1, 0) }, release: false);
        // The offset between finger and balloon is kept from the moment of the press. Were it
        // zero, the balloon would jump by Grip to centre itself on the finger.
        var offset = host.Runtime.FindObjectOfType<StringObject>()!.dragPosOffset;
        Assert.Equal(Grip.X, offset.X, 0.02f);
        Assert.Equal(Grip.Y, offset.Y, 0.02f);
        Assert.Equal(0, offset.Z);
        Assert.True(Vector2.Distance(At, taken + new Vector2(1, 0)) < 0.02f, $"balloon at {At}");
        Assert.True(body.Velocity.Length() < 0.01f, "held still: only this frame's pull of gravity");
        Assert.Equal((0, 0), (won, failed));
    }

    [Fact]
    public void Reaching_the_exit_wins_once_fades_the_balloon_and_the_speaker_turns_into_its_picture()
    {
        Play(MazeLevel(3));
        DragThrough(SafePath);
        Assert.Equal((1, 0), (won, failed));
        Assert.False(GameController.gameActive);
        // Runs just past the fade, so the alpha must have reached its end value of 0 and not
        // merely come close.
        host.Run(BalloonObject.FadeSeconds + 0.05f);
        Assert.All(sensor.fadeOutSR, sr => Assert.Equal(new Color(1, 1, 1, 0), sr.Color));
        Assert.Equal(BalloonObject.SpeakerWinState, sensor.speakerAnim!.CurrentState);
        Assert.NotEqual(BalloonObject.PopState, sensor.popAnim!.CurrentState);
    }

    [Fact]
    public void A_wall_pops_the_balloon_fails_once_and_the_string_lets_go()
    {
        Play(MazeLevel(1));
        var start = At;
        // Three units straight up from the start of maze 1 leads into a wall, long before the exit
        // could be reached.
        DragThrough(new[] { start + new Vector2(0, 3) }, release: false);
        Assert.Equal((0, 1), (won, failed));
        Assert.False(GameController.gameActive);
        Assert.Equal(BalloonObject.PopState, sensor.popAnim!.CurrentState);
        Assert.Equal(0, body.GravityScale);
        var poppedAt = At;
        // Takes the path that would win with a live balloon, so an unchanged position and
        // unchanged counts show that the string is dead.
        DragThrough(SafePath);
        Assert.True(Vector2.Distance(At, poppedAt) < 0.1f, "the string no longer answers");
        Assert.Equal((0, 1), (won, failed));
    }

    [Fact]
    public void Touching_a_wall_after_the_win_does_not_pop_the_balloon()
    {
        Play(MazeLevel(1));
        DragThrough(SafePath);
        body.GravityScale = -0.5f;   // a pop would set it to 0
        // Moves the balloon by hand, since the string cannot be relied on to carry it into a wall
        // once the game is over.
        balloon.Position = new Vector3(At.X, At.Y + 3, 0);
        host.Step(3);
        Assert.Equal((1, 0), (won, failed));
        Assert.NotEqual(BalloonObject.PopState, sensor.popAnim!.CurrentState);
        Assert.Equal(-0.5f, body.GravityScale);
    }

    [Fact]
    public void A_released_balloon_hovers_where_it_was_left_and_a_press_on_the_string_stops_it()
    {
        Play(MazeLevel(1));
        DragThrough(new[] { At + new Vector2(2, 0) });
        var letGo = At;
        // Untouched for most of the level, it neither drifts into a wall nor pops.
        host.Run(30);
        Assert.True(Vector2.Distance(At, letGo) < 0.05f, $"drifted from {letGo} to {At}");
        Assert.Equal(0, failed);
        // Gives the balloon an upward drift for the press to stop; it would otherwise be hovering
        // already and the check would prove nothing.
        body.Velocity = new Vector2(0, 0.4f);
        host.PointerDown(Screen(At + Grip));
        host.Step();
        Assert.True(body.Velocity.Length() < 0.01f, $"stopped, at {body.Velocity}");
        var held = At;
        host.Run(1);
        Assert.True(Vector2.Distance(At, held) < 0.01f, "a held balloon does not drift");
    }

    [Fact]
    public void Without_a_speaker_the_exit_still_wins_and_fades_the_pictures()
    {
        Play(MazeLevel(1));
        // The speaker is optional: the win must skip its animation and still go on to the fade.
        // The empty exception log below shows that the null was not stumbled over.
        sensor.speakerAnim = null;
        DragThrough(SafePath);
        host.Run(BalloonObject.FadeSeconds + 0.05f);
        Assert.Equal((1, 0), (won, failed));
        Assert.All(sensor.fadeOutSR, sr => Assert.Equal(0, sr.Color.A));
        Assert.Empty(Log.Exceptions);
    }

    [Fact]
    public void Running_out_of_time_fails_once_and_the_balloon_can_no_longer_be_taken()
    {
        Play(MazeLevel(1, time: 2));
        // The clock starts after the introduction, so a 2 second level has run out 0.1 seconds
        // before this ends.
        host.Run(BalloonMazeManager.IntroDelay + 2.1f);
        Assert.Equal((0, 1, 1), (won, failed, timeEnded));
        Assert.False(GameController.gameActive);
        var at = At;
        DragThrough(new[] { at + new Vector2(1, 0) });
        // The finger travels a whole unit, so a balloon that still followed it would be far
        // outside this tolerance.
        Assert.True(Vector2.Distance(At, at) < 0.2f);
        Assert.Equal((0, 1), (won, failed));
    }

    public static TheoryData<int, bool> MazesAndModes()
    {
        var data = new TheoryData<int, bool>();
        // Two rows for each maze, one to win and one to lose, so a maze added to the array is
        // covered without a change here.
        for (int i = 1; i <= BalloonMazeGame.Mazes.Length; i++) { data.Add(i, true); data.Add(i, false); }
        return data;
    }

    [Theory]
    [MemberData(nameof(MazesAndModes))]
    public void The_built_in_player_drags_the_balloon_through_every_maze_or_into_a_wall(int maze, bool win)
    {
        // The level lasts 60 seconds but the wait below ends after 40, so the loss has to come
        // from a wall and not from the clock.
        Play(MazeLevel(maze, time: 60));
        var rng = new Random(1);
        // The condition also does the driving: each check feeds the player's next input before it
        // looks at the counters.
        Assert.True(host.RunUntil(() =>
        {
            game.DriveAutoplay(win, host.Runtime.Input, rng);
            return won + failed > 0;
        }, 40));
        Assert.Equal(win ? (1, 0) : (0, 1), (won, failed));
    }

    [Fact]
    public void Every_safe_path_keeps_the_balloon_clear_of_the_walls_and_ends_in_the_exit()
    {
        const float margin = 0.15f;
        for (int i = 1; i <= BalloonMazeGame.Mazes.Length; i++)
        {
            var maze = Templates.Get(BalloonMazeGame.TemplateName(i));
            var walls = maze.Find("Walls")!.Children.Select(w => (w.Position, w.GetBehaviour<BoxCollider2D>()!.Size)).ToList();
            var start = maze.Find("Start")!.Position;
            var points = new List<Vector2> { new(start.X, start.Y) };
            // The path leaves out the start, so it is put in front; otherwise the first stretch
            // would go unchecked.
            points.AddRange(BalloonMazeGame.PathOf(maze));
            for (int k = 1; k < points.Count; k++)
                for (float t = 0; t <= 1; t += 0.02f)
                {
                    var p = Vector2.Lerp(points[k - 1], points[k], t);
                    foreach (var (at, size) in walls)
                    {
                        // Distance from a point to an upright box, 0 when inside. For a 2 by 1 box
                        // at the origin and the point (2, 0), the differences are (1, -0.5), cut
                        // to (1, 0), so the distance is 1.
                        var d = Vector2.Max(Vector2.Abs(p - new Vector2(at.X, at.Y)) - size / 2, Vector2.Zero).Length();
                        Assert.True(d > BalloonMazeScene.BalloonRadius + margin, $"maze {i}: {p} is {d} from a wall");
                    }
                }
            var exit = maze.Find("Exit")!;
            Assert.True(exit.GetBehaviour<BoxCollider2D>()!.OverlapPoint(points[^1]), $"maze {i}: the path ends in the exit");
        }
    }

    [Fact]
    public void The_string_is_a_target_a_small_finger_can_hit()
    {
        Play(MazeLevel(1));
        // World units divided by units per pixel gives pixels: at 0.01 units per pixel, 1.1 units
        // make 110.
        var size = BalloonMazeScene.StringTapSize / Cam.UnitsPerPixel;
        Assert.True(size.X >= 110 && size.Y >= 110, $"{size} px");
    }

    /// <summary>
    /// Pairs the field that the error must name with the JSON that breaks it. The last pair only
    /// marks the case in which createOnStart is missing.
    /// </summary>
    public static TheoryData<string, string> BrokenLevels => new()
    {
        { "time", """ "time": 0 """ },
        { "createOnStart", """ "createOnStart": "Test/noExit" """ },
        { "createOnStart", """ "createOnStart": "Test/noWalls" """ },
        { "createOnStart", """ "miniGame": "BalloonMaze" """ },
    };

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void A_level_that_breaks_the_rules_is_refused_when_loaded_naming_file_and_field(string field, string change)
    {
        Templates.Register("Test/noExit", root =>
        {
            BalloonMazeGame.BuildMaze(root, BalloonMazeGame.Mazes[0]);
            // The Exit object stays and loses just its tag, so the refusal must depend on tags and
            // not on names.
            root.Find("Exit")!.Tag = "Untagged";
        });
        Templates.Register("Test/noWalls", root =>
        {
            BalloonMazeGame.BuildMaze(root, BalloonMazeGame.Mazes[0]);
            foreach (var w in root.Find("Walls")!.Children) w.Tag = "Untagged";
        });
        // The last case leaves createOnStart out; the others replace one field (later keys win in the reader).
        var bad = field == "createOnStart" && change.Contains("miniGame")
            ? """{ "miniGame": "BalloonMaze", "id": 9, "time": 30 }"""
            : """{ "miniGame": "BalloonMaze", "id": 9, "time": 30, "createOnStart": "BalloonMaze/maze_1", """ + change + "}";
        LevelFiles.AssertGoodLoadsAndBadIsRefused(TempDir(),
            """{ "miniGame": "BalloonMaze", "id": 9, "time": 30, "createOnStart": "BalloonMaze/maze_1" }""", bad, field);
    }

    [Fact]
    public void The_level_files_load_and_grow_harder()
    {
        var levels = LevelFiles.Read(host.Runtime.Assets, BalloonMazeGame.Folder, "balloonmaze_*.json");
        Assert.DoesNotContain(Log.Errors, e => e.Contains("levels"));
        Assert.True(levels.Count >= 6);
        // The number after the last underscore picks the layout: maze_3 gives Mazes[2].
        var layouts = levels.Select(l => BalloonMazeGame.Mazes[int.Parse(l.createOnStart!.Name.Split('_')[^1]) - 1]).ToList();
        for (int i = 1; i < levels.Count; i++)
        {
            // Neighbours may be equal in time, cell size or path length, so the last check asks
            // for real growth: at least five more path points from first to last.
            Assert.True(levels[i].time <= levels[i - 1].time);
            Assert.True(layouts[i].cell <= layouts[i - 1].cell);
            Assert.True(layouts[i].path.Length >= layouts[i - 1].path.Length);
        }
        Assert.True(layouts[^1].path.Length > layouts[0].path.Length + 4);
    }

    [Fact]
    public void Opened_without_a_run_it_builds_its_own_maze()
    {
        // Skips Play, which would set a run and so hide the case under test.
        host.Runtime.Scenes.LoadScene(BalloonMazeGame.SceneName);
        host.Step(2);
        game = host.Runtime.FindObjectOfType<BalloonMazeManager>()!;
        Assert.NotNull(game.maze);
        Assert.True(GameController.gameActive);
    }
}
