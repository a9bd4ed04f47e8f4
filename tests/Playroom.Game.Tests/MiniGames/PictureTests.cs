/*
 * Checks the picture minigame, in which the player picks, from a row of three or four, the picture
 * that hung on the wall. Play loads a level built by PictureLevel and normally waits until the
 * game is live; tests of the setup skip that wait. Outcomes are read from the won, failed and
 * timeEnded counters, which the tests share through the base class. Other tests break the rules of
 * a level or read the level files without opening the scene.
 */
using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Engine.Drawing;
using Playroom.Game.Core;
using Playroom.Game.Puzzle.Picture;

namespace Playroom.Game.Tests.MiniGameTests;

public sealed class PictureTests : MiniGameTestBase
{
    PictureManager game = null!;

    public PictureTests()
    {
        PictureGame.Register();
        host.Runtime.Scenes.Register(PictureGame.SceneName, PictureScene.Build);
    }

    /// <summary>
    /// Takes the first pictures of the game's list, so a given count yields the same candidates in
    /// each test; any shuffling is left to the manager.
    /// </summary>
    static Scenario PictureLevel(int candidates, float time = 20) => new()
    {
        miniGame = MiniGame.Picture, id = 4, time = time,
        candidates = PictureGame.Pictures.Take(candidates).Select(p => Templates.Get(PictureGame.TemplateName(p.name))).ToList(),
    };

    void Play(Scenario level, bool skipIntroduction = true)
    {
        GameController.currentGame = new GameRun(level);
        host.Runtime.Scenes.LoadScene(PictureGame.SceneName);
        game = host.Runtime.FindObjectOfType<PictureManager>()!;
        // Waiting for gameActive matters to tests that tap, because the choices are hidden until
        // the introduction ends.
        if (skipIntroduction) Assert.True(host.RunUntil(() => GameController.gameActive, PictureManager.Introduction + 1));
    }

    /// <summary>
    /// The picture is the first child under Image, and its name tells which one it is.
    /// </summary>
    static string PictureIn(GameObject container) => container.Find("Image")!.GetChild(0).Name;

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void The_row_with_as_many_slots_holds_the_shuffled_candidates_and_the_wall_shows_the_right_one(int count)
    {
        Play(PictureLevel(count), skipIntroduction: false);
        host.Step();
        var row = count == 3 ? game.buttonsContainer_3! : game.buttonsContainer_4!;
        var other = count == 3 ? game.buttonsContainer_4! : game.buttonsContainer_3!;
        Assert.Same(row, game.row);
        Assert.True(row.ActiveSelf);
        Assert.False(other.ActiveSelf);
        // The unused row must be empty and not just hidden, so no stray picture can be found in
        // it.
        Assert.All(other.Children, s => Assert.Equal(0, s.Find("Container/Image")!.ChildCount));

        var shown = row.Children.Select(s => PictureIn(s.Find("Container")!)).ToList();
        // The order of the objects list must match the slots from first to last, so an index in
        // that list is also a slot number.
        Assert.Equal(game.objects.Select(o => o.Name), shown);
        Assert.Equal(game.correctObject!.Name, PictureIn(game.correctContainer!));
        Assert.Same(game.correctContainer!.GetBehaviour<Animator>(), game.correctObjectAnimator);

        var wallCopy = Assert.Single(game.wallPictureContainer!.Children);
        Assert.Equal(game.correctObject.Name, wallCopy.Name);
        // Inactive renderers are included, so a hidden part of the wall picture cannot miss the
        // mask layer.
        Assert.All(wallCopy.GetBehavioursInChildren<SpriteRenderer>(true), r => Assert.Equal(PictureManager.MaskLayer, r.SortingLayer));

        // Everything waits at rest until the introduction moves it.
        Assert.True(game.pictureAnim!.GameObject.Find("Glass")!.ActiveSelf);
        Assert.Equal(1f, game.bgAnim!.GameObject.LocalScale.X);
        Assert.True(game.characterAnim!.GameObject.Position.X < -9);

        // Nothing can be chosen before the introduction ends: the choices are not even shown.
        host.Run(PictureManager.Introduction - 0.3f);
        Assert.False(game.choicesContainer!.ActiveSelf);
        Assert.False(game.pictureAnim!.GameObject.ActiveSelf);
        Assert.True(host.RunUntil(() => GameController.gameActive, 1));
        Assert.True(game.choicesContainer.ActiveSelf);
    }

    [Fact]
    public void The_right_picture_stands_in_every_slot_over_many_plays()
    {
        // The loop ends early once four slots have been seen. If the slots are equally likely, the
        // chance of missing one in 40 plays is about 4 × 0.75^40, or 1 in 25,000.
        var slots = new HashSet<int>();
        for (int i = 0; i < 40 && slots.Count < 4; i++)
        {
            Play(PictureLevel(4), skipIntroduction: false);
            host.Step();
            slots.Add(game.objects.IndexOf(game.correctObject!));
        }
        Assert.Equal(4, slots.Count);
    }

