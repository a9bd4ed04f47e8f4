/*
 * Plays the lobby through taps and drags: areas that show open or clear, campaign areas that start
 * a run, and spread areas that open the levels menu. A typical test calls Start and RevealLobby
 * from the base class, taps an area or level button, then reads the static state in GameController
 * and LevelsMenu next to the animator states. The order matters, since the areas need their
 * entrance time and the level buttons need LevelsMenu.SettleTime before a tap counts. Tests that
 * follow a run use Settle to wait out each scene change.
 */
using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Engine.UI;
using Playroom.Game.Core;
using Playroom.Game.UI;

namespace Playroom.Game.Tests.Menus;

public sealed class LobbyTests : MenuTestBase
{
    /// <summary>
    /// Columns are a label, the spread flag, the level ids, the cleared names and the expected
    /// state. A campaign area is clear only when its own name is listed, whatever its levels say. A
    /// spread area is clear when no level is left: with ids 0 and 1, "Difference_1" alone leaves
    /// "Difference_0" open, and with no ids nothing is left, so it counts as clear.
    /// </summary>
    public static TheoryData<string, bool, int[], string[], ButtonState> AreaStates => new()
    {
        { "campaign, nothing cleared", false, new[] { 0, 1 }, new string[0], ButtonState.Open },
        { "campaign, its name cleared", false, new[] { 0, 1 }, new[] { "Area" }, ButtonState.Clear },
        { "campaign, every level cleared but not the area", false, new[] { 0, 1 }, new[] { "Difference_0", "Difference_1" }, ButtonState.Open },
        { "spread, every level cleared", true, new[] { 0, 1 }, new[] { "Difference_0", "Difference_1" }, ButtonState.Clear },
        { "spread, one level left", true, new[] { 0, 1 }, new[] { "Difference_1" }, ButtonState.Open },
        { "spread, no levels", true, new int[0], new string[0], ButtonState.Clear },
    };

    [Theory]
    [MemberData(nameof(AreaStates))]
    public void An_area_shows_open_or_clear_from_the_cleared_list(string _, bool spread, int[] ids, string[] cleared, ButtonState expected)
    {
        // The source must be replaced before Start, which loads the lobby that is built from it.
        // The base class puts the catalogue back in Dispose.
        LobbyAreas.Source = _ => new[] { Area("Area", spread, ids) };
        // The names are marked in the prepare callback, which runs before the lobby loads, so the
        // buttons find them when they choose their state.
        Start(MenuScenes.Lobby, pm => { foreach (var c in cleared) pm.MarkLevelAsClear(c); });
        RevealLobby();
        var button = AreaOf("Area");
        Assert.Equal(expected, button.state);
        Assert.Equal(expected == ButtonState.Open ? "Open" : "Clear", button.GetBehaviour<Animator>()!.CurrentState);
        Assert.True(button.GameObject.Find("Stick/Frame/LevelObject")!.ActiveSelf);
    }

    [Fact]
    public void An_area_button_without_an_area_logs_and_plays_no_entrance()
    {
        // Start is not used, so the scene holds nothing but the button and its animator, without
        // services. The controller has just the resting state and the entrance, so still being in
        // "Closed" after two seconds means that the entrance was not played.
        host = NewHost();
        host.Load("Bare", _ =>
        {
            var o = new GameObject("Area");
            o.AddBehaviour<Animator>(a => a.Controller = new AnimatorController().State("Closed", new AnimationClip(1)).State("ClosedToOpen", new AnimationClip(1)));
            o.AddBehaviour<AreaButton>();
        });
        host.Run(2);
        Assert.Contains("This button has no area", Log.Errors);
        Assert.Equal("Closed", host.Runtime.FindObjectOfType<Animator>()!.CurrentState);
    }

    [Fact]
    public void Tapping_a_campaign_area_starts_its_run_and_later_taps_are_ignored()
    {
        Start(MenuScenes.Lobby);
        RevealLobby();
        var forest = AreaOf("Forest");
        host.TapWorld(forest.TapPoint);
        Assert.Equal("Clicked_Open", forest.GetBehaviour<Animator>()!.CurrentState);
        // The run exists as soon as the area is tapped, but it is not active yet. The tap on the
        // second area falls in this gap and must not replace the run.
        Assert.False(GameController.gameActive);
        var run = GameController.currentGame!;
        host.TapWorld(AreaOf("Beach").TapPoint);
        Assert.Same(run, GameController.currentGame);
        // TestAreas hands out the same objects each time, so identity is enough to tell which area
        // the run belongs to.
        Assert.Same(TestAreas[0], run.area);
        Settle("Progress");
        Assert.Equal(NavigationPoint.Campaign_Start, points[^1]);
    }

