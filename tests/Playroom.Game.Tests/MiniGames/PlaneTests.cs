/*
 * Checks the plane minigame, where a plane sinks between two buildings towards a finish line and
 * must dodge obstacles before the time is up. Play loads a course of a given number of storeys,
 * refreshes the game and plane fields and, unless told otherwise, waits until the game is live.
 * Tests then steer with keys or a finger, or place the plane directly with MovePlane to reach a
 * case quickly. A short grace period at the start, during which nothing makes the plane explode,
 * decides the order of steps in several of them.
 */
using System.Numerics;
using Plane = Playroom.Game.Motion.Plane.Plane;
using Playroom.Engine;
using Playroom.Engine.Input;
using Playroom.Game.Core;
using Playroom.Game.Framework;
using Playroom.Game.Motion.Plane;

using Timer = Playroom.Game.Framework.Timer;

namespace Playroom.Game.Tests.MiniGameTests;

public sealed class PlaneTests : MiniGameTestBase
{
    PlaneManager game = null!;
    /// <summary>
    /// System.Numerics has a Plane type too; the alias at the top makes this name mean the game's
    /// own.
    /// </summary>
    Plane plane = null!;

    public PlaneTests()
    {
        PlaneGame.Register();
        host.Runtime.Scenes.Register(PlaneGame.SceneName, MiniGames.Find(MiniGame.Plane)!.BuildScene);
    }

    /// <summary>
    /// No time is set, because the manager works it out from the storeys.
    /// </summary>
    static Scenario PlaneLevel(int storeys) => new() { miniGame = MiniGame.Plane, id = 2, amount_A = storeys };

    void Play(int storeys, bool untilLive = true)
    {
        GameController.currentGame = new GameRun(PlaneLevel(storeys));
        host.Runtime.Scenes.LoadScene(PlaneGame.SceneName);
        host.Step();
        game = host.Runtime.FindObjectOfType<PlaneManager>()!;
        plane = game.plane!;
        // With untilLive false the test goes on after a single frame, while the pause before play
        // is still running and the clock stands still.
        if (untilLive) Assert.True(host.RunUntil(() => GameController.gameActive, PlaneManager.IntroPause + 0.5f));
    }

    Vector3 CameraAt => host.Runtime.MainCamera!.GameObject.Position;
    /// <summary>
    /// Both halves must hold: the plane's picture is gone and the explosion is shown.
    /// </summary>
    bool Exploded => !plane.GameObject.Find("Image")!.ActiveSelf && plane.GameObject.Find("PS")!.ActiveSelf;

    void MovePlane(float x, float y) => plane.GameObject.Position = new Vector3(x, y, 0);

    /// <summary>Takes the walls out, so that only the side limit can stop the plane.</summary>
    void RemoveWalls()
    {
        foreach (var b in host.Runtime.FindObjectsOfType<Building>()) b.wall!.Enabled = false;
    }

    [Fact]
    public void Ten_storeys_set_the_camera_the_plane_the_buildings_the_obstacles_and_the_time()
    {
        Play(10, untilLive: false);
        Assert.Equal(55f, CameraAt.Y, 3);
        Assert.Equal(55f + PlaneScene.PlaneAboveCamera, plane.GameObject.Position.Y, 1);
        var area = game.flightArea!;
        // The left building is one storey taller than the right one.
        Assert.Equal((11, 10), (area.buildingLeft!.height, area.buildingRight!.height));
        host.Step(2); // the buildings rebuild themselves a frame after they start; old pictures go at the frame's end
        Assert.Equal((11, 10), (area.buildingLeft.markingsContainer!.ChildCount, area.buildingRight.markingsContainer!.ChildCount));
        Assert.Equal(55f, area.buildingLeft.roof!.Position.Y, 3);
        // Ten storeys give 10 / 2 - 1 = 4 obstacles, spaced 10 units apart from the lowest one
        // upwards.
        Assert.Equal(new[] { 0f, 10f, 20f, 30f }.Select(y => y + PlaneScene.LowestObstacle), area.obstacles.Select(o => o.Position.Y));
        Assert.All(area.obstacles, o => Assert.Contains(o.Position.X, PlaneScene.ObstacleColumns));

        var timer = host.Runtime.FindObjectOfType<Timer>()!;
        // The clock must wait for the game to go live, or the introduction would use up playing
        // time.
        Assert.False(timer.timerActive);
        Assert.True(host.RunUntil(() => GameController.gameActive, 2));
        Assert.Equal(12f, timer.levelTime, 3);
        Assert.True(timer.timerActive);
    }

