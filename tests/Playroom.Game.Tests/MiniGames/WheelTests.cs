/*
 * Tests the wheel of fortune on its own in a bare scene, then inside the game from the first press
 * to the campaign it starts, and finally the files with the spoken results. A spin begins with
 * Spin or a tap, advances as the host steps, and is over when isSpinning drops and cb_Landed has
 * reported the sector. WheelTreat turns that sector into an area, shows its picture and then
 * offers the play button.
 */
using Playroom.Engine;
using Playroom.Engine.Physics2D;
using Playroom.Game.Core;
using Playroom.Game.Motion.Wheel;
using Playroom.Game.Services;

namespace Playroom.Game.Tests.MiniGameTests;

public sealed class WheelTests : GameTestBase
{
    /// <summary>
    /// Sector n of six rests at n * 60 degrees, and the wheel turns clockwise, so its angle falls.
    /// In the first row it goes from 0 to 240, which is 120 degrees downwards, plus 3 whole turns:
    /// 1200 degrees in all. In the row that starts at 10 it is 360 + 10 = 370.
    /// </summary>
    [Theory]
    [InlineData(3.5f, 4, 0f, 3)]     // ceil(3.5^0.618034) = ceil(2.17) = 3 whole turns
    [InlineData(1f, 0, 0f, 1)]
    [InlineData(1f, 0, 10f, 1)]      // already under the pointer but for 10 degrees: one turn and those 10
    [InlineData(6f, 2, 200f, 4)]     // ceil(3.03) = 4
    [InlineData(4f, 5, -75f, 3)]
    [InlineData(2.5f, 8, 33f, 2)]    // sector numbers wrap round the wheel: 8 is sector 2
    public void The_wheel_lands_on_its_target_sector_after_whole_turns_of_its_spin_time(float spinTime, int target, float start, int turns)
    {
        var host = NewHost();
        WheelOfFortune wheel = null!;
        host.Load("WheelOnly", _ =>
        {
            var o = new GameObject("Wheel") { LocalRotation = start };
            var body = o.AddBehaviour<Rigidbody2D>(b => b.GravityScale = 0);
            o.AddBehaviour<CircleCollider2D>(c => { c.Radius = 3; c.IsTrigger = true; });
            wheel = o.AddBehaviour<WheelOfFortune>(w => { w.wheel = body; w.sectors = 6; });
        });
        host.Step();
        // Null until cb_Landed fires, so a missing callback is not mistaken for sector 0.
        int? landed = null;
        wheel.cb_Landed += s => landed = s;
        float before = wheel.GameObject.LocalRotation;
        float lowest = before;

        wheel.Spin(spinTime, target);
        Assert.True(wheel.isSpinning);
        Assert.Equal(turns, wheel.turns);
        Assert.Equal(turns, WheelOfFortune.WholeTurns(spinTime));
        int frames = 0;
        float unwrapped = before, last = before;
        while (wheel.isSpinning && frames++ < 60 * 20)
        {
            host.Step();
            float now = wheel.GameObject.LocalRotation;
            float d = now - last;
            // Brings the step into the range from -180 to 180, so that crossing zero is not taken
            // for a jump: from 1 to 359 the difference of 358 becomes -2.
            d = ((d % 360) + 540) % 360 - 180;
            Assert.True(d <= 1e-3f, $"the wheel only turns one way, clockwise: frame {frames} from {last} to {now}");
            unwrapped += d;
            last = now;
        }
        lowest = unwrapped;
        // Half a second more after the stop, to catch a wheel that drifts on or swings back.
        host.Step(30);

        Assert.False(wheel.isSpinning);
        Assert.Equal(frames / 60f, spinTime, 0.5f);
        Assert.Equal(((target % 6) + 6) % 6, landed);
        Assert.Equal(landed, wheel.SectorUnderPointer);
        // It stays where it stopped, exactly on the middle of the sector.
        Assert.Equal((float)(landed!.Value * 60), ((wheel.GameObject.LocalRotation % 360) + 360) % 360, 2);
        float travelled = before - lowest;
        Assert.InRange(travelled, turns * 360f - 0.5f, turns * 360f + 360f);
    }

    [Fact]
    public void A_press_spins_the_wheel_and_play_starts_the_campaign_of_the_area_it_chose_after_saying_it()
    {
        var host = StartGame(TempDir(), WheelGame.SceneName);
        host.Run(1);
        var treat = host.Runtime.FindObjectOfType<WheelTreat>()!;
        Assert.Equal(WheelGame.Sectors, treat.areas.Count);
        Assert.Equal(ContentCatalog.CampaignAreas.Take(WheelGame.Sectors).Select(a => a.areaName), treat.areas.Select(a => a.areaName));
        Assert.False(treat.playButton!.GameObject.ActiveSelf);
        // Fixing the target replaces the wheel's own choice, so the area to expect is known.
        treat.wheel!.chooseTarget = () => 3;

        host.Tap(host.ScreenPointOf(treat.wheel.GameObject));
        Assert.True(treat.wheel.isSpinning);
        Assert.True(host.RunUntil(() => treat.chosen != null, 10));
        Assert.Same(treat.areas[3], treat.chosen);
        Assert.Same(treat.chosen!.bgImage, treat.cardPicture!.Sprite);
        Assert.True(treat.playButton.GameObject.ActiveInHierarchy);
        host.Run(1);
        var speech = SoundController.instance!.speechChannel!;
        Assert.Contains("result_", speech.Clip?.Name ?? "");

        host.TapUI(treat.playButton.GameObject);
        Assert.True(host.RunUntil(() => host.Scene.Name == "Progress", 5));
        Assert.Same(treat.areas[3], GameController.currentGame!.area);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void Every_campaign_area_has_a_spoken_result_in_each_language()
    {
        var host = NewHost();
        GameSetup.Install(host.Runtime, new GameOptions { DataDir = TempDir(), Seed = 1 });
        foreach (var area in ContentCatalog.CampaignAreas)
            foreach (var language in SpeechSetLoader.Languages)
            {
                var path = WheelGame.ResultLine(area.areaName, language);
                Assert.True(host.Runtime.Assets.Exists(path), path);
                // An unknown area name gives a path too. If a real area shared that path, Exists
                // alone could pass, so the two must differ.
                Assert.NotEqual(WheelGame.ResultLine("Nowhere", language), path);
            }
    }
}