    [Fact]
    public void A_spread_area_opens_the_levels_menu_with_numbered_buttons_and_starts_no_run()
    {
        Start(MenuScenes.Lobby, pm => pm.MarkLevelAsClear("Difference_1"));
        RevealLobby();
        host.TapWorld(AreaOf("MiniGames_Difference").TapPoint);
        var menu = Find<LevelsMenu>();
        Assert.Same(TestAreas[2], LevelsMenu.currentArea);
        Assert.True(menu.popupContainer!.ActiveSelf);
        Assert.Null(GameController.currentGame);
        host.Step(2);
        // ToList takes a copy while the menu is open. Closing empties forDestruction, and a lazy
        // query would then find no buttons to check for destruction at the end.
        var buttons = menu.forDestruction.Select(o => o.GetBehaviour<LevelButton>()!).ToList();
        Assert.Equal(new[] { "1", "2", "3" }, buttons.Select(b => b.GameObject.Find("Number")!.GetBehaviour<Label>()!.Text));
        // Numbers are the id plus one, so the cleared "Difference_1" is the button that reads "2",
        // the middle one of the three.
        Assert.Equal(new[] { ButtonState.Open, ButtonState.Clear, ButtonState.Open }, buttons.Select(b => b.state));
        Assert.Equal(new[] { "ClosedToOpen", "ClosedToClear", "ClosedToOpen" }, buttons.Select(b => b.GetBehaviour<Animator>()!.CurrentState));

        // While the menu is open the areas behind it do not answer.
        host.TapWorld(AreaOf("Forest").TapPoint);
        Assert.Null(GameController.currentGame);

        host.TapUI(menu.closeButton!.GameObject);
        Assert.Null(LevelsMenu.currentArea);
        Assert.False(menu.popupContainer.ActiveSelf);
        Assert.Empty(menu.forDestruction);
        Assert.All(buttons, b => Assert.True(b.GameObject.IsDestroyed));
    }

    [Fact]
    public void After_a_single_level_the_levels_menu_opens_again_on_the_same_area()
    {
        Start(MenuScenes.Lobby);
        RevealLobby();
        host.TapWorld(AreaOf("MiniGames_Difference").TapPoint);
        // A level button does not answer until the menu has been open for SettleTime, so tapping
        // sooner would start no run.
        host.Run(LevelsMenu.SettleTime);
        // Index 1 is the level with id 1, because the buttons stand in the order of the area's
        // scenarios.
        var second = Find<LevelsMenu>().forDestruction[1];
        host.TapUI(second);
        Assert.Equal(1, GameController.currentGame!.currentScenario!.id);
        Assert.True(GameController.currentGame.singleUse);
        Settle("MG_Difference");
        // What the mini-game does when its level is won.
        PlayerManager.instance!.MarkLevelAsClear("Difference_1");
        // The level is marked as cleared before the win is announced, so the mark is already
        // recorded when the lobby is built again and the button can show it.
        EventsHandler.Invoke_LevelWon();
        host.Run(GameController.ReturnDelay);
        Settle(MenuScenes.Lobby);
        Assert.Equal(NavigationPoint.MiniGameLevel_End_Win, points[^1]);

        // The lobby was loaded anew, so the menu has to be looked up again. The static currentArea
        // is what carries the chosen area across the scene change.
        var menu = Find<LevelsMenu>();
        Assert.Same(TestAreas[2], LevelsMenu.currentArea);
        Assert.True(menu.popupContainer!.ActiveSelf);
        Assert.Equal(ButtonState.Clear, menu.forDestruction[1].GetBehaviour<LevelButton>()!.state);
        // The areas behind the menu show their final look at once.
        host.Run(2 * LobbyHandler.RevealStep + 0.1f);
        // The wait is shorter than RevealLobby by EntranceDelay plus 0.7 s, so an area that played
        // its usual entrance would not have had its normal time to reach "Open".
        Assert.Equal("Open", AreaOf("Forest").GetBehaviour<Animator>()!.CurrentState);
    }

