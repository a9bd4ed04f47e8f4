using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Game.Framework;

namespace Playroom.Game.Puzzle.Couples;

/// <summary>
/// Builds "MG_Couples": the shared mini-game pieces, the two speaker characters (both hidden until the intro
/// picks one) and the manager with its card backs and sounds. The cards come from the level's layout.
/// </summary>
public static class CouplesScene
{
    static readonly Vector2 SpeakerRest = new(6.9f, -2.7f);
    static readonly Vector2 SpeakerSize = new(2.7f, 3.6f);
    const float OffscreenX = 11f;

    public static void Build(Scene scene)
    {
        var art = CouplesGame.ArtFolder;
        var audio = CouplesGame.AudioFolder;
        MiniGameSceneKit.Build(scene, art + "background.svg");

        var pilu = BuildSpeaker("Pilu", art + "speaker_pilu.svg");
        var vornika = BuildSpeaker("Vornika", art + "speaker_vornika.svg");

        var assets = scene.Runtime.Assets;
        new GameObject("Couples").AddBehaviour<CouplesManager>(c =>
        {
            c.pilu = pilu; c.vornika = vornika;
            c.back_a = assets.Sprite(art + "card_back_a.svg");
            c.back_b = assets.Sprite(art + "card_back_b.svg");
            c.clip_cardFlip = assets.Clip(audio + "flip.wav");
            c.clip_shuffle = assets.Clip(audio + "shuffle.wav");
            c.clip_goodCouple = assets.Clip(audio + "match.wav");
            c.clip_badCouple = assets.Clip(audio + "nomatch.wav");
            c.scenarios.Add(CouplesGame.FallbackLevel());
        });
    }

    /// <summary>A character that waits off the right edge, walks in low, and then idles with a gentle bob.</summary>
    static Animator BuildSpeaker(string name, string art)
    {
        var speaker = new GameObject(name) { LocalPosition = new Vector3(OffscreenX, SpeakerRest.Y - 1, 0) };
        MiniGameSceneKit.Sprite(speaker, "Body", art, SpeakerSize, Vector2.Zero, 30, "Foreground");
        var states = MiniGameSceneKit.SpeakerStates(SpeakerRest, OffscreenX)
            .State(CouplesManager.SpeakerEnterState, new AnimationClip(0.7f)
                .Key(AnimProperty.PositionX, (0, OffscreenX), (0.7f, SpeakerRest.X))
                .Key(AnimProperty.PositionY, (0, SpeakerRest.Y - 1), (0.5f, SpeakerRest.Y + 0.15f), (0.7f, SpeakerRest.Y)), next: "Idle");
        var anim = speaker.AddBehaviour<Animator>(a => a.Controller = states);
        speaker.SetActive(false);
        return anim;
    }
}
