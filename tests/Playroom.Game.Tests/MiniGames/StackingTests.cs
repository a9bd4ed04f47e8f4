/*
 * Plays the block-stacking mini-game in its real scene and checks cutting, missing, winning, the
 * camera, the built-in player and the level files. Play loads a level and waits until it is live
 * with a block moving; DropAt then places that block at a chosen offset from the tower and taps.
 * The tests read the result from the manager's currentSpawn, lastSpawn and placed, and from the
 * inherited counters won and failed. Timing matters in the double-tap and late-press tests, where
 * a second press must not count.
 */
using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Input;
using Playroom.Game.Core;
using Playroom.Game.Motion.Stacking;

namespace Playroom.Game.Tests.MiniGameTests;

public sealed class StackingTests : MiniGameTestBase
{
    StackingManager game = null!;

    public StackingTests()
    {
        // Must run before the lookup below, which reads BuildScene from the found entry without a
        // null check.
        StackingGame.Register();
        host.Runtime.Scenes.Register(StackingGame.SceneName, MiniGames.Find(MiniGame.Stacking)!.BuildScene);
    }

    static Scenario StackLevel(int goal = 5, float speed = 4f, float time = 60) => new()
    {
        miniGame = MiniGame.Stacking, id = 2, amount_A = goal, speed = speed, time = time,
    };

    void Play(Scenario level)
    {
        GameController.currentGame = new GameRun(level);
        host.Runtime.Scenes.LoadScene(StackingGame.SceneName);
        host.Step();
        game = host.Runtime.FindObjectOfType<StackingManager>()!;
        Assert.True(host.RunUntil(() => GameController.gameActive, StackingManager.Introduction + 1));
        Assert.NotNull(game.currentSpawn);
    }

    /// <summary>
    /// Moving and Top are read afresh at each use. After a successful drop Top is the block just
    /// placed and Moving the next one, so tests keep a block in a local when they need it later.
    /// </summary>
    GameObject Moving => game.currentSpawn!;
    GameObject Top => game.lastSpawn!;
    float BlockWidth => StackingManager.Width(Top);

