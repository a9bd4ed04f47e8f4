/*
 * Runs the doodle jump mini-game in the test host and checks its bounces, steering, camera,
 * finish, time limit, moving platforms and level files. The physics tests call Play, which loads
 * the scene with a small course and fills game and jumper, then usually Place to set a height and
 * speed, and step the host until something happens. Outcomes are read from the won, failed and
 * timeEnded counters, and landings from jumper.lastBounceY, which is reset to NaN to wait for the
 * next one. Platform tests use Mover in an empty scene instead, and level tests read the shipped
 * files.
 */
using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Drawing;
using Playroom.Engine.Input;
using Playroom.Engine.Physics2D;
using Playroom.Game.Core;
using Playroom.Game.Motion.DoodleJump;

using Timer = Playroom.Game.Framework.Timer;

namespace Playroom.Game.Tests.MiniGameTests;

/// <summary>
/// xUnit makes a new instance for each test case, so the constructor runs again and game and jumper
/// start out null each time.
/// </summary>
public sealed class DoodleJumpTests : MiniGameTestBase
{
    const string TestCourse = "Test/doodleCourse";

    /// <summary>
    /// Null until Play, or a test that loads the scene itself, assigns them, so Place must come
    /// after Play.
    /// </summary>
    DoodleJumpManager game = null!;
    Jumper jumper = null!;

    public DoodleJumpTests()
    {
        // Registering comes first, because the next line looks the game up and uses the entry
        // without a null check.
        DoodleJumpGame.Register();
        host.Runtime.Scenes.Register(DoodleJumpGame.SceneName, MiniGames.Find(MiniGame.DoodleJump)!.BuildScene);
    }

    /// <summary>A course of one platform at y = 1 and the finish at <paramref name="finishY"/>, both in the middle.</summary>
    static GameObject Course(float finishY)
    {
        // The platform covers x from -1.5 to 1.5 and y from 0.85 to 1.15, so tests put the figure
        // at x = 6 or -6 to miss it. The goal is marked by its tag and reaches 0.25 above and
        // below finishY.
        Templates.Register(TestCourse, root =>
        {
            var platform = root.CreateChild("Platform");
            platform.LocalPosition = new Vector3(0, 1, 0);
            platform.AddBehaviour<BoxCollider2D>(b => { b.IsTrigger = true; b.Size = new Vector2(3, 0.3f); });
            var goal = root.CreateChild("Goal");
            goal.Tag = Jumper.FinishTag;
            goal.LocalPosition = new Vector3(0, finishY, 0);
            goal.AddBehaviour<BoxCollider2D>(b => { b.IsTrigger = true; b.Size = new Vector2(5, 0.5f); });
        });
        return Templates.Get(TestCourse);
    }

    /// <summary>
    /// The run must be set before the scene loads, as the scene plays the level of currentGame, and
    /// the step after loading lets the new objects start before they are used. The default finish
    /// at 30 is far above a single bounce, so it stays out of play unless a test lowers it.
    /// </summary>
    void Play(float finishY = 30, float time = 60)
    {
        var level = Level(MiniGame.DoodleJump);
        level.time = time;
        level.createOnStart = Course(finishY);
        GameController.currentGame = new GameRun(level);
        host.Runtime.Scenes.LoadScene(DoodleJumpGame.SceneName);
        host.Step();
        game = host.Runtime.FindObjectOfType<DoodleJumpManager>()!;
        jumper = game.jumper!;
    }

    /// <summary>Puts the figure somewhere with a vertical speed, out of reach of the floor's bounce this frame.</summary>
    void Place(float x, float y, float velocity)
    {
        jumper.GameObject.Position = new Vector3(x, y, 0);
        jumper.velocity = velocity;
        // NaN stands for no bounce since this moment. It compares false with any number, so a
        // condition such as lastBounceY < ground + 0.2 stays false until a real bounce writes a
        // height.
        jumper.lastBounceY = float.NaN;
    }

