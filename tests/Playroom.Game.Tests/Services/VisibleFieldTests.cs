/*
 * Loads real levels and menus at several window sizes and compares screen positions with the
 * camera's PixelRect, the part of the window it draws into. VisibleFieldTests runs each registered
 * mini-game until play starts, then checks resting tappable objects by position and buttons by
 * their four corners. MenuVisibleFieldTests starts the whole game, opens one menu and reuses
 * ButtonsOutside for the same corner check. Both collect every offender in a list before
 * asserting, so one failure message names them all.
 */
using System.Numerics;
using System.Reflection;
using Playroom.Engine;
using Playroom.Engine.Drawing;
using Playroom.Engine.Physics2D;
using Playroom.Engine.UI;
using Playroom.Game.Tests.MiniGameTests;
using Playroom.Game.Core;
using Playroom.Game.Services;
using Playroom.Game.UI;

namespace Playroom.Game.Tests.Services;

/// <summary>
/// In any window shape the whole 16:9 field shows: every tappable object of every registered mini-game's level,
/// and every button, lies inside the part of the window the camera draws.
/// </summary>
public sealed class VisibleFieldTests : MiniGameTestBase
{
    // 4:3, 16:10, 21:9 and a portrait window.
    static readonly (int w, int h)[] Shapes = { (1024, 768), (1280, 800), (2560, 1080), (720, 1280) };

    public static TheoryData<MiniGame, int, int> GamesAndShapes()
    {
        // xUnit reads this data before it creates the test instance, so the games are registered
        // here just to be listed and then reset; the test registers them again for itself. Each
        // game yields one row per shape.
        GameSetup.RegisterMiniGames();
        var data = new TheoryData<MiniGame, int, int>();
        foreach (var g in MiniGames.All)
            foreach (var (w, h) in Shapes) data.Add(g.Game, w, h);
        MiniGames.Reset();
        return data;
    }

    [Theory]
    [MemberData(nameof(GamesAndShapes))]
    public void Every_tappable_object_and_button_of_a_level_lies_inside_the_visible_field(MiniGame game, int width, int height)
    {
        // The window size is set before the crop is installed and the scene loaded, so the level
        // is built for this shape.
        host.Runtime.Input.ScreenWidth = width;
        host.Runtime.Input.ScreenHeight = height;
        CameraCrop.Install(host.Runtime);
        GameSetup.RegisterMiniGames();
        host.Runtime.Scenes.Register(MiniGames.SceneName(game), MiniGames.Find(game)!.BuildScene);
        host.Runtime.Scenes.LoadScene(MiniGames.SceneName(game));
        Assert.True(host.RunUntil(() => GameController.gameActive, 15), $"{game} never started play");
        host.Run(0.5f);

        var cam = host.Runtime.MainCamera!;
        var view = cam.PixelRect;
        // The view keeps the 16:9 shape and fills the window's width or height.
        Assert.Equal(16f / 9f, view.Width / view.Height, 0.01f);
        // A 1024x768 window gives a 1024x576 view that fills the width; 2560x1080 gives 1920x1080,
        // filling the height. One pixel of rounding is allowed.
        Assert.True(MathF.Abs(view.Width - width) < 1 || MathF.Abs(view.Height - height) < 1, $"view {view} in {width}x{height}");

        var outside = new List<string>();
        int world = 0;
        // Objects on the move (a thrown ball, a walking duck) may be on their way in; the ones at rest must show.
        var resting = Tappable(host.Runtime).ToDictionary(o => o, o => o.Position);
        // One step separates the recorded positions from the comparison; an object whose position
        // differs at all afterwards counts as moving and is skipped.
        host.Step();
        foreach (var (o, before) in resting)
        {
            if (o.IsDestroyed || o.Position != before) continue;
            world++;
            // Only the object's own position is tested, not the extent of its collider.
            var at = cam.WorldToScreen(new Vector2(o.Position.X, o.Position.Y));
            if (!Inside(view, at)) outside.Add($"{o.Path} at {at}");
        }
        int ui = ButtonsOutside(host.Runtime, view, outside);
        // Without this, a level whose buttons were not found would pass with nothing checked.
        Assert.True(ui > 0, "no buttons found");
        Assert.True(outside.Count == 0, $"{game} at {width}x{height}, view {view}: outside the view: {string.Join("; ", outside)} ({world} tappable, {ui} buttons)");
    }

