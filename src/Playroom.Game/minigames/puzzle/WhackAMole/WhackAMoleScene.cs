using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Game.Core;
using Playroom.Game.Framework;

namespace Playroom.Game.Puzzle.WhackAMole;

/// <summary>
/// Builds "MG_WhackAMole": the shared mini-game pieces over a house front, six windows in two rows, the inventory
/// strip along the bottom edge, the speaker in the bottom-left corner and the manager.
/// <para>Each window has the states "Shut" (at rest), "Open" and "Closed" (its shutters swing out and back), a
/// <see cref="ClickableSprite"/> with a tap area over the whole window, and the four figures "Mole1" (the mole)
/// and "Mole2".."Mole4" (bunny, cat, frog), all hidden while the window is shut.</para>
/// </summary>
public static class WhackAMoleScene
{
    /// <summary>Window centres, world units; they match the window places drawn on the background.</summary>
    public static readonly Vector2[] WindowsAt =
    {
        new(-3.3f, 1.45f), new(0.5f, 1.45f), new(4.3f, 1.45f),
        new(-3.3f, -1.55f), new(0.5f, -1.55f), new(4.3f, -1.55f),
    };
    /// <summary>A window with its sill (art canvas 260x270 px, 100 px a unit); the tap area is all of it.</summary>
    public static readonly Vector2 WindowSize = new(2.6f, 2.7f);
    /// <summary>The figures, the four animals of the game: the mole first.</summary>
    public static readonly string[] FigureArt = { "mole", "bunny", "cat", "frog" };
    const float FigureSize = 1.8f;
    /// <summary>The glass opening: 2 x 2 units, 0.1 above the window's centre; each shutter covers half.</summary>
    const float OpeningY = 0.1f;
    const float ShutterOpenX = 1.22f, ShutterOpenScale = 0.3f;
    const float OpenSeconds = 0.2f, CloseSeconds = 0.15f;

    /// <summary>Centre of the inventory strip: along the bottom edge, clear of the speaker's corner.</summary>
    public static readonly Vector2 InventoryAt = new(1.2f, -4.15f);

    static readonly Vector2 SpeakerRest = new(-7.35f, -2.9f);
    static readonly Vector2 SpeakerSize = new(2.4f, 3.2f);
    const float OffscreenX = -10.8f;

    public static void Build(Scene scene)
    {
        var art = WhackAMoleGame.ArtFolder;
        MiniGameSceneKit.Build(scene, art + "background.svg");

        var windowStates = WindowStates();
        var figureStates = FigureStates();
        var parent = new GameObject("Windows");
        var windows = new List<GameObject>();
        for (int i = 0; i < WindowsAt.Length; i++)
            windows.Add(BuildWindow(parent, $"Window_{i + 1}", WindowsAt[i], windowStates, figureStates));

        var inventory = Inventory.Build(art + "inventory_strip.svg", InventoryAt);
        var speaker = BuildSpeaker();

        var assets = scene.Runtime.Assets;
        new GameObject("WhackAMole").AddBehaviour<WhackAMoleManager>(m =>
        {
            m.windows = windows;
            m.inventory = inventory;
            m.overviewItem = Templates.Get(WhackAMoleGame.SlotTemplate);
            m.speaker = speaker;
            m.clip_goodItem = assets.Clip(WhackAMoleGame.AudioFolder + "good.wav");
            m.clip_badItem = assets.Clip(WhackAMoleGame.AudioFolder + "bad.wav");
            m.scenarios.Add(WhackAMoleGame.FallbackLevel());
        });
    }