    Camera MainCamera => host.Runtime.FindObjectOfType<Camera>()!;

    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    public void A_figure_left_alone_on_a_shipped_course_only_hops_on_the_floor_until_the_time_ends(int course)
    {
        var level = Level(MiniGame.DoodleJump);
        level.time = 20;
        level.createOnStart = Templates.Get(DoodleJumpGame.CourseName(course));
        GameController.currentGame = new GameRun(level);
        host.Runtime.Scenes.LoadScene(DoodleJumpGame.SceneName);
        host.Step();
        jumper = host.Runtime.FindObjectOfType<DoodleJumpManager>()!.jumper!;
        float highest = float.MinValue;
        // At 60 steps a second this is 19 s of the 20 s level, so the time cannot be up yet.
        // Because the maximum is kept, a single landing on a platform at any moment would push it
        // above the ground height.
        for (int f = 0; f < 19 * 60; f++) { host.Step(); highest = MathF.Max(highest, jumper.lastBounceY); }
        Assert.Equal(DoodleJumpScene.Ground, highest, 2);
        Assert.Equal((0, 0), (won, failed));
        // The timer starts after the intro pause, so the level ends about IntroPause + 20 s after
        // loading; this run goes roughly a second past that.
        host.Run(DoodleJumpManager.IntroPause + 2);
        Assert.Equal((0, 1), (won, failed));
    }

    [Fact]
    public void Play_is_live_at_once_and_the_timer_starts_after_the_pause()
    {
        Play();
        Assert.True(GameController.gameActive);
        Assert.NotNull(game.course);
        // No parent means the course stands at the root of the scene, so it is not carried along
        // by another object.
        Assert.Null(game.course!.Parent);
        var timer = host.Runtime.FindObjectOfType<Timer>()!;
        Assert.False(timer.timerActive);
        host.Run(DoodleJumpManager.IntroPause + 0.1f);
        Assert.True(timer.timerActive);
        // levelTime is the full length given by Play; it still reads 60 although the timer is
        // already running.
        Assert.Equal(60, timer.levelTime);
    }

