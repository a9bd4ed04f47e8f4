/*
 * Plays the painting mini-game in a headless host, where blobs over a picture are rubbed away with
 * a pressed pointer, and checks the rules for its level data. Play sets the run, loads the scene
 * and keeps the manager, whose paintObjects list holds the blobs that are left. A touched blob is
 * marked as dying at once, shrinks for about half a second and is then destroyed and off the list;
 * if it was the last and play is still on, the level is won. Because that list gets shorter, tests
 * that follow several blobs copy it first.
 */
using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Drawing;
using Playroom.Engine.Hosting;
using Playroom.Engine.Physics2D;
using Playroom.Game.Core;
using Playroom.Game.Framework;
using Playroom.Game.Puzzle.Painting;

namespace Playroom.Game.Tests.MiniGameTests;

public sealed class PaintingTests : MiniGameTestBase
{
    PaintingManager game = null!;
    /// <summary>A window point beside the picture, where no blob lies.</summary>
    static readonly Vector2 Beside = new(40, 700);

    public PaintingTests()
    {
        PaintingGame.Register();
        host.Runtime.Scenes.Register(PaintingGame.SceneName, MiniGames.Find(MiniGame.Painting)!.BuildScene);
    }

    /// <summary>
    /// The default layout has six blobs, three to a row with the top row first in paintObjects;
    /// several tests pick blobs by these indexes.
    /// </summary>
    static Scenario PaintingLevel(string layout = "fish_3x2", float time = 20) => new()
    {
        miniGame = MiniGame.Painting, id = 2, time = time,
        createOnStart = Templates.Get(PaintingGame.TemplateName(layout)),
    };

    /// <summary>
    /// Sets the run before the scene loads, so the manager finds this level and not the scene's
    /// own. Without skipIntroduction the caller starts while touches must still be ignored.
    /// </summary>
    void Play(Scenario level, bool skipIntroduction = true)
    {
        GameController.currentGame = new GameRun(level);
        host.Runtime.Scenes.LoadScene(PaintingGame.SceneName);
        game = host.Runtime.FindObjectOfType<PaintingManager>()!;
        if (skipIntroduction) Assert.True(host.RunUntil(() => GameController.gameActive, PaintingManager.IntroPause + 1));
    }

    /// <summary>
    /// The flag turns true at the touch, long before the blob is destroyed, so a reaction can be
    /// checked without waiting for the shrinking.
    /// </summary>
    static bool Dying(GameObject blob) => blob.GetBehaviour<Paint>()!.isDying;

    [Fact]
    public void A_blob_reacts_once_however_long_the_finger_stays_and_is_gone_half_a_second_later()
    {
        Play(PaintingLevel());
        var blob = game.paintObjects[0];
        var paint = blob.GetBehaviour<Paint>()!;
        int died = 0;
        // Counts the deaths and checks that the event hands over this very blob.
        paint.cb_ObjectDied += o => { Assert.Same(blob, o); died++; };
        var start = blob.LocalScale;

        host.PointerDown(host.ScreenPointOf(blob));
        host.Step(2);
        Assert.True(paint.isDying);
        host.Run(0.25f);
        // A quarter of a second is about half of the shrinking time, so the scale should be near
        // half; the range from 0.4 to 0.6 allows for the frames already stepped.
        Assert.InRange(blob.LocalScale.X, start.X * 0.4f, start.X * 0.6f);
        Assert.False(blob.IsDestroyed);
        host.Run(0.35f); // the finger is still down on the spot
        Assert.Equal(1, died);
        Assert.True(blob.IsDestroyed);
        Assert.Equal(5, game.paintObjects.Count);
        // The finger stays on the empty spot for another second, which must not raise the event
        // again. Five blobs are left, so nothing is won either.
        host.Run(1f);
        Assert.Equal(1, died);
        Assert.Equal(0, won);
    }

