using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Game.Core;
using Playroom.Game.Framework;

namespace Playroom.Game.Puzzle.HiddenObject;

/// <summary>
/// Builds "MG_HiddenObject": the shared mini-game pieces, the inventory strip along the bottom edge, the speaker
/// in the bottom-left corner and the manager. The level's background and hidden objects come from its scenario.
/// </summary>
public static class HiddenObjectScene
{
    /// <summary>Centre of the inventory strip: along the bottom edge, clear of the speaker's corner.</summary>
    public static readonly Vector2 InventoryAt = new(1.2f, -4.15f);

    static readonly Vector2 SpeakerRest = new(-7.55f, -3.35f);
    static readonly Vector2 SpeakerSize = new(2.4f, 3.2f);
    const float OffscreenX = -10.6f;

    /// <summary>The speaker's entry states a level may name in its "text"; the first is the default.</summary>
    public static readonly string[] SpeakerEntries = { HiddenObjectManager.DefaultEntryState, "Enter_Left_Jump", "Enter_Bottom" };

    public static void Build(Scene scene)
    {
        var art = HiddenObjectGame.ArtFolder;
        MiniGameSceneKit.Build(scene);

        var inventory = Inventory.Build(art + "inventory_strip.svg", InventoryAt);
        var speaker = BuildSpeaker();
        MiniGameSceneKit.TappableSpeaker(speaker.GameObject, SpeakerSize);

        var assets = scene.Runtime.Assets;
        new GameObject("HiddenObject").AddBehaviour<HiddenObjectManager>(m =>
        {
            m.speakerAnim = speaker;
            m.inventory = inventory;
            m.coinUI = Templates.Get(HiddenObjectGame.SlotTemplate);
            m.clip_goodItem = assets.Clip(HiddenObjectGame.AudioFolder + "found.wav");
            m.clip_Coin = assets.Clip(HiddenObjectGame.AudioFolder + "coin.wav");
            m.clip_Wrong = assets.Clip(HiddenObjectGame.AudioFolder + "wrong.wav");
            m.scenarios.Add(HiddenObjectGame.FallbackLevel());
        });
    }

    /// <summary>
    /// The speaker waits off the left edge. Its entry states bring it to the corner (sliding in low and peeking
    /// up, hopping in, or rising from below) and then idle; "ChangeImage" swaps to the cheering picture.
    /// </summary>
    static Animator BuildSpeaker()
    {
        var speaker = new GameObject("Speaker") { LocalPosition = new Vector3(OffscreenX, SpeakerRest.Y, 0) };
        var art = HiddenObjectGame.ArtFolder;
        MiniGameSceneKit.Sprite(speaker, "Look", art + "speaker.svg", SpeakerSize, Vector2.Zero, 10, "Foreground");
        MiniGameSceneKit.Sprite(speaker, "Found", art + "speaker_found.svg", SpeakerSize, Vector2.Zero, 10, "Foreground").SetActive(false);

        float x = SpeakerRest.X, y = SpeakerRest.Y;
        var states = MiniGameSceneKit.SpeakerStates(SpeakerRest, OffscreenX)
            .State(SpeakerEntries[0], new AnimationClip(0.9f)
                .Key(AnimProperty.PositionX, (0, OffscreenX), (0.6f, x))
                .Key(AnimProperty.PositionY, (0, y - 1.2f), (0.6f, y - 1.2f), (0.8f, y + 0.15f), (0.9f, y)), next: "Idle")
            .State(SpeakerEntries[1], new AnimationClip(0.8f)
                .Key(AnimProperty.PositionX, (0, OffscreenX), (0.8f, x))
                .Key(AnimProperty.PositionY, (0, y), (0.25f, y + 1.2f), (0.5f, y), (0.65f, y + 0.4f), (0.8f, y)), next: "Idle")
            .State(SpeakerEntries[2], new AnimationClip(0.7f)
                .Key(AnimProperty.PositionX, (0, x))
                .Key(AnimProperty.PositionY, (0, y - 3.5f), (0.55f, y + 0.2f), (0.7f, y)), next: "Idle")
            .State(HiddenObjectManager.FoundState, new AnimationClip(0.9f)
                .Key(AnimProperty.PositionX, (0, x))
                .Key("Look", AnimProperty.Active, (0, 0))
                .Key("Found", AnimProperty.Active, (0, 1))
                .Key(AnimProperty.PositionY, (0, y), (0.25f, y + 0.7f), (0.5f, y), (0.7f, y + 0.3f), (0.9f, y)));
        return speaker.AddBehaviour<Animator>(a => a.Controller = states);
    }
}
