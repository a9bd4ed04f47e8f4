using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Engine.Drawing;
using Playroom.Engine.Physics2D;
using Playroom.Game.Framework;

namespace Playroom.Game.Motion.BalloonMaze;

/// <summary>
/// Builds "MG_BalloonMaze": the shared mini-game pieces, the balloon with its string, the speaker at the right and
/// the manager. The maze itself comes with the level. The balloon ("Balloon") carries the 2D body (hovering when
/// let go: no gravity, some drag), a trigger circle, <see cref="BalloonObject"/> and the state machine
/// with "Pop"; its children are "Picture", "String" (the tap area with <see cref="StringObject"/>) and "Pop".
/// </summary>
public static class BalloonMazeScene
{
    /// <summary>
    /// Balloon body settings: let go, it hovers where it is (no rise into the wall above it, a loss the child
    /// never caused), and the drag stops what motion it had.
    /// </summary>
    public const float BalloonGravityScale = 0f, BalloonDrag = 3f;
    /// <summary>The popping circle sits inside the picture, so a narrow corridor still leaves a finger's wobble of room.</summary>
    public const float BalloonRadius = 0.34f;
    static readonly Vector2 BalloonSize = new(1.1f, 1.35f);
    static readonly Vector2 StringSize = new(0.3f, 0.6f);
    const float StringY = -0.95f;
    /// <summary>The string's tap area: wide and tall enough for a small finger (at least 110 px at 1280x720), covering the balloon too.</summary>
    public static readonly Vector2 StringTapSize = new(1.6f, 2.05f);
    const float StringTapCentreY = -0.33f;

    static readonly Vector2 SpeakerAt = new(7.45f, -2.7f);
    static readonly Vector2 SpeakerSize = new(2.4f, 3.2f);

    public static void Build(Scene scene)
    {
        var art = BalloonMazeGame.ArtFolder;
        MiniGameSceneKit.Build(scene, art + "background.svg");
        var speaker = BuildSpeaker();
        BuildBalloon(speaker.GetBehaviour<Animator>()!, scene.Runtime.Assets);
        new GameObject("Decor").AddBehaviour<StartAnimationRandomly>();

        new GameObject("BalloonMaze").AddBehaviour<BalloonMazeManager>(m => m.scenarios.Add(BalloonMazeGame.FallbackLevel()));
    }

    static GameObject BuildBalloon(Animator speakerAnim, Assets assets)
    {
        var art = BalloonMazeGame.ArtFolder;
        var balloon = new GameObject("Balloon");
        var rb = balloon.AddBehaviour<Rigidbody2D>(r =>
        {
            r.GravityScale = BalloonGravityScale; r.Drag = BalloonDrag; r.FreezeRotation = true;
        });
        balloon.AddBehaviour<CircleCollider2D>(c => { c.Radius = BalloonRadius; c.Offset = new Vector2(0, 0.05f); c.IsTrigger = true; });

        var picture = MiniGameSceneKit.Sprite(balloon, "Picture", art + "balloon.svg", BalloonSize, Vector2.Zero, 12);
        var stringObj = MiniGameSceneKit.Sprite(balloon, "String", art + "string.svg", StringSize, new Vector2(0, StringY), 11);
        stringObj.AddBehaviour<BoxCollider2D>(c =>
        {
            c.Size = StringTapSize; c.Offset = new Vector2(0, StringTapCentreY - StringY); c.IsTrigger = true;
        });
        stringObj.AddBehaviour<StringObject>(s => { s.rb = rb; s.balloon = balloon; });
        MiniGameSceneKit.Sprite(balloon, "Pop", art + "pop.svg", new Vector2(1.8f), new Vector2(0, 0.05f), 13).SetActive(false);

        var states = new AnimatorController()
            .State("Idle", new AnimationClip(2.4f, loop: true)
                .Key("Picture", AnimProperty.Active, (0, 1))
                .Key("Pop", AnimProperty.Active, (0, 0))
                .Key("Picture", AnimProperty.Rotation, (0, 0), (0.6f, 4), (1.8f, -4), (2.4f, 0)))
            .State(BalloonObject.PopState, new AnimationClip(0.6f)
                .Key("Picture", AnimProperty.Active, (0, 0))
                .Key("String", AnimProperty.Active, (0, 1), (0.1f, 0))
                .Key("Pop", AnimProperty.Active, (0, 1), (0.6f, 0))
                .Scale("Pop", (0, 0.5f), (0.2f, 1.3f), (0.6f, 1.4f))
                .Alpha("Pop", (0, 1), (0.2f, 1), (0.6f, 0)));
        var anim = balloon.AddBehaviour<Animator>(a => a.Controller = states);
        balloon.AddBehaviour<BalloonObject>(b =>
        {
            b.popAnim = anim;
            b.popSound = assets.Clip(BalloonMazeGame.AudioFolder + "pop.wav");
            b.fadeOutSR = new[] { picture.GetBehaviour<SpriteRenderer>()!, stringObj.GetBehaviour<SpriteRenderer>()! };
            b.speakerAnim = speakerAnim;
        });
        return balloon;
    }

    /// <summary>The child who waits for the balloon: bobs while waiting and turns into a happy picture on a win.</summary>
    static GameObject BuildSpeaker()
    {
        var art = BalloonMazeGame.ArtFolder;
        var speaker = new GameObject("Speaker") { LocalPosition = new Vector3(SpeakerAt, 0) };
        MiniGameSceneKit.Sprite(speaker, "Character", art + "speaker.svg", SpeakerSize, Vector2.Zero, 20);
        MiniGameSceneKit.Sprite(speaker, "Image", art + "speaker_image.svg", SpeakerSize, Vector2.Zero, 21).SetActive(false);
        var states = new AnimatorController()
            .State("Idle", new AnimationClip(2f, loop: true)
                .Key("Image", AnimProperty.Active, (0, 0))
                .Key("Character", AnimProperty.PositionY, (0, 0), (1f, 0.1f), (2f, 0)))
            .State(BalloonObject.SpeakerWinState, new AnimationClip(0.8f)
                .Key("Character", AnimProperty.PositionY, (0, 0))
                .Alpha("Character", (0, 1), (0.5f, 0))
                .Key("Character", AnimProperty.Active, (0, 1), (0.5f, 0))
                .Key("Image", AnimProperty.Active, (0, 1))
                .Alpha("Image", (0, 0), (0.5f, 1))
                .Scale("Image", (0, 0.8f), (0.5f, 1.1f), (0.8f, 1)));
        speaker.AddBehaviour<Animator>(a => a.Controller = states);
        return speaker;
    }
}
