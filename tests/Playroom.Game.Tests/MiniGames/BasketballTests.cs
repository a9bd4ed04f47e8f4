/*
 * Checks the basketball game from its introduction to the score or the miss, with taps on a
 * headless host. Play sets the level, loads the scene and, unless told otherwise, waits until the
 * introduction is over. A first tap then locks the swinging angle, a second locks the power and
 * throws, and the ball's flight or the timer decides the won and failed counters of the base.
 * SwingFor brings the aim to a known point of its swing, while AutoplayShot leaves the whole shot
 * to the built-in player. The level files are checked for their limits and by winning them.
 */
using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Physics3D;
using Playroom.Game.Core;
using Playroom.Game.Framework;
using Playroom.Game.Motion.Basketball;
using Playroom.Game.Services;

using Timer = Playroom.Game.Framework.Timer;

namespace Playroom.Game.Tests.MiniGameTests;

public sealed class BasketballTests : MiniGameTestBase
{
    /// <summary>
    /// Sum of the three pauses before play begins; waits add a second to it, so they fail instead
    /// of hanging if play never starts.
    /// </summary>
    const float Introduction = BasketballManager.PlacePause + BasketballManager.EnterPause + BasketballManager.IntroPause;
    /// <summary>A spot in the middle of the screen, away from the buttons.</summary>
    static readonly Vector2 Middle = new(640, 420);

    BasketballManager game = null!;

    /// <summary>
    /// The registration supplies the scene builder that the next call hands to the host, so it has
    /// to come first.
    /// </summary>
    public BasketballTests()
    {
        BasketballGame.Register();
        host.Runtime.Scenes.Register(BasketballGame.SceneName, MiniGames.Find(MiniGame.Basketball)!.BuildScene);
    }

    /// <summary>
    /// Angles are negative because the ball is thrown to the left: -20 is nearly flat and -90
    /// straight up. The ball starts on the right at x = 5, and the defaults pass the level rules,
    /// so a test names only what it varies.
    /// </summary>
    static Scenario Level(float speed = 1, float minAngle = -20, float maxAngle = -80, float time = 20, GameObject? extra = null) => new()
    {
        miniGame = MiniGame.Basketball, id = 3, time = time, speed = speed, minAngle = minAngle, maxAngle = maxAngle,
        pos_X = 5f, pos_Y = -2.2f, createOnStart = extra,
    };

    void Play(Scenario level, bool skipIntroduction = true)
    {
        GameController.currentGame = new GameRun(level);
        host.Runtime.Scenes.LoadScene(BasketballGame.SceneName);
        // Found again on each call, as a test may play several levels and every load brings a new
        // manager.
        game = host.Runtime.FindObjectOfType<BasketballManager>()!;
        if (skipIntroduction) Assert.True(host.RunUntil(() => GameController.gameActive, Introduction + 1));
    }

    GameObject Ball => game.ball!.GameObject;

    /// <summary>Steps until the routine has swung for <paramref name="seconds"/> since the phase began.</summary>
    void SwingFor(float seconds, float speed = 1) =>
        Assert.True(host.RunUntil(() => game.swing >= seconds * speed - 1e-4f, seconds + 1));

    /// <summary>Lets the built-in player take the shot and waits for the outcome.</summary>
    void AutoplayShot(bool win)
    {
        // A fixed seed makes the built-in player repeat the same shot on each run.
        var rng = new Random(1);
        // Stops after 720 steps, so a shot without an outcome leaves both counters at 0 and fails
        // the caller's check.
        for (int i = 0; i < 60 * 12 && won + failed == 0; i++)
        {
            game.DriveAutoplay(win, host.Runtime.Input, rng);
            host.Step();
        }
    }

    [Fact]
    public void The_start_places_the_ball_hides_the_arrow_and_play_begins_after_the_introduction()
    {
        Play(Level(), skipIntroduction: false);
        // One step lets the scene's start code place the ball; before it the position is not yet
        // that of the level.
        host.Step();
        Assert.Equal(new Vector3(5f, -2.2f, 0), Ball.Position);
        Assert.Equal(-20f, Ball.Rotation);
        Assert.False(game.arrow!.ActiveSelf);
        Assert.False(game.ball!.UseGravity);
        host.Run(BasketballManager.PlacePause + 0.05f);
        Assert.Equal("Enter_Left_Basketball", game.speaker!.CurrentState);
        Assert.False(GameController.gameActive);
        Assert.True(host.RunUntil(() => GameController.gameActive, Introduction));
        Assert.True(game.arrow.ActiveSelf);
        Assert.True(host.Runtime.FindObjectOfType<Timer>()!.timerActive);
    }

