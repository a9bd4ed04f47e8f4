/*
 * Drives the skateboard mini-game through its real scene, with simulated time, keys and taps, and
 * checks the rider, obstacles, timer, scenery and level files. Most tests build a level with
 * SkateLevel and hand it to Play, which loads the scene, steps once and fills the shared fields
 * game and rider; reading either before Play gives null. Tests then advance the inherited host and
 * compare the inherited counters won and failed, which show whether the level was decided and how
 * often. Autoplay replaces hand-made input where a whole level has to be ridden.
 */
using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Input;
using Playroom.Game.Core;
using Playroom.Game.Framework;
using Playroom.Game.Motion.Skateboard;

using Timer = Playroom.Game.Framework.Timer;

namespace Playroom.Game.Tests.MiniGameTests;

public sealed class SkateboardTests : MiniGameTestBase
{
    SkateboardManager game = null!;
    Driver rider = null!;

    public SkateboardTests()
    {
        // Registration has to come first: the next line reads BuildScene straight from what Find
        // returns, and SkateLevel later looks up templates by name.
        SkateboardGame.Register();
        host.Runtime.Scenes.Register(SkateboardGame.SceneName, MiniGames.Find(MiniGame.Skateboard)!.BuildScene);
    }

    /// <summary>
    /// Builds the scenario in memory, so the checks made on level files do not apply and a test can
    /// use values they refuse, such as speed 0. The kinds are short names like "cone"; with none
    /// given the candidate list is empty, which suits levels with 0 obstacles.
    /// </summary>
    static Scenario SkateLevel(int obstacles, int spacing, float speed, params string[] kinds) => new()
    {
        miniGame = MiniGame.Skateboard, id = 4, amount_A = obstacles, amount_B = spacing, speed = speed,
        candidates = kinds.Select(k => Templates.Get(SkateboardGame.TemplateName(k))).ToList(),
    };

    /// <summary>
    /// With untilLive false the method returns one frame after loading, while the start delay still
    /// runs. Tests of that phase need this, and so do levels that may be won in the moment they go
    /// live.
    /// </summary>
    void Play(Scenario level, bool untilLive = true, float? startingPosX = null)
    {
        GameController.currentGame = new GameRun(level);
        host.Runtime.Scenes.LoadScene(SkateboardGame.SceneName);
        // Set after loading, when the manager exists, but before the first step, so the new start
        // distance is in place before a frame has run.
        if (startingPosX is { } x) host.Runtime.FindObjectOfType<SkateboardManager>()!.startingPosX = x;
        host.Step();
        game = host.Runtime.FindObjectOfType<SkateboardManager>()!;
        rider = game.driver!;
        if (untilLive) Assert.True(host.RunUntil(() => GameController.gameActive, SkateboardTuning.StartDelay + 0.5f));
    }

    /// <summary>Runs with the built-in player until the level is decided (or the time is up).</summary>
    void Autoplay(bool win, float maxSeconds)
    {
        // The fixed seed gives the built-in player the same random choices in each run.
        var rng = new Random(1);
        // The result of RunUntil is dropped, so running out of time is no failure here; callers
        // must check won and failed themselves.
        host.RunUntil(() =>
        {
            game.DriveAutoplay(win, host.Runtime.Input, rng);
            return won + failed > 0;
        }, maxSeconds);
    }

    string? State => rider.anim!.CurrentState;

