using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Engine.Physics2D;
using Playroom.Game.Framework;

namespace Playroom.Game.Motion.Skateboard;

/// <summary>
/// Builds "MG_Skateboard": the shared mini-game pieces, the sky that moves with the camera, two slower layers of
/// hills and trees, the endless road (pieces tagged "Ground"), the rider with its shadow, the hints for the two
/// halves of the screen, the touch handler (taps on the halves and the arrow keys) and the manager.
/// <para>Behaviours are updated in the order their root objects were made, so the rider is made before the
/// scenery that follows the camera: in each frame the rider moves the camera first and the layers take up its
/// new place in the same frame.</para>
/// </summary>
public static class SkateboardScene
{
    public const string UpperBodyName = "UpperBody";
    public const string RideState = "Ride";

    // Tuning of the rider, world units and seconds (the jump's numbers are in SkateboardTuning). The camera runs
    // 5 units ahead, so an obstacle shows about 14 units before the rider reaches it.
    public const float RiderStartY = GroundY + WheelRadius + WheelDrop;
    const float GroundY = SkateboardGame.GroundTop;
    const float WheelRadius = 0.45f, WheelDrop = 0.75f;
    static readonly Vector2 RiderArt = new(2.2f, 2.6f);
    static readonly Vector2 RiderArtOffset = new(0, 0.1f);
    // The upper body's area covers the trunk and the head, not the arms held out.
    static readonly Vector2 UpperBodySize = new(0.6f, 1.2f), UpperBodyOffset = new(0, 0.45f);
    const float JumpPoseTime = 0.95f, HitPoseTime = 0.7f, FallTime = 0.35f;

    /// <summary>Width of a scenery piece and its spacing: wide enough that a recycled piece is out of view on any screen up to 2.4:1.</summary>
    const float PieceWidth = 24f;
    const int PiecesPerLayer = 3;

    public static void Build(Scene scene)
    {
        var art = SkateboardGame.ArtFolder;
        // The sky is made here rather than by the kit, after the rider (see the summary).
        var kit = MiniGameSceneKit.Build(scene);
        var assets = scene.Runtime.Assets;

        var rider = BuildRider();
        var driver = rider.GetBehaviour<Driver>()!;
        driver.clip_Jump = assets.Clip(SkateboardGame.AudioFolder + "jump.wav");
        driver.clip_Duck = assets.Clip(SkateboardGame.AudioFolder + "duck.wav");
        driver.clip_Hit = assets.Clip(SkateboardGame.AudioFolder + "hit.wav");

        // Scenery after the rider (see the summary).
        var sky = MiniGameSceneKit.Sprite(null, "Background", art + "background.svg", MiniGameSceneKit.WorldSize, Vector2.Zero, 0, "Background");
        sky.AddBehaviour<Parallex>(p => p.parallexRatio = 1f);
        BuildLayer("Hills", art + "hills.svg", new Vector2(PieceWidth, 5f), GroundY + 2.5f, 0.8f, 1, "Background");
        BuildLayer("Trees", art + "trees.svg", new Vector2(PieceWidth, 4f), GroundY + 2f, 0.45f, 2, "Background");
        BuildRoad();

        var shadow = MiniGameSceneKit.Sprite(null, "Shadow", art + "shadow.svg", new Vector2(1.9f, 0.4f), new Vector2(0, GroundY), 1);
        shadow.AddBehaviour<Shadow>();
        shadow.AddBehaviour<ShadowFollower>(f => { f.objToShadow = rider; f.shrinkAnchor = 3.4f; f.shrinkFactor = 0.55f; });

        BuildHints(kit.Camera.GameObject);

        // The hints show a down arrow (duck, left) and an up arrow (jump, right): those keys work as well.
        new GameObject("TouchHandler").AddBehaviour<TouchHandler>(t => { t.leftRightTap = true; t.upDownKeys = true; });

        new GameObject("Skateboard").AddBehaviour<SkateboardManager>(m =>
        {
            m.driver = driver;
            m.scenarios.Add(SkateboardGame.FallbackLevel());
        });
    }

