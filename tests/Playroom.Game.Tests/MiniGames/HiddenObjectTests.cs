/*
 * Plays the hidden-object mini-game in a headless host: scenes are loaded, time is stepped and the
 * screen is tapped, and the tests then read the manager, its inventory strip and the outcome
 * counters of the base class. The constructor registers the game and its scene before a test body
 * runs. Tests that play a chosen level build a Scenario with HiddenLevel and pass it to Play,
 * which sets the static current run, loads the scene and fills the game field that Strip, Slot and
 * Objects read. Level files and layout templates are checked as plain data, without being played.
 */
using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Engine.Drawing;
using Playroom.Engine.Physics2D;
using Playroom.Game.Core;
using Playroom.Game.Framework;
using Playroom.Game.Puzzle.HiddenObject;

namespace Playroom.Game.Tests.MiniGameTests;

/// <summary>
/// xUnit creates a new instance for each test case, so the host, the counters and the game field do
/// not carry over from one case to the next.
/// </summary>
public sealed class HiddenObjectTests : MiniGameTestBase
{
    /// <summary>
    /// Null until Play, or a test's own scene load, has looked up the manager; Strip, Slot and
    /// Objects can only be used after that.
    /// </summary>
    HiddenObjectManager game = null!;

    public HiddenObjectTests()
    {
        HiddenObjectGame.Register();
        host.Runtime.Scenes.Register(HiddenObjectGame.SceneName, MiniGames.Find(MiniGame.HiddenObject)!.BuildScene);
    }

    /// <summary>
    /// The level lasts 20 seconds, and the tests that run past its end count on that number. An
    /// empty text leaves the speaker's entry to the default state.
    /// </summary>
    static Scenario HiddenLevel(string layout = "room_3", string background = "room", string text = "") => new()
    {
        miniGame = MiniGame.HiddenObject, id = 4, time = 20, text = text,
        bg = Templates.Get(HiddenObjectGame.BackgroundTemplate(background)),
        createOnStart = Templates.Get(HiddenObjectGame.LayoutTemplate(layout)),
    };

    /// <summary>
    /// The run has to be set before the scene loads, because a scene opened without one plays a
    /// level of its own. With skipIntroduction the host steps until play is active and fails if
    /// that takes over a second longer than Introduction; without it the caller starts at the
    /// scene's first moment and steps the time itself.
    /// </summary>
    void Play(Scenario level, bool skipIntroduction = true)
    {
        GameController.currentGame = new GameRun(level);
        host.Runtime.Scenes.LoadScene(HiddenObjectGame.SceneName);
        game = host.Runtime.FindObjectOfType<HiddenObjectManager>()!;
        if (skipIntroduction) Assert.True(host.RunUntil(() => GameController.gameActive, HiddenObjectManager.Introduction + 1));
    }

    GameObject Strip => game.inventory!.overviewBg!.GameObject;
    GameObject Slot(int i) => Strip.GetChild(i);
    IReadOnlyList<GameObject> Objects => game.hiddenObjects!.Children;

    /// <summary>
    /// Compares x and y only, within 0.001 units, so a difference in z does not fail the check.
    /// </summary>
    static void Near(Vector2 expected, Vector3 actual) =>
        Assert.True(Vector2.Distance(expected, new Vector2(actual.X, actual.Y)) < 1e-3f, $"expected {expected}, got {actual}");

    static Sprite? PictureOf(GameObject o) => o.GetBehaviourInChildren<SpriteRenderer>()?.Sprite;
    /// <summary>
    /// Null means either that the slot has no Silhouette child or that the child is switched off,
    /// so a null result reads as "no silhouette to see here".
    /// </summary>
    static Sprite? ShapeIn(GameObject slot) => slot.Find("Silhouette") is { ActiveSelf: true } s ? s.GetBehaviour<SpriteRenderer>()!.Sprite : null;

    [Fact]
    public void The_dark_slots_show_the_silhouettes_of_what_is_still_to_find()
    {
        Play(HiddenLevel("room_3"));
        // While nothing has been found, slot i stands for object i, so the two sprite sequences
        // must match in order.
        Assert.Equal(Objects.Select(PictureOf), Enumerable.Range(0, 3).Select(i => ShapeIn(Slot(i))));
        Assert.All(Enumerable.Range(0, 3), i => Assert.True(Slot(i).Find("Silhouette")!.GetBehaviour<SpriteRenderer>()!.Color.A < 1));

        // Found out of order: the middle one fills the first slot, the two dark ones show the other two.
        var middle = Objects[1];
        host.TapWorld(middle);
        // Runs a little past the flight, so the slots are read after the object has landed.
        host.Run(HiddenObjectManager.FlightSeconds + 0.4f);
        Assert.Null(ShapeIn(Slot(0)));
        Assert.Equal(new[] { PictureOf(Objects[0]), PictureOf(Objects[2]) }, new[] { ShapeIn(Slot(1)), ShapeIn(Slot(2)) });
    }