    [Fact]
    public void Rising_through_a_platform_does_nothing_and_falling_into_it_bounces_at_full_strength()
    {
        Play();
        // The figure starts 0.8 below the platform's centre with a full upward jump, so after 0.3
        // s it has passed the platform's top at 1.15.
        Place(0, 0.2f, jumper.jumpForce);
        host.Run(0.3f);
        Assert.True(jumper.GameObject.Position.Y > 1.3f);
        Assert.True(float.IsNaN(jumper.lastBounceY)); // went through from below
        Assert.True(host.RunUntil(() => !float.IsNaN(jumper.lastBounceY), 3));
        Assert.InRange(jumper.lastBounceY, 0.7f, 1.4f);
        // The speed is read once the bounce has been noticed, so a little room below maxVelocity
        // is allowed.
        Assert.InRange(jumper.velocity, jumper.maxVelocity - 0.5f, jumper.jumpForce);
        Assert.Equal(0, won + failed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reaching_the_finish_wins_once_and_bounces_at_half_strength_only_when_falling(bool rising)
    {
        // The goal covers y from 2.75 to 3.25: the rising figure starts under it at 2.2, the
        // falling one above it at 3.6. Both contacts win, but a bounce is recorded only for the
        // falling one.
        Play(finishY: 3);
        if (rising) Place(0, 2.2f, 4f);
        else Place(0, 3.6f, -2f);
        Assert.True(host.RunUntil(() => won > 0, 1));
        Assert.False(GameController.gameActive);
        if (rising) Assert.True(float.IsNaN(jumper.lastBounceY));
        else
        {
            Assert.InRange(jumper.lastBounceY, 2.5f, 3.6f);
            Assert.InRange(jumper.velocity, 0, jumper.jumpForce * Jumper.FinishBounce);
        }
        // No second outcome comes; a figure that landed on the finish goes on hopping there.
        host.Run(4);
        Assert.Equal(1, won);
        Assert.Equal(0, failed);
        if (!rising) Assert.InRange(jumper.GameObject.Position.Y, 2f, 5f);
    }

    [Fact]
    public void The_floor_bounces_the_figure_until_the_view_has_climbed_above_it()
    {
        Play();
        // x = -6 is well past the platform's end at -1.5, so the figure can land only on the
        // floor.
        Place(-6, -2, -3);
        var floorBounces = 0;
        for (int i = 0; i < 600; i++)
        {
            host.Step();
            Assert.True(jumper.GameObject.Position.Y >= jumper.ground, $"frame {i}: y = {jumper.GameObject.Position.Y}");
            // Resetting to NaN after counting keeps one bounce from being counted again on the
            // following frames.
            if (jumper.lastBounceY < jumper.ground + 0.2f) { floorBounces++; jumper.lastBounceY = float.NaN; }
        }
        Assert.True(floorBounces >= 3);
        Assert.Equal(0, failed);
    }

    [Fact]
    public void A_jump_off_the_first_platform_that_lands_nowhere_falls_back_onto_the_floor_in_view()
    {
        Play();
        // Falling from 1.6 brings the figure onto the platform at 1, which gives the bounce that
        // the rest of the test steers away from.
        Place(0, 1.6f, -1);
        Assert.True(host.RunUntil(() => !float.IsNaN(jumper.lastBounceY), 2));
        Assert.InRange(jumper.landedY, 0.7f, 1.4f);
        // Steered well past the platform's end on the way up: the whole bounce lands on nothing.
        jumper.GameObject.Position = jumper.GameObject.Position with { X = 6 };
        jumper.lastBounceY = float.NaN;
        // The reset above keeps this false during the whole flight, so it ends with a new landing
        // near the floor and not with the earlier one on the platform.
        Assert.True(host.RunUntil(() => jumper.lastBounceY < jumper.ground + 0.2f, 4), "never came back to the floor");
        Assert.Equal(0, failed);
        var cam = MainCamera;
        // Camera height minus OrthographicSize is the bottom edge of the view. The climb from one
        // platform must not scroll the floor out below it.
        Assert.True(jumper.ground > cam.GameObject.Position.Y - cam.OrthographicSize, "the floor is out of view");
    }

    [Fact]
    public void Leaving_the_bottom_of_the_view_fails_once_and_the_camera_only_moves_up()
    {
        Play();
        var cam = MainCamera.GameObject;
        // However it got that high, the figure stays clear of the view's top edge.
        Place(6, 8, 3);
        host.Step();
        // The figure must stay TopRoom below the upper edge, so the camera's centre may trail it
        // by lead at most. In one step at speed 3 the figure climbs about 3 / 60 = 0.05, hence the
        // range from 8 - lead to 8.1 - lead.
        float lead = MainCamera.OrthographicSize - Jumper.TopRoom;
        Assert.InRange(cam.Position.Y, 8 - lead, 8.1f - lead);
        float top = cam.Position.Y;
        Assert.True(host.RunUntil(() => failed > 0, 5));
        Assert.False(GameController.gameActive);
        // The figure has dropped out of view since top was read, so a camera that followed it down
        // would be lower by now.
        Assert.True(cam.Position.Y >= top);
        Assert.True(jumper.GameObject.Position.Y < cam.Position.Y - MainCamera.OrthographicSize);
        // The floor no longer holds the figure: it falls away, and nothing else is decided.
        host.Run(3);
        Assert.True(jumper.GameObject.Position.Y < jumper.ground);
        Assert.Equal(1, failed);
        Assert.Equal(0, won);
    }

    [Fact]
    public void Running_out_of_time_fails_the_level()
    {
        Play(time: 2);
        // The 2 s count from the end of the intro pause, so this run ends 0.2 s after the time is
        // up.
        host.Run(DoodleJumpManager.IntroPause + 2.2f);
        Assert.Equal(1, timeEnded);
        Assert.Equal(1, failed);
        Assert.True(game.hasLost);
        Assert.False(GameController.gameActive);
    }

    /// <summary>
    /// A text ending in "key" makes the test press an arrow key; the others hold the pointer at x =
    /// 1000 or 200. The number is the expected side, 1 for right and -1 for left, and multiplies
    /// position and speed so that one check serves both.
    /// </summary>
    public static TheoryData<string, int> Steering => new() { { "right key", 1 }, { "left key", -1 }, { "right half held", 1 }, { "left half held", -1 } };

    [Theory]
    [MemberData(nameof(Steering))]
    public void Steering_into_a_side_holds_the_figure_at_the_border_and_it_faces_its_way(string how, int side)
    {
        Play();
        if (how.EndsWith("key")) host.KeyDown(side > 0 ? Key.Right : Key.Left);
        else host.PointerDown(new Vector2(side > 0 ? 1000 : 200, 400));
        host.Step(2);
        // Going right leaves the artwork at Vector3.One, and going left gives it the scale in
        // rightFacing.
        Assert.Equal(side > 0 ? Vector3.One : jumper.rightFacing, jumper.turningParent!.LocalScale);
        host.Run(4);
        Assert.Equal(side * jumper.horBorder, jumper.GameObject.Position.X, 3);
        // Only the position is held at the border; the speed keeps pointing into it while the
        // input lasts.
        Assert.InRange(side * jumper.horVelocity, 0.1f, jumper.maxHorVelocity);
    }

    [Fact]
    public void Without_steering_the_sideways_speed_decays_to_zero_and_the_artwork_is_unmirrored()
    {
        Play();
        jumper.horVelocity = -jumper.maxHorVelocity;
        host.Step();
        Assert.Equal(jumper.rightFacing, jumper.turningParent!.LocalScale);
        host.Run(1.5f);
        Assert.Equal(0, jumper.horVelocity);
        // The speed has just been seen at exactly zero; one more step lets the artwork's scale
        // follow it.
        host.Step();
        Assert.Equal(Vector3.One, jumper.turningParent.LocalScale);
    }

    [Fact]
    public void With_the_default_values_the_figure_keeps_within_the_side_band()
    {
        // A Jumper made outside any scene shows the field's own default, which the scene's figure
        // is then given below.
        var j = new Jumper();
        Assert.Equal(8.5f, j.horBorder);
        Play();
        jumper.horBorder = 8.5f;
        // Starting 0.1 inside the border at full sideways speed, the figure would be well past 8.5
        // after ten steps if nothing held it.
        jumper.GameObject.Position = new Vector3(8.4f, 0, 0);
        jumper.horVelocity = jumper.maxHorVelocity;
        host.Step(10);
        Assert.Equal(8.5f, jumper.GameObject.Position.X, 3);
    }

    /// <summary>A platform holder with a child, started in a live scene.</summary>
    MovingPlatform Mover(MovingPlatform.Direction path, bool pingPong, float start, bool decreasing = false)
    {
        // A scene must already be loaded, which is why callers run host.Load first. The callback
        // sets the values before the step in which the platform starts, and myChild is read after
        // that step.
        var holder = new GameObject("Holder");
        holder.CreateChild("Platform");
        var m = holder.AddBehaviour<MovingPlatform>(p =>
        {
            p.direction = path; p.pingPong = pingPong; p.speed = 1; p.length = 2; p.startingPosition = start; p.movingDirection = decreasing;
        });
        host.Step();
        return m;
    }

    [Fact]
    public void A_moving_platform_without_ping_pong_jumps_from_one_end_to_the_other()
    {
        host.Load("Empty", _ => { });
        var m = Mover(MovingPlatform.Direction.Horizontal, pingPong: false, start: 0.9f);
        var child = m.myChild!;
        float last = child.LocalPosition.X;
        bool jumped = false;
        for (int i = 0; i < 20 && !jumped; i++)
        {
            host.Step();
            float x = child.LocalPosition.X;
            // With a length of 2 the child runs up to 2 and restarts at -2, a leap of nearly 4. A
            // drop of more than 3 in one step therefore cannot be ordinary movement.
            if (x < last - 3) jumped = true;
            last = x;
        }
        Assert.True(jumped);
        // The direction stays at 1, since jumping to the other end is not a turn.
        Assert.Equal(1, m.dir);
        Assert.InRange(last, -2f, -1.9f);
    }

    [Fact]
    public void A_circling_platform_with_ping_pong_swings_back_along_the_circle()
    {
        host.Load("Empty", _ => { });
        var m = Mover(MovingPlatform.Direction.Circle, pingPong: true, start: 0.8f);
        var child = m.myChild!;
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            var p = child.LocalPosition;
            // The distance from the centre stays equal to the length of 2, so the child keeps to
            // the circle on its way back as well.
            Assert.Equal(2, new Vector2(p.X, p.Y).Length(), 2);
            Assert.True(p.X <= 1e-3f); // it turns back at the top instead of going round
        }
        Assert.Equal(-1, m.dir);
    }

    [Fact]
    public void A_diagonal_platform_keeps_its_child_in_place()
    {
        host.Load("Empty", _ => { });
        var m = Mover(MovingPlatform.Direction.DiagonalLeft, pingPong: true, start: 0);
        host.Run(1);
        Assert.Equal(Vector3.Zero, m.myChild!.LocalPosition);
        // i still runs from 0 to nearly 1 in a second at speed 1, which shows that the platform
        // was active while its child stood still.
        Assert.InRange(m.i, 0.9f, 1f);
    }

    /// <summary>
    /// The three cases are a time of zero, no course at all, and a course without a finish. Each
    /// fragment completes the same opening fields, and the error must name the field given first.
    /// </summary>
    [Theory]
    [InlineData("time", """ "time": 0, "createOnStart": "DoodleJump/course_1" """)]
    [InlineData("createOnStart", """ "time": 30 """)]
    [InlineData("createOnStart", """ "time": 30, "createOnStart": "Test/noFinish" """)]
    public void A_level_that_breaks_the_rules_is_refused_when_loaded_naming_file_and_field(string field, string fields)
    {
        // This template has a trigger platform but no object with the finish tag, so the course
        // exists and still has to be refused.
        Templates.Register("Test/noFinish", root => root.CreateChild("Platform").AddBehaviour<BoxCollider2D>(b => b.IsTrigger = true));
        LevelFiles.AssertGoodLoadsAndBadIsRefused(TempDir(),
            """{ "miniGame": "DoodleJump", "id": 9, "time": 30, "createOnStart": "DoodleJump/course_2" }""",
            """{ "miniGame": "DoodleJump", "id": 9, """ + fields + "}", field);
    }

    [Fact]
    public void The_level_files_load_and_their_courses_grow_harder()
    {
        var levels = LevelFiles.Read(host.Runtime.Assets, DoodleJumpGame.Folder, "doodlejump_*.json");
        Assert.DoesNotContain(Log.Errors, e => e.Contains(DoodleJumpGame.Folder));
        Assert.True(levels.Count >= 6);
        for (int i = 1; i < levels.Count; i++)
        {
            var (a, b) = (levels[i - 1].createOnStart!, levels[i].createOnStart!);
            // The number of platforms must rise from level to level, while the number of moving
            // ones may stay the same.
            Assert.True(Platforms(b).Count > Platforms(a).Count);
            Assert.True(a.GetBehavioursInChildren<MovingPlatform>().Count <= b.GetBehavioursInChildren<MovingPlatform>().Count);
        }
        // Every step is within a bounce of the scene's figure: 3.6 units up.
        float reach = DoodleJumpScene.JumpForce * DoodleJumpScene.JumpForce / (2 * -DoodleJumpScene.Gravity);
        foreach (var level in levels)
        {
            // The ground is added as the lowest landing, so the step up to the first platform is
            // checked too. After sorting, each height is compared with the one below it; with a
            // reach of 3.6 the gap must be under 3.1.
            var tops = Platforms(level.createOnStart!).Select(c => c.GameObject.Position.Y).Append(DoodleJumpScene.Ground).OrderBy(y => y).ToList();
            for (int i = 1; i < tops.Count; i++) Assert.True(tops[i] - tops[i - 1] < reach - 0.5f, $"{level}: step {i} is too high");
        }
    }

    /// <summary>
    /// Takes every collider that is a trigger, so a finish built as one, like the goal in Course,
    /// is counted as a platform here.
    /// </summary>
    static List<Collider2D> Platforms(GameObject course) =>
        course.GetBehavioursInChildren<Collider2D>(true).Where(c => c.IsTrigger).ToList();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_built_in_player_climbs_to_the_finish_or_keeps_off_the_platforms(bool win)
    {
        var level = Level(MiniGame.DoodleJump);
        level.time = 40;
        level.createOnStart = Templates.Get(DoodleJumpGame.CourseName(3));
        GameController.currentGame = new GameRun(level);
        host.Runtime.Scenes.LoadScene(DoodleJumpGame.SceneName);
        host.Step();
        game = host.Runtime.FindObjectOfType<DoodleJumpManager>()!;
        // The fixed seed gives the player the same random numbers on each run, so a failure can be
        // repeated.
        var rng = new Random(1);
        // 2700 steps are 45 s at 60 a second, longer than the level's 40 s, so a player that stays
        // off the platforms still reaches its loss. The loop stops at the first outcome.
        for (int i = 0; i < 60 * 45 && won + failed == 0; i++)
        {
            // The player writes its input before the step that reads it.
            game.DriveAutoplay(win, host.Runtime.Input, rng);
            host.Step();
        }
        Assert.Equal(win ? 1 : 0, won);
        Assert.Equal(win ? 0 : 1, failed);
    }
}