    /// <summary>
    /// The swing covers 60 degrees a second at speed 1 and then turns round: 0.25 s gives -20 - 15
    /// = -35, and 1.5 s is halfway back at -50.
    /// </summary>
    [Theory]
    [InlineData(0.25f, -35f)]
    [InlineData(0.5f, -50f)]
    [InlineData(1f, -80f)]
    [InlineData(1.5f, -50f)]
    [InlineData(2f, -20f)]
    public void With_speed_one_the_aim_swings_from_min_to_max_in_a_second_and_back(float seconds, float expected)
    {
        Play(Level(speed: 1));
        SwingFor(seconds);
        // The routine turned the ball at the step before the swing reached `seconds`.
        Assert.InRange(game.angle, expected - 1.1f, expected + 1.1f);
        Assert.Equal(game.angle, Ball.Rotation);
        Assert.Equal(BasketballManager.Phase.Angle, game.phase);
    }

    [Fact]
    public void A_tap_at_the_top_of_the_swing_fixes_that_angle_and_the_power_starts_again_from_the_bottom()
    {
        Play(Level(speed: 1));
        // Waits for the far end of the swing, where the tap has a known angle to lock.
        Assert.True(host.RunUntil(() => game.angle <= -80f + 1e-3f, 2));
        host.Tap(Middle);
        Assert.Equal(-80f, game.angle, 2);
        Assert.Equal(BasketballManager.Phase.Power, game.phase);
        Assert.InRange(game.force, 10f, 10.2f);
        Assert.InRange(game.arrow!.LocalScale.X, 0.8f, 0.83f);

        SwingFor(0.5f);
        // Power runs from 10 to 15 and the arrow's length from 0.8 to 1.5, so half a swing gives
        // about 12.5 and 1.15. The ranges reach lower because the values lag the swing by a step.
        Assert.InRange(game.force, 12.3f, 12.6f);
        Assert.InRange(game.arrow.LocalScale.X, 1.12f, 1.16f);
        SwingFor(1f);
        Assert.InRange(game.force, 14.9f, 15f);
        Assert.InRange(game.arrow.LocalScale.X, 1.48f, 1.5f);
        // The power phase must leave the ball turned to the angle that the first tap locked.
        Assert.Equal(-80f, Ball.Rotation, 2);
    }

