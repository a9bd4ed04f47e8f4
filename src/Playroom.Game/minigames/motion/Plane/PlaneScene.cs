using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Engine.Drawing;
using Playroom.Engine.Physics2D;
using Playroom.Game.Core;
using Playroom.Game.Framework;
using Playroom.Game.Services;

namespace Playroom.Game.Motion.Plane;

/// <summary>
/// Builds "MG_Plane": the shared mini-game pieces; the sky and drifting clouds, which travel with the camera; the
/// two buildings whose inner walls line the street at x = ±<see cref="StreetHalfWidth"/>; the ground with the
/// finish line (a trigger tagged "Finish"); the plane with its children "Image" and "PS"; the course; the touch
/// handler with held halves on; and the manager.
/// </summary>
public static class PlaneScene
{
    public const string ObstacleTag = "Obstacle";
    /// <summary>The inner walls of the buildings: the same as the plane's side limit.</summary>
    public const float StreetHalfWidth = 7.35f;
    public const float BuildingWidth = 3.2f;
    /// <summary>Windows sit on the street side of a building, where the screen shows it.</summary>
    public const float MarkingsInset = 0.85f;
    public static readonly Vector2 MarkingSize = new(1.3f, 3.4f);
    public static readonly Vector2 RoofSize = new(3.7f, 1.6f);
    public const float FinishY = -2.7f;
    public const float GroundY = -4.15f;
    public static readonly Vector2 PlaneSize = new(2.0f, 2.0f);
    public const float PlaneRadius = 0.5f;
    /// <summary>Where an obstacle may stand, each entry as likely: the middle a quarter of the time, the sides
    /// the rest. The middle is where a plane that has just gone round an obstacle is most often found.</summary>
    public static readonly float[] ObstacleColumns = { -4.6f, -4.6f, -4.6f, 0f, 0f, 4.6f, 4.6f, 4.6f };
    // Tuned for young children: the plane flies in from higher up and the obstacles start lower, so an untouched
    // plane meets the first one only after the intro line; level flight is fast and banking gentle, so a child's
    // late and long steering still makes it down in time. The slowest speed stays, so a plane never steered
    // runs out of time.
    public const float LowestObstacle = 8f, PlaneAboveCamera = 7f, LevelSpeed = 8f, BankRate = 70f;

    // Drawing order on the Default layer, back to front.
    const int BuildingOrder = 2, PlaneOrder = 10, BurstOrder = 11;

    public static void Build(Scene scene)
    {
        var art = PlaneGame.ArtFolder;
        var kit = MiniGameSceneKit.Build(scene);
        var assets = scene.Runtime.Assets;
        BuildSky(kit.Camera.GameObject);

        var left = BuildBuilding("BuildingLeft", -1);
        var right = BuildBuilding("BuildingRight", 1);

        MiniGameSceneKit.Sprite(null, "Ground", art + "ground.svg", new Vector2(MiniGameSceneKit.WorldSize.X + 0.4f, 2.0f), new Vector2(0, GroundY), 0, "Foreground");
        var finish = MiniGameSceneKit.Sprite(null, "Finish", art + "finish.svg", new Vector2(2 * StreetHalfWidth, 1.0f), new Vector2(0, FinishY), 1);
        finish.Tag = Plane.FinishTag;
        finish.AddBehaviour<BoxCollider2D>(c => { c.Size = new Vector2(2 * StreetHalfWidth, 0.6f); c.IsTrigger = true; });

        var plane = BuildPlane(assets);

        var area = new GameObject("FlightArea").AddBehaviour<FlightArea>(f =>
        {
            f.buildingLeft = left; f.buildingRight = right;
            foreach (var o in PlaneGame.Obstacles) f.obstacleCandidates.Add(Templates.Get(PlaneGame.TemplateName(o.name)));
            f.obstaclePositions_x.AddRange(ObstacleColumns);
            f.start_y = LowestObstacle;
        });

        new GameObject("TouchHandler").AddBehaviour<TouchHandler>(t => t.leftRightHold = true);

        new GameObject("PlaneManager").AddBehaviour<PlaneManager>(m =>
        {
            m.plane = plane; m.flightArea = area; m.cameraPlaneOffset = PlaneAboveCamera;
            m.scenarios.Add(PlaneGame.FallbackLevel());
        });
    }

