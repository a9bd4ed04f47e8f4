/*
 * Tests the odd-one-out game, in which several copies of a picture are shown and one of them lacks
 * a part. Play starts a level and normally waits until taps are accepted; the tests then tap a
 * copy or let the time run out. They read the small marks on each card, the big mark on the
 * screen, the bounce of the odd copy and the won and failed counters. The last tests check the
 * level rules, the level files and the scene's own level.
 */
using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Engine.UI;
using Playroom.Game.Core;
using Playroom.Game.Framework;
using Playroom.Game.Puzzle.Difference;

namespace Playroom.Game.Tests.MiniGameTests;

public sealed class DifferenceTests : MiniGameTestBase
{
    /// <summary>
    /// Three pauses pass one after the other before taps are accepted; waits add a second of slack
    /// to their sum.
    /// </summary>
    const float Introduction = Difference.BuildPause + Difference.EnterPause + Difference.IntroPause;

    Difference game = null!;

    public DifferenceTests()
    {
        DifferenceGame.Register();
        host.Runtime.Scenes.Register(DifferenceGame.SceneName, MiniGames.Find(MiniGame.Difference)!.BuildScene);
    }

    /// <summary>
    /// Here amount_A is the number of copies, text is the tag of the parts that may be taken away,
    /// and candidates are the pictures to choose from. With one candidate the test knows which
    /// picture comes.
    /// </summary>
    Scenario DifferenceLevel(int options, string picture = "cat") => new()
    {
        miniGame = MiniGame.Difference, id = 3, time = 20, amount_A = options, text = DifferenceGame.PartTag,
        candidates = { Templates.Get(DifferenceGame.TemplateName(picture)) },
    };

    void Play(Scenario level, bool skipIntroduction = true)
    {
        GameController.currentGame = new GameRun(level);
        host.Runtime.Scenes.LoadScene(DifferenceGame.SceneName);
        game = host.Runtime.FindObjectOfType<Difference>()!;
        if (skipIntroduction) Assert.True(host.RunUntil(() => GameController.gameActive, Introduction + 1));
    }

    IReadOnlyList<GameObject> Options => game.containersParent!.Children;
    static bool Shown(GameObject option, string child) => option.Find(child)!.ActiveSelf;

    /// <summary>Where the big tick or cross is drawn, window pixels, after a frame's layout.</summary>
    Vector2 BigMark(string name)
    {
        host.Step();
        var mark = host.Runtime.FindObjectOfType<WinLose>()!.GameObject.Find(name)!;
        Assert.True(mark.ActiveSelf, $"the big {name} is not shown");
        return mark.GetBehaviour<UIRect>()!.ScreenCenter;
    }

    /// <summary>
    /// The part taken away is switched off, not removed, and CollectTagged leaves it out. That is
    /// why the odd copy gives 2 where the others give 3.
    /// </summary>
    static int ActiveParts(GameObject option)
    {
        var parts = new List<GameObject>();
        Difference.CollectTagged(option.Find("Item")!, DifferenceGame.PartTag, parts);
        return parts.Count;
    }

    [Theory]
    [InlineData(3, "cat")]
    [InlineData(4, "clown")]
    [InlineData(5, "cake")]
    public void Only_the_chosen_layout_shows_and_exactly_one_copy_lacks_one_part(int options, string picture)
    {
        Play(DifferenceLevel(options, picture));
        // The scene holds a container for each of the three sizes, and only the one that fits the
        // level may be active.
        foreach (var n in new[] { 3, 4, 5 })
            Assert.Equal(n == options, host.Runtime.Find($"Container_{n}")!.ActiveSelf);
        Assert.Equal(options, Options.Count);
        var odd = game.correctOption!.GameObject;
        foreach (var o in Options)
        {
            Assert.Equal(1, o.Find("Item")!.ChildCount);
            Assert.Equal(o == odd ? 2 : 3, ActiveParts(o));
            Assert.True(Shown(o, "QuestionMark"));
            Assert.False(Shown(o, "X") || Shown(o, "V"));
        }
        Assert.False(game.missingPart!.ActiveSelf);
        Assert.Equal(DifferenceGame.PartTag, game.missingPart.Tag);
    }