    /// <summary>
    /// Whole-number division drops the odd storey: 7 / 2 - 1 = 2. One storey would give -1, which
    /// has to come out as no obstacles.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 0)]
    [InlineData(4, 1)]
    [InlineData(7, 2)]
    [InlineData(16, 7)]
    public void The_course_has_half_the_storeys_less_one_obstacles(int storeys, int obstacles)
    {
        Play(4, untilLive: false);
        var area = game.flightArea!;
        // Play has already built a course, so its obstacles are removed and the list emptied; the
        // count below then covers the second course alone.
        foreach (var o in area.obstacles) GameObject.Destroy(o);
        area.obstacles.Clear();
        area.CreateArea(storeys);
        Assert.Equal(obstacles, area.obstacles.Count);
    }

    [Fact]
    public void Banking_stops_at_the_largest_angle_stays_there_while_held_and_slows_the_plane()
    {
        Play(20);
        // The plane starts level but at its lowest speed. It gains speed only by coming back from
        // a bank.
        Assert.Equal(plane.speedMin, plane.speed);
        host.KeyDown(Key.Left);
        // This is the time to turn from level to 75 degrees, plus 0.1 seconds, so the angle would
        // overshoot if it were not capped. The last argument of the checks below is a number of
        // decimals.
        host.Run(75f / plane.rotateSpeed + 0.1f);
        Assert.Equal(-75f, plane.GameObject.Rotation, 3);
        Assert.Equal(plane.speedMin, plane.speed, 3);
        float x = plane.GameObject.Position.X;
        host.Run(0.2f);
        Assert.Equal(-75f, plane.GameObject.Rotation, 3);
        Assert.True(plane.GameObject.Position.X < x, "a left bank steers the plane left");

        // A finger held on the right half banks back towards level, where the plane is fastest.
        RemoveWalls();
        MovePlane(5, plane.GameObject.Position.Y);   // far enough from the left border for the turn back
        host.KeyUp(Key.Left);
        host.PointerDown(new Vector2(1000, 400));
        // The same turn back, cut short by 0.02 seconds so that the plane stops close to level and
        // does not bank to the other side. The range of 3 degrees allows for whole frames.
        host.Run(75f / plane.rotateSpeed - 0.02f);
        host.PointerUp(new Vector2(1000, 400));
        host.Step();
        Assert.False(Exploded);
        Assert.InRange(plane.GameObject.Rotation, -3f, 3f);
        Assert.True(plane.speed > plane.speedMax - 0.3f && plane.speed <= plane.speedMax, $"speed {plane.speed}");
    }