    [Fact]
    public void The_start_sets_the_speed_places_obstacles_ahead_and_times_the_level_to_one_spacing_past_the_last()
    {
        var level = SkateLevel(4, 12, 6, "cone", "branch");
        Play(level, untilLive: false);
        Assert.Equal(6f, rider.moveSpeed);
        Assert.False(GameController.gameActive);
        Assert.True(host.RunUntil(() => GameController.gameActive, 3));
        var timer = host.Runtime.FindObjectOfType<Timer>()!;
        // Riding on at its speed from where it is when play begins, the rider reaches one spacing past the last
        // obstacle slot just as the timer ends.
        float lastSlot = game.startingPosX + 12 * 3;
        // In numbers: the last of 4 slots is at 20 + 12 x 3 = 56, so the timer should end with the
        // rider near 68. Precision 0 compares whole units, which leaves room for frame steps.
        Assert.Equal(lastSlot + 12, rider.playerPos + rider.moveSpeed * timer.levelTime, 0);

        // Obstacles appear one by one as the ride goes on, so the test waits up to 12 / 6 x 4 = 8
        // seconds for the fourth. It stops in the frame that one appears, which lets the last
        // check below measure its distance when placed.
        host.RunUntil(() => game.obstacles.Count == 4, 12 / 6f * 4);
        for (int i = 0; i < 4; i++)
        {
            var o = game.obstacles[i];
            Assert.Equal(game.GameObject, o.Parent);
            // An obstacle may stand up to 1.2 units to either side of its slot: the third, with
            // slot 20 + 24 = 44, lies between 42.8 and 45.2. The extra 0.001 allows for float
            // rounding.
            Assert.InRange(o.Position.X, 20 + 12 * i - 1.2f - 1e-3f, 20 + 12 * i + 1.2f + 1e-3f);
            Assert.Equal(Driver.LoseTag, o.Tag);
        }
        // Each one was placed well out of view ahead of the rider.
        Assert.True(game.obstacles[^1].Position.X - rider.playerPos > 15);
    }

    [Fact]
    public void The_rider_rolls_on_and_the_camera_stays_ahead()
    {
        Play(SkateLevel(0, 12, 5));
        var cam = host.Runtime.FindObjectOfType<Playroom.Engine.Drawing.Camera>()!;
        float x0 = rider.GameObject.Position.X;
        host.Run(1f);
        Assert.Equal(x0 + 5, rider.GameObject.Position.X, 1);
        // The offset is subtracted, so a camera ahead of the rider means a negative camOffset.
        Assert.Equal(rider.playerPos - rider.camOffset, cam.GameObject.Position.X, 3);
        // Resting on the road.
        Assert.Equal(SkateboardScene.RiderStartY, rider.GameObject.Position.Y, 1);
        Assert.True(rider.grounded);
    }

    [Fact]
    public void Jumps_and_ducks_only_from_the_ground_and_not_while_ducking()
    {
        Play(SkateLevel(0, 12, 5));
        float rest = rider.GameObject.Position.Y;

        host.PressKey(Key.Right);
        Assert.False(rider.grounded);
        Assert.Equal(Driver.JumpState, State);
        host.Run(0.3f);
        float high = rider.GameObject.Position.Y;
        Assert.True(high > rest + 1.5f);
        host.PressKey(Key.Right); // in the air: no second jump
        host.PressKey(Key.Left);  // nor a duck
        Assert.False(rider.ducking);
        host.Run(0.1f);
        // The rider may still be rising from the first jump, so the test cannot ask for a falling
        // height. It only limits the gain in this tenth of a second to less than 0.8 units.
        Assert.True(rider.GameObject.Position.Y < high + 0.8f);
        Assert.True(host.RunUntil(() => rider.grounded, 2));
        Assert.Equal(rest, rider.GameObject.Position.Y, 1);

        host.Run(0.2f);
        host.Tap(new Vector2(300, 500)); // left half
        Assert.True(rider.ducking);
        Assert.Equal(Driver.DuckState, State);
        // The upper body is switched off for as long as the duck lasts; the end of the test checks
        // that it comes back with the ride state.
        Assert.False(rider.GameObject.Find(SkateboardScene.UpperBodyName)!.ActiveSelf);
        host.Tap(new Vector2(1000, 500)); // a jump while ducking does nothing
        Assert.True(rider.grounded);
        host.Run(SkateboardTuning.DuckTime + 0.05f);
        Assert.False(rider.ducking);
        Assert.Equal(SkateboardScene.RideState, State);
        Assert.True(rider.GameObject.Find(SkateboardScene.UpperBodyName)!.ActiveSelf);
    }

