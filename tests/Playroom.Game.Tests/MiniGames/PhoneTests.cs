/*
 * Drives the phone minigame through a simulated pointer and frame steps, then checks the dialled
 * digits, the turn of the dial, the sounds and the won and failed counters. A scene test starts
 * with Play, which loads the level, refreshes the game and overview fields and, when given a
 * number, puts it in place of the drawn one. Dial then builds on Turn and OnRing to drag a hole to
 * the stop and wait until the dial is back. The level files and the number drawing are checked
 * without opening the scene.
 */
using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Drawing;
using Playroom.Game.Core;
using Playroom.Game.Puzzle.Phone;
using Playroom.Game.Services;

namespace Playroom.Game.Tests.MiniGameTests;

public sealed class PhoneTests : MiniGameTestBase
{
    /// <summary>
    /// Null until Play runs, and set again by it, since a scene load brings a new manager and a new
    /// overview.
    /// </summary>
    PhoneManager game = null!;
    DigitsOverview overview = null!;

    public PhoneTests()
    {
        // xUnit makes a new instance of the class for each test case, so the game and its scene
        // are registered again on each host before a test loads the scene.
        PhoneGame.Register();
        host.Runtime.Scenes.Register(PhoneGame.SceneName, MiniGames.Find(MiniGame.Phone)!.BuildScene);
    }

    static Scenario PhoneLevel(int digits = 3, float time = 60) => new() { miniGame = MiniGame.Phone, id = 4, amount_A = digits, time = time };

    /// <summary>Opens the level, lets the introduction run and puts <paramref name="number"/> on the strip.</summary>
    void Play(Scenario level, int? number = null)
    {
        // The run is set before the scene loads, so the scene opens with this level and not with
        // an earlier one.
        GameController.currentGame = new GameRun(level);
        host.Runtime.Scenes.LoadScene(PhoneGame.SceneName);
        host.Step(2);
        game = host.Runtime.FindObjectOfType<PhoneManager>()!;
        overview = game.overview!;
        host.Run(PhoneManager.Introduction + 0.1f);
        Assert.True(GameController.gameActive);
        // The drawn number is random, so a test that needs known digits overwrites it. The
        // manager's answer and the digits on the strip are set together so that they agree.
        if (number is { } n) { game.correctDigits = n; overview.Initialize(n); }
    }

    Camera Cam => host.Runtime.MainCamera!;
    Vector2 Centre => new(game.wheel!.Position.X, game.wheel.Position.Y);

    /// <summary>The screen point on the ring of holes at a turn of <paramref name="turn"/> degrees from hole <paramref name="digit"/>'s rest.</summary>
    Vector2 OnRing(int digit, float turn)
    {
        // Angles grow counter-clockwise, so a clockwise drag is passed as a negative turn:
        // OnRing(1, -60) is the point 60 degrees clockwise of where hole 1 rests.
        float rad = (PhoneScene.HoleAngle(digit) + turn) * MathF.PI / 180f;
        return Cam.WorldToScreen(Centre + PhoneScene.HoleRing * new Vector2(MathF.Cos(rad), MathF.Sin(rad)));
    }

    /// <summary>Presses in the hole of <paramref name="digit"/> and turns it clockwise by <paramref name="turn"/> degrees in steps of <paramref name="step"/>.</summary>
    void Turn(int digit, float turn, float step = 5, bool release = true)
    {
        host.PointerDown(OnRing(digit, 0));
        host.Step();
        // The last move is cut to the exact turn. With turn 58 and step 5 the drag goes 5, 10 and
        // so on to 55, then 58 instead of 60. The small epsilon stops rounding from adding another
        // move when the turn is a whole number of steps.
        for (float t = step; t < turn + step - 1e-3f; t += step) { host.PointerMove(OnRing(digit, -MathF.Min(t, turn))); host.Step(); }
        if (release) { host.PointerUp(OnRing(digit, -turn)); host.Step(); }
    }