    [Theory]
    [InlineData(6)]
    [InlineData(13)]
    [InlineData(PlaneGame.MaxStoreys)]
    public void A_let_go_plane_eases_back_to_level_and_full_speed_on_every_course(int storeys)
    {
        Play(storeys);
        host.KeyDown(Key.Right);
        host.Run(0.4f);
        host.KeyUp(Key.Right);
        host.Step();
        // Makes sure that there is a real bank to ease back from; without it the checks below
        // could pass on a plane that never turned.
        Assert.True(plane.GameObject.Rotation > 20);
        host.Run(0.5f);
        Assert.Equal(0f, plane.GameObject.Rotation, 3);
        Assert.Equal(plane.speedMax, plane.speed, 3);
        // Left alone from the start, no plane speeds up: the easing only follows a bank.
        Play(storeys);
        host.Run(1f);
        Assert.Equal(plane.speedMin, plane.speed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Past_the_side_limit_after_the_grace_period_the_plane_explodes_on_the_border(bool afterGrace)
    {
        Play(20, untilLive: false);
        RemoveWalls();
        host.Run(0.5f);
        // Play is made live by hand because the grace period may end later than the normal start.
        // Without this, the early case could pass merely because the game was not live yet.
        GameController.gameActive = true;
        if (afterGrace) host.RunUntil(() => plane.graceisOver, 3);
        MovePlane(-8f, plane.GameObject.Position.Y);
        host.Step(2);
        Assert.Equal(afterGrace, Exploded);
        Assert.Equal(afterGrace ? 1 : 0, failed);
        // The explosion puts the plane back on the border at -7.35, while during the grace period
        // it stays at -8 where it was placed.
        Assert.Equal(afterGrace ? -7.35f : -8f, plane.GameObject.Position.X, 2);
        if (!afterGrace) return;
        float y = plane.GameObject.Position.Y;
        // After the explosion, steering must change neither the height nor the angle, so the wreck
        // stays put.
        host.KeyDown(Key.Right);
        host.Run(0.5f);
        Assert.Equal((y, 0f), (plane.GameObject.Position.Y, plane.GameObject.Rotation));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Touching_an_obstacle_explodes_the_plane_only_after_the_grace_period(bool afterGrace)
    {
        Play(20, untilLive: false);
        // Waits for both conditions, since a touch counts as a failure only when the grace period
        // is over and the game is live. The other case stops after 0.3 seconds, well inside the
        // grace period.
        if (afterGrace) Assert.True(host.RunUntil(() => plane.graceisOver && GameController.gameActive, 3));
        else host.Run(0.3f);
        var balloon = GameObject.Instantiate(Templates.Get(PlaneGame.TemplateName("balloon")));
        // The balloon is put right on the plane, so the test does not depend on where the course
        // placed its own obstacles.
        balloon.Position = plane.GameObject.Position;
        host.Step(3);
        Assert.Equal(afterGrace, Exploded);
        Assert.Equal(afterGrace ? 1 : 0, failed);
        Assert.Equal(0, won);
    }

    [Fact]
    public void Reaching_the_finish_wins_once_and_a_later_explosion_raises_nothing()
    {
        Play(6);
        // The plane flies downwards, so a spot just above the line lets it cross within a few
        // frames.
        MovePlane(0, PlaneScene.FinishY + 0.3f);
        host.Step(3);
        Assert.Equal((1, 0), (won, failed));
        Assert.False(GameController.gameActive);
        Assert.True(plane.isMoving, "after a win the plane flies on");
        // The explosion is still shown after the win, but it must not add a failure, and neither
        // may the clock in the ten seconds that follow.
        plane.Explode();
        Assert.True(Exploded);
        host.Run(10);
        Assert.Equal((1, 0, 0), (won, failed, timeEnded));
    }

    [Fact]
    public void The_finish_reached_before_play_is_live_does_nothing()
    {
        Play(6, untilLive: false);
        // The same spot as in the winning test, but before the game is live, so crossing the line
        // must not count.
        MovePlane(0, PlaneScene.FinishY + 0.3f);
        host.Step(3);
        Assert.Equal(0, won);
    }

    [Fact]
    public void Flying_without_steering_is_too_slow_and_the_time_runs_out()
    {
        Play(6);
        // With the obstacles gone the plane cannot crash into one, which leaves the clock as the
        // cause of the failure.
        foreach (var o in game.flightArea!.obstacles) GameObject.Destroy(o);
        host.Run(PlaneManager.LevelTime(6) + 0.1f);
        Assert.Equal((0, 1, 1), (won, failed, timeEnded));
        // Height falls during the flight, so being above the line means that the finish was not
        // reached in time.
        Assert.True(plane.GameObject.Position.Y > PlaneScene.FinishY);
        host.Run(10);
        Assert.Equal((0, 1), (won, failed));
        // The cross is the end: the plane does not fly on over the finish line after it.
        Assert.True(plane.GameObject.Position.Y > PlaneScene.FinishY, "the plane flew on to the finish after the time ran out");
    }

    [Theory]
    [InlineData(true, 6, 1)]
    [InlineData(true, 12, 2)]
    [InlineData(true, 16, 3)]
    [InlineData(false, 6, 4)]
    [InlineData(false, 16, 5)]
    public void The_built_in_player_wins_or_crashes_as_asked(bool win, int storeys, int seed)
    {
        // The shared generator is seeded before Play, as the course is built while the scene
        // loads. The player gets a generator of its own with the same seed.
        Utilities.rng = new Random(seed);
        Play(storeys, untilLive: false);
        var rng = new Random(seed);
        // The limit of 2400 steps ends the loop even if the level is never decided, and the check
        // below then fails.
        for (int i = 0; i < 60 * 40 && won + failed == 0; i++)
        {
            game.DriveAutoplay(win, host.Runtime.Input, rng);
            host.Step();
        }
        Assert.Equal(win ? (1, 0) : (0, 1), (won, failed));
        // A loss has to be a crash; a plane that merely ran out of time would not have exploded.
        Assert.Equal(!win, Exploded);
        // One more call after the decision gives the player its chance to let go of the keys.
        game.DriveAutoplay(win, host.Runtime.Input, rng);
        host.Step();
        Assert.False(host.Runtime.Input.GetKey(Key.Left) || host.Runtime.Input.GetKey(Key.Right), "keys are let go once the level is decided");
    }

    [Fact]
    public void A_cloud_drifts_and_wraps_round_past_the_screen_edge()
    {
        Play(6, untilLive: false);
        var cloud = host.Runtime.FindObjectOfType<Cloud>()!;
        var cam = host.Runtime.MainCamera!;
        // Half the screen's width in world units, plus 3, so the cloud is well out of sight when
        // it wraps.
        Assert.Equal(cam.Aspect * cam.OrthographicSize + 3, cloud.border, 3);
        cloud.speed = 2;
        // At speed 2 a frame moves the cloud further than the 0.01 left to the border, so a single
        // step is enough to wrap it. The height must survive the jump.
        cloud.GameObject.LocalPosition = new Vector3(cloud.border - 0.01f, 1, 0);
        host.Step();
        Assert.Equal(-cloud.border, cloud.GameObject.LocalPosition.X, 3);
        Assert.Equal(1f, cloud.GameObject.LocalPosition.Y);
    }

    /// <summary>
    /// The first two cases lie below and above the allowed range. The third leaves amount_A out and
    /// gives a time instead, and must still be refused for amount_A.
    /// </summary>
    [Theory]
    [InlineData("""{ "amount_A": 3 }""")]
    [InlineData("""{ "amount_A": 41 }""")]
    [InlineData("""{ "time": 20 }""")]
    public void A_level_that_breaks_the_rules_is_refused_when_loaded_naming_file_and_field(string fields)
    {
        var head = """ "miniGame": "Plane", "id": 9 """;
        // The opening brace is cut from the case so that its fields can follow the shared head: {
        // "amount_A": 3 } becomes { "miniGame": "Plane", "id": 9, "amount_A": 3 }.
        LevelFiles.AssertGoodLoadsAndBadIsRefused(TempDir(), "{" + head + """, "amount_A": 8 }""", "{" + head + "," + fields.Trim().TrimStart('{'), "amount_A");
    }

    [Fact]
    public void The_level_files_load_and_grow_harder()
    {
        var levels = LevelFiles.Read(host.Runtime.Assets, PlaneGame.Folder, "plane_*.json");
        Assert.DoesNotContain(Log.Errors, e => e.Contains("levels"));
        Assert.True(levels.Count >= 6);
        // Storeys alone set the difficulty here, so each level must have strictly more than the
        // one before.
        for (int i = 1; i < levels.Count; i++) Assert.True(levels[i].amount_A > levels[i - 1].amount_A);
    }

    [Fact]
    public void Opened_without_a_run_it_flies_its_own_course()
    {
        host.Runtime.Scenes.LoadScene(PlaneGame.SceneName);
        Assert.True(host.RunUntil(() => GameController.gameActive, 3));
        game = host.Runtime.FindObjectOfType<PlaneManager>()!;
        // The obstacle count follows from the fallback level's storeys by the same half-less-one
        // rule, which shows that this course was the one built.
        Assert.Equal(PlaneGame.FallbackLevel().amount_A / 2 - 1, game.flightArea!.obstacles.Count);
    }
}
