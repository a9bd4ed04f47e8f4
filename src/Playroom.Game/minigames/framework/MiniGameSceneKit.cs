using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Engine.Drawing;
using Playroom.Engine.Physics2D;
using Playroom.Engine.UI;
using Playroom.Game.Services;
using Playroom.Game.UI;

namespace Playroom.Game.Framework;

/// <summary>What <see cref="MiniGameSceneKit.Build"/> made: the pieces a game's scene builder may wire to.</summary>
public sealed class MiniGameScene
{
    public required Camera Camera { get; init; }
    /// <summary>The screen canvas; a game may add its own UI under it (before the pause layer, see <see cref="MiniGameSceneKit.AddUI"/>).</summary>
    public required Canvas Canvas { get; init; }
    public required Timer Timer { get; init; }
    public required WinLose WinLose { get; init; }
    public required PauseButton Pause { get; init; }
    public Button_Back? Back { get; init; }
    /// <summary>The full-screen background sprite, when one was given.</summary>
    public GameObject? Background { get; init; }
    /// <summary>The speaker button, the idle hint and its hand.</summary>
    public required SpokenHelp Help { get; init; }
}

/// <summary>
/// The shared part of every "MG_" scene: the camera (orthographic size 5, laid out for 16:9), the screen canvas
/// with the level timer, the win/lose indicator, the pause button with its pause screen and the back button.
/// A game's scene builder calls <see cref="Build"/> first and then adds only its own objects; the helpers below
/// make sprites, tap areas and the standard button states the same way in every game.
/// </summary>
public static class MiniGameSceneKit
{
    public const float OrthographicSize = 5f;
    /// <summary>The world's visible size at 16:9: 17.78 x 10 units.</summary>
    public static readonly Vector2 WorldSize = new(OrthographicSize * 2 * 16f / 9f, OrthographicSize * 2);
    /// <summary>Round UI buttons, canvas units at 1280x720 (about 2 cm on a typical screen).</summary>
    public const float ButtonSize = 130f;
    /// <summary>The top band of the screen kept for the timer and the buttons, in world units from the top edge.</summary>
    public const float TopBand = 1.9f;

    public const string TimerBarArt = "content/art/effects/timer_bar.svg";
    public const string TimerFrameArt = "content/art/effects/timer_frame.svg";
    public const string TickArt = "content/art/effects/tick_v.svg";
    public const string CrossArt = "content/art/effects/cross_x.svg";
    public const string WinSound = "content/audio/win.wav";
    public const string FailSound = "content/audio/fail.wav";
    public const string PauseArt = "content/art/ui/button_pause.svg";
    public const string ResumeArt = "content/art/ui/button_resume.svg";
    public const string HomeArt = "content/art/ui/button_home.svg";
    public const string BackArt = "content/art/ui/button_back.svg";
    public const string LeaveArt = "content/art/ui/button_confirm.svg";
    public const string StayArt = "content/art/ui/button_close.svg";
    const string UiArt = "content/art/ui/";
    public const string SpeakerArt = "minigames/framework/art/speaker_button.svg";
    public const string HintHandArt = "minigames/framework/art/hint_hand.svg";

    static readonly AnimatorController indicatorStates = new AnimatorController()
        .State("Hidden", new AnimationClip(0.01f).Key("V", AnimProperty.Active, (0, 0)).Key("X", AnimProperty.Active, (0, 0)))
        .State("V", Mark("V", "X"))
        .State("X", Mark("X", "V"));

    // The big mark pops up, holds, then shrinks away, so that the game's own marks beneath it (which copy was
    // right, which card was tapped) can be seen before the scene is left.
    static AnimationClip Mark(string shown, string other) => new AnimationClip(IndicatorTime)
        .Key(other, AnimProperty.Active, (0, 0)).Key(shown, AnimProperty.Active, (0, 1), (IndicatorTime, 0))
        .Scale(shown, (0, 0.2f), (0.25f, 1.15f), (0.45f, 1), (1.3f, 1), (IndicatorTime, 0));

    /// <summary>How long the big tick or cross stays on screen, seconds.</summary>
    public const float IndicatorTime = 1.6f;

