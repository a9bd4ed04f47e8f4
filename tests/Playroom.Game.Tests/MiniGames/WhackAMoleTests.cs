/*
 * Plays the window-tapping mini game through the test host and checks the timing of its sequence,
 * how taps are counted, how a level is won or lost, and its level files. Play loads the scene for
 * a level from WhackLevel and fills the game field, which NextOpen needs to run the host until a
 * suitable window is open. The manager's openWindow, openItemGood and openItemID describe the
 * window open at the moment, and tests read them between frames. Outcomes are read from the
 * inherited won, failed and timeEnded counters.
 */
using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Game.Core;
using Playroom.Game.Framework;
using Playroom.Game.Puzzle.WhackAMole;

namespace Playroom.Game.Tests.MiniGameTests;

public sealed class WhackAMoleTests : MiniGameTestBase
{
    WhackAMoleManager game = null!;

    public WhackAMoleTests()
    {
        // A fixed seed for the shared generator keeps what is drawn from it the same from run to
        // run.
        Utilities.rng = new Random(11);
        WhackAMoleGame.Register();
        host.Runtime.Scenes.Register(WhackAMoleGame.SceneName, MiniGames.Find(MiniGame.WhackAMole)!.BuildScene);
    }

    /// <summary>
    /// a is the number of moles to tap, b the number that appear, c the number of other animals,
    /// and speed the seconds a window stays open. The time of 99 does not reach play: the game
    /// works out its own from the other values.
    /// </summary>
    static Scenario WhackLevel(int a = 3, int b = 4, int c = 2, float speed = 1.2f) => new()
    {
        miniGame = MiniGame.WhackAMole, id = 2, time = 99, amount_A = a, amount_B = b, amount_C = c, speed = speed,
    };

    void Play(Scenario level, bool skipIntroduction = true)
    {
        GameController.currentGame = new GameRun(level);
        host.Runtime.Scenes.LoadScene(WhackAMoleGame.SceneName);
        game = host.Runtime.FindObjectOfType<WhackAMoleManager>()!;
        // The introduction is not cut out; the host steps through it until play begins.
        if (skipIntroduction) Assert.True(host.RunUntil(() => GameController.gameActive, WhackAMoleManager.Introduction + 1));
    }

    /// <summary>Runs until a window shows a mole not tapped yet (<paramref name="good"/>) or another animal; returns that window.</summary>
    GameObject NextOpen(bool good)
    {
        // A tapped mole's window stays open for the rest of its time, so ids already in
        // collectedItems are passed over. Otherwise a second call could return the window that was
        // just tapped.
        Assert.True(host.RunUntil(() => game.openWindow != null && game.openItemGood == good && !game.collectedItems.Contains(game.openItemID), 60),
            $"no window with good={good} opened");
        return game.openWindow!;
    }

    /// <summary>
    /// The name prefix is the same for moles and other animals, so this finds whichever figure is
    /// up, and an empty result means the window shows nothing.
    /// </summary>
    static IEnumerable<GameObject> ActiveFigures(GameObject window) =>
        window.Children.Where(c => c.Name.StartsWith("Mole") && c.ActiveSelf);

    /// <summary>
    /// Each item takes its open time plus a pause of half that, so the level time is 1.5 * speed *
    /// (goods + others): 1.5 * 2 * (4 + 2) = 18 in the first row and 1.5 * 1.2 * (5 + 3) = 14.4 in
    /// the second.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 2, 2.0f, 4, 18.0f)]
    [InlineData(5, 2, 3, 1.2f, 5, 14.4f)] // fewer moles than needed: raised to amount_A
    [InlineData(4, 4, 0, 3.0f, 4, 18.0f)]
    public void The_level_settings_come_from_the_scenario(int a, int b, int c, float speed, int goods, float time)
    {
        var s = new WhackAMoleManager.Scenario_WhackAMole(WhackLevel(a, b, c, speed));
        Assert.Equal((a, goods, c, speed, 0), (s.itemsToClick, s.goodItems, s.badItems, s.timePerItems, s.itemsFound));
        Assert.Equal(goods, s.itemsOrder.Count(x => x));
        Assert.Equal(c, s.itemsOrder.Count(x => !x));
        Assert.Equal(time, s.time, 3);
        Assert.Equal(speed / 2, s.timeModifier, 3);
    }