    [Fact]
    public void Taps_during_the_introduction_are_ignored()
    {
        Play(DifferenceLevel(3), skipIntroduction: false);
        // This stops with IntroPause still to run: the copies are already on the table, but a tap
        // on the right one must neither win nor mark it.
        host.Run(Difference.BuildPause + Difference.EnterPause);
        host.TapWorld(game.correctOption!.GameObject);
        Assert.Equal(0, won + failed);
        Assert.False(Shown(game.correctOption.GameObject, "V"));
        Assert.True(host.RunUntil(() => GameController.gameActive, Introduction));
        host.TapWorld(game.correctOption.GameObject);
        Assert.Equal(1, won);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_tap_decides_the_level_marks_the_copies_and_the_odd_one_bounces(bool tapOdd)
    {
        Play(DifferenceLevel(4));
        // Asking for winning targets gives the odd copy; asking for losing ones gives the complete
        // copies.
        var tapped = game.AutoplayTargets(tapOdd).First();
        var odd = game.correctOption!.GameObject;
        Assert.Equal(tapOdd, tapped == odd);
        host.TapWorld(tapped);

        Assert.Equal((tapOdd ? 1 : 0, tapOdd ? 0 : 1), (won, failed));
        // The big mark is placed in window pixels, so the card's position is turned into a screen
        // point first; 2 pixels allow for rounding.
        Assert.True(Vector2.Distance(host.ScreenPointOf(tapped), BigMark(tapOdd ? "V" : "X")) < 2, "the big mark is not on the tapped card");
        Assert.True(Shown(odd, "V"));
        foreach (var o in Options)
        {
            Assert.False(Shown(o, "QuestionMark"));
            // Only a wrongly tapped card gets a cross. The odd copy gets its tick either way, so
            // the child sees the answer after a mistake too.
            Assert.Equal(!tapOdd && o == tapped, Shown(o, "X"));
        }
        // The two runs look 0.1 seconds before the bounce is due and 0.05 after it, which fixes
        // the delay from both sides.
        host.Run(Difference.BounceDelay - 0.1f);
        Assert.NotEqual("Bounce", odd.GetBehaviour<Animator>()!.CurrentState);
        host.Run(0.15f);
        Assert.Equal("Bounce", odd.GetBehaviour<Animator>()!.CurrentState);
    }

    [Fact]
    public void A_second_tap_changes_nothing()
    {
        Play(DifferenceLevel(5));
        // The wrong copies are listed before the first tap, while the level is still undecided, so
        // both taps have a known card.
        var wrong = game.AutoplayTargets(false).ToList();
        host.TapWorld(wrong[0]);
        host.TapWorld(wrong[1]);
        host.TapWorld(game.correctOption!.GameObject);
        Assert.Equal((0, 1), (won, failed));
        // The first tap alone decides: the second wrong card gets no cross, and the later tap on
        // the odd copy does not turn the loss into a win.
        Assert.Equal(new[] { true, false }, new[] { Shown(wrong[0], "X"), Shown(wrong[1], "X") });
        Assert.True(game.hasLost && !game.hasWon);
    }

    [Fact]
    public void Running_out_of_time_loses_shows_the_odd_copy_as_right_and_puts_the_cross_on_no_card()
    {
        var level = DifferenceLevel(3);
        level.time = 2;
        Play(level);
        host.Run(2.1f);
        Assert.Equal((0, 1), (won, failed));
        Assert.Equal(1, timeEnded);
        var odd = game.correctOption!.GameObject;
        Assert.All(Options, o => Assert.True(!Shown(o, "QuestionMark") && Shown(o, "V") == (o == odd) && !Shown(o, "X")));
        // Without a tapped card the big cross needs a place of its own; more than 200 pixels from
        // each card keeps it from looking like a verdict on one of them.
        var cross = BigMark("X");
        foreach (var o in Options)
            Assert.True(Vector2.Distance(cross, host.ScreenPointOf(o)) > 200, $"the cross lies on {o.Name}");
        host.TapWorld(odd);
        Assert.Equal(0, won);
        host.Run(Difference.BounceDelay);
        Assert.Equal("Bounce", odd.GetBehaviour<Animator>()!.CurrentState);
    }

    /// <summary>
    /// The amounts 2 and 6 lie just outside the allowed 3 to 5. In the second candidates row the
    /// first picture is valid, so the check has to look beyond it.
    /// </summary>
    public static TheoryData<string, string> BrokenLevels => new()
    {
        { "amount_A", """{ "amount_A": 2, "candidates": ["Difference/cat"] }""" },
        { "amount_A", """{ "amount_A": 6, "candidates": ["Difference/cat"] }""" },
        { "candidates", """{ "amount_A": 3, "candidates": [] }""" },
        { "candidates", """{ "amount_A": 3, "candidates": ["Difference/cat", "Test/bodyOnly"] }""" },
        { "text", """{ "amount_A": 3, "candidates": ["Difference/cat"], "text": "" }""" },
    };

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void A_level_that_breaks_the_rules_is_refused_when_loaded_naming_file_and_field(string field, string fields)
    {
        // This picture has a body but no part with the tag, so nothing could be taken from it. It
        // is registered before the files are read, so the name resolves and the rule itself is
        // tested.
        Templates.Register("Test/bodyOnly", root => root.CreateChild("body"));
        var defaults = """ "miniGame": "Difference", "id": 9, "time": 20, "text": "Part" """;
        // Later keys win in the reader, so the case's fields replace the defaults.
        LevelFiles.AssertGoodLoadsAndBadIsRefused(TempDir(),
            "{" + defaults + """, "amount_A": 3, "candidates": ["Difference/cat"] }""", "{" + defaults + "," + fields.Trim().TrimStart('{'), field);
    }

    [Fact]
    public void The_level_files_load_and_grow_harder()
    {
        var levels = LevelFiles.Read(host.Runtime.Assets, DifferenceGame.Folder, "difference_*.json");
        Assert.DoesNotContain(Log.Errors, e => e.Contains("levels"));
        Assert.True(levels.Count >= 6);
        // Distinct keeps the order of first appearance, so this checks that all three sizes occur
        // and that they come in rising order.
        Assert.Equal(new[] { 3, 4, 5 }, levels.Select(l => l.amount_A).Distinct());
        for (int i = 1; i < levels.Count; i++)
        {
            Assert.True(levels[i].amount_A >= levels[i - 1].amount_A);
            // The time may stay the same from one level to the next but must not grow.
            Assert.True(levels[i].time <= levels[i - 1].time);
        }
        Assert.True(levels.SelectMany(l => l.candidates).Distinct().Count() >= 6);
    }

    [Fact]
    public void Opened_without_a_run_its_own_level_offers_three_copies()
    {
        host.Runtime.Scenes.LoadScene(DifferenceGame.SceneName);
        game = host.Runtime.FindObjectOfType<Difference>()!;
        Assert.True(host.RunUntil(() => GameController.gameActive, Introduction + 1));
        Assert.Equal(3, Options.Count);
    }
}
