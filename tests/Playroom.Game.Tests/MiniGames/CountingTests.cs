/*
 * Drives the counting game headlessly through a test host: a level is built in memory or read from
 * JSON, its scene is loaded, simulated time runs, and taps land on figures as they walk by. Most
 * tests go through Play, which starts the level and usually waits out the introduction, then use
 * Next to wait for a figure that can be tapped. Results are read from the game's own state
 * (walkers, clicked figures, board dots) and from the won, failed and timeEnded counters of the
 * base class. The later tests check the level rules and the shipped level files.
 */
using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Drawing;
using Playroom.Game.Core;
using Playroom.Game.Framework;
using Playroom.Game.Motion.Counting;
using Playroom.Game.Services;

namespace Playroom.Game.Tests.MiniGameTests;

public sealed class CountingTests : MiniGameTestBase
{
    Counting game = null!;

    public CountingTests()
    {
        // The fixed seed makes the game's random draws the same on each run, so a failure can be
        // repeated.
        Utilities.rng = new Random(5);
        // Registration has to come first, because the next line looks the game up by its enum
        // value and takes its scene builder from the result.
        CountingGame.Register();
        host.Runtime.Scenes.Register(CountingGame.SceneName, MiniGames.Find(MiniGame.Counting)!.BuildScene);
        services.AddBehaviour<JuiceMaker>(j => j.effects = EffectTemplates.Bursts(null));
    }

    static GameObject Figure(string kind) => Templates.Get(CountingGame.TemplateName(kind));

    /// <summary>
    /// The defaults give a slow walk of 1.5 to 2 units a second, sent within the first six seconds.
    /// A test that wants an empty stage for its own figures passes a late window such as 30 to 31.
    /// </summary>
    static Counting.Group Send(string kind, int amount, float minSpeed = 1.5f, float maxSpeed = 2f, float from = 0, float to = 6) =>
        new() { prefab = Figure(kind), amount = amount, minSpeed = minSpeed, maxSpeed = maxSpeed, timeStart = from, timeEnd = to };

    /// <summary>
    /// The count to reach goes into amount_A. An empty text lets each kind with a button count,
    /// while a template name such as "Counting/duck" limits the count to that kind. A time of 0
    /// sets no limit: the supply test below still wins after 1800 steps. Levels built here skip the
    /// loader's checks.
    /// </summary>
    static Scenario CountLevel(int a, string only = "", float time = 90, params Counting.Group[] groups)
    {
        var s = new Scenario { miniGame = MiniGame.Counting, id = 2, amount_A = a, time = time, text = only };
        s.groups.AddRange(groups);
        return s;
    }

    void Play(Scenario level, bool skipIntroduction = true)
    {
        // The run must be in place before the scene loads; without one the scene falls back to its
        // own level, as the last test here shows.
        GameController.currentGame = new GameRun(level);
        host.Runtime.Scenes.LoadScene(CountingGame.SceneName);
        game = host.Runtime.FindObjectOfType<Counting>()!;
        // The extra second is slack for the steps around the end of the introduction. Taps count
        // only once gameActive is true.
        if (skipIntroduction) Assert.True(host.RunUntil(() => GameController.gameActive, Counting.Introduction + 1));
    }

    /// <summary>Runs until a figure that counts (or one that does not) stands well inside the screen, on top; returns it.</summary>
    GameObject Next(bool counts)
    {
        // The condition below assigns this on each check, so when RunUntil succeeds it still holds
        // the figure that ended the wait.
        GameObject? found = null;
        Assert.True(host.RunUntil(() => (found = game.AutoplayTargets(counts).FirstOrDefault()) != null, 40), $"no figure with counts={counts} came");
        return found!;
    }

    /// <summary>
    /// The level switches on only as many dots as it asks for, so inactive ones are left out. A dot
    /// counts as filled when its animator has reached FullState, which takes a step after the tap.
    /// </summary>
    int DotsFilled => game.board!.dots.Count(d => d.GameObject.ActiveSelf && d.CurrentState == CountingBoard.FullState);

