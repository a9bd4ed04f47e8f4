/*
 * Runs the dropping mini-game in the test host, where wanted and wrong objects fly across the
 * screen and tapping enough wanted ones fills the basket. Play loads a level from DropLevel, can
 * replace the shuffled throwing order, and normally waits for the introduction to end; tests then
 * find the flying objects through Thrown and tap them. Results are read from the counter text, the
 * fruit shown in the basket and the won, failed and timeEnded counters. Further tests cover the
 * level record's arithmetic, the separate falling object with its shadow, the built-in player and
 * the level files.
 */
using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Engine.Drawing;
using Playroom.Engine.Physics2D;
using Playroom.Game.Core;
using Playroom.Game.Framework;
using Playroom.Game.Motion.Dropping;

using Timer = Playroom.Game.Framework.Timer;

namespace Playroom.Game.Tests.MiniGameTests;

public sealed class DroppingTests : MiniGameTestBase
{
    DroppingManager game = null!;

    public DroppingTests()
    {
        // The game must be registered before the next line looks it up and takes its scene
        // builder.
        DroppingGame.Register();
        host.Runtime.Scenes.Register(DroppingGame.SceneName, MiniGames.Find(MiniGame.Dropping)!.BuildScene);
        // The tap tests look for smoke objects in the scene, so the effects have to be in place
        // before a level is played.
        services.AddBehaviour<JuiceMaker>(j => j.effects = EffectTemplates.Bursts(null));
    }

    /// <summary>
    /// Here a is the number of wanted objects to tap, b the number of wanted ones thrown and c the
    /// number of wrong ones thrown. The defaults give five throws, three of them wanted.
    /// </summary>
    static Scenario DropLevel(int a = 3, int b = 3, int c = 2, float speed = 1f) => new()
    {
        miniGame = MiniGame.Dropping, id = 2, amount_A = a, amount_B = b, amount_C = c, speed = speed,
    };

    /// <summary>Opens the level; <paramref name="order"/> replaces the shuffled throwing order before play begins.</summary>
    void Play(Scenario level, bool[]? order = null, bool skipIntroduction = true)
    {
        GameController.currentGame = new GameRun(level);
        host.Runtime.Scenes.LoadScene(DroppingGame.SceneName);
        game = host.Runtime.FindObjectOfType<DroppingManager>()!;
        host.Step();
        // The scenario exists after the first step, and the introduction is still running, so
        // nothing has been thrown from the old order. Tests pass one entry per throw, true for a
        // wanted object.
        if (order != null) game.droppingScenario!.itemsOrder = order.ToList();
        if (skipIntroduction) Assert.True(host.RunUntil(() => GameController.gameActive, DroppingManager.Introduction + 1));
    }

    /// <summary>
    /// Searches the scene again at each use, so a list held from before a tap or a throw is out of
    /// date. Tapped objects can linger, which is why tests filter by buttonActive.
    /// </summary>
    List<FlyingObject> Thrown => host.Runtime.FindObjectsOfType<FlyingObject>();
    string Counter => game.counterText!.Text;
    GameObject Fruit => game.basket!.GameObject.Find(Basket.FruitChild)!;
    int FruitShown => Fruit.Children.Count(f => f.ActiveSelf);
    /// <summary>
    /// Compares only the start of the name, so a suffix on the effect's copy does not matter. The
    /// distance limit ties the smoke to the tapped object and not to another one.
    /// </summary>
    bool SmokeNear(Vector3 at) => host.Scene.Roots.Any(o => o.Name.StartsWith(FlyingObject.SmokeEffect) && Vector3.Distance(o.Position, at) < 0.3f);

    /// <summary>Lets the object fly well into the screen, then taps it where it is.</summary>
    void TapWhenInView(FlyingObject o)
    {
        // Throws start beyond the side edges, where a tap could not hit them; within 6 units of
        // the middle the object is on screen.
        Assert.True(host.RunUntil(() => MathF.Abs(o.GameObject.Position.X) < 6f, 3f));
        host.TapWorld(o.GameObject);
    }