    [Theory]
    [InlineData("room_3", 3)]
    [InlineData("beach_8", 8)]
    [InlineData("garden_10", 10)]
    public void The_inventory_has_one_dark_slot_per_object_one_unit_apart_and_centred(string layout, int n)
    {
        Play(HiddenLevel(layout), skipIntroduction: false);
        // At the end of BuildPause the objects already exist but the strip is still off; it has to
        // appear before play becomes active.
        host.Run(HiddenObjectManager.BuildPause);
        Assert.Equal(n, Objects.Count);
        Assert.False(Strip.ActiveSelf);

        Assert.True(host.RunUntil(() => GameController.gameActive, HiddenObjectManager.Introduction));
        Assert.True(Strip.ActiveInHierarchy);
        Assert.Equal(n, Strip.ChildCount);
        // One unit of width per slot plus half a unit in all: 3 objects give 3.5 by 1.5, and 10
        // give 10.5 by 1.5.
        Assert.Equal(new Vector2(n + 0.5f, 1.5f), game.inventory!.overviewBg!.Size);
        for (int i = 0; i < n; i++)
        {
            // Subtracting half of n - 1 centres the row on zero: 3 slots lie at -1, 0 and 1, and 8
            // slots run from -3.5 to 3.5.
            Assert.Equal(new Vector3(i - (n - 1) * 0.5f, 0, 0), Slot(i).LocalPosition);
            Assert.False(Slot(i).Find("Lit")!.ActiveSelf);
        }
        Assert.Equal(0, game.inventory.itemsFound);
    }

    [Fact]
    public void A_found_object_flies_to_the_slot_that_lights_up_with_it()
    {
        Play(HiddenLevel("room_6"));
        // Objects 4 and 1 are taken in that order, so a slot chosen by layout index instead of by
        // order of finding would fail.
        var first = Objects[4];
        var second = Objects[1];
        var slot0 = Slot(0).Position;
        var slot1 = Slot(1).Position;

        host.TapWorld(first);
        // The count and the slot's On state follow from the tap itself; only the landing has to
        // wait for FlightSeconds.
        Assert.Equal(1, game.foundObjects);
        Assert.Equal(Inventory.OnState, Slot(0).GetBehaviour<Animator>()!.CurrentState);
        Assert.NotEqual(Inventory.OnState, Slot(1).GetBehaviour<Animator>()!.CurrentState);
        Assert.Equal("Overlay", first.GetBehaviourInChildren<SpriteRenderer>()!.SortingLayer);

        // Tapped while the first object is still in the air, so two flights overlap and each must
        // keep its own slot.
        host.TapWorld(second);
        Assert.Equal(Inventory.OnState, Slot(1).GetBehaviour<Animator>()!.CurrentState);
        host.Run(HiddenObjectManager.FlightSeconds + 0.1f);
        Near(new Vector2(slot0.X, slot0.Y), first.Position);
        Near(new Vector2(slot1.X, slot1.Y), second.Position);
        // Landed objects are switched off, which is why the lookup of the first one's renderer
        // below passes true.
        Assert.False(first.ActiveSelf || second.ActiveSelf);
        // The slot shows the picture of the object that landed in it.
        Assert.Equal(first.GetBehaviourInChildren<SpriteRenderer>(true)!.Sprite, Slot(0).Find("Item")!.GetBehaviour<SpriteRenderer>()!.Sprite);
        Assert.True(Slot(0).Find("Item")!.ActiveSelf);
        Assert.Equal(2, game.inventory!.itemsFound);
    }

    [Fact]
    public void An_object_found_once_cannot_be_found_again()
    {
        Play(HiddenLevel("room_3"));
        var obj = Objects[0];
        var button = obj.GetBehaviour<SpriteButton>()!;
        // Taken before the first tap, because the object then leaves this place and its screen
        // point would move with it.
        var at = host.ScreenPointOf(obj);
        host.TapWorld(obj);
        host.Tap(at);
        // Calling the handler directly goes round the hit test, so the manager itself must refuse
        // the repeat, here during the flight and again after it.
        game.OnHiddenObjectFound(button);
        host.Run(2f); // the object is gone by now
        game.OnHiddenObjectFound(button);

        Assert.Equal(1, game.foundObjects);
        Assert.Equal(1, game.inventory!.itemsFound);
        Assert.False(Slot(1).Find("Lit")!.ActiveSelf);
        Assert.Equal(0, won);
    }