    [Fact]
    public void One_stroke_over_every_blob_shrinks_them_all_and_wins_when_the_last_has_finished_shrinking()
    {
        Play(PaintingLevel("fish_3x2"));
        var blobs = game.paintObjects.ToList();
        // Along the top row and back along the bottom row, without lifting the finger.
        var points = blobs.Take(3).Concat(blobs.Skip(3).Reverse()).Select(b => host.ScreenPointOf(b)).ToList();
        host.PointerDown(points[0]);
        host.Step();
        // Each leg takes three frames, with a step after each move, so the game sees the pointer
        // at one third, at two thirds and on the next blob itself.
        for (int i = 1; i < points.Count; i++)
            for (int f = 1; f <= 3; f++) { host.PointerMove(Vector2.Lerp(points[i - 1], points[i], f / 3f)); host.Step(); }
        host.PointerUp(points[^1]);
        host.Step();

        Assert.All(blobs, b => Assert.True(Dying(b)));
        Assert.Equal(0, won);
        // The last blob was touched just before, so 0.45 seconds still falls short of its half
        // second; the win must then come within the next 0.2 seconds.
        host.Run(0.45f);
        Assert.Equal(0, won);
        Assert.True(host.RunUntil(() => won > 0, 0.2f));
        Assert.Empty(game.paintObjects);
        Assert.False(GameController.gameActive);
        host.Run(25f); // past the level time: a won level is never lost
        Assert.Equal((1, 0), (won, failed));
    }

    [Fact]
    public void Only_a_pressed_pointer_paints_a_mouse_passing_over_the_picture_wipes_nothing()
    {
        Play(PaintingLevel("fish_3x2"));
        var blobs = game.paintObjects.ToList();
        // Rests three frames on each blob without a press, longer than the two frames after which
        // a pressed finger has made a blob react.
        foreach (var b in blobs) for (int f = 0; f < 3; f++) { host.PointerMove(host.ScreenPointOf(b)); host.Step(); }
        host.Run(1f);
        Assert.All(blobs, b => Assert.False(Dying(b)));
        Assert.Equal(0, won);

        // The mouse still rests on the last blob; a second finger touching another one paints that one only.
        host.PointerDown(host.ScreenPointOf(blobs[0]), id: 1);
        host.Step();
        Assert.True(Dying(blobs[0]));
        // The unpressed mouse lies on this blob while finger 1 is down elsewhere, so a press must
        // count only for the pointer that made it.
        Assert.False(Dying(blobs[^1]));
    }

    [Fact]
    public void Blobs_touched_during_the_introduction_do_not_react()
    {
        Play(PaintingLevel(), skipIntroduction: false);
        host.Step();
        var blobs = game.paintObjects.ToList();
        Assert.Equal(6, blobs.Count);
        host.Drag(host.ScreenPointOf(blobs[0]), host.ScreenPointOf(blobs[2]), 20);
        // Takes the pointer off the blobs, so what follows tests only whether the earlier touches
        // were remembered when play begins.
        host.PointerMove(Beside);
        Assert.All(blobs, b => Assert.False(Dying(b)));

        Assert.True(host.RunUntil(() => GameController.gameActive, PaintingManager.IntroPause));
        // A second is longer than the shrinking takes, so a reaction that was merely put off would
        // show by now.
        host.Run(1f);
        Assert.All(blobs, b => Assert.False(Dying(b)));
        host.TapWorld(blobs[1]);
        Assert.True(Dying(blobs[1]));
    }

    [Fact]
    public void Running_out_of_time_loses_and_a_blob_still_shrinking_then_goes_without_winning()
    {
        // A short level of 3 seconds, so that a blob can be touched just before the time ends.
        Play(PaintingLevel(time: 3));
        var blobs = game.paintObjects.ToList();
        foreach (var b in blobs.Take(5)) host.TapWorld(b);
        host.PointerMove(Beside);
        // Stops short of the 3-second limit, ten frames being taken off 2.9 seconds, so the last
        // tap still falls within play and the loss follows within 0.3 seconds.
        host.Run(2.9f - 10 * HeadlessHost.FrameTime);
        Assert.Equal(0, failed);
        host.TapWorld(blobs[5]); // the last blob, a moment before the end
        Assert.True(host.RunUntil(() => failed > 0, 0.3f));
        // Half a second of shrinking outlasts the little time that was left, so the loss comes
        // first.
        Assert.False(blobs[5].IsDestroyed);
        host.Run(0.6f);
        Assert.True(blobs[5].IsDestroyed);
        Assert.Empty(game.paintObjects);
        // The list is empty in the end, yet the level stays lost: clearing the last blob wins only
        // while play is active.
        Assert.Equal((0, 1, 1), (won, failed, timeEnded));
    }