    /// <summary>
    /// The rows fit straight lines: height is 0.6 - 3.9f and scale is 0.6 + 0.45f, so f = 0.4 gives
    /// -0.96 and 0.78. The order is 10000f cut to a whole number; the last row pins that down,
    /// since 9999.5 must give 9999 and not 10000.
    /// </summary>
    public static TheoryData<float, float, float, int> Depths => new()
    {
        // f, height, scale, drawing orders above the template
        { 0f, 0.6f, 0.6f, 0 },
        { 0.4f, -0.96f, 0.78f, 4000 },
        { 0.99995f, -3.3f, 1.05f, 9999 },
    };

    [Theory]
    [MemberData(nameof(Depths))]
    public void Depth_sets_height_scale_and_drawing_order(float f, float height, float scale, int orderAbove)
    {
        Play(CountLevel(3, "", 90, Send("duck", 3)));
        var template = Figure("duck");
        var o = game.CreateWalkerAt(template, 1f, f);

        Assert.Equal(game.start_x, o.Position.X, 3);
        Assert.Equal(height, o.Position.Y, 2);
        Assert.Equal(scale, o.LocalScale.X, 3);
        Assert.Equal(scale, o.LocalScale.Y, 3);
        // The copy is compared with its template renderer by renderer, because the depth has to
        // shift them all by the same amount; otherwise a shadow could end up over its own body.
        var before = template.GetBehavioursInChildren<SpriteRenderer>(true).Select(s => s.SortingOrder).ToList();
        var after = o.GetBehavioursInChildren<SpriteRenderer>(true).Select(s => s.SortingOrder).ToList();
        Assert.Equal(3, after.Count); // shadow and both step pictures
        Assert.Equal(before.Select(b => b + orderAbove), after);
    }

    [Fact]
    public void A_nearer_figure_is_tapped_where_two_overlap()
    {
        // The planned ducks come only after 30 seconds, so the two figures placed by hand are
        // alone on the stage.
        Play(CountLevel(3, "", 90, Send("duck", 3, from: 30, to: 31)));
        // Speed 0 keeps both figures where the test puts them. By the depth rule above, 0.40 adds
        // 4000 to the drawing order and 0.45 adds 4500, so the sheep is drawn on top.
        var far = game.CreateWalkerAt(Figure("duck"), 0f, 0.40f);
        var near = game.CreateWalkerAt(Figure("sheep"), 0f, 0.45f);
        // Depth also sets the height, so the two would stand at about -0.96 and -1.16; moving them
        // to one point makes the overlap complete and leaves the drawing order to decide.
        far.Position = near.Position = new Vector3(0, -1, 0);
        host.TapWorld(far);
        Assert.Equal(new[] { near }, game.clickedItems);
    }

    [Fact]
    public void Figures_walk_along_their_x_axis_and_are_removed_past_end_x()
    {
        Play(CountLevel(3, "", 90, Send("duck", 3, from: 30, to: 31)));
        var o = game.CreateWalkerAt(Figure("duck"), 2f, 0.3f);
        float y = o.Position.Y;
        host.Run(1);
        Assert.Equal(game.start_x + 2f, o.Position.X, 1);
        Assert.Equal(y, o.Position.Y, 3);

        // This is the time for the whole width at 2 units a second. One second has already been
        // walked, so the figure ends about 2 units past end_x, whatever the width is.
        host.Run((game.end_x - game.start_x) / 2f);
        Assert.True(o.IsDestroyed);
        Assert.Empty(game.walkers);
    }