    [Fact]
    public void The_inventory_shows_one_dark_slot_per_mole_needed()
    {
        // Seven moles appear but six are needed, so the slot count shows which of the two numbers
        // the strip follows.
        Play(WhackLevel(a: 6, b: 7));
        var strip = game.inventory!.overviewBg!.GameObject;
        Assert.True(strip.ActiveInHierarchy);
        Assert.Equal(6, strip.ChildCount);
        Assert.All(strip.Children, slot => Assert.False(slot.Find("Lit")!.ActiveSelf));
    }

    /// <summary>Watches the whole sequence frame by frame: one window at a time, the right figure, the right timing.</summary>
    [Fact]
    public void Windows_open_one_at_a_time_each_for_speed_seconds_half_a_speed_apart_until_the_level_time()
    {
        const float speed = 1.2f;
        Play(WhackLevel(a: 3, b: 4, c: 3, speed: speed));
        var openings = new List<(float start, float end, bool good, string figure)>();
        float t = 0, start = 0;
        GameObject? open = null;
        bool good = false;
        string figure = "";
        // Seven items at 1.5 * 1.2 s take 12.6 s, about 756 frames; 30 more let the last window
        // close and the time run out.
        for (int frame = 0; frame < (int)(1.5f * speed * 7 / (1 / 60f)) + 30; frame++)
        {
            host.Step();
            t += 1 / 60f;
            // An opening is recorded by watching openWindow go from null to a window and back. Two
            // windows with no empty frame between them would be merged into one and fail the count
            // of seven below.
            if (open == null && game.openWindow != null)
            {
                (open, start, good) = (game.openWindow, t, game.openItemGood);
                Assert.Equal(WhackAMoleManager.OpenState, open.GetBehaviour<Animator>()!.CurrentState);
                figure = Assert.Single(ActiveFigures(open)).Name;
                // At speed 1.2 the figure's animator runs at 1 / 0.6, about 1.67, so one second of
                // animation is played in 0.6 s, half the time the window is open.
                Assert.Equal(1f / (speed / 2), open.Find(figure)!.GetBehaviour<Animator>()!.Speed, 3);
            }
            else if (open != null && game.openWindow == null)
            {
                openings.Add((start, t, good, figure));
                Assert.Equal(WhackAMoleManager.ClosedState, open.GetBehaviour<Animator>()!.CurrentState);
                Assert.Empty(ActiveFigures(open));
                Assert.Null(open.GetBehaviour<ClickableSprite>()!.cb_OnClick);
                open = null;
            }
            // Checked on each frame, so a figure left up in a closed window is noticed as soon as
            // another window opens.
            Assert.True(game.windows.Count(w => ActiveFigures(w).Any()) <= 1);
        }

        Assert.Equal(7, openings.Count);
        Assert.Equal(4, openings.Count(o => o.good));
        Assert.All(openings, o => Assert.Equal(o.good, o.figure == WhackAMoleManager.GoodFigure));
        Assert.All(openings.Where(o => !o.good), o => Assert.Contains(o.figure, new[] { "Mole2", "Mole3", "Mole4" }));
        // Starting from 0 makes the first window wait half a speed too, counted from the moment
        // play begins.
        float previousEnd = 0;
        foreach (var o in openings)
        {
            Assert.Equal(speed, o.end - o.start, 1);
            Assert.Equal(speed / 2, o.start - previousEnd, 1);
            previousEnd = o.end;
        }
        Assert.Equal(1.5f * speed * 7, previousEnd, 1);
        Assert.Equal(1, timeEnded);
        Assert.Equal(1, failed); // no mole was tapped: the time ran out
    }

