/*
 * Plays the card-matching game through a test host: a level names a card layout and how many cards
 * to find, the scene deals and turns the cards, and taps pick two at a time. Play loads a level
 * with its own speech clips and normally waits until input opens; Next asks the game which card
 * leads to a couple or to a mismatch. The tests follow the pauses of the game by its own constants
 * and check card states, foundCards and the won and failed counters. The rest covers the level
 * rules and the level files.
 */
using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Game.Core;
using Playroom.Game.Puzzle.Couples;
using Playroom.Game.Services;

using Timer = Playroom.Game.Framework.Timer;

namespace Playroom.Game.Tests.MiniGameTests;

public sealed class CouplesTests : MiniGameTestBase
{
    CouplesManager game = null!;

    public CouplesTests()
    {
        CouplesGame.Register();
        host.Runtime.Scenes.Register(CouplesGame.SceneName, CouplesScene.Build);
    }

    /// <summary>
    /// The amount is a number of cards, not of couples, and a negative value asks for the whole
    /// layout. These levels go to the game unchecked, which lets a test ask for more cards than
    /// there are.
    /// </summary>
    static Scenario CouplesLevel(int cards, int amount = -1, float time = 30) => new()
    {
        miniGame = MiniGame.Couples, id = 2, time = time, amount_A = amount < 0 ? cards : amount,
        createOnStart = Templates.Get(CouplesGame.TemplateName(cards)),
    };

    /// <summary>Opens the scene on <paramref name="level"/> with a speech set of three intro lines and plays the introduction.</summary>
    void Play(Scenario level, bool skipIntroduction = true)
    {
        GameController.currentGame = new GameRun(level);
        host.Runtime.Scenes.LoadScene(CouplesGame.SceneName);
        game = host.Runtime.FindObjectOfType<CouplesManager>()!;
        // The speech set is put in right after loading and before any time runs, so the
        // introduction picks its line from these three clips.
        game.speechAudio = new SO_SpeechAudio
        {
            clips_Intro = new[] { AudioClip.Synthetic("intro_0", 1), AudioClip.Synthetic("intro_1", 1), AudioClip.Synthetic("intro_2", 1) },
        };
        if (skipIntroduction) Assert.True(host.RunUntil(() => GameController.gameActive, 10));
    }

    static string? State(GameObject card) => card.GetBehaviour<Animator>()!.CurrentState;
    /// <summary>
    /// The answer depends on the card already chosen, so the targets are asked for afresh before
    /// each tap. First throws when the game offers none.
    /// </summary>
    GameObject Next(bool win) => game.AutoplayTargets(win).First();

    [Fact]
    public void The_introduction_shuffles_the_slots_and_ends_with_every_card_face_down_under_one_back()
    {
        var template = Templates.Get(CouplesGame.TemplateName(8));
        Play(CouplesLevel(8), skipIntroduction: false);
        host.Run(CouplesManager.BuildPause + CouplesManager.ShufflePause + 0.5f); // bouncing, face up
        // A card is face up while its back is switched off.
        Assert.All(game.cards, c => Assert.False(c.GameObject.Find("Image/back")!.ActiveSelf));
        Assert.False(GameController.gameActive);
        Assert.True(host.RunUntil(() => GameController.gameActive, 10));
        // Both sides are sorted by place, so the test passes for any shuffle but fails if a slot
        // is lost, doubled or moved.
        var slots = template.Children.Select(c => c.LocalPosition).OrderBy(p => (p.X, p.Y));
        Assert.Equal(slots, game.layout!.Children.Select(c => c.Position).OrderBy(p => (p.X, p.Y)));
        Assert.Equal(8, game.cards.Count);
        Assert.All(game.cards, c => Assert.Equal(CouplesManager.FlipToBack, State(c.GameObject)));
        // One of the two back pictures is picked for the whole deal. Mixed backs would give two
        // distinct sprites here.
        var backs = game.cards.Select(c => c.GameObject.Find("Image/back")!.GetBehaviour<Playroom.Engine.Drawing.SpriteRenderer>()!.Sprite).Distinct().ToList();
        Assert.Single(backs);
        Assert.Contains(backs[0], new[] { game.back_a, game.back_b });
    }