    /// <summary>
    /// The interval is 2 s divided by the speed, and the time is the intervals between throws plus
    /// one flight. In the first case 5 + 2 = 7 throws give 6 * 2 + 4.2 = 16.2; in the second, at
    /// double speed, 6 * 1 + 2.1 = 8.1. The last has a single throw, so its time is just the
    /// flight, 4.2 / 0.5 = 8.4.
    /// </summary>
    [Theory]
    // The time runs to the end of the last throw's flight (4.2 s at speed 1), so the last object can be caught.
    [InlineData(3, 5, 2, 1f, 5, 2, 2f, 16.2f)]
    [InlineData(4, 2, 3, 2f, 4, 3, 1f, 8.1f)]   // fewer wanted thrown than needed: raised, so a full basket is possible
    [InlineData(1, 0, 0, 0.5f, 1, 0, 4f, 8.4f)]
    public void The_level_record_counts_throws_interval_and_time(int a, int b, int c, float speed, int good, int bad, float interval, float time)
    {
        var level = DropLevel(a, b, c, speed);
        level.time = 99; // not read
        var d = new Scenario_Dropping(level);
        Assert.Equal((a, good, bad, 0), (d.itemsToClick, d.goodItems, d.badItems, d.itemsFound));
        Assert.Equal(interval, d.timePerItems, 4);
        Assert.Equal(time, d.time, 4);
        Assert.Equal(good + bad, d.itemsOrder.Count);
        // The order is shuffled, so only the numbers of wanted and wrong entries can be checked,
        // not their places.
        Assert.Equal(good, d.itemsOrder.Count(x => x));
    }

    [Fact]
    public void The_introduction_shows_the_counter_walks_the_speaker_in_and_ignores_taps_until_play_begins()
    {
        Play(DropLevel(a: 4, b: 5), skipIntroduction: false);
        Assert.Equal("4", Counter);
        Assert.Empty(Thrown);
        // Just past the build pause the speaker is entering while play is still off, so this
        // catches the state between the two.
        host.Run(DroppingManager.BuildPause + 0.1f);
        Assert.Equal(DroppingManager.SpeakerEnterState, game.speakerAnim!.CurrentState);
        Assert.False(GameController.gameActive);
        Assert.Equal(0, FruitShown);

        Assert.True(host.RunUntil(() => GameController.gameActive, DroppingManager.Introduction));
        var timer = host.Runtime.FindObjectOfType<Timer>()!;
        Assert.True(timer.timerActive);
        Assert.Equal(game.droppingScenario!.time, timer.levelTime);
        Assert.Equal(4, game.basket!.neededObjects);
        // The first object is thrown as play begins, without waiting for an interval.
        Assert.Single(Thrown);
    }

    [Fact]
    public void Objects_are_thrown_one_per_interval_at_heights_in_range_from_either_side_at_the_level_speed()
    {
        var order = new[] { true, false, true, false, true, true, false, true, false, true, true, false };
        Play(DropLevel(a: 7, b: 7, c: 5, speed: 2f), order);
        var seen = new List<FlyingObject>();
        bool mirrored = false, plain = false, rightToLeft = false;
        for (int i = 0; i < order.Length; i++)
        {
            // Objects from earlier throws may still be flying, as a flight at speed 2 lasts 2.1 s
            // and a new one starts each second. Leaving out those already seen must therefore
            // leave exactly one.
            var o = Assert.Single(Thrown, t => !seen.Contains(t));
            seen.Add(o);
            var holder = o.GameObject.Parent!;
            Assert.Equal(DroppingManager.HolderName, holder.Name);
            Assert.InRange(holder.LocalPosition.Y, game.min_y, game.max_y);
            // A negative X scale on the holder flips the flight path, so the same throw enters
            // from the right. The start beyond 8 is noted if any mirrored throw shows it, and both
            // sides must turn up within the twelve throws.
            if (holder.LocalScale.X < 0) { mirrored = true; rightToLeft |= o.GameObject.Position.X > 8; } else plain = true;
            Assert.Equal(2f, o.GetBehaviour<Animator>()!.Speed);
            var sprite = o.GetBehaviour<SpriteRenderer>()!.Sprite;
            // A wanted object shows the one correct picture, and a wrong one shows some picture
            // from the list.
            if (order[i]) Assert.Same(game.correctSprite, sprite);
            else Assert.Contains(sprite!, game.sprites);
            host.Run(1f); // timePerItems at speed 2
        }
        Assert.True(mirrored && plain, "throws come from both sides");
        Assert.True(rightToLeft, "a mirrored throw starts off the right edge");
    }