    [Theory]
    [InlineData(Key.Up, Key.Down)]      // the arrows the hints draw
    [InlineData(Key.Right, Key.Left)]   // the halves' sides
    public void Both_the_drawn_arrows_and_the_side_arrows_jump_and_duck(Key jump, Key duck)
    {
        Play(SkateLevel(0, 12, 5));
        host.PressKey(jump);
        Assert.False(rider.grounded);
        // A duck is refused in the air, so the rider has to land before the second key can be
        // tested.
        Assert.True(host.RunUntil(() => rider.grounded, 2));
        host.Run(0.2f);
        host.PressKey(duck);
        Assert.True(rider.ducking);
    }

    [Fact]
    public void A_tap_on_the_pause_button_is_not_a_jump()
    {
        Play(SkateLevel(0, 12, 5));
        var pause = host.Runtime.FindObjectOfType<PauseButton>()!;
        // The tap goes through the UI at the button's own place. The rider must stay grounded,
        // which shows that the press was not also read as a tap on the playing field.
        host.TapUI(pause.pause!.GameObject);
        Assert.True(rider.grounded);
        Assert.NotEqual(Driver.JumpState, State);
    }

    [Theory]
    [InlineData("cone")]
    [InlineData("banner")]
    public void Riding_into_an_obstacle_loses_and_the_fallen_rider_stays_in_view(string kind)
    {
        Play(SkateLevel(3, 12, 7, kind));
        // No key is pressed, so the rider meets the first obstacle, about 20 units out, after
        // roughly 3 seconds at speed 7.
        Assert.True(host.RunUntil(() => failed > 0, 6));
        Assert.Equal(0, won);
        // Rider and manager each keep their own hasLost, and a hit during live play has to set
        // both.
        Assert.True(rider.hasLost && game.hasLost);
        Assert.False(GameController.gameActive);
        Assert.Equal(Driver.HitState, State);
        float stuck = rider.GameObject.Position.X;
        var cam = host.Runtime.FindObjectOfType<Playroom.Engine.Drawing.Camera>()!;
        float camBefore = cam.GameObject.Position.X;
        host.Run(1f);
        Assert.Equal(stuck, rider.GameObject.Position.X, 3);
        // The camera stays with the rider, who has fallen over and lies there in view.
        Assert.Equal(camBefore, cam.GameObject.Position.X, 3);
        // One and a half seconds after the hit, the hit animation has given way to the fallen
        // state.
        host.Run(0.5f);
        Assert.Equal(Driver.FallenState, State);
        // A child tapping on after the cross: the fallen rider neither jumps nor ducks.
        host.PressKey(Key.Right);
        host.PressKey(Key.Left);
        Assert.Equal(Driver.FallenState, State);
        Assert.False(rider.ducking);
        Assert.True(rider.GameObject.Find("Hit")!.ActiveSelf);
        Assert.InRange(rider.GameObject.Find("Hit")!.LocalRotation, -81f, -79f);
        // Far longer than the level: 20 + 3 x 12 = 56 units at speed 7 are 8 seconds of riding, so
        // a timer still running would have ended by now.
        host.Run(20f);
        Assert.Equal((0, 1), (won, failed)); // the later time-out does not win a lost level
    }

    [Theory]
    [InlineData("crate")]
    [InlineData("branch")]
    public void The_wrong_move_still_hits(string kind)
    {
        // Ducking under a standing obstacle or jumping at a hanging one.
        Play(SkateLevel(1, 12, 6, kind));
        // The first obstacle is already out when play goes live, so there is no need to wait for
        // it.
        var o = Assert.Single(game.obstacles);
        bool overhead = SkateboardGame.IsOverhead(o);
        Assert.Equal(kind == "branch", overhead);
        // At speed 6 a gap of 2.2 units is about 0.37 seconds of riding, so the wrong move is
        // still under way when the obstacle arrives.
        Assert.True(host.RunUntil(() => o.Position.X - rider.GameObject.Position.X < 2.2f, 6));
        host.PressKey(overhead ? Key.Right : Key.Left);
        Assert.True(host.RunUntil(() => failed > 0, 2));
    }

