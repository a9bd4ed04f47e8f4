/*
 * Checks the tapping game at three depths: the TimeTap marker stepped by hand, whole levels played
 * in a scene through the test host, and level files read from disk. Scene tests build a level with
 * TapLevel and hand it to Play, which starts the run and fills the game field. Marker, Trolley and
 * TapMarkerAt read that field, so they work only after Play. Results arrive in the inherited won
 * and failed counters, which tests read after running the host until an outcome or a time limit.
 */
using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Input;
using Playroom.Game.Core;
using Playroom.Game.Motion.TimeTap;

namespace Playroom.Game.Tests.MiniGameTests;

public sealed class TimeTapTests : MiniGameTestBase
{
    TimeTapManager game = null!;

    public TimeTapTests()
    {
        // Find's result is used without a null check, so the game has to be registered first.
        TimeTapGame.Register();
        host.Runtime.Scenes.Register(TimeTapGame.SceneName, MiniGames.Find(MiniGame.TimeTap)!.BuildScene);
    }

    // ---- the marker on its own ----

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_one_way_marker_ends_once_at_the_end_of_its_track_and_stays_there(bool goRight)
    {
        var tap = new TimeTap(3f, -2f, 4f) { goRight = goRight };
        tap.Initialize();
        Assert.Equal(goRight ? -2f : 4f, tap.x);
        int ended = 0;
        tap.cb_TimeEnded += () => ended++;
        // One second at speed 3 covers half of the 6-unit track, so both directions meet at x = 1:
        // -2 + 3 going right, 4 - 3 going left. The second loop holds the last second of travel
        // and then three idle ones, in which cb_TimeEnded must not fire again.
        for (int i = 0; i < 60; i++) tap.CountTimer(1 / 60f);
        Assert.Equal(0, ended);
        Assert.Equal(1f, tap.x, 3);
        for (int i = 0; i < 240; i++) tap.CountTimer(1 / 60f);
        Assert.Equal(1, ended);
        Assert.True(tap.isEnded);
        Assert.Equal(goRight ? 4f : -2f, tap.x);
    }

    [Fact]
    public void StopTimer_freezes_the_marker_where_it_stood_and_does_not_end_its_time()
    {
        var tap = new TimeTap(2f, -5f, 5f);
        int ended = 0;
        tap.cb_TimeEnded += () => ended++;
        // 90 frames are 1.5 s, so at speed 2 the marker has gone 3 units, from -5 to -2.
        for (int i = 0; i < 90; i++) tap.CountTimer(1 / 60f);
        float stoppedAt = tap.StopTimer();
        Assert.Equal(-2f, stoppedAt, 3);
        // Ten more seconds would cover the track twice over, so a marker that was still running
        // would have moved and ended.
        for (int i = 0; i < 600; i++) Assert.Equal(stoppedAt, tap.CountTimer(1 / 60f));
        Assert.Equal(0, ended);
    }

    [Fact]
    public void A_ping_pong_marker_turns_at_both_ends_and_never_ends_by_itself()
    {
        var tap = new TimeTap(7f, -3f, 3f) { pingPong = true };
        tap.Initialize();
        int ended = 0, turns = 0;
        tap.cb_TimeEnded += () => ended++;
        bool right = tap.goRight;
        // One crossing of 6 units at speed 7 takes about 0.86 s, so a minute holds about 70 turns;
        // asking for 60 leaves a margin.
        for (int i = 0; i < 60 * 60; i++)
        {
            float x = tap.CountTimer(1 / 60f);
            Assert.InRange(x, -3f, 3f);
            if (tap.goRight != right) { turns++; right = tap.goRight; }
        }
        Assert.False(tap.isEnded);
        Assert.Equal(0, ended);
        Assert.True(turns >= 60, $"{turns} turns in a minute");
    }

    // ---- the game ----