    public enum Outcome { RightTap, WrongTap, TimeOut }

    [Theory]
    [InlineData(Outcome.RightTap, 3)]
    [InlineData(Outcome.WrongTap, 3)]
    [InlineData(Outcome.WrongTap, 4)]
    [InlineData(Outcome.TimeOut, 4)]
    public void Every_outcome_bounces_the_right_picture_and_one_answer_decides(Outcome outcome, int count)
    {
        Play(PictureLevel(count, time: 3));
        // The level lasts 3 seconds, so 3.1 runs it out without a tap.
        if (outcome == Outcome.TimeOut) host.Run(3.1f);
        else host.TapWorld(game.AutoplayTargets(outcome == Outcome.RightTap).First());

        // A timeout counts as a failure as well as raising timeEnded, so only a right tap gives
        // (1, 0).
        Assert.Equal(outcome == Outcome.RightTap ? (1, 0) : (0, 1), (won, failed));
        Assert.Equal(outcome == Outcome.TimeOut ? 1 : 0, timeEnded);
        Assert.Equal("Bounce", game.correctObjectAnimator!.CurrentState);
        Assert.False(GameController.gameActive);

        // Further taps, right or wrong, and the rest of the time change nothing.
        host.TapWorld(game.correctContainer!);
        host.TapWorld(game.AutoplayTargets(false).First());
        // Four seconds is longer than the whole level, so a clock still running after a tap would
        // end it and raise the sum to 2.
        host.Run(4);
        Assert.Equal(1, won + failed);
    }

    /// <summary>
    /// Starting from four candidates, the cases leave none, two, five, and four with one repeated;
    /// the last sets the time to zero. The text is the field that the check must name.
    /// </summary>
    public static TheoryData<string, Action<Scenario>> BrokenLevels => new()
    {
        { "candidates", s => s.candidates.Clear() },
        { "candidates", s => s.candidates.RemoveRange(0, 2) },
        { "candidates", s => s.candidates.Add(Templates.Get(PictureGame.TemplateName("sea"))) },
        { "candidates", s => s.candidates[1] = s.candidates[0] },
        { "time", s => s.time = 0 },
    };

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void A_level_that_breaks_the_rules_is_refused_naming_the_field(string field, Action<Scenario> breakIt)
    {
        var level = PictureLevel(4);
        // The untouched level must pass first, so the refusal below can come from the change
        // alone.
        Assert.Null(ScenarioRules.Check(level));
        breakIt(level);
        Assert.Equal(field, ScenarioRules.Check(level));
    }

    [Fact]
    public void A_level_file_with_two_candidates_is_refused_with_the_file_and_the_field_and_never_plays()
    {
        var dir = TempDir();
        // Both names follow the template pattern, so the count of two is what this file is meant
        // to be refused for.
        File.WriteAllText(Path.Combine(dir, "picture_9.json"), """{"miniGame": "Picture", "id": 9, "time": 20, "candidates": ["Picture/house", "Picture/tree"]}""");
        LevelFiles.AssertRefused(new Assets(dir), "picture_9.json", "candidates");
    }

    [Fact]
    public void The_level_files_are_valid_and_grow_harder()
    {
        var levels = LevelFiles.Read(host.Runtime.Assets, PictureGame.Folder, "picture_*.json");
        Assert.True(levels.Count >= 6);
        Assert.DoesNotContain(Log.Errors, e => e.StartsWith("Content file"));
        // Distinct keeps the order of first appearance, so this demands that the first level has
        // three candidates and that a later one has four. No other count may occur.
        Assert.Equal(new[] { 3, 4 }, levels.Select(l => l.candidates.Count).Distinct());
        for (int i = 1; i < levels.Count; i++)
        {
            Assert.True(levels[i].candidates.Count >= levels[i - 1].candidates.Count);
            // Time may stay the same from one level to the next, but it must not grow.
            Assert.True(levels[i].time <= levels[i - 1].time);
        }
        // As many different candidates as there are pictures means that none is left out of the
        // levels.
        Assert.Equal(PictureGame.Pictures.Length, levels.SelectMany(l => l.candidates).Distinct().Count());
    }

    [Fact]
    public void Opened_without_a_run_its_own_level_uses_the_row_of_three()
    {
        // No run is set here, so the manager has to fall back on a level of its own, which has
        // three candidates.
        host.Runtime.Scenes.LoadScene(PictureGame.SceneName);
        game = host.Runtime.FindObjectOfType<PictureManager>()!;
        Assert.True(host.RunUntil(() => GameController.gameActive, PictureManager.Introduction + 1));
        Assert.Same(game.buttonsContainer_3, game.row);
    }
}