    [Fact]
    public void Finding_the_last_object_wins_at_once_and_cheers_the_speaker()
    {
        Play(HiddenLevel("beach_5"));
        // Copied into a list because AutoplayTargets(true) yields only what is still to be found:
        // five objects now, one after four taps.
        var targets = game.AutoplayTargets(true).ToList();
        Assert.Equal(5, targets.Count);
        foreach (var o in targets.SkipLast(1)) host.TapWorld(o);
        Assert.Equal(0, won);
        Assert.Single(game.AutoplayTargets(true));

        host.TapWorld(targets[^1]);
        Assert.Equal(1, won);
        Assert.True(targets[^1].ActiveSelf); // still flying
        Assert.False(GameController.gameActive);
        Assert.Equal(HiddenObjectManager.FoundState, game.speakerAnim!.CurrentState);
        Assert.Equal(5, game.inventory!.itemsFound);

        host.Run(25f); // past the level time: a won level is never lost
        Assert.Equal(0, failed);
        // Read long after the win, so the cheering picture has to stay and must not fall back to
        // the looking one.
        Assert.False(game.speakerAnim.GameObject.Find("Look")!.ActiveSelf);
        Assert.True(game.speakerAnim.GameObject.Find("Found")!.ActiveSelf);
    }

    [Fact]
    public void Taps_before_play_begins_find_nothing()
    {
        Play(HiddenLevel("room_3"), skipIntroduction: false);
        host.Run(HiddenObjectManager.BuildPause + HiddenObjectManager.EnterPause);
        host.TapWorld(Objects[0]);
        Assert.Equal(0, game.foundObjects);
        // An early tap must not use up the button, or the object could never be found once play
        // begins and the level could not be won.
        Assert.True(Objects[0].GetBehaviour<SpriteButton>()!.buttonActive);
        Assert.True(host.RunUntil(() => GameController.gameActive, HiddenObjectManager.Introduction));
        host.TapWorld(Objects[0]);
        Assert.Equal(1, game.foundObjects);
    }

    [Fact]
    public void A_tap_beside_the_objects_finds_nothing_and_the_time_running_out_loses()
    {
        Play(HiddenLevel("garden_10"));
        var miss = Assert.Single(game.AutoplayTargets(false));
        // The point must hit the background itself, so the tap below is a real hit on something
        // that is not a hidden object.
        Assert.Same(game.bg, host.Runtime.HitWorld(host.ScreenPointOf(miss)));
        host.TapWorld(miss);
        Assert.Equal(0, game.foundObjects);

        // Equals the whole level time, so the timer runs out within this run.
        host.Run(20f);
        Assert.Equal(1, failed);
        Assert.Equal(0, won);
        Assert.Equal(1, timeEnded);
    }

    [Theory]
    [InlineData(AutoplayMode.Win)]
    [InlineData(AutoplayMode.Lose)]
    public void The_built_in_player_wins_or_loses_by_tapping_the_screen(AutoplayMode mode)
    {
        services.AddBehaviour<Autoplayer>(a => { a.mode = mode; a.pace = 0.3f; });
        Play(HiddenLevel("garden_10"), skipIntroduction: false);
        // Stops at the first outcome. The 25 seconds leave room for the introduction and the full
        // 20 seconds of play, which a losing player may need.
        Assert.True(host.RunUntil(() => won + failed > 0, 25f));
        Assert.Equal(mode == AutoplayMode.Win ? (1, 0) : (0, 1), (won, failed));
        Assert.Equal(mode == AutoplayMode.Win ? 10 : 0, game.foundObjects);
    }

    [Theory]
    [InlineData("", HiddenObjectManager.DefaultEntryState)]
    [InlineData("Enter_Bottom", "Enter_Bottom")]
    public void The_speaker_enters_with_the_level_s_state_or_the_default(string text, string expected)
    {
        Play(HiddenLevel(text: text), skipIntroduction: false);
        // Just after BuildPause the speaker has begun to enter, so the entry state is still the
        // current one.
        host.Run(HiddenObjectManager.BuildPause + 0.1f);
        Assert.Equal(expected, game.speakerAnim!.CurrentState);
    }