    [Fact]
    public void A_figure_without_a_sprite_button_walks_but_does_not_count()
    {
        // This template has a picture and a tap area but no sprite button, which is what makes the
        // game mark its walker as not counting.
        Templates.Register("Counting/plain", root =>
        {
            root.AddBehaviour<SpriteRenderer>(s => s.Size = new Vector2(2));
            MiniGameSceneKit.TapArea(root, new Vector2(2));
        });
        Play(CountLevel(1, "", 90, Send("duck", 1, from: 30, to: 31)));
        var plain = game.CreateWalkerAt(Templates.Get("Counting/plain"), 3f, 0.6f);
        host.Run(3);
        Assert.True(plain.Position.X > -3);
        // Each key of walkers holds a figure's data and each value its object. Only the figure
        // placed above can be in the map, as the planned duck is not due before 30 seconds.
        Assert.False(Assert.Single(game.walkers).Key.counts);

        host.TapWorld(plain);
        Assert.Empty(game.clickedItems);
        Assert.True(plain.ActiveSelf);
        Assert.Empty(game.AutoplayTargets(true));
        Assert.Equal(0, won + failed);
    }

    [Fact]
    public void Each_figure_counts_once_fills_a_dot_and_the_number_wins_with_figures_still_walking()
    {
        // Equal speed limits fix the pace at 1.5, and eight ducks for a count of three leave some
        // on screen when the level is won.
        Play(CountLevel(3, "", 90, Send("duck", 8, minSpeed: 1.5f, maxSpeed: 1.5f, from: 0, to: 4)));
        Assert.Equal("3", game.board!.numeral!.Text);
        Assert.Equal(3, game.board.dots.Count(d => d.GameObject.ActiveSelf));

        var first = Next(true);
        host.TapWorld(first);
        Assert.False(first.ActiveSelf);
        host.TapWorld(first); // hidden: the second tap finds nothing
        game.AddToClickedItems(first); // nor does the same figure counted again
        Assert.Single(game.clickedItems);
        // The dot's state and the spoken number are read after one step. The first figure plays
        // the clip at index 0, so the clip index is the count less one.
        host.Step();
        Assert.Equal(1, DotsFilled);
        Assert.Equal(game.clips_Numbers[0], SoundController.instance!.speechChannel!.Clip);

        host.TapWorld(Next(true));
        host.Step();
        Assert.Equal(2, DotsFilled);
        Assert.Equal(0, won);
        host.TapWorld(Next(true));
        // The win is there as soon as the third tap is handled; no step is needed in between.
        Assert.Equal((1, 0), (won, failed));
        Assert.False(GameController.gameActive);
        Assert.Contains(game.walkers, p => p.Value.ActiveSelf);

        // Figures walk on, but taps and the end of time change nothing more.
        host.Run(1);
        // The loop runs over a copy, so a walker that leaves the map meanwhile cannot break the
        // enumeration, and destroyed figures are skipped.
        foreach (var o in game.walkers.Values.ToList()) if (!o.IsDestroyed) host.TapWorld(o);
        // A hundred more seconds go well past the level's 90, so a timer still able to end the
        // level would show up as a loss.
        host.Run(100);
        Assert.Equal((1, 0), (won, failed));
        Assert.Equal(3, game.clickedItems.Count);
    }

    [Fact]
    public void A_figure_of_another_kind_answers_softly_and_costs_nothing()
    {
        // The chicks' window closes at 2 and the ducks' opens at 3, so the first figure that does
        // not count is a chick and the ducks are still fresh for the winning taps.
        Play(CountLevel(2, "Counting/duck", 90, Send("duck", 4, from: 3, to: 8), Send("chick", 4, from: 0, to: 2)));
        var chick = Next(false);
        host.TapWorld(chick);
        Assert.True(chick.ActiveSelf);
        Assert.Empty(game.clickedItems);
        Assert.Equal(CountingGame.NotThisState, chick.Find(CountingGame.BodyChild)!.GetBehaviour<Engine.Animation.Animator>()!.CurrentState);
        Assert.Equal(0, won + failed);
        Assert.True(game.board!.icon!.GameObject.ActiveSelf); // the board shows which figure counts
        Assert.Same(game.clips_Only[0], game.instructionClip); // "Count only the ducks!" is what the speaker repeats

        host.TapWorld(Next(true));
        host.TapWorld(Next(true));
        Assert.Equal((1, 0), (won, failed));
    }