    [Fact]
    public void Tapping_wanted_objects_fills_the_basket_counts_down_and_the_last_one_wins_once()
    {
        Play(DropLevel(a: 3, b: 3, c: 0), new[] { true, true, true });
        for (int i = 0; i < 3; i++)
        {
            var o = Thrown.Single(t => t.buttonActive);
            // The parent is fetched before the tap, because the tap destroys the holder or the
            // object.
            var holder = o.GameObject.Parent!;
            TapWhenInView(o);
            var at = o.GameObject.Position;
            Assert.Equal((3 - i - 1).ToString(), Counter);
            Assert.Equal(i + 1, FruitShown);
            Assert.True(holder.IsDestroyed || o.GameObject.IsDestroyed);
            host.Step();
            Assert.True(SmokeNear(at), "the tapped object goes in smoke");
            // The interval at speed 1 is 2 s, so 2.5 s is enough for the next throw. None is
            // awaited after the third tap, which ends the level.
            if (i < 2) Assert.True(host.RunUntil(() => Thrown.Any(t => t.buttonActive), 2.5f));
        }
        Assert.Equal((1, 0), (won, failed));
        Assert.False(GameController.gameActive);
        Assert.True(game.hasWon);
        // Three throws give a level time of 2 * 2 + 4.2 = 8.2 s, so 10 s would bring a loss if the
        // timer still counted.
        host.Run(10f); // past the level time: a won level is never lost
        Assert.Equal((1, 0, 0), (won, failed, timeEnded));
    }

    [Fact]
    public void A_wrong_tap_fails_at_once_even_one_fruit_short_and_the_wrong_object_still_vanishes()
    {
        // Two fruit are needed and the second throw is wrong, so the mistake comes with one fruit
        // in the basket and the counter at 1.
        Play(DropLevel(a: 2, b: 2, c: 1, speed: 2f), new[] { true, false, true });
        TapWhenInView(Thrown.Single());
        Assert.Equal("1", Counter);
        Assert.True(host.RunUntil(() => Thrown.Any(t => t.buttonActive), 1.2f));
        var wrong = Thrown.Single(t => t.buttonActive);
        var holder = wrong.GameObject.Parent!;
        TapWhenInView(wrong);
        Assert.Equal((0, 1), (won, failed));
        Assert.True(game.hasLost);
        // A wrong object does not change the counter.
        Assert.Equal("1", Counter);
        host.Step();
        Assert.True(holder.IsDestroyed);
        Assert.True(SmokeNear(wrong.GameObject.Position));

        // The rest is still thrown, but nothing more can be scored.
        Assert.True(host.RunUntil(() => Thrown.Any(t => t.buttonActive), 1.2f));
        TapWhenInView(Thrown.Single(t => t.buttonActive));
        Assert.Equal(1, FruitShown);
        Assert.Equal((0, 1), (won, failed));
    }

    [Fact]
    public void Letting_the_time_run_out_fails_the_level()
    {
        Play(DropLevel(a: 2, b: 2, c: 1, speed: 2f));
        // The level lasts 2 * 1 + 2.1 = 4.1 s, so at 3.9 s it must still be undecided.
        host.Run(3.9f);
        Assert.Equal(0, failed);
        host.Run(0.2f); // 3 throws at 1 s each, the last one flying 2.1 s
        Assert.Equal((0, 1, 1), (won, failed, timeEnded));
        Assert.False(GameController.gameActive);
    }