    [Fact]
    public void A_painting_without_blobs_could_never_be_won_and_is_refused_with_one_line()
    {
        Templates.Register("Test/bare", root => MiniGameSceneKit.Sprite(root, "Picture", PaintingGame.ArtFolder + "picture_fish.svg", PaintingGame.PictureSize, Vector2.Zero));
        GameController.currentGame = new GameRun(new Scenario { miniGame = MiniGame.Painting, id = 9, time = 2, createOnStart = Templates.Get("Test/bare") });
        host.Runtime.Scenes.LoadScene(PaintingGame.SceneName);
        // Twice the level's 2 seconds, so a timer that had been started in spite of the refusal
        // would have counted a loss.
        host.Run(4);
        Assert.False(GameController.gameActive);
        Assert.Equal((0, 0), (won, failed));
        // The level is named by its mini-game and id, and the same line must not be logged twice.
        Assert.Single(Log.Errors, e => e == "Painting level 'Painting_9' cannot be built: field 'createOnStart' is not valid");
    }

    [Fact]
    public void Blobs_nested_anywhere_under_the_painting_count_but_not_under_an_inactive_branch()
    {
        Templates.Register("Test/nested", root =>
        {
            static void Blob(GameObject parent, string name, Vector2 at)
            {
                var o = parent.CreateChild(name);
                o.LocalPosition = new Vector3(at, 0);
                o.AddBehaviour<SpriteRenderer>();
                // The tap areas are 2 units square and the blobs stand 4 units apart, so a tap on
                // one cannot reach another.
                MiniGameSceneKit.TapArea(o, new Vector2(2));
                o.AddBehaviour<Paint>();
            }
            Blob(root, "OnRoot", new Vector2(-4, 0));
            Blob(root.CreateChild("A").CreateChild("B"), "Deep", new Vector2(0, 0));
            var off = root.CreateChild("Off");
            Blob(off, "Hidden", new Vector2(4, 0));
            // Only the parent is switched off; the blob below it stays active itself and must
            // still be left out.
            off.SetActive(false);
        });
        Play(new Scenario { miniGame = MiniGame.Painting, id = 9, time = 20, createOnStart = Templates.Get("Test/nested") });
        // Hidden is not in the list, so tapping the other two is enough to win; had it been
        // counted, the level could not be finished.
        Assert.Equal(new[] { "OnRoot", "Deep" }, game.paintObjects.Select(o => o.Name));
        foreach (var b in game.paintObjects.ToList()) host.TapWorld(b);
        host.Run(0.6f);
        Assert.Equal(1, won);
    }

    [Fact]
    public void The_pause_screen_stops_blobs_from_reacting_and_from_shrinking()
    {
        Play(PaintingLevel());
        var blobs = game.paintObjects.ToList();
        host.TapWorld(blobs[0]);
        Click(host.Runtime.FindObjectOfType<PauseButton>()!.pause!);
        host.Step(); // the routine applies the last step it took before the pause
        var scale = blobs[0].LocalScale;
        host.PointerMove(host.ScreenPointOf(blobs[4]));
        host.Run(1f);
        Assert.False(Dying(blobs[4]));
        Assert.True(host.Runtime.FindObjectOfType<PauseButton>()!.IsPaused);
        // One second is more than the rest of the shrinking needs, so an unchanged scale shows
        // that it stands still while the game is paused.
        Assert.Equal(scale, blobs[0].LocalScale);
    }

    [Theory]
    [InlineData(AutoplayMode.Win)]
    [InlineData(AutoplayMode.Lose)]
    public void The_built_in_player_rubs_every_blob_away_or_lets_the_time_run_out(AutoplayMode mode)
    {
        services.AddBehaviour<Autoplayer>(a => a.mode = mode);
        Play(PaintingLevel("fish_7x5", time: 30), skipIntroduction: false);
        // The 35 seconds cover the introduction and the full 30 seconds of play, which the losing
        // player lets run out.
        Assert.True(host.RunUntil(() => won + failed > 0, 35f));
        Assert.Equal(mode == AutoplayMode.Win ? (1, 0) : (0, 1), (won, failed));
    }