    /// <summary>
    /// A young child's tap comes late: a duck or a jump made this long after the built-in player would have made it
    /// still clears the obstacle, at the slowest and the fastest speeds the levels ride.
    /// </summary>
    [Theory]
    [InlineData("branch", 5f, 0.22f)]
    [InlineData("banner", 8.5f, 0.25f)]
    [InlineData("crate", 5f, 0.36f)]
    [InlineData("cone", 8.5f, 0.42f)]
    [InlineData("rock", 6f, 0.42f)]
    public void A_move_made_late_still_clears_the_obstacle(string kind, float speed, float late)
    {
        // The obstacle comes a few seconds into live play, as after the spoken instruction.
        Play(SkateLevel(1, 14, speed, kind), startingPosX: speed * 5);
        var o = Assert.Single(game.obstacles);
        var rng = new Random(1);
        // The built-in player taps on its own input, where the game does not see it; the real tap follows later.
        var plan = new InputState { ScreenWidth = 1280, ScreenHeight = 720 };
        Assert.True(host.RunUntil(() =>
        {
            // BeginFrame makes the press queued by the last DriveAutoplay call readable, so the
            // loop ends one frame after the built-in player decided to move. The delay is counted
            // from there.
            plan.BeginFrame();
            if (plan.Primary != null) return true;
            game.DriveAutoplay(true, plan, rng);
            return false;
        }, 10));
        // The rider keeps rolling during the delay: 0.22 seconds at speed 5 cost 1.1 units, 0.42
        // seconds at 8.5 about 3.6.
        host.Run(late);
        host.PressKey(SkateboardGame.IsOverhead(o) ? Key.Left : Key.Right);
        // This also ends on a failure, so that a hit is reported by the count below and not as a
        // time-out of the wait.
        Assert.True(host.RunUntil(() => rider.playerPos > o.Position.X + 2 || failed > 0, 3));
        Assert.Equal(0, failed);
    }

    [Theory]
    [InlineData(1, 4, 12, 5f)]
    [InlineData(2, 6, 12, 7f)]
    [InlineData(3, 10, 14, 8.5f)]
    public void The_built_in_player_clears_every_obstacle_and_wins_at_the_time_out(int seed, int count, int spacing, float speed)
    {
        // The shared generator is seeded before Play, because the first obstacle is placed while
        // the scene starts.
        Utilities.rng = new Random(seed);
        Play(SkateLevel(count, spacing, speed, "cone", "crate", "rock", "branch", "banner"));
        float time = SkateboardManager.LevelTime(game.currentScenario!, game.startingPosX);
        Autoplay(win: true, time + 1);
        Assert.Equal((1, 0), (won, failed));
        // One time-out together with one win shows that the win came from the timer and not from
        // passing the last obstacle.
        Assert.Equal(1, timeEnded);
        Assert.False(rider.hasLost);
        Assert.Equal(count, game.obstacles.Count);
        Assert.True(rider.playerPos > game.obstacles[^1].Position.X);
    }

    [Fact]
    public void The_built_in_player_loses_when_asked_to()
    {
        Play(SkateLevel(3, 12, 6, "cone", "branch"));
        Autoplay(win: false, 12);
        Assert.Equal((0, 1), (won, failed));
    }

    [Fact]
    public void Without_obstacles_the_level_is_won_when_the_timer_ends()
    {
        Play(SkateLevel(0, 12, 10));
        Assert.True(host.RunUntil(() => won > 0, 2));
        Assert.Equal(0, failed);
        Assert.Empty(game.obstacles);
    }