    [Fact]
    public void A_mole_tapped_twice_counts_once_and_a_closed_window_answers_nothing()
    {
        // With no other animals each window shows a mole, and needing three of them keeps the
        // level open even if the second tap were counted by mistake.
        Play(WhackLevel(a: 3, b: 4, c: 0));
        var window = NextOpen(true);
        host.TapWorld(window);
        host.TapWorld(window);
        Assert.Equal(1, game.whackScenario!.itemsFound);
        Assert.Equal(1, game.inventory!.itemsFound);
        Assert.Single(game.collectedItems);
        Assert.Empty(game.AutoplayTargets(true)); // counted already

        // The next window opens about 0.6 s after this one closes, so the tap has to come straight
        // away, while nothing is open.
        Assert.True(host.RunUntil(() => game.openWindow == null, 5));
        host.TapWorld(window);
        Assert.Equal(1, game.whackScenario.itemsFound);
        Assert.Equal(0, won + failed);
    }

    [Fact]
    public void Enough_moles_win_at_once_and_a_won_level_is_never_lost()
    {
        Play(WhackLevel(a: 3, b: 4, c: 2));
        for (int i = 0; i < 3; i++)
        {
            // Checked before each tap, so the win has to come with the third mole and not earlier.
            Assert.Equal(0, won);
            host.TapWorld(NextOpen(true));
        }
        Assert.Equal(1, won);
        Assert.False(GameController.gameActive);
        Assert.True(game.hasWon);
        Assert.All(game.inventory!.overviewBg!.GameObject.Children, s => Assert.Equal(Inventory.OnState, s.GetBehaviour<Animator>()!.CurrentState));

        // The sequence goes on to its end, but taps are ignored and the time-out changes nothing.
        for (int i = 0; i < 40; i++)
        {
            // 40 rounds of half a second outlast the six items, which take 1.5 * 1.2 * 6 = 10.8 s,
            // so the time-out falls inside the loop. Windows with other animals are tapped as well
            // and must not turn the win into a loss.
            foreach (var w in game.windows) host.TapWorld(w);
            host.Run(0.5f);
        }
        Assert.Equal((1, 0), (won, failed));
        Assert.Equal(3, game.whackScenario!.itemsFound);
    }

    [Fact]
    public void Another_animal_tapped_loses_at_once_even_after_moles_were_tapped()
    {
        Play(WhackLevel(a: 5, b: 5, c: 4));
        host.TapWorld(NextOpen(true));
        var bad = NextOpen(false);
        Assert.Same(bad, Assert.Single(game.AutoplayTargets(false)));
        host.TapWorld(bad);
        Assert.Equal((0, 1), (won, failed));
        Assert.False(GameController.gameActive);
        // Windows go on opening after the loss, but a tap on a further mole must leave the count
        // at 1.
        host.TapWorld(NextOpen(true));
        Assert.Equal(1, game.whackScenario!.itemsFound);
        // Nine items last 1.5 * 1.2 * 9 = 16.2 s, so 40 s take in the time-out, which must not
        // count as a second loss.
        host.Run(40);
        Assert.Equal(1, failed);
    }

    [Fact]
    public void Taps_before_play_begins_are_ignored()
    {
        Play(WhackLevel(), skipIntroduction: false);
        // After BuildPause the slots and windows already exist but play has not begun, so the taps
        // land on real windows that are still closed.
        host.Run(WhackAMoleManager.BuildPause);
        Assert.Equal(3, game.inventory!.overviewBg!.GameObject.ChildCount);
        Assert.Null(game.openWindow);
        foreach (var w in game.windows) host.TapWorld(w);
        Assert.Equal(0, won + failed);
        Assert.True(host.RunUntil(() => GameController.gameActive, WhackAMoleManager.Introduction));
        Assert.Contains(game.speaker!.CurrentState, new[] { WhackAMoleManager.SpeakerEnterState, "Idle" });
    }