    /// <summary>
    /// Degrees from a hole's rest to the stop. Holes are 30 degrees apart, so 1 needs 60, 5 needs
    /// 180 and 9 needs 300; 0 lies after 9 and needs 330.
    /// </summary>
    static float FullTurn(int digit) => digit == 0 ? 330 : 30 * digit + 30;

    void Dial(int digit)
    {
        // Two degrees short still counts as reaching the stop, so the drag need not hit the exact
        // angle.
        Turn(digit, FullTurn(digit) - 2);
        // The next hole can only be pressed once the dial is at rest, because a press while it
        // spins back is ignored.
        host.RunUntil(() => !game.isSpinning, 5);
        host.Step();
    }

    [Fact]
    public void Dialling_every_digit_to_its_stop_lights_them_and_wins_once()
    {
        Play(PhoneLevel(), 407);
        Dial(4);
        Assert.Equal(new[] { 4 }, overview.dialedDigits);
        // After one right digit the first label is lit while the second must still be white, so
        // lighting goes digit by digit.
        Assert.Equal(DigitsOverview.LitColour, overview.digitObjects[0].GetBehaviour<DigitLabel>()!.Color);
        Assert.Equal(Color.White, overview.digitObjects[1].GetBehaviour<DigitLabel>()!.Color);
        Dial(0);
        Dial(7);
        Assert.Equal((1, 0), (won, failed));
        Assert.Equal(DigitsOverview.ZoomOutState, game.phoneAnimator!.CurrentState);
        Assert.False(GameController.gameActive);
        Assert.Equal(0, game.wheel!.LocalRotation);
    }

    [Fact]
    public void A_wrong_digit_fails_at_once()
    {
        Play(PhoneLevel(), 407);
        Dial(4);
        // The number continues with 0, so 1 is wrong in second place. The level fails here without
        // waiting for a third digit, and the wrong digit stays in the dialled list.
        Dial(1);
        Assert.Equal((0, 1), (won, failed));
        Assert.Equal(new[] { 4, 1 }, overview.dialedDigits);
        Assert.False(GameController.gameActive);
    }

    [Fact]
    public void The_dial_follows_the_finger_to_the_stop_lights_the_stop_and_returns_at_rest()
    {
        Play(PhoneLevel(), 5);
        Turn(5, FullTurn(5) - 2, release: false);
        // A clockwise turn of 178 degrees reads as -178 on the wheel. The 0.5f is a tolerance in
        // degrees, not a number of decimals.
        Assert.Equal(-(FullTurn(5) - 2), game.wheel!.LocalRotation, 0.5f);
        Assert.True(game.activated);
        Assert.Equal(PhoneManager.StopOn, game.chupchik!.Color);
        host.PointerUp(OnRing(5, -FullTurn(5) + 2));
        host.Step();
        Assert.True(game.isSpinning);
        // The way back lasts the angle divided by the return speed; the extra 0.1 seconds covers
        // the last frames.
        host.Run(FullTurn(5) / PhoneManager.ReturnSpeed + 0.1f);
        Assert.False(game.isSpinning);
        Assert.Equal(0, game.wheel.LocalRotation);
        Assert.Equal(Color.White, game.chupchik.Color);
        Assert.Equal((1, 0), (won, failed));
    }

    /// <summary>
    /// Digit 1 needs 60 degrees. The first case stops at 50, while the second covers the full 60
    /// but in jumps that the dial does not follow.
    /// </summary>
    public static TheoryData<string, float, float> DragsThatDialNothing() => new()
    {
        { "released 10 degrees short of the stop", 60 - 10, 5 },
        { "steps of 15 degrees are too big to follow", 60, 15 },
    };