    [Fact]
    public void The_second_tap_throws_the_ball_along_its_left_axis_once()
    {
        Play(Level(speed: 0.5f));
        // At half speed the swing reaches 0.25 after half a second, which is why SwingFor
        // multiplies the seconds by the speed.
        SwingFor(0.5f, 0.5f);
        host.Tap(Middle);
        float angle = game.angle;
        SwingFor(0.3f, 0.5f);
        // Splits the tap in two so that the power can be read between press and release, before
        // the throw is examined.
        host.PointerDown(Middle);
        host.Step();
        float force = game.force;
        host.PointerUp(Middle);
        host.Step();

        Assert.Equal(BasketballManager.Phase.Thrown, game.phase);
        Assert.False(game.arrow!.ActiveSelf);
        Assert.True(game.ball!.UseGravity);
        var v = game.ball.Velocity;
        var dir = BasketballManager.LeftAxis(angle);
        Assert.True(v.X < 0 && v.Y > 0, $"thrown up and left, got {v}");
        // Measures the climb from the left axis. With an angle of -35 the axis is about (-0.82,
        // 0.57), and Atan2(0.57, 0.82) gives 35. The 3 degrees either way leave room for gravity,
        // which has already bent the flight.
        Assert.InRange(MathF.Atan2(v.Y, -v.X) * 180 / MathF.PI, -angle - 3, -angle + 3);
        Assert.InRange(v.Length(), force * 0.9f, force * 1.01f);
        Assert.Equal(new Vector3(-MathF.Cos(angle * MathF.PI / 180), -MathF.Sin(angle * MathF.PI / 180), 0), dir);

        // More taps after the throw change nothing.
        host.Tap(Middle);
        host.Tap(Middle);
        Assert.Equal(angle, game.angle);
        Assert.Equal(force, game.force);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_built_in_player_scores_to_win_and_lands_short_to_lose(bool win)
    {
        // The narrower swing and lower speed leave the built-in player time to meet the angle and
        // power it wants.
        Play(Level(speed: 0.6f, minAngle: -25, maxAngle: -75));
        AutoplayShot(win);
        Assert.Equal((win ? 1 : 0, win ? 0 : 1), (won, failed));
        Assert.False(GameController.gameActive);
        Assert.Equal(win, game.hasWon);
        Assert.Equal(!win, game.hasLost);
        Assert.False(host.Runtime.FindObjectOfType<Timer>()!.timerActive);
    }

    [Theory]
    [InlineData(BasketballGame.HedgeTemplate)]
    [InlineData(BasketballGame.CloudTemplate)]
    public void An_obstacle_made_at_start_stands_in_the_way_but_a_good_shot_still_scores(string template)
    {
        Play(Level(speed: 0.6f, extra: Templates.Get(template)));
        Assert.NotNull(game.extra);
        // The collider makes the obstacle solid; without it the ball would pass through and the
        // shot would prove nothing.
        Assert.NotNull(game.extra!.GetBehaviour<BoxCollider3D>());
        AutoplayShot(win: true);
        Assert.Equal((1, 0), (won, failed));
    }

    [Fact]
    public void A_throw_that_misses_basket_and_losing_floor_runs_until_the_timer_fails_it()
    {
        // Straight up: the ball comes down on the mat where it started.
        Play(Level(minAngle: -90, maxAngle: -90, time: 4));
        // Equal limits leave the aim nothing to swing through, so the moment of the tap cannot
        // change the angle.
        host.Tap(Middle);
        host.Step(3);
        host.Tap(Middle);
        host.Run(3f);
        // A little over 3 of the 4 seconds are gone, so the level is still open; another 1.5 take
        // it past the end.
        Assert.Equal((0, 0), (won, failed));
        Assert.True(GameController.gameActive);
        host.Run(1.5f);
        Assert.Equal((0, 1, 1), (won, failed, timeEnded));
        Assert.True(game.hasLost);
    }

    [Fact]
    public void The_ball_entering_the_basket_after_the_level_failed_raises_nothing()
    {
        Play(Level(time: 1));
        host.Run(1.2f);
        Assert.Equal((0, 1), (won, failed));
        var hoop = host.Runtime.Find("Hoop")!;
        // Stops the ball first, so that it is not carried away from the hoop before the contact is
        // noticed.
        game.ball!.Velocity = Vector3.Zero;
        Ball.Position = hoop.Position;
        host.Run(0.2f);
        Assert.Equal((0, 1), (won, failed));
        Assert.False(game.hasWon);
    }

    [Fact]
    public void Taps_during_the_introduction_and_on_the_pause_button_do_not_aim()
    {
        Play(Level(speed: 1), skipIntroduction: false);
        host.Run(BasketballManager.PlacePause + 0.2f);
        host.Tap(Middle);
        Assert.True(host.RunUntil(() => GameController.gameActive, Introduction));
        // A tap remembered from the introduction would have moved the phase on to Power by now.
        host.Run(0.3f);
        Assert.Equal(BasketballManager.Phase.Angle, game.phase);

        var pause = host.Runtime.FindObjectOfType<PauseButton>()!;
        Click(pause.pause!);
        Click(pause.unpause!);
        host.Run(0.2f);
        Assert.Equal(BasketballManager.Phase.Angle, game.phase);
        // Both clicks land on the screen as well, so a press left over from them would lock the
        // angle on a later frame.
        Assert.False(game.pressed);
    }

    [Fact]
    public void A_bounce_plays_the_thud_as_an_effect_and_leaves_the_music_playing()
    {
        var music = SoundController.instance!.audioSource_Music!;
        // The clip is long enough to outlast the test, so a different clip on the music source can
        // only mean that the thud took its place.
        var tune = AudioClip.Synthetic("tune", 30);
        music.Clip = tune;
        music.Play();
        Play(Level(minAngle: -20, maxAngle: -20));
        var thud = Ball.GetBehaviour<BallObject>()!.thud;
        Assert.NotNull(thud);
        host.Tap(Middle);
        host.Step(3);
        host.Tap(Middle);
        // Looks through the effect sources on every frame, as a short sound could come and go
        // between two single checks.
        Assert.True(host.RunUntil(() => SoundController.instance!.sfx.Any(c => c!.Clip == thud), 4));
        Assert.Same(tune, music.Clip);
    }

    /// <summary>
    /// Size grows in a straight line from 0 at height 5 to 1 at -3.8: at 0.6 it is 4.4 / 8.8 = 0.5.
    /// Lower down it stays 1, as the case of -6 shows.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f)]
    [InlineData(0.6f, 0.5f)]
    [InlineData(-3.8f, 1f)]
    [InlineData(-6f, 1f)]
    public void The_shadow_stays_on_the_floor_under_the_ball_and_grows_as_it_falls(float ballY, float size)
    {
        Play(Level());
        var shadow = host.Runtime.FindObjectOfType<ShadowObject>()!;
        shadow.pos_y_start = 5f;
        // Switches the body off so that physics does not move the ball away from the height under
        // test.
        game.ball!.Enabled = false;
        Ball.Position = new Vector3(-1.5f, ballY, 0);
        host.Step();
        Assert.Equal(new Vector3(-1.5f, BasketballScene.FloorTop, 0), shadow.GameObject.Position);
        Assert.Equal(0.8f * size, shadow.GameObject.LocalScale.X, 3);
        Assert.Equal(0.3f * size, shadow.GameObject.LocalScale.Y, 3);
    }

    /// <summary>
    /// Each row breaks one rule, and pos_X appears twice to cover both ends of its range.
    /// </summary>
    public static TheoryData<string, string> BrokenLevels => new()
    {
        { "time", """ "time": 0 """ },
        { "speed", """ "speed": 0 """ },
        { "speed", """ "speed": -1 """ },
        { "minAngle", """ "minAngle": 10 """ },
        { "maxAngle", """ "maxAngle": -120 """ },
        { "pos_X", """ "pos_X": -3 """ },
        { "pos_X", """ "pos_X": 9.5 """ },
        { "pos_Y", """ "pos_Y": -4.5 """ },
        { "createOnStart", """ "createOnStart": "Basketball/nothing" """ },
    };

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void A_level_that_breaks_the_rules_is_refused_when_loaded_naming_file_and_field(string field, string change)
    {
        var dir = TempDir();
        var defaults = """ "miniGame": "Basketball", "id": 9, "time": 20, "speed": 0.5, "minAngle": -20, "maxAngle": -80, "pos_X": 5, "pos_Y": -2 """;
        // Later keys win in the reader, so the case's field replaces the default.
        LevelFiles.AssertGoodLoadsAndBadIsRefused(dir, "{" + defaults + "}", "{" + defaults + "," + change + "}", field);
    }

    [Fact]
    public void The_level_files_load_grow_harder_and_each_can_be_won()
    {
        var levels = LevelFiles.Read(host.Runtime.Assets, BasketballGame.Folder, "basketball_*.json");
        Assert.DoesNotContain(Log.Errors, e => e.Contains("levels"));
        Assert.True(levels.Count >= 6);
        for (int i = 1; i < levels.Count; i++)
        {
            // Speed must rise with every level, while time and distance may stay the same from one
            // to the next.
            Assert.True(levels[i].speed > levels[i - 1].speed);
            Assert.True(levels[i].time <= levels[i - 1].time);
            Assert.True(levels[i].pos_X >= levels[i - 1].pos_X);
        }
        Assert.Contains(levels, l => l.createOnStart != null);

        foreach (var level in levels)
        {
            // The counters belong to the test, not to the scene, so without the reset AutoplayShot
            // would stop at once on the previous level's win.
            won = failed = 0;
            Play(level);
            AutoplayShot(win: true);
            Assert.True(won == 1, $"level {level.id} was not scored");
        }
    }

    [Fact]
    public void Opened_without_a_run_its_own_level_starts_with_the_aim()
    {
        // No run is set, so reaching the Angle phase shows that the manager supplied a playable
        // level itself.
        host.Runtime.Scenes.LoadScene(BasketballGame.SceneName);
        game = host.Runtime.FindObjectOfType<BasketballManager>()!;
        Assert.True(host.RunUntil(() => GameController.gameActive, Introduction + 1));
        Assert.Equal(BasketballManager.Phase.Angle, game.phase);
    }
}