    /// <summary>Adds each active button whose rectangle leaves the view; returns how many buttons there are.</summary>
    internal static int ButtonsOutside(Runtime rt, Rect view, List<string> outside)
    {
        int ui = 0;
        foreach (var rect in rt.FindObjectsOfType<UIRect>())
        {
            if (!IsButton(rect.GameObject)) continue;
            ui++;
            // Corners are in the rect's own space, from (0, 0) to Size, and ScreenMatrix takes
            // them to the screen, so scale and rotation count too. The break keeps a button to one
            // entry even if several corners are outside.
            foreach (var corner in new[] { Vector2.Zero, new(rect.Size.X, 0), rect.Size, new(0, rect.Size.Y) })
            {
                var at = Vector2.Transform(corner, rect.ScreenMatrix);
                if (!Inside(view, at)) { outside.Add($"{rect.GameObject.Path} corner at {at}"); break; }
            }
        }
        return ui;
    }

    /// <summary>
    /// Edges count as inside, with one pixel of slack: for a view starting at x = 0, -0.8 passes
    /// and -1.5 fails.
    /// </summary>
    internal static bool Inside(Rect view, Vector2 p) => p.X >= view.X - 1 && p.Y >= view.Y - 1 && p.X <= view.XMax + 1 && p.Y <= view.YMax + 1;

    /// <summary>
    /// The "or" belongs to the type pattern, so being enabled is required for all three handler
    /// kinds. The object also needs an enabled graphic that accepts raycasts.
    /// </summary>
    static bool IsButton(GameObject o) =>
        o.Behaviours.Any(b => b.IsActiveAndEnabled && b is IPointerDownHandler or IPointerUpHandler or IPointerClickHandler)
        && o.GetBehaviour<Graphic>() is { RaycastTarget: true, IsActiveAndEnabled: true };

    /// <summary>
    /// Looked up by name through reflection, so these must match the method names on Behaviour. A
    /// method still declared by Behaviour itself was not overridden and does not make an object
    /// tappable.
    /// </summary>
    static readonly string[] MouseHooks = { "OnMouseDown", "OnMouseUp", "OnMouseUpAsButton", "OnMouseDrag" };

    /// <summary>Active objects with a tap area and a behaviour that answers taps on it.</summary>
    static IEnumerable<GameObject> Tappable(Runtime rt) =>
        rt.FindObjectsOfType<Collider2D>()
            .Where(c => c.IsActiveAndEnabled)
            .Select(c => c.GameObject)
            .Distinct()
            .Where(o => o.Behaviours.Any(b => b.IsActiveAndEnabled && MouseHooks.Any(h =>
                b.GetType().GetMethod(h, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)?.DeclaringType != typeof(Behaviour))));
}

/// <summary>The menus' buttons stay inside the visible field in any window shape.</summary>
public sealed class MenuVisibleFieldTests : GameTestBase
{
    [Theory]
    [InlineData("Main", 1024, 768)]
    [InlineData("Main", 720, 1280)]
    [InlineData("Lobby", 1024, 768)]
    [InlineData("Lobby", 2560, 1080)]
    [InlineData("Lobby", 720, 1280)]
    [InlineData("LevelsMenu", 1280, 800)]
    [InlineData("LevelsMenu", 720, 1280)]
    [InlineData("Settings", 1024, 768)]
    [InlineData("Settings", 2560, 1080)]
    public void Every_button_of_a_menu_lies_inside_the_visible_field(string screen, int width, int height)
    {
        var host = StartGame(TempDir());
        host.Runtime.Input.ScreenWidth = width;
        host.Runtime.Input.ScreenHeight = height;
        // LevelsMenu and Settings are not loaded as scenes here: both open over the Lobby. Loading
        // after the resize builds the menu at the size under test.
        host.Runtime.Scenes.LoadScene(screen == "Main" ? "Main" : "Lobby");
        host.Run(1.5f);
        // The first 1.5 s run must come before this, since the menu or popup manager has to exist
        // to be found. The run after it gives the opened screen time to settle before it is
        // measured.
        if (screen == "LevelsMenu") host.Runtime.FindObjectOfType<LevelsMenu>()!.OpenMenu(ContentCatalog.Areas[^1]);
        if (screen == "Settings") host.Runtime.FindObjectOfType<PopupsManager>()!.OpenPopup_Settings();
        host.Run(1.5f);
        var view = host.Runtime.MainCamera!.PixelRect;
        Assert.Equal(16f / 9f, view.Width / view.Height, 0.01f);
        var outside = new List<string>();
        int buttons = VisibleFieldTests.ButtonsOutside(host.Runtime, view, outside);
        // Guards against passing on a screen where no active button was found.
        Assert.True(buttons > 0, "no buttons found");
        Assert.True(outside.Count == 0, $"{screen} at {width}x{height}, view {view}: outside the view: {string.Join("; ", outside)}");
    }
}