    /// <summary>The sky fills the view and clouds drift across it; both are children of the camera, so they stay in view.</summary>
    static void BuildSky(GameObject camera)
    {
        var art = PlaneGame.ArtFolder;
        MiniGameSceneKit.Sprite(camera, "Sky", art + "sky.svg", MiniGameSceneKit.WorldSize, Vector2.Zero, 0, "Background");
        (Vector2 at, float size, float speed)[] clouds =
        {
            (new(-6f, 3.2f), 2.8f, 0.45f), (new(2.5f, 1.6f), 2.2f, 0.3f), (new(7f, -1.4f), 3.2f, 0.55f), (new(-2f, -3.2f), 2.4f, 0.35f),
        };
        for (int i = 0; i < clouds.Length; i++)
        {
            var (at, size, speed) = clouds[i];
            var cloud = MiniGameSceneKit.Sprite(camera, $"Cloud_{i + 1}", art + (i % 2 == 0 ? "cloud_a.svg" : "cloud_b.svg"),
                new Vector2(size, size * 0.55f), at, 1 + i, "Background");
            cloud.AddBehaviour<Cloud>(c => { c.speed = i % 2 == 0 ? -speed : speed; c.byCamera = true; });
        }
    }

    /// <summary>A building on the left (<paramref name="side"/> -1) or the right (1) of the street.</summary>
    static Building BuildBuilding(string name, int side)
    {
        var art = PlaneGame.ArtFolder;
        var colour = side < 0 ? "a" : "b";
        var b = new GameObject(name) { LocalPosition = new Vector3(side * (StreetHalfWidth + BuildingWidth / 2), 0, 0) };
        var middle = MiniGameSceneKit.Sprite(b, "Middle", $"{art}building_{colour}.svg", new Vector2(BuildingWidth, 1), Vector2.Zero, BuildingOrder);
        var roof = MiniGameSceneKit.Sprite(b, "Roof", $"{art}roof_{colour}.svg", RoofSize, Vector2.Zero, BuildingOrder + 2);
        roof.GetBehaviour<SpriteRenderer>()!.Pivot = new Vector2(0.5f, 0.12f);
        var markings = b.CreateChild("MarkingsContainer");
        markings.LocalPosition = new Vector3(-side * MarkingsInset, UnitsPerStoreyHalf, 0);
        var wall = b.AddBehaviour<BoxCollider2D>(c => c.Size = new Vector2(BuildingWidth, 1));
        return b.AddBehaviour<Building>(bd =>
        {
            bd.middle = middle; bd.roof = roof; bd.markingsContainer = markings; bd.wall = wall;
            foreach (var m in PlaneGame.Markings) bd.markingsPrefabs.Add(Templates.Get(PlaneGame.TemplateName(m)));
        });
    }

    /// <summary>Each storey's picture sits half a storey above the storey's floor.</summary>
    const float UnitsPerStoreyHalf = PlaneManager.UnitsPerStorey / 2;

    static Plane BuildPlane(Assets assets)
    {
        var art = PlaneGame.ArtFolder;
        var root = new GameObject("Plane");
        root.AddBehaviour<Rigidbody2D>(r => { r.BodyType = RigidbodyType2D.Kinematic; r.GravityScale = 0; });
        root.AddBehaviour<CircleCollider2D>(c => c.Radius = PlaneRadius);
        MiniGameSceneKit.Sprite(root, "Image", art + "plane.svg", PlaneSize, Vector2.Zero, PlaneOrder);
        var ps = MiniGameSceneKit.Sprite(root, "PS", art + "explosion.svg", PlaneSize * 1.5f, Vector2.Zero, BurstOrder);
        ps.AddBehaviour<Animator>(a => a.Controller = new AnimatorController()
            .State("Burst", new AnimationClip(0.5f).Scale((0, 0.2f), (0.2f, 1.25f), (0.35f, 0.9f), (0.5f, 1f)), next: "Glow")
            .State("Glow", Anim.Pulse(1f, 0.8f)));
        ps.SetActive(false);
        return root.AddBehaviour<Plane>(p =>
        {
            p.clip_Explode = assets.Clip(PlaneGame.AudioFolder + "crash.wav");
            p.speedMax = LevelSpeed; p.rotateSpeed = BankRate;
        });
    }
}