    /// <summary>Puts the moving block <paramref name="dx"/> from the top of the tower and drops it with a tap in the middle of the screen.</summary>
    GameObject DropAt(float dx)
    {
        // Kept before the tap, because the drop replaces or clears the manager's current block.
        var block = Moving;
        block.Position = new Vector3(Top.Position.X + dx, block.Position.Y, 0);
        // The block slides on while the press travels through the input: keep it still for that frame.
        game.speed = 0;
        host.Tap(new Vector2(640, 400));
        return block;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.15f)]   // inside the exact window: a child's tap is not frame-exact
    [InlineData(-0.2f)]
    public void A_drop_over_the_block_below_is_not_cut_and_sits_exactly_on_it(float dx)
    {
        Play(StackLevel());
        var below = Top;
        float w = BlockWidth;
        // Starts as null so that a missing callback is told apart from a drop reported as not
        // exact.
        bool? exact = null;
        game.cb_Placed += e => exact = e;
        var block = DropAt(dx);

        Assert.Same(block, game.lastSpawn);
        Assert.Equal(true, exact);
        // The block is moved onto the middle of the one below, so a small error of 0.15 or -0.2
        // does not carry on up the tower.
        Assert.Equal(below.Position.X, block.Position.X, 4);
        Assert.Equal(w, StackingManager.Width(block), 4);
        Assert.Equal(below.Position.Y + StackingManager.Height(below), block.Position.Y, 4);
        Assert.Equal(1, game.placed);
        Assert.DoesNotContain(host.Scene.Roots, o => o.Name == "Offcut");
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(+1)]
    public void A_drop_half_a_width_aside_loses_that_half_and_the_rest_lies_over_the_same_half_below(int side)
    {
        Play(StackLevel());
        var below = Top;
        float w = BlockWidth, x0 = below.Position.X;
        // With a width of 2 and the tower at 0, side -1 puts the block over -2 to 0. The block
        // below covers -1 to 1, so -1 to 0 remains, which is half the width.
        var block = DropAt(side * w / 2);

        Assert.Equal(w / 2, StackingManager.Width(block), 4);
        var (l, r) = StackingManager.Edges(block);
        // Left: what remains covers the left half of the block below; right: the right half.
        Assert.Equal(side < 0 ? x0 - w / 2 : x0, l, 4);
        Assert.Equal(side < 0 ? x0 : x0 + w / 2, r, 4);
        Assert.Equal(1f, block.LocalScale.Z);
        Assert.Contains(host.Scene.Roots, o => o.Name == "Offcut");
        // The next block is a copy of the cut one, so it is as narrow.
        Assert.Equal(w / 2, StackingManager.Width(Moving), 4);
        Assert.Equal(0, failed);
    }

    [Fact]
    public void Two_quick_presses_place_two_blocks_each_on_the_last()
    {
        Play(StackLevel());
        var baseBlock = Top;
        float h = StackingManager.Height(baseBlock);
        // New blocks start over the tower, so both presses land.
        game.spawnPosition_X = 0.3f;
        // Only this block needs centring by hand, since it was spawned before the start position
        // was changed.
        Moving.Position = new Vector3(baseBlock.Position.X, Moving.Position.Y, 0);
        host.PressKey(Key.Space);
        // Top has to be read between the presses; after the second one it is already the next
        // block.
        var first = Top;
        host.PressKey(Key.Space);
        var second = Top;

        Assert.Equal(2, game.placed);
        Assert.NotSame(baseBlock, first);
        Assert.NotSame(first, second);
        Assert.Equal(baseBlock.Position.Y + h, first.Position.Y, 4);
        Assert.Equal(first.Position.Y + h, second.Position.Y, 4);
        Assert.Equal(0, failed);
    }

    [Fact]
    public void A_double_tap_that_would_throw_the_next_block_beside_the_tower_drops_only_the_first()
    {
        Play(StackLevel());
        Moving.Position = new Vector3(Top.Position.X, Moving.Position.Y, 0);
        host.PressKey(Key.Space);
        var next = Moving;
        host.PressKey(Key.Space);   // two frames later, with the new block still at the side
        // The second press is swallowed: nothing is placed, the same block goes on moving and the
        // level is not failed.
        Assert.Equal(1, game.placed);
        Assert.Same(next, game.currentSpawn);
        Assert.Equal(0, failed);
        // Later, the same drop beside the tower is a miss.
        host.Run(StackingManager.DoubleTapSeconds);
        // The offset is more than a full width, so the block has no overlap with the tower. Once
        // the double-tap time has passed, such a drop counts.
        DropAt(BlockWidth + 0.5f);
        Assert.Equal(1, failed);
    }

    [Fact]
    public void A_block_that_misses_the_tower_falls_and_fails_the_level_once()
    {
        Play(StackLevel());
        float w = BlockWidth;
        // An offset of one width would make the edges touch; the extra 0.5 leaves a clear gap.
        var block = DropAt(w + 0.5f);

        Assert.Equal(1, failed);
        Assert.Equal(0, game.placed);
        Assert.NotSame(block, game.lastSpawn);
        // After a miss no new block is spawned, so the tap further down has nothing to drop and
        // the failure count stays at 1.
        Assert.Null(game.currentSpawn);
        Assert.False(GameController.gameActive);
        // It is never cut to nothing: it keeps its width as it falls away.
        Assert.Equal(w, StackingManager.Width(block), 4);
        host.Tap(new Vector2(640, 400));
        host.Run(StackingManager.FallSeconds + 0.2f);
        Assert.True(block.IsDestroyed);
        Assert.Equal((0, 1), (won, failed));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]   // the level opened again: the camera of the scene before is gone
    public void Reaching_the_goal_height_wins_once_and_the_camera_rises_with_the_tower(int plays)
    {
        // The earlier round is left after half a second without a drop, so it adds nothing to the
        // counters before the scene is loaded again.
        for (int i = 1; i < plays; i++) { Play(StackLevel(goal: 6)); host.Run(0.5f); }
        Play(StackLevel(goal: 6));
        // Six exact drops reach the goal of 6. The step after each lets the game move on before
        // DropAt asks for the next block.
        for (int i = 0; i < 6; i++) { DropAt(0); host.Step(); }
        host.Run(2);
        Assert.Equal((1, 0), (won, failed));
        Assert.Equal(6, game.placed);
        Assert.Null(game.currentSpawn);
        Assert.True(host.Runtime.MainCamera!.GameObject.Position.Y > 1, $"the camera follows the tower up: {host.Runtime.MainCamera!.GameObject.Position} top {Top.Position}");
    }

    [Fact]
    public void The_moving_block_turns_back_at_the_side_instead_of_leaving_the_screen()
    {
        Play(StackLevel(speed: 10));
        // Three seconds at speed 10 are 30 units of travel, which a block that did not turn would
        // cover in one direction.
        host.Run(3);
        Assert.InRange(Moving.Position.X, -game.spawnPosition_X - 1e-3f, game.spawnPosition_X + 1e-3f);
        Assert.Equal(0, failed + won);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_built_in_player_drops_over_the_tower_to_win_and_early_to_lose(bool win)
    {
        // The autoplayer is added before the scene loads, so it is there from the level's first
        // frame.
        services.AddBehaviour<Autoplayer>(a => a.mode = win ? AutoplayMode.Win : AutoplayMode.Lose);
        Play(StackLevel(goal: 5, speed: 7));
        int exact = 0;
        game.cb_Placed += e => { if (e) exact++; };
        Assert.True(host.RunUntil(() => won + failed > 0, 40));
        Assert.Equal(win ? (1, 0) : (0, 1), (won, failed));
        // The goal of 5 is met with 5 exact drops, so the built-in player wins without having a
        // block cut.
        if (win) Assert.Equal(5, exact);
    }

    [Fact]
    public void The_built_in_player_presses_once_for_a_block_while_its_late_press_is_still_on_the_way()
    {
        // A child's hand carries the press a little later: the block is still over the tower when the driver
        // looks again, and a second press would drop the next block beside it.
        Play(StackLevel(speed: 2));
        // Standing still over the tower, the block invites a press in each of the 30 frames, so
        // only the driver's own memory can hold it to one.
        game.speed = 0;
        Moving.Position = new Vector3(Top.Position.X, Moving.Position.Y, 0);
        // A separate input that the game does not read: the presses can be counted while the block
        // stays undropped.
        var hand = new InputState { ScreenWidth = 1280, ScreenHeight = 720 };
        int presses = 0;
        for (int f = 0; f < 30; f++)
        {
            game.DriveAutoplay(true, hand, new Random(0));
            // BeginFrame comes after the driver's call because it makes the queued press visible
            // to the check below.
            hand.BeginFrame();
            if (hand.GetMouseButtonDown(0)) presses++;
        }
        Assert.Equal(1, presses);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(6)]
    public void A_careful_player_can_win_the_shipped_levels(int id)
    {
        // Single also fails the test if the id is missing or used twice.
        var level = LevelFiles.Read(host.Runtime.Assets, StackingGame.Folder, "stacking_*.json").Single(l => l.id == id);
        services.AddBehaviour<Autoplayer>(a => a.mode = AutoplayMode.Win);
        Play(level);
        // The extra second lets a level that runs out of time reach its own outcome first.
        Assert.True(host.RunUntil(() => won + failed > 0, level.time + 1));
        Assert.Equal((1, 0), (won, failed));
    }

    public static TheoryData<string, string> BrokenLevels() => new()
    {
        { "amount_A", """ "amount_A": 1 """ },
        { "amount_A", """ "amount_A": 13 """ },
        { "speed", """ "speed": 0 """ },
        { "speed", """ "speed": 20 """ },
        { "time", """ "time": 0 """ },
    };

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void A_level_that_breaks_the_rules_is_refused_when_loaded_naming_file_and_field(string field, string change)
    {
        var good = """ "miniGame": "Stacking", "id": 9, "amount_A": 4, "speed": 3, "time": 30 """;
        // The broken value is added after the good ones under the same key and takes the place of
        // the first, so each case differs from the accepted level in one field.
        LevelFiles.AssertGoodLoadsAndBadIsRefused(TempDir(), "{" + good + "}", "{" + good + "," + change + "}", field);
    }

    [Fact]
    public void The_level_files_load_and_grow_harder()
    {
        var levels = LevelFiles.Read(host.Runtime.Assets, StackingGame.Folder, "stacking_*.json");
        Assert.True(levels.Count >= 6);
        Assert.Equal(4, levels[0].amount_A);
        Assert.Equal(StackingGame.MaxGoal, levels[^1].amount_A);
        // The goal may stay the same from one level to the next, but the speed has to rise each
        // time; the time limit is not compared.
        for (int i = 1; i < levels.Count; i++)
            Assert.True(levels[i].amount_A >= levels[i - 1].amount_A && levels[i].speed > levels[i - 1].speed, $"level {levels[i].id}: taller and faster");
    }
}
