/*
 * Drives the lobby's sliding landscape with simulated pointer input on a headless host and reads
 * the results from the live scene. SlideHandlerTests checks the drag threshold, the borders and
 * the coasting through paralex_i, the current offset, and force, the movement carried on after
 * release. LobbyReturnTests makes a trip out of the lobby and back, then checks that an open menu
 * keeps drags away from the landscape. Step advances by frames and Run by seconds, so a pointer
 * event takes effect in the Step that follows it.
 */
using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Hosting;
using Playroom.Game.Core;
using Playroom.Game.UI;

namespace Playroom.Game.Tests.Menus;

public sealed class SlideHandlerTests : MenuTestBase
{
    SlideHandler Lobby()
    {
        Start(MenuScenes.Lobby);
        return Find<SlideHandler>();
    }

    [Theory]
    [InlineData(9f, false)]    // 0.094 inch at 96 dpi
    [InlineData(9.6f, false)]  // exactly 0.1 inch: not more than the threshold
    [InlineData(11f, true)]
    public void A_press_scrolls_only_after_travelling_more_than_a_tenth_of_an_inch(float travel, bool drags)
    {
        var slide = Lobby();
        var from = new Vector2(700, 650);
        slide.paralex_i = 3;
        host.PointerDown(from); host.Step();
        host.PointerMove(from - new Vector2(travel, 0)); host.Step();
        Assert.Equal(drags, slide.isDragging);
        // The crossing frame does not move the layers; the next step does.
        Assert.Equal(3f, slide.paralex_i, 4);
        // With 9 or 9.6 px travelled before, this move is itself the crossing one (29 or 29.6 px
        // in total), so the offset still reads 3. After 11 px the drag is already on, and 20 px to
        // the left raises the offset.
        host.PointerMove(from - new Vector2(travel + 20, 0)); host.Step();
        Assert.Equal(drags ? 3 + 20 * slide.worldUnit_Pixel_Ratio : 3f, slide.paralex_i, 4);
    }

    [Fact]
    public void The_offset_stays_within_its_border_and_the_layers_share_it()
    {
        var slide = Lobby();
        // 5200 px in 20 frames is 260 px a frame, far enough to overshoot, so the clamp decides
        // the final offset.
        host.Drag(new Vector2(1200, 650), new Vector2(-4000, 650), frames: 20);
        Assert.Equal(slide.frontBorder, slide.paralex_i, 4);
        host.Run(3);
        // Layers move against the offset, hence the minus signs, and at the front layer's limit
        // the other two stand at their own borders.
        Assert.Equal(-slide.frontBorder, slide.front!.LocalPosition.X, 3);
        Assert.Equal(-slide.middleBorder, slide.middle!.LocalPosition.X, 3);
        Assert.Equal(-slide.backBorder, slide.back!.LocalPosition.X, 3);
        host.Drag(new Vector2(100, 650), new Vector2(5000, 650), frames: 20);
        host.Run(3);
        Assert.Equal(0f, slide.paralex_i);
        Assert.Equal(0f, slide.front.LocalPosition.X, 4);
    }

    [Fact]
    public void After_release_the_landscape_coasts_losing_five_percent_a_frame()
    {
        var slide = Lobby();
        slide.paralex_i = 1;
        host.PointerDown(new Vector2(900, 650)); host.Step();
        // The first 20 px only cross the threshold; the next 20 px become the force, negative
        // because the finger goes left.
        host.PointerMove(new Vector2(880, 650)); host.Step();
        host.PointerMove(new Vector2(860, 650)); host.Step();
        float force = -20 * slide.worldUnit_Pixel_Ratio;
        Assert.Equal(force, slide.force, 5);
        host.PointerUp(new Vector2(860, 650)); host.Step();
        float expected = slide.paralex_i;
        int frames = 0;
        // The offset moves by the force as it stood before the step, and the force then shrinks by
        // Friction or drops to 0 under MinForce. The cap of 500 ends the loop if it never stops.
        while (slide.force != 0 && frames < 500)
        {
            float before = slide.force;
            host.Step();
            expected -= before;
            Assert.Equal(Math.Abs(before * SlideHandler.Friction) < SlideHandler.MinForce ? 0 : before * SlideHandler.Friction, slide.force, 5);
            frames++;
        }
        Assert.True(frames is > 20 and < 80, $"coasted {frames} frames");
        // The coast may run into the border, so the summed path is cut there too.
        Assert.Equal(Math.Min(expected, slide.frontBorder), slide.paralex_i, 3);
    }

