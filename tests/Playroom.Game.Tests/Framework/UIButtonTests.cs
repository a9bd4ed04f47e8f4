/*
 * Drives a UIButton with simulated pointer input on a headless host and checks when its callbacks
 * run, and checks which decorations a UIHandler shows for a language. The button tests share a
 * scene built in the constructor, whose registered callback stores the frame number of its call,
 * so a delay can be asserted as a difference of frames. xUnit makes a new instance for each test,
 * so the scene and the list of calls start afresh. The handler test needs no button and builds its
 * own small scene.
 */
using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Engine.Hosting;
using Playroom.Engine.UI;
using Playroom.Game.Core;
using Playroom.Game.Services;
using Playroom.Game.UI;

namespace Playroom.Game.Tests.Framework;

public sealed class UIButtonTests : GameTestBase
{
    readonly HeadlessHost host = NewHost();
    readonly UIButton button;
    readonly Animator anim;
    readonly List<long> calls = new();

    /// <summary>
    /// The objects leave the scene builder through locals, because C# does not let a lambda assign
    /// a readonly field. The builder must therefore have run before the fields are set.
    /// </summary>
    public UIButtonTests()
    {
        UIButton? b = null;
        Animator? a = null;
        host.Load("Menu", _ =>
        {
            new GameObject("EventSystem").AddBehaviour<EventSystem>();
            var canvas = new GameObject("Canvas");
            canvas.AddBehaviour<Canvas>();
            var o = new GameObject("Play", canvas);
            o.AddBehaviour<UIRect>(UIRect.At(new Vector2(0.5f), Vector2.Zero, new Vector2(200, 120)));
            o.AddBehaviour<Image>();
            a = Anim.AddTo(o, Anim.Button());
            b = o.AddBehaviour<UIButton>();
        });
        host.Step();
        button = b!;
        anim = a!;
        button.RegisterEvent(() => calls.Add(host.Runtime.Clock.FrameCount));
    }

    /// <summary>
    /// Worked out at each use from the button's object, so it needs that object to exist.
    /// </summary>
    Vector2 Centre => host.ScreenPointOf(button.GameObject);

    [Fact]
    public void Without_delay_the_callbacks_run_in_the_frame_of_the_release_after_the_press_animation_starts()
    {
        host.PointerDown(Centre);
        host.Step();
        Assert.Empty(calls);
        host.PointerUp(Centre);
        host.Step();
        Assert.Equal(new[] { host.Runtime.Clock.FrameCount }, calls);
        Assert.Equal("Clicked", anim.CurrentState);
    }

    [Fact]
    public void A_button_that_is_not_interactable_or_a_press_that_became_a_drag_calls_nothing()
    {
        // Idle after the tap shows that a disabled button does not even start its press animation.
        // It is enabled again before the drag, so that only the 50-pixel movement can be what
        // stops the second click.
        button.SetIteractable(false);
        host.Tap(Centre);
        Assert.Equal("Idle", anim.CurrentState);
        button.SetIteractable(true);
        host.Drag(Centre, Centre + new Vector2(50, 0));
        Assert.Empty(calls);
        Assert.Equal("Idle", anim.CurrentState);
    }

    [Fact]
    public void Two_taps_0_1_s_apart_with_the_delay_call_once_0_25_s_after_the_second()
    {
        button.doDelay = true;
        host.Tap(Centre);
        host.Step(4); // the second release comes 6 frames (0.1 s) after the first
        host.Tap(Centre);
        long secondRelease = host.Runtime.Clock.FrameCount;
        Assert.Equal("Clicked", anim.CurrentState);
        Assert.InRange(anim.NormalizedTime, 0f, 0.1f);

        host.Run(1f);
        long call = Assert.Single(calls);
        // Six frames are 0.1 s, so 0.25 s is 15 frames. Had the first tap kept its own wait, its
        // call would have come 9 frames after the second release; a single call at 15 shows that
        // the second tap restarted the wait.
        Assert.Equal(15, call - secondRelease);
    }

    [Fact]
    public void A_button_without_an_animator_still_calls_and_a_delayed_click_waits_while_paused()
    {
        // The new button gets the same anchor, offset and size as the first one, so the first is
        // removed to leave only one button under the tap.
        GameObject.Destroy(anim.GameObject);
        UIButton? plain = null;
        int n = 0;
        var canvas = host.Runtime.Find("Canvas")!;
        var o = new GameObject("Plain", canvas);
        o.AddBehaviour<UIRect>(UIRect.At(new Vector2(0.5f), Vector2.Zero, new Vector2(200, 120)));
        o.AddBehaviour<Image>();
        plain = o.AddBehaviour<UIButton>(b => b.doDelay = true);
        plain.RegisterEvent(() => n++);
        host.Step();

        host.Tap(host.ScreenPointOf(o));
        // Time stops after the tap, when the wait has already begun. A full second of paused
        // running must not use it up, while 0.3 s at normal speed is enough for the 0.25 s delay.
        host.Runtime.Clock.TimeScale = 0;
        host.Run(1f);
        Assert.Equal(0, n);
        host.Runtime.Clock.TimeScale = 1;
        host.Run(0.3f);
        Assert.Equal(1, n);
    }
}

public sealed class UIHandlerTests : GameTestBase
{
    [Theory]
    [InlineData(Language.English, true)]
    [InlineData(Language.Spanish, true)]
    [InlineData(Language.Arabic, false)]
    public void The_screen_shows_the_decorations_of_the_player_language(Language language, bool englishShown)
    {
        // The player and the language are set before the scene loads, because the builder creates
        // the handler and the result is checked without a further step.
        PlayerManager.instance = new PlayerManager();
        PlayerManager.instance.playerData.language = language;
        GameObject? english = null, arabic = null;
        NewHost().Load("Popup", _ =>
        {
            english = new GameObject("English title");
            arabic = new GameObject("Arabic title");
            new GameObject("Handler").AddBehaviour<UIHandler>(h =>
            {
                h.englishTextContainers = new() { english };
                h.arabicTextContainers = new() { arabic };
            });
        });
        // Comparing both flags at once requires exactly one of the two decorations to be active.
        Assert.Equal((englishShown, !englishShown), (english!.ActiveSelf, arabic!.ActiveSelf));
    }
}