    [Fact]
    public void A_level_time_of_zero_or_less_wins_as_soon_as_the_timer_starts()
    {
        // 20 + 1 x 10 = 30 units at 15 per second: the timer gets 0 seconds.
        var level = SkateLevel(1, 10, 15, "cone");
        Assert.Equal(0f, SkateboardManager.LevelTime(level, SkateboardTuning.StartingPosX), 4);
        // Play must not wait for gameActive here: the win can follow so quickly that no check
        // between frames would see it true.
        Play(level, untilLive: false);
        Assert.True(host.RunUntil(() => won > 0, SkateboardTuning.StartDelay + 0.1f));
        Assert.Equal(0, failed);
    }

    [Fact]
    public void Without_a_speed_the_rider_keeps_its_own_the_time_is_ten_seconds_and_obstacles_keep_coming()
    {
        var level = SkateLevel(3, 20, 0, "cone");
        // Speed 0 cannot be divided by, so LevelTime gives a fixed 10 seconds in this case.
        Assert.Equal(10f, SkateboardManager.LevelTime(level, SkateboardTuning.StartingPosX));
        Play(level);
        Assert.Equal(10f, rider.moveSpeed);
        Assert.Equal(10f, host.Runtime.FindObjectOfType<Timer>()!.levelTime);
        // Paced by the rider's speed: one every 20 / 10 seconds.
        host.Run(20 / 10f * 2);
        Assert.Equal(3, game.obstacles.Count);
    }

    [Fact]
    public void A_hit_before_play_is_live_stops_the_rider_but_decides_nothing_and_a_second_hit_changes_nothing()
    {
        Play(SkateLevel(0, 12, 5), untilLive: false);
        var cone = GameObject.Instantiate(Templates.Get(SkateboardGame.TemplateName("cone")));
        // Placed just ahead at its template's height, so the rolling rider runs into it by a real
        // contact within the start delay.
        cone.Position = new Vector3(rider.GameObject.Position.X + 1.5f, cone.Position.Y, 0);
        Assert.True(host.RunUntil(() => rider.hasLost, 1));
        Assert.Equal(Driver.HitState, State);
        Assert.Equal(0, failed);

        Assert.True(host.RunUntil(() => GameController.gameActive, 3));
        // The rider has already lost, yet the first contact in live play still counts as the
        // failure. From then on the manager's own hasLost is set and the next contact adds
        // nothing.
        rider.DoCollision(cone);
        Assert.Equal(1, failed);
        rider.DoCollision(cone);
        Assert.Equal(1, failed);
        Assert.True(game.hasLost && !game.hasWon);
    }

    [Fact]
    public void A_lose_contact_with_no_listener_does_nothing()
    {
        var o = new GameObject("Rider");
        // This rider stands alone without a manager, so nobody listens for its contacts. A lose
        // contact must then leave hasLost false, while touching the ground still works.
        var d = o.AddBehaviour<Driver>();
        host.Step();
        d.DoCollision(new GameObject("Thing") { Tag = Driver.LoseTag });
        Assert.False(d.hasLost);
        d.grounded = false;
        d.DoCollision(new GameObject("Road") { Tag = Driver.GroundTag });
        Assert.True(d.grounded);
    }