    static Scenario TapLevel(bool oneByOne = true, float targetX = 1.5f, float width = 2f, params TimeTap[] taps)
    {
        var level = new TimeTapManager.Scenario { droppingObject = Templates.Get(TimeTapGame.AppleTemplate), droppingObjectX = targetX, targetWidth = width, oneByOne = oneByOne };
        // Without explicit markers the level gets one ping-pong marker, which does not run out by
        // itself and so leaves the outcome to the tap.
        level.timeTaps.AddRange(taps.Length > 0 ? taps : new[] { new TimeTap(3f, -6f, 6f) { yPos = 2f, pingPong = true } });
        return new Scenario { miniGame = MiniGame.TimeTap, id = 3, time = 60, data = level };
    }

    void Play(Scenario level)
    {
        // The run is set before the scene loads, so that the manager starts with this level and
        // not without a run.
        GameController.currentGame = new GameRun(level);
        host.Runtime.Scenes.LoadScene(TimeTapGame.SceneName);
        host.Step();
        game = host.Runtime.FindObjectOfType<TimeTapManager>()!;
        Assert.True(host.RunUntil(() => GameController.gameActive, TimeTapManager.Introduction + 1));
    }

    TimeTap Marker(int i) => game.markers[i].tap;
    GameObject Trolley(int i) => game.markers[i].trolley;

    /// <summary>Holds marker <paramref name="i"/> at <paramref name="x"/> and taps on it there.</summary>
    void TapMarkerAt(int i, float x)
    {
        var tap = Marker(i);
        // Speed 0 keeps the marker at x through the next frame. That frame is needed so that the
        // trolley stands at x before its screen point is read for the tap.
        tap.speed = 0;
        tap.x = x;
        host.Step();
        host.Tap(host.ScreenPointOf(Trolley(i)) + new Vector2(0, 30));
    }

    /// <summary>
    /// The basket covers 0.5 to 2.5 on the x axis. An offset of 0.9 drops the load at 2.4, inside;
    /// 1.3 drops it at 2.8, outside.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.9f, true)]     // inside the basket's half width of 1
    [InlineData(-0.9f, true)]
    [InlineData(1.3f, false)]    // beside it
    [InlineData(-2.5f, false)]
    public void The_load_dropped_over_the_basket_is_caught_and_one_dropped_beside_it_fails(float offset, bool caught)
    {
        Play(TapLevel(targetX: 1.5f, width: 2f));
        (float x, bool hit)? judged = null;
        Marker(0).cb_TimerStopped += (x, hit) => judged = (x, hit);
        TapMarkerAt(0, 1.5f + offset);
        Assert.True(Marker(0).isEnded);
        Assert.True(host.RunUntil(() => won + failed > 0, 5));

        Assert.Equal(caught ? (1, 0) : (0, 1), (won, failed));
        // judged stays null if cb_TimerStopped never fires, so this also proves that the callback
        // came.
        Assert.Equal((1.5f + offset, caught), judged);
        // The dropped load is expected among the scene's roots, and Single fails if there is none
        // or more than one.
        var load = host.Scene.Roots.Single(o => o.Name == TimeTapScene.LoadChild);
        Assert.Equal(1.5f + offset, load.Position.X, 3);
        Assert.Equal(caught ? TimeTapManager.BasketRimY - 0.15f : TimeTapManager.GroundY, load.Position.Y, 3);
    }

    [Fact]
    public void One_by_one_the_next_marker_sets_off_after_each_catch_and_the_last_catch_wins()
    {
        Play(TapLevel(oneByOne: true, targetX: 0, width: 2f,
            new TimeTap(3f, -6f, 6f) { yPos = 2f, pingPong = true },
            new TimeTap(3f, -6f, 6f) { yPos = 0.5f, pingPong = true, goRight = false }));
        // A marker enters timeTapObjectMap when it sets off, so one entry means that the second is
        // still waiting.
        Assert.Single(game.timeTapObjectMap);
        float waitingAt = Trolley(1).Position.X;
        host.Run(0.5f);
        Assert.Equal(waitingAt, Trolley(1).Position.X);

        TapMarkerAt(0, 0);
        Assert.True(host.RunUntil(() => game.timeTapObjectMap.Count == 2, 3));
        Assert.Equal(0, won);
        host.Run(0.3f);
        Assert.NotEqual(waitingAt, Trolley(1).Position.X);

        // 0.2 off the basket's middle is still within the half width of 1.
        TapMarkerAt(1, 0.2f);
        Assert.True(host.RunUntil(() => won > 0, 3));
        Assert.Equal((1, 0), (won, failed));
    }