    [Fact]
    public void A_child_still_tapping_as_the_menu_comes_back_starts_no_level()
    {
        Start(MenuScenes.Lobby);
        RevealLobby();
        host.TapWorld(AreaOf("MiniGames_Difference").TapPoint);
        host.Step(2);
        var first = Find<LevelsMenu>().forDestruction[0];
        host.TapUI(first); // at once, as a second tap of a double tap on the area
        Assert.Null(GameController.currentGame);
        host.Run(LevelsMenu.SettleTime);
        host.TapUI(first);
        Assert.NotNull(GameController.currentGame);
        Settle("MG_Difference");
        EventsHandler.Invoke_LevelWon();
        host.Run(GameController.ReturnDelay);
        Settle(MenuScenes.Lobby);

        // The finished run is still held here, so the check compares against it instead of
        // expecting null: the early tap must leave the same object, and the tap after SettleTime
        // must put a new one in its place.
        var run = GameController.currentGame;
        host.TapUI(Find<LevelsMenu>().forDestruction[1].GetBehaviour<LevelButton>()!.GameObject);
        Assert.Same(run, GameController.currentGame);
        host.Run(LevelsMenu.SettleTime);
        host.TapUI(Find<LevelsMenu>().forDestruction[1].GetBehaviour<LevelButton>()!.GameObject);
        Assert.NotSame(run, GameController.currentGame);
    }

    [Fact]
    public void A_level_button_without_a_scenario_logs_and_plays_nothing()
    {
        Start(MenuScenes.Lobby);
        // The button is made straight from the template under the menu's canvas, because the menu
        // itself builds buttons from an area's scenarios and gives no way here to pass null.
        var o = GameObject.Instantiate(Templates.Get(MenuScenes.LevelButtonTemplate), Obj("LevelsMenuCanvas"));
        o.AddBehaviour<LevelButton>().Initialize(null);
        host.Step(2);
        Assert.Contains("This button has no scenario", Log.Errors);
        Assert.Equal("Closed", o.GetBehaviour<Animator>()!.CurrentState);
    }

    [Fact]
    public void A_drag_that_starts_on_an_area_scrolls_and_opens_nothing()
    {
        Start(MenuScenes.Lobby);
        RevealLobby();
        var slide = Find<SlideHandler>();
        var at = host.ScreenPointOf(AreaOf("MiniGames_Difference").TapPoint);
        // The pointer moves 200 pixels to the left over 10 frames, which must raise paralex_i from
        // its start. The press begins on a spread area, so a drag mistaken for a tap would set
        // currentArea.
        host.Drag(at, at - new Vector2(200, 0), frames: 10);
        Assert.True(slide.paralex_i > 0);
        Assert.Null(LevelsMenu.currentArea);
    }

    [Theory]
    [InlineData(Language.English, false)]
    [InlineData(Language.Spanish, false)]
    [InlineData(Language.Arabic, true)]
    public void The_levels_menu_reads_in_the_languages_direction(Language language, bool rightToLeft)
    {
        Start(MenuScenes.Lobby, pm => pm.ChangeLanguage(language));
        RevealLobby();
        host.TapWorld(AreaOf("MiniGames_Difference").TapPoint);
        host.Step(2);
        var menu = Find<LevelsMenu>();
        // Positions are taken in list order, which is level order, so comparing them with their
        // sorted copy tells the direction. For a right-to-left language, level 1 has the largest
        // X.
        var xs = menu.forDestruction.Select(o => host.ScreenPointOf(o).X).ToList();
        // In reading order: levels 1, 2, 3 from the left, or from the right.
        var expected = rightToLeft ? xs.OrderByDescending(x => x) : xs.OrderBy(x => x);
        Assert.Equal(expected, xs);
        // The area's picture comes first, then its levels.
        float picture = host.ScreenPointOf(menu.areaImage!.GameObject).X;
        // Both sides are asserted for each language, so the picture has to lie wholly outside the
        // row of levels and on the side where reading starts.
        Assert.Equal(rightToLeft, picture > xs.Max());
        Assert.Equal(!rightToLeft, picture < xs.Min());
    }
}