    /// <summary>Makes the shared objects of a mini-game scene.</summary>
    /// <param name="background">Art path of a full-screen background sprite, or null for the camera's plain colour.</param>
    /// <param name="backButton">Whether the top-left button back to the lobby is shown.</param>
    public static MiniGameScene Build(Scene scene, string? background = null, bool backButton = true, bool showIndicator = true)
    {
        var assets = scene.Runtime.Assets;

        var camObj = new GameObject("Main Camera") { Tag = "MainCamera", LocalPosition = new Vector3(0, 0, -10) };
        var camera = camObj.AddBehaviour<Camera>(c => { c.OrthographicSize = OrthographicSize; c.BackgroundColor = new Color(0.55f, 0.8f, 0.95f); });

        GameObject? bg = null;
        if (background != null)
            bg = Sprite(null, "Background", background, WorldSize, Vector2.Zero, 0, "Background");

        var canvasObj = new GameObject("Canvas");
        var canvas = canvasObj.AddBehaviour<Canvas>();
        if (scene.Runtime.FindObjectOfType<EventSystem>(true) == null) canvasObj.AddBehaviour<EventSystem>();

        // Timer: the frame is the container that shows and hides; the bar shrinks from its left edge.
        var timerObj = AddUI(canvasObj, "Timer", UIRect.Stretch());
        var frame = AddUI(timerObj, "TimerFrame", UIRect.At(new Vector2(0.5f, 0), new Vector2(0, 62), new Vector2(480, 60)));
        frame.AddBehaviour<Image>(i => { i.Sprite = assets.Sprite(TimerFrameArt); i.RaycastTarget = false; });
        var bar = AddUI(frame, "Bar", r => { r.AnchorMin = r.AnchorMax = Vector2.Zero; r.Pivot = Vector2.Zero; r.AnchoredPosition = new Vector2(15, 15); r.SizeDelta = new Vector2(450, 30); });
        bar.AddBehaviour<Image>(i => { i.Sprite = assets.Sprite(TimerBarArt); i.PreserveAspect = false; i.RaycastTarget = false; });
        var timer = timerObj.AddBehaviour<Timer>(t => t.timerImage = bar);

        // Win/lose indicator: a big tick or cross in the middle of the screen.
        var indicator = AddUI(canvasObj, "WinLose", UIRect.Stretch());
        foreach (var (name, art) in new[] { ("V", TickArt), ("X", CrossArt) })
        {
            var mark = AddUI(indicator, name, UIRect.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 300)));
            mark.AddBehaviour<Image>(i => { i.Sprite = assets.Sprite(art); i.RaycastTarget = false; });
            mark.SetActive(false);
        }
        var anim = indicator.AddBehaviour<Animator>(a => a.Controller = indicatorStates);
        var winLose = indicator.AddBehaviour<WinLose>(w =>
        {
            w.anim_Canvas = anim; w.showIndicator = showIndicator;
            w.clip_Win = assets.Clip(WinSound); w.clip_Fail = assets.Clip(FailSound);
        });

        Button_Back? back = null;
        if (backButton)
        {
            var backObj = AddUI(canvasObj, "BackButton", UIRect.At(Vector2.Zero, new Vector2(ButtonSize / 2 + 16, ButtonSize / 2 + 12), new Vector2(ButtonSize)));
            backObj.AddBehaviour<Image>(i => i.Sprite = assets.Sprite(BackArt));
            backObj.AddBehaviour<Animator>(a => a.Controller = Anim.Button());
            back = backObj.AddBehaviour<Button_Back>();
            backObj.AddBehaviour<MirroredInRightToLeft>();
        }

        // Spoken help: the speaker button left of the pause button.
        var speaker = Button(canvasObj, "SpeakerButton", SpeakerArt, UIRect.At(new Vector2(1, 0), new Vector2(-(ButtonSize * 1.5f + 40), ButtonSize / 2 + 12), new Vector2(ButtonSize)));
        // In a right-to-left language the top row is mirrored, as its readers expect: back on the right, pointing out of the screen.
        speaker.GameObject.AddBehaviour<MirroredInRightToLeft>();
        // Pause: last under the canvas, so its screen covers everything else and catches every tap. The hand goes
        // first in it, so that it shows over the game's own UI and under the pause screen.
        var pauseObj = AddUI(canvasObj, "Pause", UIRect.Stretch());
        var hand = AddUI(pauseObj, "HintHand", r => { r.AnchorMin = r.AnchorMax = Vector2.Zero; r.SizeDelta = new Vector2(112, 140); });
        hand.AddBehaviour<Image>(i => { i.Sprite = assets.Sprite(HintHandArt); i.RaycastTarget = false; });
        var help = canvasObj.AddBehaviour<SpokenHelp>(h => { h.hand = hand; h.speakerButton = speaker; });
        var pauseButton = Button(pauseObj, "PauseButton", PauseArt, UIRect.At(new Vector2(1, 0), new Vector2(-(ButtonSize / 2 + 16), ButtonSize / 2 + 12), new Vector2(ButtonSize)));
        pauseButton.GameObject.AddBehaviour<MirroredInRightToLeft>();
        var screen = AddUI(pauseObj, "PauseScreen", UIRect.Stretch());
        screen.AddBehaviour<Image>(i => i.Color = new Color(0.12f, 0.08f, 0.16f, 0.72f));
        var resume = Button(screen, "Resume", ResumeArt, UIRect.At(new Vector2(0.5f, 0.5f), new Vector2(-140, 0), new Vector2(220)));
        var home = Button(screen, "Home", HomeArt, UIRect.At(new Vector2(0.5f, 0.5f), new Vector2(140, 0), new Vector2(220)));
        SwitchOnPause(screen, "SoundSwitch", new Vector2(-90, 215), speech: false);
        SwitchOnPause(screen, "SpeechSwitch", new Vector2(90, 215), speech: true);
        screen.SetActive(false);
        var (question, leave, stay) = LeaveQuestion(pauseObj);
        var pause = pauseObj.AddBehaviour<PauseButton>(p =>
        {
            p.pause = pauseButton; p.unpause = resume; p.back = home; p.pauseCanvas = screen;
            p.leaveQuestion = question; p.leave = leave; p.stay = stay;
        });
        if (back != null) back.pause = pause;

        return new MiniGameScene { Camera = camera, Canvas = canvas, Timer = timer, WinLose = winLose, Pause = pause, Back = back, Background = bg, Help = help };
    }

    /// <summary>
    /// The question put before a campaign run is left: a dimmed screen over everything with the home picture, and
    /// a big tick (leave) and cross (stay). The cross sits where the pause screen's home button was, so that a
    /// second quick tap there keeps the child in the game.
    /// </summary>
    public static (GameObject question, UIButton leave, UIButton stay) LeaveQuestion(GameObject parent)
    {
        var question = AddUI(parent, "LeaveQuestion", UIRect.Stretch());
        question.AddBehaviour<Image>(i => i.Color = new Color(0.12f, 0.08f, 0.16f, 0.8f));
        var home = AddUI(question, "Home", UIRect.At(new Vector2(0.5f, 0.5f), new Vector2(0, -190), new Vector2(200)));
        home.AddBehaviour<Image>(i => { i.Sprite = Assets(home).Sprite(HomeArt); i.RaycastTarget = false; });
        var leave = Button(question, "Leave", LeaveArt, UIRect.At(new Vector2(0.5f, 0.5f), new Vector2(-170, 110), new Vector2(240)));
        var stay = Button(question, "Stay", StayArt, UIRect.At(new Vector2(0.5f, 0.5f), new Vector2(170, 110), new Vector2(240)));
        question.SetActive(false);
        return (question, leave, stay);
    }

    /// <summary>Where an object shows on the screen, in window pixels: a UI object's middle, or a world object's position.</summary>
    public static Vector2 ScreenPointOf(GameObject o)
    {
        if (o.GetBehaviour<UIRect>() is { } rect) return rect.ScreenCenter;
        var rt = o.Runtime ?? Runtime.Current;
        var cam = rt?.MainCamera;
        var p = o.Position;
        return cam == null ? (rt?.Input.ScreenSize ?? new Vector2(1280, 720)) / 2 : cam.WorldToScreen(new Vector2(p.X, p.Y));
    }

    /// <summary>A round switch of the pause screen, below resume and home: its picture shows whether it is on.</summary>
    static SoundSwitch SwitchOnPause(GameObject screen, string name, Vector2 position, bool speech)
    {
        var o = AddUI(screen, name, UIRect.At(new Vector2(0.5f, 0.5f), position, new Vector2(140)));
        o.AddBehaviour<Image>(i => i.Color = new Color(1, 1, 1, 0));
        string art = speech ? "button_speech_" : "button_sound_";
        var on = AddUI(o, "On", UIRect.Stretch());
        on.AddBehaviour<Image>(i => { i.Sprite = Assets(o).Sprite(UiArt + art + "on.svg"); i.RaycastTarget = false; });
        var off = AddUI(o, "Off", UIRect.Stretch());
        off.AddBehaviour<Image>(i => { i.Sprite = Assets(o).Sprite(UiArt + art + "off.svg"); i.RaycastTarget = false; });
        o.AddBehaviour<Animator>(a => a.Controller = Anim.Button());
        return o.AddBehaviour<SoundSwitch>(s => { s.speech = speech; s.on = on; s.off = off; });
    }

    /// <summary>A UI object with a rectangle under <paramref name="parent"/>.</summary>
    public static GameObject AddUI(GameObject parent, string name, Action<UIRect> layout)
    {
        var o = parent.CreateChild(name);
        o.AddBehaviour(Configure(new UIRect(), layout));
        return o;
    }

    static UIRect Configure(UIRect r, Action<UIRect> layout) { layout(r); return r; }

    /// <summary>A round UI button with art and the "Clicked" press animation. Its clicks are not delayed, so it works while paused.</summary>
    public static UIButton Button(GameObject parent, string name, string art, Action<UIRect> layout)
    {
        var o = AddUI(parent, name, layout);
        o.AddBehaviour<Image>(i => i.Sprite = Assets(o).Sprite(art));
        o.AddBehaviour<Animator>(a => a.Controller = Anim.Button());
        return o.AddBehaviour<UIButton>();
    }

    /// <summary>A world sprite, <paramref name="size"/> world units large, under <paramref name="parent"/> (or a root).</summary>
    public static GameObject Sprite(GameObject? parent, string name, string art, Vector2 size, Vector2 position, int order = 0, string layer = "Default")
    {
        var o = parent == null ? new GameObject(name) : parent.CreateChild(name);
        o.LocalPosition = new Vector3(position, 0);
        o.AddBehaviour<SpriteRenderer>(s => { s.Sprite = Assets(o).Sprite(art); s.Size = size; s.SortingOrder = order; s.SortingLayer = layer; });
        return o;
    }

    /// <summary>
    /// A speaker talking for 2.4 s: its children "Rest" (mouth shut) and "Talk" (mouth open) take turns every 0.3 s,
    /// starting open and ending shut.
    /// </summary>
    public static AnimationClip TalkClip()
    {
        var rest = new List<(float, float)>();
        var open = new List<(float, float)>();
        for (int i = 0; i <= 8; i++)
        {
            bool mouthOpen = i % 2 == 0 && i < 8;
            rest.Add((i * 0.3f, mouthOpen ? 0 : 1));
            open.Add((i * 0.3f, mouthOpen ? 1 : 0));
        }
        return new AnimationClip(2.4f).Key("Rest", AnimProperty.Active, rest.ToArray()).Key("Talk", AnimProperty.Active, open.ToArray());
    }

    /// <summary>
    /// The states every game's speaker character shares: "Offscreen" (parked at <paramref name="offscreenX"/>, the
    /// first state), "Idle" (a gentle bob at <paramref name="rest"/>) and, for a speaker with "Rest" and "Talk"
    /// pictures, "Talk" (<see cref="TalkClip"/>, then "Idle"). A game adds its own ways in, ending in "Talk" or "Idle".
    /// </summary>
    public static AnimatorController SpeakerStates(Vector2 rest, float offscreenX, bool talks = false)
    {
        var states = new AnimatorController()
            .State("Offscreen", new AnimationClip(0.01f).Key(AnimProperty.PositionX, (0, offscreenX)))
            .State("Idle", new AnimationClip(2f, loop: true)
                .Key(AnimProperty.PositionX, (0, rest.X))
                .Key(AnimProperty.PositionY, (0, rest.Y), (1f, rest.Y + 0.08f), (2f, rest.Y)));
        return talks ? states.State("Talk", TalkClip(), next: "Idle") : states;
    }

    /// <summary>Makes a game's speaker character say the instruction again when it is tapped.</summary>
    public static void TappableSpeaker(GameObject speaker, Vector2 size)
    {
        TapArea(speaker, size);
        speaker.AddBehaviour<SpeakerTap>();
    }

    /// <summary>A box tap area of the given world size on <paramref name="o"/>.</summary>
    public static BoxCollider2D TapArea(GameObject o, Vector2 size) => o.AddBehaviour<BoxCollider2D>(c => c.Size = size);

    /// <summary>The assets of the runtime the object lives in (templates: the running runtime).</summary>
    public static Assets Assets(GameObject o) =>
        (o.Runtime ?? Runtime.Current ?? throw new InvalidOperationException("no runtime")).Assets;
}