    static GameObject BuildWindow(GameObject parent, string name, Vector2 at, AnimatorController states, AnimatorController figureStates)
    {
        var art = WhackAMoleGame.ArtFolder;
        var window = parent.CreateChild(name);
        window.LocalPosition = new Vector3(at, 0);
        MiniGameSceneKit.Sprite(window, "Inside", art + "window_inside.svg", WindowSize, Vector2.Zero, 1);
        for (int f = 0; f < FigureArt.Length; f++)
        {
            var figure = MiniGameSceneKit.Sprite(window, $"Mole{f + 1}", $"{art}{FigureArt[f]}.svg", new Vector2(FigureSize), new Vector2(0, 0.05f), 2);
            figure.AddBehaviour<Animator>(a => a.Controller = figureStates);
            figure.SetActive(false);
        }
        MiniGameSceneKit.Sprite(window, "Frame", art + "window_frame.svg", WindowSize, Vector2.Zero, 3);
        MiniGameSceneKit.Sprite(window, "ShutterL", art + "shutter_left.svg", new Vector2(1, 2), new Vector2(-0.5f, OpeningY), 4);
        MiniGameSceneKit.Sprite(window, "ShutterR", art + "shutter_right.svg", new Vector2(1, 2), new Vector2(0.5f, OpeningY), 4);
        MiniGameSceneKit.TapArea(window, WindowSize);
        window.AddBehaviour<Animator>(a => a.Controller = states);
        window.AddBehaviour<ClickableSprite>();
        return window;
    }

    /// <summary>The shutters: each folds out against the wall beside the window, and back.</summary>
    static AnimatorController WindowStates()
    {
        AnimationClip Swing(float seconds, float from, float to)
        {
            float x0 = 0.5f + (ShutterOpenX - 0.5f) * from, x1 = 0.5f + (ShutterOpenX - 0.5f) * to;
            float s0 = 1 + (ShutterOpenScale - 1) * from, s1 = 1 + (ShutterOpenScale - 1) * to;
            return new AnimationClip(seconds)
                .Key("ShutterL", AnimProperty.PositionX, (0, -x0), (seconds, -x1))
                .Key("ShutterR", AnimProperty.PositionX, (0, x0), (seconds, x1))
                .Key("ShutterL", AnimProperty.ScaleX, (0, s0), (seconds, s1))
                .Key("ShutterR", AnimProperty.ScaleX, (0, s0), (seconds, s1));
        }
        return new AnimatorController()
            .State("Shut", Swing(0.01f, 0, 0))
            .State(WhackAMoleManager.OpenState, Swing(OpenSeconds, 0, 1))
            .State(WhackAMoleManager.ClosedState, Swing(CloseSeconds, 1, 0));
    }

    /// <summary>A figure pops up in its window, then sways while it waits; the manager speeds it up on quick levels.</summary>
    static AnimatorController FigureStates() => new AnimatorController()
        .State(WhackAMoleManager.FigurePopState, new AnimationClip(0.5f)
            .Scale((0, 0.2f), (0.3f, 1.12f), (0.5f, 1f))
            .Key(AnimProperty.Rotation, (0, 0)), next: "Sway")
        .State("Sway", new AnimationClip(1.6f, loop: true)
            .Key(AnimProperty.Rotation, (0, 0), (0.4f, 6), (1.2f, -6), (1.6f, 0)));

    /// <summary>The speaker waits off the left edge, slides in low, peeks up into the corner and then idles.</summary>
    static Animator BuildSpeaker()
    {
        var speaker = new GameObject("Speaker") { LocalPosition = new Vector3(OffscreenX, SpeakerRest.Y - 1.2f, 0) };
        MiniGameSceneKit.Sprite(speaker, "Look", WhackAMoleGame.ArtFolder + "speaker.svg", SpeakerSize, Vector2.Zero, 10, "Foreground");
        float x = SpeakerRest.X, y = SpeakerRest.Y;
        var states = MiniGameSceneKit.SpeakerStates(SpeakerRest, OffscreenX)
            .State(WhackAMoleManager.SpeakerEnterState, new AnimationClip(0.9f)
                .Key(AnimProperty.PositionX, (0, OffscreenX), (0.6f, x))
                .Key(AnimProperty.PositionY, (0, y - 1.2f), (0.6f, y - 1.2f), (0.8f, y + 0.15f), (0.9f, y)), next: "Idle");
        return speaker.AddBehaviour<Animator>(a => a.Controller = states);
    }
}