    [Fact]
    public void A_second_tap_on_an_object_already_going_does_nothing()
    {
        Play(DropLevel(a: 3, b: 3, c: 0), new[] { true, true, true });
        var o = Thrown.Single();
        Assert.True(host.RunUntil(() => MathF.Abs(o.GameObject.Position.X) < 6f, 3f));
        // The point is taken once, before the first tap, so the second tap lands in the same place
        // even though the object is already going.
        var at = host.ScreenPointOf(o.GameObject);
        host.Tap(at);
        host.Tap(at);
        Assert.Equal("2", Counter);
        Assert.Equal(1, game.basket!.objectsInBasket);
    }

    [Fact]
    public void With_fewer_fruit_pictures_than_needed_the_extra_fruit_show_nothing_but_still_count_to_the_win()
    {
        Play(DropLevel(a: 10, b: 10, c: 0));
        var basket = game.basket!;
        Assert.Equal(8, Fruit.ChildCount);
        // Calls the manager directly instead of waiting for throws. The ninth call has no picture
        // left to show, yet the counter goes on to 10 - 9 = 1 and the level is not won before the
        // tenth.
        for (int i = 0; i < 9; i++) game.ClickPicture(true);
        Assert.Equal(8, FruitShown);
        Assert.Equal((0, "1"), (won, Counter));
        game.ClickPicture(true);
        Assert.Equal((10, 1), (basket.objectsInBasket, won));
        Assert.Equal("0", Counter);
    }

    [Fact]
    public void An_object_nobody_taps_is_cleared_away_once_its_throw_is_over()
    {
        Play(DropLevel(a: 1, b: 1, c: 0, speed: 1f));
        var holder = Thrown.Single().GameObject.Parent!;
        // The two runs check 0.3 s before the throw is over and 0.2 s after it, so the holder may
        // go neither early nor late.
        host.Run(DroppingGame.ThrowSeconds - 0.3f);
        Assert.False(holder.IsDestroyed);
        host.Run(0.5f);
        Assert.True(holder.IsDestroyed);
    }

    [Fact]
    public void A_falling_object_grows_its_shadow_and_breaks_on_the_ground_failing_the_level_once()
    {
        Play(DropLevel());
        // The test makes this object itself from its template; it is not one of the throws.
        // Initialize takes the height of the ground's surface, remembers the starting height and
        // lays the shadow there at size zero.
        var o = GameObject.Instantiate(Templates.Get(DroppingGame.DroppingObjectTemplate));
        o.Position = new Vector3(-2, 2, 0);
        var d = o.GetBehaviour<DroppingObject>()!;
        var ground = host.Runtime.Find(DroppingObject.GroundName)!;
        float groundTop = ground.Position.Y + 0.5f;
        d.Initialize(groundTop);
        Assert.Equal(2f, d.pos_y_start);
        Assert.Equal(new Vector3(-2, groundTop, 0), d.shadow!.Position);
        Assert.Equal(Vector3.Zero, d.shadow.LocalScale);

        Assert.True(host.RunUntil(() => o.Position.Y < -1f, 3f));
        // The shadow grows with the share of the fall already done, so partway down its size lies
        // between nothing and full.
        float half = d.shadow.LocalScale.X;
        Assert.InRange(half, 0.3f, 0.95f);
        // Kept in a local because the break destroys the shadow, and the check afterwards needs
        // the same object.
        var shadow = d.shadow;
        Assert.True(host.RunUntil(() => failed > 0, 3f));
        Assert.False(o.Find(DroppingObject.WholeChild)!.ActiveSelf);
        Assert.True(o.Find(DroppingObject.BrokenChild)!.ActiveSelf);
        Assert.False(o.GetBehaviour<Rigidbody2D>()!.Simulated);
        Assert.False(GameController.gameActive);
        host.Step();
        Assert.True(shadow.IsDestroyed);
        // Another second shows that the broken object does not fail the level again.
        host.Run(1f);
        Assert.Equal((0, 1), (won, failed));
    }

