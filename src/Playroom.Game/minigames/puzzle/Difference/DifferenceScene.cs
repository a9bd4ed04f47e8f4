/*
 * Assembles the odd-one-out scene in code, with no picture content of its own on the cards. Build
 * first lays down the shared kit, then makes three alternative card containers and the speaker,
 * and last creates the Difference behaviour, whose fields receive references to those pieces.
 * BuildLayout and BuildSpeaker only create objects and animator states; play itself is left to
 * Difference. The position tables at the top fix where cards and speaker go, so a change to one
 * must be checked against the others.
 */
using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Game.Framework;
using Playroom.Game.Services;

namespace Playroom.Game.Puzzle.Difference;

/// <summary>
/// Builds "MG_Difference": the shared mini-game pieces, the three layouts of option cards, the speaker and the
/// manager. Each option card has the children "Item" (where the picture copy goes), "QuestionMark", "X" and "V".
/// </summary>
public static class DifferenceScene
{
    /// <summary>Card centres and size (world units) of each layout; the speaker stands at the right.</summary>
    static readonly (Vector2[] at, float size) Layout3 = (new Vector2[] { new(-5.3f, -0.7f), new(-1.5f, -0.7f), new(2.3f, -0.7f) }, 3.5f);
    /// <summary>
    /// Centres are 3.2 apart and cards 2.95 wide, leaving gaps of 0.25. The last card ends at 3.0 +
    /// 1.475 = 4.475, short of the speaker's left edge at 6.7 - 1.35 = 5.35.
    /// </summary>
    static readonly (Vector2[] at, float size) Layout4 = (new Vector2[] { new(-6.6f, -0.7f), new(-3.4f, -0.7f), new(-0.2f, -0.7f), new(3.0f, -0.7f) }, 2.95f);
    static readonly (Vector2[] at, float size) Layout5 = (new Vector2[] { new(-5.6f, 1.0f), new(-2.4f, 1.0f), new(0.8f, 1.0f), new(-4.0f, -2.2f), new(-0.8f, -2.2f) }, 3.0f);

    static readonly Vector2 SpeakerRest = new(6.7f, -2.5f);
    static readonly Vector2 SpeakerSize = new(2.7f, 3.6f);
    /// <summary>
    /// At 11 the speaker's left edge is 9.65, outside the 17.8-unit-wide screen, whose right edge
    /// is 8.9.
    /// </summary>
    const float OffscreenX = 11f;

    public static void Build(Scene scene)
    {
        var art = DifferenceGame.ArtFolder;
        var kit = MiniGameSceneKit.Build(scene, art + "background.svg");

        var layouts = new GameObject("Layouts");
        var c3 = BuildLayout(layouts, "Container_3", Layout3);
        var c4 = BuildLayout(layouts, "Container_4", Layout4);
        var c5 = BuildLayout(layouts, "Container_5", Layout5);
        var speaker = BuildSpeaker();
        MiniGameSceneKit.TappableSpeaker(speaker, SpeakerSize);

        var assets = scene.Runtime.Assets;
        // The containers and speaker must exist before this point, because the callback stores
        // references to them.
        new GameObject("Difference").AddBehaviour<Difference>(d =>
        {
            d.container_3 = c3; d.container_4 = c4; d.container_5 = c5; d.speaker = speaker;
            d.winLose = kit.WinLose; d.speakerSize = SpeakerSize.X;
            d.clip_Correct = assets.Clip(DifferenceGame.AudioFolder + "correct.wav");
            d.clip_Wrong = assets.Clip(DifferenceGame.AudioFolder + "wrong.wav");
            d.scenarios.Add(DifferenceGame.FallbackLevel());
        });
    }

    static GameObject BuildLayout(GameObject parent, string name, (Vector2[] at, float size) layout)
    {
        var container = parent.CreateChild(name);
        // One controller serves the whole layout, while each card gets its own Animator to play
        // it.
        var states = Anim.Button();
        float s = layout.size;
        for (int i = 0; i < layout.at.Length; i++)
        {
            var option = MiniGameSceneKit.Sprite(container, $"Option_{i + 1}", DifferenceGame.ArtFolder + "option_card.svg", new Vector2(s), layout.at[i]);
            MiniGameSceneKit.TapArea(option, new Vector2(s));
            option.AddBehaviour<Animator>(a => a.Controller = states);
            option.AddBehaviour<SpriteButton>();
            // The picture's 400 px canvas sits on the 440 px card.
            var item = option.CreateChild("Item");
            item.LocalScale = new Vector3(s * 400f / 440f, s * 400f / 440f, 1);
            // The mark's centre is 0.4 of the card side from the middle and its half-width 0.18,
            // so it reaches 0.58 and overhangs the card's edge at 0.5.
            var corner = new Vector2(s * 0.4f, s * 0.4f);
            var markSize = new Vector2(s * 0.36f);
            MiniGameSceneKit.Sprite(option, "QuestionMark", DifferenceGame.ArtFolder + "mark_question.svg", markSize, corner, 20);
            // X and V share the question mark's corner but are larger and one order higher, so
            // whichever is switched on is drawn over it.
            MiniGameSceneKit.Sprite(option, "X", DifferenceGame.ArtFolder + "mark_wrong.svg", markSize * 1.3f, corner, 21).SetActive(false);
            MiniGameSceneKit.Sprite(option, "V", DifferenceGame.ArtFolder + "mark_ok.svg", markSize * 1.3f, corner, 21).SetActive(false);
        }
        return container;
    }

    /// <summary>The speaker waits off the right edge, walks in low, talks for a while and then idles.</summary>
    static GameObject BuildSpeaker()
    {
        // Starts at the first keys of the entry clip, so playing that state causes no jump.
        var speaker = new GameObject("Speaker") { LocalPosition = new Vector3(OffscreenX, SpeakerRest.Y - 1, 0) };
        MiniGameSceneKit.Sprite(speaker, "Rest", DifferenceGame.ArtFolder + "speaker.svg", SpeakerSize, Vector2.Zero, 30);
        MiniGameSceneKit.Sprite(speaker, "Talk", DifferenceGame.ArtFolder + "speaker_talk.svg", SpeakerSize, Vector2.Zero, 30).SetActive(false);

        // Y goes from -3.5 up to -2.35 at 0.5 s, then settles at -2.5 as the walk ends at 0.7 s.
        // "Talk" is not added here, so SpeakerStates has to supply it.
        var states = MiniGameSceneKit.SpeakerStates(SpeakerRest, OffscreenX, talks: true)
            .State(Difference.SpeakerEnterState, new AnimationClip(0.7f)
                .Key(AnimProperty.PositionX, (0, OffscreenX), (0.7f, SpeakerRest.X))
                .Key(AnimProperty.PositionY, (0, SpeakerRest.Y - 1), (0.5f, SpeakerRest.Y + 0.15f), (0.7f, SpeakerRest.Y)), next: "Talk");
        speaker.AddBehaviour<Animator>(a => a.Controller = states);
        return speaker;
    }
}