    [Fact]
    public void Together_every_marker_moves_and_a_tap_stops_the_one_at_its_height()
    {
        Play(TapLevel(oneByOne: false, targetX: 0, width: 2f,
            new TimeTap(3f, -6f, 6f) { yPos = 2.4f, pingPong = true },
            new TimeTap(3f, -6f, 6f) { yPos = 0f, pingPong = true }));
        Assert.Equal(2, game.timeTapObjectMap.Count);
        // Marker 1 is tapped first, out of list order, so a game that simply stopped the first
        // moving marker would fail here.
        TapMarkerAt(1, 0);
        Assert.True(Marker(1).isEnded);
        Assert.False(Marker(0).isEnded);
        host.PressKey(Key.Space); // Space stops the first one still moving
        Assert.True(Marker(0).isEnded);
    }

    [Fact]
    public void A_one_way_marker_that_runs_off_its_rail_fails_the_level_once()
    {
        // A 6-unit rail at speed 6 is used up in one second with nobody tapping. The extra second
        // after the first failure shows that it is not counted again.
        Play(TapLevel(taps: new TimeTap(6f, -3f, 3f) { yPos = 2f }));
        Assert.True(host.RunUntil(() => failed > 0, 3));
        host.Run(1);
        Assert.Equal((0, 1), (won, failed));
        Assert.False(GameController.gameActive);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_built_in_player_taps_over_the_basket_to_win_and_beside_it_to_lose(bool win)
    {
        services.AddBehaviour<Autoplayer>(a => a.mode = win ? AutoplayMode.Win : AutoplayMode.Lose);
        // The second marker is one-way and needs 14 / 5 = 2.8 s for its rail, so the winning
        // player gets a single pass over the basket, which spans -1.75 to -0.25.
        Play(TapLevel(oneByOne: true, targetX: -1f, width: 1.5f,
            new TimeTap(4.5f, -7f, 7f) { yPos = 2f, pingPong = true },
            new TimeTap(5f, -7f, 7f) { yPos = 0.5f }));
        Assert.True(host.RunUntil(() => won + failed > 0, 40));
        Assert.Equal(win ? (1, 0) : (0, 1), (won, failed));
    }

    [Fact]
    public void The_built_in_player_taps_a_trolley_once_while_its_late_tap_is_still_on_the_way()
    {
        // Two trolleys run together: a second tap meant for the first, arriving after it stopped, would stop the
        // other one wherever it is.
        Play(TapLevel(oneByOne: false, targetX: 1.5f, width: 2f,
            new TimeTap(3f, -6f, 6f) { yPos = 2f, pingPong = true },
            new TimeTap(3f, -6f, 6f) { yPos = 0.2f, pingPong = true, goRight = false }));
        // Both markers are held still, the first over the middle of the basket, so that each frame
        // offers the player the same chance to tap.
        Marker(0).speed = Marker(1).speed = 0;
        Marker(0).x = 1.5f;
        host.Step();
        // The player drives an input of its own, so its presses can be counted while the markers
        // stay untouched, as if the tap had not arrived yet.
        var hand = new InputState { ScreenWidth = 1280, ScreenHeight = 720 };
        int presses = 0;
        for (int f = 0; f < 30; f++)
        {
            // A new Random(0) gives the same draws each frame, so luck cannot explain why only one
            // press follows.
            game.DriveAutoplay(true, hand, new Random(0));
            hand.BeginFrame();
            if (hand.GetMouseButtonDown(0)) presses++;
        }
        Assert.Equal(1, presses);
        Assert.False(Marker(0).isEnded || Marker(1).isEnded);
    }

    // ---- level files ----

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(6)]
    public void A_careful_player_can_win_the_shipped_levels(int id)
    {
        var level = LevelFiles.Read(host.Runtime.Assets, TimeTapGame.Folder, "timetap_*.json").Single(l => l.id == id);
        services.AddBehaviour<Autoplayer>(a => a.mode = AutoplayMode.Win);
        Play(level);
        // The extra second lets a time-out show up as a loss instead of ending the wait with no
        // result.
        Assert.True(host.RunUntil(() => won + failed > 0, level.time + 1));
        Assert.Equal((1, 0), (won, failed));
    }

