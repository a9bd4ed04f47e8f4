using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Game.Framework;
using Playroom.Game.Services;

namespace Playroom.Game.Puzzle.Picture;

/// <summary>
/// Builds "MG_Picture" (the first state of each machine is its default, so each starts at rest): the room (background and the wall picture, which zoom together), the ball, the speaker,
/// the two choice rows and the manager. Each slot of a row has a child "Container" (card, tap area,
/// <see cref="SpriteButton"/> and "Bounce") with a child "Image" that holds the picture.
/// </summary>
public static class PictureScene
{
    static readonly Vector2 WallAt = new(0, 0.55f);
    const float FrameSize = 4.2f;
    /// <summary>The frame's opening: 400 of its 480 px.</summary>
    const float OpeningSize = FrameSize * 400f / 480f;
    const float ZoomScale = 1.35f;

    static readonly Vector2 BallStart = new(-10, -4.5f);
    static readonly Vector2 SpeakerRest = new(-7.2f, -2.6f);
    static readonly Vector2 SpeakerSize = new(2.4f, 3.2f);
    const float OffscreenX = -11f;

    /// <summary>Slot centres and card size of each row; the speaker stands at the left.</summary>
    static readonly (Vector2[] at, float size) Row3 = (new Vector2[] { new(-2.4f, -0.7f), new(1.2f, -0.7f), new(4.8f, -0.7f) }, 3.2f);
    static readonly (Vector2[] at, float size) Row4 = (new Vector2[] { new(-3.0f, -0.7f), new(0.1f, -0.7f), new(3.2f, -0.7f), new(6.3f, -0.7f) }, 2.8f);

    public static void Build(Scene scene)
    {
        var art = PictureGame.ArtFolder;
        var audio = PictureGame.AudioFolder;
        var kit = MiniGameSceneKit.Build(scene);

        var room = new GameObject("Room");
        MiniGameSceneKit.Sprite(room, "Background", art + "background.svg", MiniGameSceneKit.WorldSize, Vector2.Zero, 0, "Background");
        var (wall, wallContainer) = BuildWallPicture(room);
        var zoomY = WallAt.Y - WallAt.Y * ZoomScale; // keeps the wall picture where it is while the room grows
        var bgAnim = room.AddBehaviour<Animator>(a => a.Controller = new AnimatorController()
            .State("Still", new AnimationClip(0.01f))
            .State("ZoomIn", new AnimationClip(2f).Scale((0, 1), (2f, ZoomScale)).Key(AnimProperty.PositionY, (0, 0), (2f, zoomY))));

        var ball = MiniGameSceneKit.Sprite(null, "Ball", art + "ball.svg", new Vector2(1.05f), BallStart, 20, "Foreground");
        var ballAnim = ball.AddBehaviour<Animator>(a => a.Controller = new AnimatorController()
            .State("Waiting", new AnimationClip(0.01f))
            .State("FlyToPicture", new AnimationClip(1.8f)
                .Key(AnimProperty.PositionX, (0, BallStart.X), (0.4f, WallAt.X), (1.1f, 3.5f), (1.8f, 10.5f))
                .Key(AnimProperty.PositionY, (0, BallStart.Y), (0.4f, WallAt.Y), (0.75f, -3.9f), (1.2f, -2.8f), (1.8f, -3.9f))
                .Scale((0, 1.3f), (0.4f, 0.8f), (1.8f, 1f))));

        var speaker = BuildSpeaker(art + "speaker.svg");
        MiniGameSceneKit.TappableSpeaker(speaker.GameObject, SpeakerSize);

        var choices = new GameObject("Choices");
        var row3 = BuildRow(choices, "Row_3", Row3);
        var row4 = BuildRow(choices, "Row_4", Row4);
        choices.SetActive(false);

        var assets = scene.Runtime.Assets;
        new GameObject("Picture").AddBehaviour<PictureManager>(p =>
        {
            p.bgAnim = bgAnim; p.ballAnim = ballAnim; p.pictureAnim = wall; p.wallPictureContainer = wallContainer;
            p.characterAnim = speaker; p.choicesContainer = choices; p.buttonsContainer_3 = row3; p.buttonsContainer_4 = row4;
            p.basketballBounce = assets.Clip(audio + "bounce.wav");
            p.glassBreak = assets.Clip(audio + "glass_break.wav");
            p.glassHit = assets.Clip(audio + "glass_hit.wav");
            p.clip_Correct = assets.Clip(audio + "correct.wav");
            p.clip_Wrong = assets.Clip(audio + "wrong.wav");
            p.scenarios.Add(PictureGame.FallbackLevel());
        });
    }