    [Fact]
    public void A_finger_held_still_halts_coasting_and_release_lets_it_go_on()
    {
        var slide = Lobby();
        slide.paralex_i = 1;
        // A negative force raises the offset, so this starts a coast without a flick.
        slide.force = -0.5f;
        host.Step();
        host.PointerDown(new Vector2(600, 650)); host.Step();
        float held = slide.paralex_i;
        host.Step(5);
        Assert.Equal(held, slide.paralex_i, 5);
        host.PointerUp(new Vector2(600, 650)); host.Step(2);
        // Force has to outlive the hold: had the press cleared it, the offset would still equal
        // held.
        Assert.True(slide.paralex_i > held);
    }
}

public sealed class LobbyReturnTests : MenuTestBase
{
    static bool OnScreen(HeadlessHost host, GameObject o)
    {
        var p = host.ScreenPointOf(o);
        return p.X > 0 && p.X < host.Runtime.Input.ScreenWidth;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_lobby_opens_where_it_was_left_with_the_area_played_last_in_view(bool coastedAway)
    {
        // A landscape several screens wide.
        LobbyAreas.Source = _ => Enumerable.Range(0, 10).Select(i => Area("Area" + i, false, 0)).ToList();
        Start(MenuScenes.Lobby);
        RevealLobby();
        var slide = Find<SlideHandler>();
        host.Drag(new Vector2(1200, 650), new Vector2(-4000, 650), frames: 20);
        host.Run(3);
        float left = slide.paralex_i;
        Assert.True(left > 0);
        var area = host.Runtime.FindObjectsOfType<AreaButton>().Last(b => OnScreen(host, b.TapPoint));
        host.TapWorld(area.TapPoint);
        // A flick just before the tap keeps the landscape coasting while the screen fades.
        if (coastedAway) slide.force = 2f;
        Settle("Progress");

        NavigationController.instance!.GoToScene(MenuScenes.Lobby, NavigationPoint.PauseQuit);
        Settle(MenuScenes.Lobby);
        // The lobby was loaded anew, so the handler found earlier belongs to the old scene.
        slide = Find<SlideHandler>();
        // A force of 2 pulls the offset towards 0 during the fade, so after a coast only the
        // area's visibility can be checked.
        if (!coastedAway) Assert.Equal(left, slide.paralex_i, 3);
        Assert.True(OnScreen(host, AreaOf(area.area!.areaName).TapPoint), $"the area played last is off screen at offset {slide.paralex_i}");
    }

    [Theory]
    [InlineData("settings popup")]
    [InlineData("levels menu")]
    public void Dragging_on_an_open_popup_or_levels_menu_leaves_the_landscape_still(string open)
    {
        Start(MenuScenes.Lobby);
        RevealLobby();
        var slide = Find<SlideHandler>();
        slide.paralex_i = 3;
        if (open == "levels menu") Find<LevelsMenu>().OpenMenu(TestAreas[2]);
        else Assert.NotNull(Find<PopupsManager>().OpenPopup_Settings());
        host.Step(2);
        // 600 px to the left would raise the offset above 3 if the drag reached the landscape.
        host.Drag(new Vector2(900, 400), new Vector2(300, 400), frames: 20);
        host.Run(1);
        Assert.Equal(3f, slide.paralex_i, 4);
    }
}