    /// <summary>A child who misses every figure of the plan still gets enough to count, and the screen never fills up.</summary>
    [Fact]
    public void When_the_plan_is_spent_and_the_count_is_short_more_figures_come()
    {
        // The plan holds 3 sheep and 2 bunnies, which gives the itemCount of 5. The sheep cross at
        // speed 3 untapped, so the level runs short and has to send more.
        Play(CountLevel(3, "Counting/sheep", 0, Send("sheep", 3, minSpeed: 3, maxSpeed: 3, from: 0, to: 1), Send("bunny", 2, from: 0, to: 1)));
        Assert.Equal(5, game.itemCount);
        int most = 0;
        for (int i = 0; i < 60 * 30; i++)
        {
            host.Step();
            // The peak is taken after each step, because a crowd that forms and thins out again
            // would be missed by a single look at the end.
            most = Math.Max(most, game.walkers.Count);
        }
        Assert.True(most <= 8, $"{most} figures at once");
        Assert.True(game.walkers.Keys.Count(w => w.counts) >= 3, "the level is kept supplied with sheep");

        for (int i = 0; i < 3; i++) host.TapWorld(Next(true));
        Assert.Equal(1, won);
        // Extra figures keep to the speeds of the plan: 1.5 is the bunnies' lower limit and 3 the
        // sheep's speed.
        Assert.All(game.walkers.Keys, w => Assert.InRange(w.speed, 1.5f, 3f));
    }

    [Fact]
    public void The_plan_sends_each_group_within_its_window_and_speed_range()
    {
        Play(CountLevel(7, "", 0, Send("duck", 4, minSpeed: 1, maxSpeed: 1.2f, from: 0, to: 2), Send("bunny", 3, minSpeed: 2, maxSpeed: 2.5f, from: 4, to: 6)));
        // The three runs stop at 2.1, 3.6 and 6.1 seconds: just after the first window closes,
        // before the second opens at 4, and just after it closes at 6. The speed ranges do not
        // overlap, so speed alone tells the groups apart.
        host.Run(2.1f);
        Assert.Equal(4, game.walkers.Count);
        Assert.All(game.walkers.Keys, w => Assert.InRange(w.speed, 1f, 1.2f));
        host.Run(1.5f);
        Assert.Equal(4, game.walkers.Count);
        host.Run(2.5f);
        Assert.Equal(7, game.walkers.Count);
        Assert.Equal(3, game.walkers.Keys.Count(w => w.speed >= 2f && w.speed <= 2.5f));
    }

    [Theory]
    [InlineData(AutoplayMode.Win)]
    [InlineData(AutoplayMode.Lose)]
    public void The_built_in_player_counts_to_win_or_taps_only_other_figures_until_time_is_up(AutoplayMode mode)
    {
        // The player is added before the scene loads and the introduction is not skipped, so it
        // has to wait for play to start by itself. The 40-second limit covers the introduction and
        // the full 25 seconds of the losing case.
        services.AddBehaviour<Autoplayer>(a => a.mode = mode);
        Play(CountLevel(4, "Counting/chick", 25, Send("chick", 6, from: 0, to: 8), Send("duck", 4, from: 0, to: 8)), skipIntroduction: false);
        Assert.True(host.RunUntil(() => won + failed > 0, 40));
        Assert.Equal(mode == AutoplayMode.Win ? (1, 0) : (0, 1), (won, failed));
        Assert.Equal(mode == AutoplayMode.Win ? 0 : 1, timeEnded);
        Assert.Equal(mode == AutoplayMode.Win ? 4 : 0, game.clickedItems.Count);
    }