    /// <summary>
    /// The frame with the copy's place ("Picture"), the glass over it and the shards; "TiltLong" rocks the frame when
    /// the ball hits, cracks the glass at once and lets it fall out when it breaks.
    /// </summary>
    static (Animator, GameObject) BuildWallPicture(GameObject room)
    {
        var art = PictureGame.ArtFolder;
        var wall = room.CreateChild("WallPicture");
        wall.LocalPosition = new Vector3(WallAt, 0);
        var container = wall.CreateChild("Picture");
        container.LocalScale = new Vector3(OpeningSize, OpeningSize, 1);
        MiniGameSceneKit.Sprite(wall, "Glass", art + "glass.svg", new Vector2(OpeningSize), Vector2.Zero, 5, "Foreground");
        MiniGameSceneKit.Sprite(wall, "GlassBroken", art + "glass_broken.svg", new Vector2(OpeningSize), Vector2.Zero, 6, "Foreground").SetActive(false);
        MiniGameSceneKit.Sprite(wall, "Frame", art + "wall_frame.svg", new Vector2(FrameSize), Vector2.Zero, 10, "Foreground");
        float shardsY = -FrameSize / 2 - 0.5f;
        MiniGameSceneKit.Sprite(wall, "Shards", art + "glass_shards.svg", new Vector2(OpeningSize, OpeningSize / 2), new Vector2(0, shardsY), 11, "Foreground").SetActive(false);

        // Times from the ball's start: hit at 0.4 s, glass breaking at 3.75 s.
        const float hit = 0.4f, broken = 3.75f;
        var tilt = new AnimationClip(4.6f)
            .Key(AnimProperty.Rotation, (0, 0), (hit, 0), (0.55f, -8), (0.8f, 6), (1.1f, -4), (1.4f, 2), (1.7f, 0))
            .Key("Glass", AnimProperty.Active, (0, 1), (hit - 0.001f, 1), (hit, 0))
            .Key("GlassBroken", AnimProperty.Active, (0, 0), (hit - 0.001f, 0), (hit, 1), (broken - 0.001f, 1), (broken, 0))
            .Key("Shards", AnimProperty.Active, (0, 0), (broken - 0.001f, 0), (broken, 1))
            .Key("Shards", AnimProperty.PositionY, (0, shardsY), (broken, shardsY), (4.6f, shardsY - 3));
        var anim = wall.AddBehaviour<Animator>(a => a.Controller = new AnimatorController().State("Hanging", new AnimationClip(0.01f)).State("TiltLong", tilt));
        return (anim, container);
    }

    static GameObject BuildRow(GameObject parent, string name, (Vector2[] at, float size) layout)
    {
        var row = parent.CreateChild(name);
        var states = Anim.Button();
        float s = layout.size;
        for (int i = 0; i < layout.at.Length; i++)
        {
            var slot = row.CreateChild($"Slot_{i + 1}");
            slot.LocalPosition = new Vector3(layout.at[i], 0);
            var container = MiniGameSceneKit.Sprite(slot, "Container", PictureGame.ArtFolder + "choice_slot.svg", new Vector2(s), Vector2.Zero);
            MiniGameSceneKit.TapArea(container, new Vector2(s));
            container.AddBehaviour<Animator>(a => a.Controller = states);
            container.AddBehaviour<SpriteButton>();
            // A picture scaled to 200 px sits centred on the 240 px card.
            var image = container.CreateChild("Image");
            image.LocalScale = new Vector3(s * 200f / 240f, s * 200f / 240f, 1);
        }
        row.SetActive(false);
        return row;
    }

    /// <summary>The speaker waits off the left edge, walks in, and then idles with a gentle bob.</summary>
    static Animator BuildSpeaker(string art)
    {
        var speaker = new GameObject("Speaker") { LocalPosition = new Vector3(OffscreenX, SpeakerRest.Y, 0) };
        MiniGameSceneKit.Sprite(speaker, "Body", art, SpeakerSize, Vector2.Zero, 30, "Foreground");
        var states = MiniGameSceneKit.SpeakerStates(SpeakerRest, OffscreenX)
            .State("Enter_Left", new AnimationClip(0.7f)
                .Key(AnimProperty.PositionX, (0, OffscreenX), (0.7f, SpeakerRest.X))
                .Key(AnimProperty.PositionY, (0, SpeakerRest.Y), (0.35f, SpeakerRest.Y + 0.25f), (0.7f, SpeakerRest.Y)), next: "Idle");
        return speaker.AddBehaviour<Animator>(a => a.Controller = states);
    }
}