    [Theory]
    [InlineData(AutoplayMode.Win)]
    [InlineData(AutoplayMode.Lose)]
    public void The_built_in_player_wins_or_loses_by_tapping_windows(AutoplayMode mode)
    {
        services.AddBehaviour<Autoplayer>(a => a.mode = mode);
        Play(WhackLevel(a: 4, b: 5, c: 3, speed: 1.3f), skipIntroduction: false);
        Assert.True(host.RunUntil(() => won + failed > 0, 40));
        Assert.Equal(mode == AutoplayMode.Win ? (1, 0) : (0, 1), (won, failed));
        // Running out of time also counts as a loss, so without this check a losing player that
        // never tapped would pass.
        Assert.Equal(0, timeEnded);
    }

    /// <summary>
    /// Each row pairs the field the refusal must name with a value outside its limits. amount_A is
    /// tried on both sides, with 0 and 11, and a speed of 0.3 is positive but still refused.
    /// </summary>
    public static TheoryData<string, string> BrokenLevels => new()
    {
        { "amount_A", """ "amount_A": 0 """ },
        { "amount_A", """ "amount_A": 11 """ },
        { "amount_B", """ "amount_B": -1 """ },
        { "amount_C", """ "amount_C": -2 """ },
        { "speed", """ "speed": 0 """ },
        { "speed", """ "speed": 0.3 """ },
    };

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void A_level_that_breaks_the_rules_is_refused_when_loaded_naming_file_and_field(string field, string change)
    {
        var good = """ "miniGame": "WhackAMole", "id": 9, "amount_A": 3, "amount_B": 4, "amount_C": 1, "speed": 2 """;
        // Later keys win in the reader, so the case's field replaces the good one.
        LevelFiles.AssertGoodLoadsAndBadIsRefused(TempDir(), "{" + good + "}", "{" + good + "," + change + "}", field);
    }

    [Fact]
    public void The_level_files_load_and_grow_harder()
    {
        var levels = LevelFiles.Read(host.Runtime.Assets, WhackAMoleGame.Folder, "whackamole_*.json");
        // The count below would still pass with one file refused if six others loaded, so the log
        // is checked as well.
        Assert.DoesNotContain(Log.Errors, e => e.Contains("levels"));
        Assert.True(levels.Count >= 6);
        // Neighbours are compared in the order the reader returns them. The amounts may stay
        // equal, but speed must fall each time, since it is the seconds a window stays open.
        for (int i = 1; i < levels.Count; i++)
        {
            var (before, now) = (levels[i - 1], levels[i]);
            Assert.True(now.amount_A >= before.amount_A && now.amount_C >= before.amount_C, $"level {now.id}: as many moles and other animals");
            Assert.True(now.speed < before.speed, $"level {now.id}: quicker windows");
        }
        Assert.All(levels, l => Assert.True(l.amount_B >= l.amount_A, $"level {l.id}: a spare mole or none missing"));
    }

    [Fact]
    public void Opened_without_a_run_its_own_level_has_five_slots_and_six_windows()
    {
        // Play is not used here, so the test sets no run and the manager falls back on a level of
        // its own.
        host.Runtime.Scenes.LoadScene(WhackAMoleGame.SceneName);
        game = host.Runtime.FindObjectOfType<WhackAMoleManager>()!;
        Assert.True(host.RunUntil(() => GameController.gameActive, WhackAMoleManager.Introduction + 1));
        Assert.Equal(5, game.inventory!.overviewBg!.GameObject.ChildCount);
        Assert.Equal(6, game.windows.Count);
        // The check is inside NextOpen, which fails if no mole comes up within 60 s.
        NextOpen(true);
    }
}