    /// <summary>
    /// Written without the outer braces so that a test can append a broken field before closing the
    /// object.
    /// </summary>
    const string Good = """
        "miniGame": "TimeTap", "id": 9, "time": 30, "droppingObject": "TimeTap/apple", "droppingObjectX": 1, "targetWidth": 2,
        "timeTaps": [ { "xMin": -5, "xMax": 5, "yPos": 2, "speed": 3, "pingPong": true } ]
        """;

    /// <summary>
    /// Pairs the field path the refusal must name with the JSON that breaks it. The JSON is
    /// appended to Good, so it repeats a key given there and has to override it; a list is replaced
    /// whole, which is why the timeTaps cases spell out complete entries. Paths count from zero:
    /// timeTaps[1].xMax is the second marker, whose xMax of 1 lies below its xMin of 2.
    /// </summary>
    public static TheoryData<string, string> BrokenLevels() => new()
    {
        { "timeTaps", """ "timeTaps": [] """ },
        { "timeTaps", """ "timeTaps": 3 """ },
        { "timeTaps[0].speed", """ "timeTaps": [ { "xMin": -5, "xMax": 5, "yPos": 2, "speed": 0 } ] """ },
        { "timeTaps[1].xMax", """ "timeTaps": [ { "xMin": -5, "xMax": 5, "yPos": 2, "speed": 3 }, { "xMin": 2, "xMax": 1, "yPos": 1, "speed": 3 } ] """ },
        { "timeTaps[0].yPos", """ "timeTaps": [ { "xMin": -5, "xMax": 5, "yPos": "high", "speed": 3 } ] """ },
        { "timeTaps[0].pingPong", """ "timeTaps": [ { "xMin": -5, "xMax": 5, "yPos": 2, "speed": 3, "pingPong": 1 } ] """ },
        { "droppingObjectX", """ "droppingObjectX": 6 """ },
        { "droppingObject", """ "droppingObject": "TimeTap/anvil" """ },
        { "targetWidth", """ "targetWidth": 0.1 """ },
        { "time", """ "time": 0 """ },
    };

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void A_level_that_breaks_the_rules_is_refused_when_loaded_naming_file_and_field(string field, string change)
    {
        LevelFiles.AssertGoodLoadsAndBadIsRefused(TempDir(), "{" + Good + "}", "{" + Good + "," + change + "}", field);
    }

    [Fact]
    public void The_level_files_load_and_the_basket_shrinks_as_they_grow_harder()
    {
        var levels = LevelFiles.Read(host.Runtime.Assets, TimeTapGame.Folder, "timetap_*.json");
        Assert.True(levels.Count >= 6);
        var records = levels.Select(l => (TimeTapManager.Scenario)l.data!).ToList();
        for (int i = 1; i < records.Count; i++)
        {
            // The width must fall strictly from one level to the next, while the fastest marker
            // may be up to 0.5 slower than before: after 4.5, a top speed of 4 passes and 3.9 does
            // not.
            Assert.True(records[i].targetWidth < records[i - 1].targetWidth, $"level {levels[i].id}: a narrower basket");
            Assert.True(records[i].timeTaps.Max(t => t.speed) >= records[i - 1].timeTaps.Max(t => t.speed) - 0.5f, $"level {levels[i].id}: no slower");
        }
    }
}