    [Theory]
    [MemberData(nameof(DragsThatDialNothing))]
    public void A_drag_that_does_not_reach_the_stop_dials_nothing(string why, float turn, float step)
    {
        Play(PhoneLevel(), 1);
        Turn(1, turn, step, release: false);
        Assert.False(game.activated, why);
        Assert.Equal(Color.White, game.chupchik!.Color);
        host.PointerUp(OnRing(1, -turn));
        host.Run(1.5f);
        // The number is 1, so a drag wrongly accepted would show up here and also as a win below.
        Assert.Empty(overview.dialedDigits);
        Assert.Equal((0, 0), (won, failed));
        Assert.Equal(0, game.wheel!.LocalRotation);
    }

    [Fact]
    public void Moving_the_finger_counter_clockwise_does_not_move_the_dial()
    {
        Play(PhoneLevel(), 9);
        host.PointerDown(OnRing(9, 0));
        host.Step();
        // The finger first goes 30 degrees the wrong way and then 50 degrees clockwise, ending at
        // -20. The dial must also end at -20 and not at -50, so the way back to the hole's rest
        // must not turn it.
        for (int t = 5; t <= 30; t += 5) { host.PointerMove(OnRing(9, t)); host.Step(); }
        Assert.Equal(0, game.wheel!.LocalRotation);
        for (int t = 25; t >= -20; t -= 5) { host.PointerMove(OnRing(9, t)); host.Step(); }
        Assert.Equal(-20, game.wheel.LocalRotation, 0.5f);
    }

    [Theory]
    [InlineData(5, false)]
    [InlineData(6, true)]
    [InlineData(0, true)]
    public void A_turn_beyond_200_degrees_plays_the_long_return_sound(int digit, bool longSound)
    {
        Play(PhoneLevel(), digit);
        Turn(digit, FullTurn(digit) - 2);
        // Empty sound slots are skipped, and both clips are checked so that playing the two
        // together would fail too. Digit 5 turns 178 degrees and gets the short sound, 6 turns 208
        // and gets the long one.
        var played = SoundController.instance!.sfx.Where(c => c != null).Select(c => c!.Clip).ToList();
        Assert.Contains(longSound ? game.phoneWheel_long : game.phoneWheel, played);
        Assert.DoesNotContain(longSound ? game.phoneWheel : game.phoneWheel_long, played);
    }

    [Fact]
    public void A_hole_pressed_while_the_dial_spins_back_dials_nothing()
    {
        // With 33 the first 3 is right but does not finish the level, so the game is still live
        // when the second hole is pressed.
        Play(PhoneLevel(), 33);
        Turn(3, FullTurn(3) - 2);
        Assert.True(game.isSpinning);
        // the other hole, at its spot on the turning dial
        var other = host.Runtime.FindObjectsOfType<Number>().First(n => n.myPhoneDigit == 1).GameObject;
        host.PointerDown(Cam.WorldToScreen(new Vector2(other.Position.X, other.Position.Y)));
        host.Step();
        Assert.Null(game.chosenNumber);
        host.RunUntil(() => !game.isSpinning, 5);
        host.PointerUp(Cam.WorldToScreen(new Vector2(other.Position.X, other.Position.Y)));
        host.Run(1);
        Assert.Equal(new[] { 3 }, overview.dialedDigits);
        Assert.False(game.isSpinning);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(0)]
    [InlineData(12)]
    public void A_drawn_number_has_at_most_its_clamped_count_of_digits_and_a_leading_zero_shortens_it(int amount)
    {
        // An amount of 0 is treated as 1 and 12 as 9, which keeps the largest number, 999999999,
        // within an int.
        int max = Math.Clamp(amount, 1, 9);
        var lengths = new HashSet<int>();
        for (int i = 0; i < 400; i++)
        {
            int n = PhoneManager.PickNumber(amount);
            Assert.InRange(n, 0, (int)Math.Pow(10, max) - 1);
            lengths.Add(n.ToString().Length);
        }
        Assert.Contains(max, lengths);
        // A single digit cannot get shorter, since 0 itself has length 1. For larger amounts, 400
        // draws leave ample room for a leading zero to turn up.
        if (max > 1) Assert.Contains(max - 1, lengths);
    }