    /// <summary>
    /// Each row gives the field the error must name, then the JSON that breaks it. The maxSpeed row
    /// puts a valid group first, so the reported index has to be the real position, 1. The text row
    /// names a kind that no group sends.
    /// </summary>
    public static TheoryData<string, string> BrokenLevels => new()
    {
        { "groups", """ "groups": [] """ },
        { "amount_A", """ "amount_A": 0 """ },
        { "amount_A", """ "amount_A": 11 """ },
        { "groups[0].prefab", """ "groups": [{"prefab": "Counting/dragon", "amount": 3, "minSpeed": 1, "maxSpeed": 2, "timeEnd": 5}] """ },
        { "groups[1].maxSpeed", """ "groups": [{"prefab": "Counting/duck", "amount": 3, "minSpeed": 1, "maxSpeed": 2}, {"prefab": "Counting/duck", "amount": 3, "minSpeed": 2, "maxSpeed": 1}] """ },
        { "groups[0].amount", """ "groups": [{"prefab": "Counting/duck", "amount": 0, "minSpeed": 1, "maxSpeed": 2}] """ },
        { "groups[0].timeEnd", """ "groups": [{"prefab": "Counting/duck", "amount": 3, "minSpeed": 1, "maxSpeed": 2, "timeStart": 6, "timeEnd": 2}] """ },
        { "text", """ "text": "Counting/sheep" """ },
        { "time", """ "time": 12 """ },
    };

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void A_level_that_breaks_the_rules_is_refused_when_loaded_naming_file_and_field(string field, string change)
    {
        var good = """ "miniGame": "Counting", "id": 9, "amount_A": 3, "time": 60, "groups": [{"prefab": "Counting/duck", "amount": 4, "minSpeed": 1, "maxSpeed": 2, "timeStart": 0, "timeEnd": 8}] """;
        // The change is appended to the good level and repeats one of its keys; the later value
        // wins, so just that field differs between the two files.
        LevelFiles.AssertGoodLoadsAndBadIsRefused(TempDir(), "{" + good + "}", "{" + good + "," + change + "}", field);
    }

    [Fact]
    public void The_level_files_load_and_grow_harder()
    {
        var levels = LevelFiles.Read(host.Runtime.Assets, CountingGame.Folder, "counting_*.json");
        Assert.DoesNotContain(Log.Errors, e => e.Contains("levels"));
        Assert.True(levels.Count >= 8);
        Assert.Equal(3, levels[0].amount_A);
        Assert.Equal(CountingGame.MaxCount, levels[^1].amount_A);
        for (int i = 1; i < levels.Count; i++)
        {
            var (before, now) = (levels[i - 1], levels[i]);
            Assert.True(now.groups.Max(g => g.maxSpeed) >= before.groups.Max(g => g.maxSpeed), $"level {now.id}: as fast or faster");
            // A level may send one figure fewer than the one before it, but no fewer than that.
            Assert.True(now.groups.Sum(g => g.amount) >= before.groups.Sum(g => g.amount) - 1, $"level {now.id}: as many figures");
        }
        Assert.All(levels.Skip(4), l => Assert.NotEqual("", l.text)); // from level 5 one kind counts among others
        // Ten seconds plus five for each figure to count: a level of 3 needs at least 25 seconds.
        Assert.All(levels, l => Assert.True(l.time >= 10 + 5 * l.amount_A, $"level {l.id}: room for an unhurried child"));
    }

    [Fact]
    public void Opened_without_a_run_its_own_level_counts_a_tap()
    {
        host.Runtime.Scenes.LoadScene(CountingGame.SceneName);
        game = host.Runtime.FindObjectOfType<Counting>()!;
        Assert.True(host.RunUntil(() => GameController.gameActive, Counting.Introduction + 1));
        host.TapWorld(Next(true));
        Assert.Single(game.clickedItems);
        Assert.DoesNotContain(Log.Errors, e => e.StartsWith("Missing") || e.StartsWith("Counting"));
    }
}