    /// <summary>
    /// The share is (y - start) / (end - start), held between 0 and 1. For a fall from 2 to 0, y =
    /// 3 gives -0.5 and becomes 0, while y = -1 gives 1.5 and becomes 1. With start equal to end
    /// the result is 0 instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(0.0f, 1f, 0.5f, 0.5f)]
    [InlineData(2f, 0f, 3f, 0f)]
    [InlineData(2f, 0f, -1f, 1f)]
    [InlineData(1f, 1f, 1f, 0f)]
    public void The_shadow_size_is_the_clamped_share_of_the_fall(float start, float end, float y, float expected) =>
        Assert.Equal(expected, Utilities.InverseLerp(start, end, y), 4);

    [Theory]
    [InlineData(AutoplayMode.Win)]
    [InlineData(AutoplayMode.Lose)]
    public void The_built_in_player_wins_or_loses_by_tapping_thrown_objects(AutoplayMode mode)
    {
        // Added before the scene loads, so the player is there from the introduction on.
        services.AddBehaviour<Autoplayer>(a => a.mode = mode);
        Play(DropLevel(a: 4, b: 5, c: 3, speed: 1.2f), skipIntroduction: false);
        Assert.True(host.RunUntil(() => won + failed > 0, 30f));
        Assert.Equal(mode == AutoplayMode.Win ? (1, 0) : (0, 1), (won, failed));
        // No timeout may be counted, which proves that the loss came from tapping a wrong object
        // and not from waiting.
        Assert.Equal(0, timeEnded);
    }

    /// <summary>
    /// Covers both ends of the ranges: amount_C is refused at -2 and at 40, speed at 0 and at 3.
    /// </summary>
    public static TheoryData<string, string> BrokenLevels => new()
    {
        { "amount_A", """ "amount_A": 0 """ },
        { "amount_B", """ "amount_B": -1 """ },
        { "amount_C", """ "amount_C": -2 """ },
        { "amount_C", """ "amount_C": 40 """ },
        { "speed", """ "speed": 0 """ },
        { "speed", """ "speed": 3 """ },
    };

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void A_level_that_breaks_the_rules_is_refused_when_loaded_naming_file_and_field(string field, string change)
    {
        var good = """ "miniGame": "Dropping", "id": 9, "amount_A": 3, "amount_B": 4, "amount_C": 2, "speed": 1 """;
        // The change is appended to fields that are already complete, so the key occurs twice in
        // the text and the case works because the later value counts.
        LevelFiles.AssertGoodLoadsAndBadIsRefused(TempDir(), "{" + good + "}", "{" + good + "," + change + "}", field);
    }

    [Fact]
    public void The_level_files_load_and_grow_harder()
    {
        var levels = LevelFiles.Read(host.Runtime.Assets, DroppingGame.Folder, "dropping_*.json");
        Assert.DoesNotContain(Log.Errors, e => e.Contains("levels"));
        Assert.True(levels.Count >= 6);
        for (int i = 1; i < levels.Count; i++)
        {
            var (before, now) = (levels[i - 1], levels[i]);
            // Speed must rise with each level, while the amounts to tap and the wrong throws may
            // stay equal.
            Assert.True(now.amount_A >= before.amount_A && now.amount_C >= before.amount_C && now.speed > before.speed, $"level {now.id} is harder");
            // Spare wanted throws shrink: fewer chances to miss one.
            Assert.True(now.amount_B - now.amount_A <= before.amount_B - before.amount_A, $"level {now.id}: fewer spare watermelons");
        }
    }

    [Fact]
    public void Opened_without_a_run_its_own_level_counts_down_and_throws()
    {
        // currentGame is not set here, so the manager has to fall back on its own level, and the
        // counter must show that level's amount_A.
        host.Runtime.Scenes.LoadScene(DroppingGame.SceneName);
        game = host.Runtime.FindObjectOfType<DroppingManager>()!;
        Assert.True(host.RunUntil(() => GameController.gameActive, DroppingManager.Introduction + 1));
        Assert.Equal(DroppingGame.FallbackLevel().amount_A.ToString(), Counter);
        host.Run(3f);
        Assert.NotEmpty(Thrown);
    }
}