    [Fact]
    public void A_card_already_face_up_or_already_matched_takes_no_tap()
    {
        Play(CouplesLevel(6));
        var first = Next(true);
        host.TapWorld(first);
        host.TapWorld(first);
        Assert.Equal(new[] { first }, game.chosenObjects);
        var partner = Next(true);
        host.TapWorld(partner);
        // The second card empties the choice at once, before the couple has been judged or has
        // flown off.
        Assert.Empty(game.chosenObjects);
        Assert.True(host.RunUntil(() => GameController.gameActive, 1));
        host.TapWorld(partner); // still flying off, no longer in play
        Assert.Empty(game.chosenObjects);
        // Two cards have been found and four are left of six; matched cards leave the cards list
        // while their objects are still flying.
        Assert.Equal((2, 4), (game.foundCards, game.cards.Count));
    }

    [Fact]
    public void Two_different_cards_turn_back_and_input_returns()
    {
        Play(CouplesLevel(6));
        var a = Next(false);
        host.TapWorld(a);
        // With one card open, this asks for a card that does not match it.
        var b = Next(false);
        host.TapWorld(b);
        Assert.False(GameController.gameActive);
        host.TapWorld(Next(true)); // ignored while judging
        Assert.Empty(game.chosenObjects);
        Assert.True(host.RunUntil(() => GameController.gameActive, 1));
        Assert.Equal((CouplesManager.FlipToBack, CouplesManager.FlipToBack), (State(a), State(b)));
        Assert.Equal((0, 6), (game.foundCards, game.cards.Count));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_game_turns_the_last_couple_itself_and_a_time_out_before_it_is_judged_stops_the_win(bool timeRunsOut)
    {
        // Four cards make two couples, so finding one leaves a single couple, which the game turns
        // without a tap.
        Play(CouplesLevel(4));
        host.TapWorld(Next(true));
        host.TapWorld(Next(true));
        var last = game.cards.Select(c => c.GameObject).ToList();
        Assert.Equal(2, last.Count);

        // The pair is judged for 0.9 s; then the second remaining card turns, the first one 0.1 s later.
        host.Run(CouplesManager.JudgePause + CouplesManager.AfterCouplePause + 0.05f);
        // The check falls 0.05 seconds after the self-turn begins, inside the 0.1 second step
        // between the cards, so only the second one may be face up.
        Assert.Equal((CouplesManager.FlipToBack, CouplesManager.FlipToFront), (State(last[0]), State(last[1])));
        Assert.False(GameController.gameActive);
        // Emptying the clock here puts the time-out after the first card has turned but before the
        // couple is judged. The loss must stand and the win must not follow it.
        if (timeRunsOut) host.Runtime.FindObjectOfType<Timer>()!.timeLeft = 0;
        host.Run(CouplesManager.SelfTurnStep + 1.5f);

        Assert.Equal(CouplesManager.FlipToFront, State(last[0]));
        Assert.Equal(timeRunsOut ? (0, 1) : (1, 0), (won, failed));
        Assert.Equal((!timeRunsOut, timeRunsOut), (game.hasWon, game.hasLost));
        Assert.False(GameController.gameActive);
    }

    [Theory]
    [InlineData(true, 6, 6)]
    [InlineData(true, 8, 4)]   // won after two couples; the rest stay on the table
    [InlineData(false, 6, 6)]
    [InlineData(false, 4, 6)]  // asks for more than the layout has: only the time can end it
    public void Played_through_taps_the_level_is_won_or_lost_once(bool win, int cards, int amount)
    {
        // A losing case gets only 8 seconds, so the time runs out well within the 70 allowed
        // below.
        var level = CouplesLevel(cards, amount, time: win ? 60 : 8);
        Play(level);
        var player = (IAutoplayScreen)game;
        var rng = new Random(1);
        host.RunUntil(() =>
        {
            // A null target means there is nothing to tap at this step. In the losing cases the
            // flag is false, so the player makes only mismatches and foundCards stays 0.
            if (player.NextAutoplayTarget(win && amount <= cards, rng) is { } t) host.TapWorld(t);
            return won + failed > 0;
        }, 70);
        // The last couple needs this time to be judged and fly off; until then its cards would
        // still count as active on the table.
        host.Run(CouplesManager.JudgePause + CouplesManager.FlyTime + 0.5f);
        Assert.Equal(win ? (1, 0) : (0, 1), (won, failed));
        Assert.Equal(win ? 0 : 1, timeEnded);
        if (win) Assert.Equal(amount, game.foundCards);
        else Assert.Equal(0, game.foundCards);
        // With 8 cards and 4 asked for, 4 stay active after the win. A loss leaves the whole
        // layout in place.
        Assert.Equal(win ? cards - amount : cards, game.layout!.Children.Count(c => c.ActiveSelf));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void The_speaker_is_the_voice_of_the_intro_line_just_picked(int indexBefore)
    {
        // The index is static and outlives a scene, so each case sets it first to start from a
        // known earlier pick.
        SO_SpeechAudio.lastRandom_i = indexBefore;
        Play(CouplesLevel(4));
        int index = SO_SpeechAudio.lastRandom_i;
        // Clips from FirstPiluClip on belong to pilu and those before it to vornika. The expected
        // speaker follows from the index really picked, so the test holds for any random choice.
        bool pilu = index >= CouplesManager.FirstPiluClip;
        Assert.Same(pilu ? game.pilu : game.vornika, game.speaker);
        Assert.Equal((pilu, !pilu), (game.pilu!.GameObject.ActiveSelf, game.vornika!.GameObject.ActiveSelf));
        Assert.Equal("Idle", game.speaker!.CurrentState); // it has walked in
        Assert.Equal(6.9f, game.speaker.GameObject.Position.X, 2);
    }

    /// <summary>
    /// Each action spoils one field of a valid level with 8 cards; an amount of 10 is refused
    /// because it is more than the layout holds.
    /// </summary>
    public static TheoryData<string, Action<Scenario>> BrokenLevels => new()
    {
        { "createOnStart", s => s.createOnStart = null },
        { "createOnStart", s => s.createOnStart = OddLayout() },
        { "amount_A", s => s.amount_A = 0 },
        { "amount_A", s => s.amount_A = 10 },
        { "time", s => s.time = 0 },
    };

    /// <summary>A layout with a card that has no partner.</summary>
    static GameObject OddLayout()
    {
        var t = GameObject.CreateTemplate("Odd");
        foreach (var card in Templates.Get(CouplesGame.TemplateName(4)).Children.Take(3))
            GameObject.Instantiate(card, t);
        return t;
    }

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void A_level_that_breaks_the_rules_is_refused_naming_the_field(string field, Action<Scenario> breakIt)
    {
        var level = CouplesLevel(8);
        // Null means that no rule is broken. Checking it first proves that the later answer comes
        // from the change alone.
        Assert.Null(ScenarioRules.Check(level));
        breakIt(level);
        Assert.Equal(field, ScenarioRules.Check(level));
    }

    [Fact]
    public void A_refused_level_file_gives_one_error_line_with_the_file_and_the_field()
    {
        var dir = TempDir();
        File.WriteAllText(Path.Combine(dir, "couples_9.json"), """{"miniGame": "Couples", "id": 9, "time": 30, "amount_A": 12, "createOnStart": "Couples/cards_8"}""");
        LevelFiles.AssertRefused(new Assets(dir), "couples_9.json", "amount_A");
    }

    [Fact]
    public void The_level_files_are_valid_and_grow_harder()
    {
        var levels = LevelFiles.Read(host.Runtime.Assets, CouplesGame.Folder, "couples_*.json");
        Assert.True(levels.Count >= 6);
        Assert.DoesNotContain(Log.Errors, e => e.StartsWith("Content file"));
        Assert.True(levels.Select(l => l.createOnStart!.Name).Distinct().Count() == levels.Count);
        // Each level must have strictly more cards than the one before, so equal neighbours fail
        // too.
        for (int i = 1; i < levels.Count; i++)
            Assert.True(levels[i].createOnStart!.ChildCount > levels[i - 1].createOnStart!.ChildCount);
        Assert.True(levels[^1].createOnStart!.ChildCount >= 16); // eight couples
    }

    [Fact]
    public void Opened_without_a_run_its_own_level_deals_eight_cards()
    {
        host.Runtime.Scenes.LoadScene(CouplesGame.SceneName);
        game = host.Runtime.FindObjectOfType<CouplesManager>()!;
        Assert.True(host.RunUntil(() => GameController.gameActive, 10));
        Assert.Equal(8, game.cards.Count);
    }
}