    /// <summary>
    /// Each case pairs the field the error line must name with the JSON that spoils it: no time, no
    /// painting, a painting without blobs and a blob that cannot be touched.
    /// </summary>
    public static TheoryData<string, string> BrokenLevels => new()
    {
        { "time", """ "time": 0 """ },
        { "createOnStart", """ "createOnStart": null """ },
        { "createOnStart", """ "createOnStart": "Test/noBlob" """ },
        { "createOnStart", """ "createOnStart": "Test/noTapArea" """ },
    };

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void A_level_that_breaks_the_rules_is_refused_when_loaded_naming_file_and_field(string field, string change)
    {
        Templates.Register("Test/noBlob", root => root.CreateChild("Picture").AddBehaviour<SpriteRenderer>());
        // This blob has a picture and a Paint but no collider, so only the missing tap area can be
        // the reason for the refusal.
        Templates.Register("Test/noTapArea", root =>
        {
            var o = root.CreateChild("Blob");
            o.AddBehaviour<SpriteRenderer>();
            o.AddBehaviour<Paint>();
        });
        var dir = TempDir();
        var good = """ "miniGame": "Painting", "id": 9, "time": 20, "createOnStart": "Painting/fish_3x2" """;
        // Later keys win in the reader, so the case's field replaces the default.
        LevelFiles.AssertGoodLoadsAndBadIsRefused(dir, "{" + good + "}", "{" + good + "," + change + "}", field);
    }

    [Fact]
    public void The_level_files_load_use_every_picture_and_grow_harder_with_blobs_big_enough_for_a_finger()
    {
        var levels = LevelFiles.Read(host.Runtime.Assets, PaintingGame.Folder, "painting_*.json");
        Assert.DoesNotContain(Log.Errors, e => e.Contains("levels"));
        Assert.True(levels.Count >= 6);
        // The ids must run from 0 without a gap or a duplicate: six files have to be 0 to 5.
        Assert.Equal(Enumerable.Range(0, levels.Count), levels.Select(l => l.id));
        // Counts the different sprites in use, so a picture that is repeated in several levels
        // counts once.
        Assert.Equal(PaintingGame.Pictures.Length, levels.Select(l => l.createOnStart!.Find("Picture")!.GetBehaviour<SpriteRenderer>()!.Sprite).Distinct().Count());
        // CollectPaint adds to the list it is given, so each count starts with a new one.
        static int Blobs(Scenario s) { var l = new List<Paint>(); PaintingGame.CollectPaint(s.createOnStart!, l); return l.Count; }
        for (int i = 1; i < levels.Count; i++)
        {
            var (before, now) = (levels[i - 1], levels[i]);
            Assert.True(Blobs(now) > Blobs(before), $"level {now.id}: more blobs");
            // Time per blob must really fall: after 20 seconds for 6 blobs, about 3.3 each, a
            // level of 10 blobs may last less than 33.4 seconds.
            Assert.True(now.time / Blobs(now) < before.time / Blobs(before), $"level {now.id}: less time per blob");
        }
        foreach (var level in levels)
        {
            var blobs = new List<Paint>();
            PaintingGame.CollectPaint(level.createOnStart!, blobs);
            foreach (var b in blobs)
            {
                var size = b.GetBehaviour<BoxCollider2D>()!.Size;
                // The shorter side decides, so a blob of 2 by 0.5 counts as 0.5 however long it
                // is.
                Assert.True(MathF.Min(size.X, size.Y) >= PaintingGame.MinTapSize, $"level {level.id}: {b.Name} is too small to rub");
            }
        }
    }

    [Fact]
    public void Opened_without_a_run_its_own_level_hides_twelve_blobs()
    {
        // This test sets no run, so the scene has to supply the level.
        host.Runtime.Scenes.LoadScene(PaintingGame.SceneName);
        game = host.Runtime.FindObjectOfType<PaintingManager>()!;
        Assert.True(host.RunUntil(() => GameController.gameActive, PaintingManager.IntroPause + 1));
        Assert.Equal(12, game.paintObjects.Count);
    }
}