    [Fact]
    public void A_number_with_a_leading_zero_shows_and_takes_fewer_digits()
    {
        // In a level of three digits, 47 stands for a drawn 047: the strip holds two digits, and
        // two right ones win.
        Play(PhoneLevel(3), 47);
        Assert.Equal(new[] { 4, 7 }, overview.digits);
        Assert.Equal(2, overview.digitObjects.Count);
        Assert.Equal(new Vector2(2.5f, 1.5f), overview.container!.Size);
        Assert.Equal(-0.5f, overview.digitsContainer!.LocalPosition.X);
        Dial(4);
        Dial(7);
        Assert.Equal((1, 0), (won, failed));
    }

    [Fact]
    public void A_digit_outside_0_to_9_is_refused_and_one_after_the_last_is_ignored()
    {
        Play(PhoneLevel(1), 8);
        overview.AddDigitToDialingList(10);
        Assert.Contains("DigitsOverview :: Trying to dial a number smaller than 0 or bigger than 9", Log.Errors);
        // The refused 10 left no trace in the list, so 8 still counts as the first digit and wins.
        // The 3 then arrives after the last place and is dropped.
        overview.AddDigitToDialingList(8);
        overview.AddDigitToDialingList(3);
        Assert.Equal((1, 0), (won, failed));
        Assert.Equal(new[] { 8 }, overview.dialedDigits);
    }

    [Fact]
    public void Running_out_of_time_fails_once_and_a_drag_finished_later_reports_nothing()
    {
        Play(PhoneLevel(2, time: 2), 12);
        // The finger is kept down on the right first digit while the two seconds run out, so
        // letting go later would dial it if the level were still live.
        Turn(1, FullTurn(1) - 2, release: false);
        host.Run(2.1f);
        Assert.Equal((0, 1, 1), (won, failed, timeEnded));
        host.PointerUp(OnRing(1, -FullTurn(1) + 2));
        host.Run(1.5f);
        Assert.Empty(overview.dialedDigits);
        Assert.Equal((0, 1), (won, failed));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_built_in_player_dials_the_number_or_a_wrong_digit(bool win)
    {
        Play(PhoneLevel(4));
        var rng = new Random(2);
        // The built-in player feeds its input each time the condition is checked. The limit of 50
        // seconds is below the level's 60, so the failed case must come from a wrong digit and not
        // from the clock.
        Assert.True(host.RunUntil(() =>
        {
            game.DriveAutoplay(win, host.Runtime.Input, rng);
            return won + failed > 0;
        }, 50));
        Assert.Equal(win ? (1, 0) : (0, 1), (won, failed));
    }

    public static TheoryData<string, string> BrokenLevels() => new()
    {
        { "amount_A", """ "amount_A": 0 """ },
        { "amount_A", """ "amount_A": 10 """ },
        { "time", """ "time": 0 """ },
    };

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void A_level_that_breaks_the_rules_is_refused_when_loaded_naming_file_and_field(string field, string change)
    {
        var dir = TempDir();
        var good = """ "miniGame": "Phone", "id": 9, "amount_A": 3, "time": 30 """;
        // Later keys win in the reader, so the case's field replaces the default.
        LevelFiles.AssertGoodLoadsAndBadIsRefused(dir, "{" + good + "}", "{" + good + "," + change + "}", field);
    }

    [Fact]
    public void The_level_files_load_and_grow_harder()
    {
        var levels = LevelFiles.Read(host.Runtime.Assets, PhoneGame.Folder, "phone_*.json");
        Assert.True(levels.Count >= 6);
        Assert.Equal(0, levels[0].id);
        for (int i = 1; i < levels.Count; i++)
        {
            var (before, now) = (levels[i - 1], levels[i]);
            // Either change makes a level harder. Going from 3 digits in 30 seconds to 3 in 24
            // passes, since the time for each falls from 10 to 8; more digits pass whatever the
            // time.
            Assert.True(now.amount_A > before.amount_A || now.time / now.amount_A < before.time / before.amount_A, $"level {now.id}: more digits or less time for each");
        }
    }
}