    [Fact]
    public void Scenery_follows_the_camera_by_its_ratio_recycles_pieces_and_the_shadow_shrinks_in_the_air()
    {
        Play(SkateLevel(0, 12, 9));
        var cam = host.Runtime.FindObjectOfType<Playroom.Engine.Drawing.Camera>()!.GameObject;
        var hills = host.Runtime.Find("Hills")!;
        var p = hills.GetBehaviour<Parallex>()!;
        host.Run(3f);
        // The piece moves by a share of the camera's way since the start: with a ratio of 0.25, a
        // camera 20 units further on would shift it by 5.
        Assert.Equal(p.original_x + (cam.Position.X - p.originalCam_x) * p.parallexRatio, hills.Position.X, 3);
        var sky = host.Runtime.Find("Background")!;
        Assert.Equal(cam.Position.X, sky.Position.X, 3);

        var road = host.Runtime.Find("Road")!.GetBehaviour<RepeatableObject>()!;
        host.Run(6f);
        // Every piece that is left behind the camera by more than one spacing has moved ahead.
        Assert.NotEqual(0, road.current_i);
        foreach (var piece in road.objectsToRepeat)
            Assert.True(piece.Position.X + road.repeatDistance >= cam.Position.X - 0.5f);
        // Positions are the middles of the pieces, so the road reaches half a spacing beyond the
        // furthest one. That end must lie past the right edge of the view, half a world width from
        // the camera.
        float coveredTo = road.objectsToRepeat.Max(o => o.Position.X) + road.repeatDistance / 2;
        Assert.True(coveredTo > cam.Position.X + MiniGameSceneKit.WorldSize.X / 2);

        var shadow = host.Runtime.Find("Shadow")!;
        Assert.Equal(1f, shadow.LocalScale.X, 2);
        host.PressKey(Key.Right);
        host.Run(0.45f);
        // In the air the shadow shrinks but stays on the road: its X follows the rider while its Y
        // remains at the ground.
        Assert.InRange(shadow.LocalScale.X, 0.4f, 0.75f);
        Assert.Equal(rider.GameObject.Position.X, shadow.Position.X, 2);
        Assert.Equal(SkateboardGame.GroundTop, shadow.Position.Y, 3);
    }

    /// <summary>
    /// Each row names the field the refusal must mention and the values that break it. Spacing is
    /// judged together with speed: 8 at speed 6 leaves only 1.33 seconds between obstacles. The
    /// defaults' 12 at 6 leave 2 seconds and pass, yet 18 at 9 leave 2 seconds as well and are
    /// refused, so that time is not the whole rule.
    /// </summary>
    public static TheoryData<string, string> BrokenLevels => new()
    {
        { "amount_A", """{ "amount_A": -1 }""" },
        { "amount_A", """{ "amount_A": 31 }""" },
        { "speed", """{ "speed": 0 }""" },
        { "speed", """{ "speed": 12 }""" },
        { "amount_B", """{ "amount_B": 0 }""" },
        { "amount_B", """{ "amount_B": 8, "speed": 6 }""" },
        { "amount_B", """{ "amount_B": 18, "speed": 9 }""" },
        { "candidates", """{ "candidates": [] }""" },
        { "candidates", """{ "candidates": ["Skateboard/cone", "Test/harmless"] }""" },
    };

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void A_level_that_breaks_the_rules_is_refused_when_loaded_naming_file_and_field(string field, string fields)
    {
        // This template exists but is no skateboard obstacle, so the last row is refused for what
        // the candidate is and not for an unknown name.
        Templates.Register("Test/harmless", root => root.CreateChild("Picture"));
        var defaults = """ "miniGame": "Skateboard", "id": 9, "amount_A": 4, "amount_B": 12, "speed": 6, "candidates": ["Skateboard/cone"] """;
        // Later keys win in the reader, so the case's fields replace the defaults.
        LevelFiles.AssertGoodLoadsAndBadIsRefused(TempDir(), "{" + defaults + "}", "{" + defaults + "," + fields.Trim().TrimStart('{'), field);
    }

    [Fact]
    public void The_level_files_load_and_grow_harder()
    {
        var levels = LevelFiles.Read(host.Runtime.Assets, SkateboardGame.Folder, "skateboard_*.json");
        // Loading problems end up in the log, so a bad shipped file has to be looked for there.
        Assert.DoesNotContain(Log.Errors, e => e.Contains("levels"));
        Assert.True(levels.Count >= 6);
        for (int i = 1; i < levels.Count; i++)
        {
            Assert.True(levels[i].speed > levels[i - 1].speed);
            Assert.True(levels[i].amount_A >= levels[i - 1].amount_A);
        }
        Assert.Contains(levels, l => l.candidates.Any(SkateboardGame.IsOverhead) && l.candidates.Any(c => !SkateboardGame.IsOverhead(c)));
        // Counting distinct candidates over all levels shows that each obstacle kind is used in at
        // least one of them.
        Assert.Equal(SkateboardGame.Obstacles.Length, levels.SelectMany(l => l.candidates).Distinct().Count());
    }
}