    /// <summary>
    /// The rider: a dynamic body under gravity with the wheels' circle on the object and the upper body's box on
    /// the child "UpperBody", which the duck switches off. One picture per pose; the states "Jump", "Duck" and
    /// "Hit" return to "Ride" by themselves.
    /// </summary>
    static GameObject BuildRider()
    {
        var art = SkateboardGame.ArtFolder;
        var rider = new GameObject("Rider") { LocalPosition = new Vector3(0, RiderStartY, 0) };
        string[] poses = { "Ride", "Jump", "Duck", "Hit" };
        foreach (var pose in poses)
        {
            var o = MiniGameSceneKit.Sprite(rider, pose, $"{art}rider_{pose.ToLowerInvariant()}.svg", RiderArt, RiderArtOffset, 10);
            o.SetActive(pose == "Ride");
        }
        var upper = rider.CreateChild(UpperBodyName);
        upper.AddBehaviour<BoxCollider2D>(c => { c.Size = UpperBodySize; c.Offset = UpperBodyOffset; c.Friction = 0; });
        upper.AddBehaviour<RiderPart>();

        rider.AddBehaviour<Rigidbody2D>(rb => { rb.Mass = SkateboardTuning.RiderMass; rb.GravityScale = SkateboardTuning.RiderGravityScale; rb.FreezeRotation = true; });
        rider.AddBehaviour<CircleCollider2D>(c => { c.Radius = WheelRadius; c.Offset = new Vector2(0, -WheelDrop); c.Friction = 0; });

        var states = new AnimatorController { DefaultState = RideState }
            .State(RideState, Pose("Ride", 1.2f, loop: true, upper: true)
                .Key("Ride", AnimProperty.PositionY, (0, RiderArtOffset.Y), (0.3f, RiderArtOffset.Y + 0.04f), (0.6f, RiderArtOffset.Y), (0.9f, RiderArtOffset.Y + 0.04f), (1.2f, RiderArtOffset.Y)))
            .State(Driver.JumpState, Pose("Jump", JumpPoseTime, upper: true)
                .Key("Jump", AnimProperty.Rotation, (0, 0), (0.2f, 8), (0.7f, -6), (JumpPoseTime, 0)), next: RideState)
            .State(Driver.DuckState, Pose("Duck", SkateboardTuning.DuckTime, upper: false), next: RideState)
            .State(Driver.HitState, Pose("Hit", HitPoseTime, upper: true)
                .Key("Hit", AnimProperty.Rotation, (0, 0), (0.15f, 14), (0.3f, -10), (0.45f, 6), (0.6f, 0)), next: Driver.FallenState)
            // A rider who hit something never rides on: it tips over forwards and lies by the obstacle.
            .State(Driver.FallenState, Pose("Hit", FallTime, upper: true)
                .Key("Hit", AnimProperty.Rotation, (0, 0), (FallTime, -80))
                .Key("Hit", AnimProperty.PositionY, (0, RiderArtOffset.Y), (FallTime, RiderArtOffset.Y - 0.55f)));
        rider.AddBehaviour<Animator>(a => a.Controller = states);
        rider.AddBehaviour<Driver>();
        return rider;
    }

    /// <summary>A clip that shows one pose picture and hides the others; the upper body's area is on or off throughout.</summary>
    static AnimationClip Pose(string shown, float length, bool loop = false, bool upper = true)
    {
        var clip = new AnimationClip(length, loop);
        foreach (var pose in new[] { "Ride", "Jump", "Duck", "Hit" })
            clip.Key(pose, AnimProperty.Active, (0, pose == shown ? 1 : 0), (length, pose == shown ? 1 : 0));
        clip.Key(UpperBodyName, AnimProperty.Active, (0, upper ? 1 : 0), (length, upper ? 1 : 0));
        return clip;
    }

    /// <summary>A layer of scenery pieces that slides by at <paramref name="ratio"/> of the camera's travel and never ends.</summary>
    static void BuildLayer(string name, string art, Vector2 size, float y, float ratio, int order, string layer)
    {
        var group = new GameObject(name);
        var pieces = new List<GameObject>();
        for (int i = 0; i < PiecesPerLayer; i++)
            pieces.Add(MiniGameSceneKit.Sprite(group, $"{name}_{i}", art, size, new Vector2((i - 1) * PieceWidth, y), order, layer));
        group.AddBehaviour<Parallex>(p => p.parallexRatio = ratio);
        group.AddBehaviour<RepeatableObject>(r => { r.objectsToRepeat = pieces; r.repeatDistance = PieceWidth; });
    }

    /// <summary>The road: pieces tagged "Ground", each a solid box whose top is the road surface.</summary>
    static void BuildRoad()
    {
        var group = new GameObject("Road");
        var pieces = new List<GameObject>();
        const float depth = 2f;
        for (int i = 0; i < PiecesPerLayer; i++)
        {
            var piece = MiniGameSceneKit.Sprite(group, $"Ground_{i}", SkateboardGame.ArtFolder + "ground.svg", new Vector2(PieceWidth, depth), new Vector2((i - 1) * PieceWidth, GroundY - depth / 2), 0);
            piece.Tag = Driver.GroundTag;
            piece.AddBehaviour<BoxCollider2D>(c => { c.Size = new Vector2(PieceWidth, depth); c.Friction = 0; });
            pieces.Add(piece);
        }
        group.AddBehaviour<RepeatableObject>(r => { r.objectsToRepeat = pieces; r.repeatDistance = PieceWidth; });
    }

    /// <summary>Two pictures in the lower corners, riding with the camera: duck on the left half, jump on the right.</summary>
    static void BuildHints(GameObject camera)
    {
        var art = SkateboardGame.ArtFolder;
        var size = new Vector2(1.7f);
        float x = MiniGameSceneKit.WorldSize.X / 2 - 1.2f, y = -MiniGameSceneKit.WorldSize.Y / 2 + 1.05f;
        var left = MiniGameSceneKit.Sprite(camera, "HintDuck", art + "hint_duck.svg", size, new Vector2(-x, y), 20, "Foreground");
        var right = MiniGameSceneKit.Sprite(camera, "HintJump", art + "hint_jump.svg", size, new Vector2(x, y), 20, "Foreground");
        // The camera stands back on the z axis; its children belong in the picture plane.
        left.LocalPosition = left.LocalPosition with { Z = 10 };
        right.LocalPosition = right.LocalPosition with { Z = 10 };
    }
}