    /// <summary>
    /// Each case pairs the field that the error line must name with the JSON that spoils it. The
    /// "Test/" names are templates that the test registers before it reads the files.
    /// </summary>
    public static TheoryData<string, string> BrokenLevels => new()
    {
        { "time", """ "time": 0 """ },
        { "bg", """ "bg": null """ },
        { "createOnStart", """ "createOnStart": "Test/empty" """ },
        { "createOnStart", """ "createOnStart": "Test/noButton" """ },
        { "createOnStart", """ "createOnStart": "Test/thirteen" """ },
        { "text", """ "text": "Dance" """ },
    };

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void A_level_that_breaks_the_rules_is_refused_when_loaded_naming_file_and_field(string field, string change)
    {
        Templates.Register("Test/empty", _ => { });
        // The ball has a picture but neither a collider nor a SpriteButton.
        Templates.Register("Test/noButton", root => root.CreateChild("ball").AddBehaviour<SpriteRenderer>());
        // Each of the thirteen objects has collider, button and picture, so only their number can
        // be the reason for the refusal.
        Templates.Register("Test/thirteen", root =>
        {
            for (int i = 0; i < 13; i++)
            {
                var o = root.CreateChild("o" + i);
                o.AddBehaviour<BoxCollider2D>();
                o.AddBehaviour<SpriteButton>();
                o.AddBehaviour<SpriteRenderer>();
            }
        });
        var good = """ "miniGame": "HiddenObject", "id": 9, "time": 20, "bg": "HiddenObject/bg_room", "createOnStart": "HiddenObject/room_3" """;
        // Later keys win in the reader, so the case's field replaces the good one.
        LevelFiles.AssertGoodLoadsAndBadIsRefused(TempDir(), "{" + good + "}", "{" + good + "," + change + "}", field);
    }

    [Fact]
    public void The_level_files_load_use_every_background_and_grow_harder()
    {
        // The list comes in id order, so comparing neighbours below compares each level with the
        // one played before it.
        var levels = LevelFiles.Read(host.Runtime.Assets, HiddenObjectGame.Folder, "hiddenobject_*.json");
        Assert.DoesNotContain(Log.Errors, e => e.Contains("levels"));
        Assert.True(levels.Count >= 6);
        Assert.Equal(3, levels.Select(l => l.bg).Distinct().Count());
        for (int i = 1; i < levels.Count; i++)
        {
            var (before, now) = (levels[i - 1], levels[i]);
            Assert.True(now.createOnStart!.ChildCount > before.createOnStart!.ChildCount, $"level {now.id}: more objects");
            Assert.True(ObjectSize(now) < ObjectSize(before), $"level {now.id}: smaller objects");
            // Count and size must change strictly, but time per object may stay equal: 20 seconds
            // for 4 objects is allowed after 15 seconds for 3, both being 5 seconds each.
            Assert.True(now.time / now.createOnStart.ChildCount <= before.time / before.createOnStart.ChildCount, $"level {now.id}: less time per object");
        }
    }

    /// <summary>
    /// Measures the width of the first object only and lets it stand for the level; Layouts
    /// likewise gives one size per layout.
    /// </summary>
    static float ObjectSize(Scenario s) => s.createOnStart!.GetChild(0).GetBehaviourInChildren<SpriteRenderer>()!.Size.X;

    /// <summary>Every layout: each object whole on the play area, clear of the speaker, the strip and the other objects.</summary>
    [Fact]
    public void Every_layout_keeps_its_objects_apart_and_in_view()
    {
        var (minX, maxX, minY, maxY) = HiddenObjectGame.PlayArea;
        var speaker = HiddenObjectGame.SpeakerArea;
        foreach (var (name, _, count, size) in HiddenObjectGame.Layouts)
        {
            var objects = Templates.Get(HiddenObjectGame.LayoutTemplate(name)).Children;
            Assert.Equal(count, objects.Count);
            Assert.True(size >= HiddenObjectGame.MinObjectSize);
            // Positions are centres, so half the size on either side gives an object's edges.
            float h = size / 2;
            for (int i = 0; i < objects.Count; i++)
            {
                var p = objects[i].LocalPosition;
                Assert.True(p.X - h >= minX && p.X + h <= maxX && p.Y - h >= minY && p.Y + h <= maxY, $"{name}: {objects[i].Name} at {p} leaves the play area");
                // Two boxes overlap only when they do so on both axes at once; edges that merely
                // touch count as clear.
                Assert.False(p.X - h < speaker.maxX && p.X + h > speaker.minX && p.Y - h < speaker.maxY && p.Y + h > speaker.minY, $"{name}: {objects[i].Name} under the speaker");
                // Stopping below i compares each pair once and never an object with itself.
                for (int j = 0; j < i; j++)
                {
                    var q = objects[j].LocalPosition;
                    // Squares of equal size overlap when both centre distances are below that
                    // size: with size 1, an offset of (0.9, 0.5) fails and (1, 0) passes.
                    Assert.False(MathF.Abs(p.X - q.X) < size && MathF.Abs(p.Y - q.Y) < size, $"{name}: {objects[i].Name} overlaps {objects[j].Name}");
                }
            }
        }
    }

    [Fact]
    public void Opened_without_a_run_its_own_level_hides_six_objects()
    {
        // Play is not used, so this test sets no run and the scene has to supply the level.
        host.Runtime.Scenes.LoadScene(HiddenObjectGame.SceneName);
        game = host.Runtime.FindObjectOfType<HiddenObjectManager>()!;
        Assert.True(host.RunUntil(() => GameController.gameActive, HiddenObjectManager.Introduction + 1));
        Assert.Equal(6, Objects.Count);
    }
}
