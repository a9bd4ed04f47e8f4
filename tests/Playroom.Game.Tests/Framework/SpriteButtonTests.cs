/*
 * Tests sprites in the game world that react to taps, using one object with a collider and a
 * button animator. The constructor builds the scene, and each test then adds the behaviour it
 * needs to that object. Taps count only while the static GameController.gameActive is true, so
 * tests switch it on partway, some after first checking that a tap is ignored.
 */
using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Engine.Drawing;
using Playroom.Engine.Hosting;
using Playroom.Engine.Physics2D;
using Playroom.Game.Core;
using Playroom.Game.Framework;
using Playroom.Game.Services;

namespace Playroom.Game.Tests.Framework;

public sealed class SpriteButtonTests : GameTestBase
{
    readonly HeadlessHost host = NewHost();
    readonly GameObject thing;
    SoundController sound = null!;

    public SpriteButtonTests()
    {
        // A local takes the object because C# does not let a lambda assign a readonly field; it is
        // copied to thing once the scene has been built.
        GameObject? t = null;
        host.Load("Game", _ =>
        {
            sound = new GameObject("Services").AddBehaviour<SoundController>(s => s.FX_buttonPress = AudioClip.Synthetic("press", 0.2f));
            new GameObject("Camera").AddBehaviour<Camera>();
            t = new GameObject("Apple");
            t.AddBehaviour<BoxCollider2D>();
            Anim.AddTo(t, Anim.Button());
        });
        host.Step();
        thing = t!;
    }

    [Fact]
    public void A_clickable_sprite_answers_only_while_play_is_live_and_fires_its_press_callbacks_once()
    {
        var sprite = thing.AddBehaviour<ClickableSprite>();
        int clicks = 0, presses = 0;
        sprite.RegisterOnClick(() => clicks++);
        sprite.RegisterOnMouseDown(() => presses++);

        host.TapWorld(thing);
        Assert.Equal((0, 0), (clicks, presses));

        GameController.gameActive = true;
        host.TapWorld(thing);
        host.TapWorld(thing);
        // Click callbacks stay registered and run on both taps. Mouse-down callbacks run on the
        // first live tap only, and the tap ignored earlier did not use them up.
        Assert.Equal((2, 1), (clicks, presses));

        sprite.ClearOnClickCallbacks();
        host.TapWorld(thing);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_sprite_button_plays_Clicked_and_the_press_sound_on_every_live_tap()
    {
        var button = thing.AddBehaviour<SpriteButton>();
        int clicks = 0;
        button.RegisterOnClick(() => clicks++);
        host.TapWorld(thing);
        Assert.Equal(0, clicks);

        GameController.gameActive = true;
        host.TapWorld(thing);
        Assert.Equal("Clicked", thing.GetBehaviour<Animator>()!.CurrentState);
        Assert.Same(sound.FX_buttonPress, sound.sfx[0]!.Clip);
        host.TapWorld(thing);
        Assert.Equal(2, clicks);

        // Play is still live here, so the unchanged count comes from the button being inactive.
        button.SetInactive();
        host.TapWorld(thing);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void MarkAsFound_answers_once_then_removes_the_button_after_1_5_s()
    {
        var button = thing.AddBehaviour<SpriteButton>();
        host.Step();
        GameController.gameActive = true;
        Assert.True(button.MarkAsFound());
        // The second answer is false, so a caller can avoid counting the same find twice.
        Assert.False(button.MarkAsFound());
        var anim = thing.GetBehaviour<Animator>()!;
        Assert.Equal("Bounce", anim.CurrentState);

        // The button is shrinking at 1.05 seconds, still there at 1.45 and gone at 1.55, which
        // brackets the 1.5 seconds from both sides.
        host.Run(1.05f);
        Assert.Equal("Shrink", anim.CurrentState);
        host.Run(0.4f);
        Assert.False(thing.IsDestroyed);
        host.Run(0.1f);
        Assert.True(thing.IsDestroyed);
    }
}
