using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Engine.Physics3D;
using Playroom.Game.Framework;
using Playroom.Game.Services;

namespace Playroom.Game.Motion.Basketball;

/// <summary>
/// Builds "MG_Basketball": the shared mini-game pieces, the court (floor, side walls, the losing floor tagged
/// "Lose" on both sides of a mat under the ball's start), the basket on the left (stand and board, rim, net and the trigger tagged "Finish" inside the net),
/// the ball with its power arrow and its floor shadow, the speaker, the touch handler and the manager.
/// Everything lies in the plane z = 0; the boxes are <see cref="Depth"/> deep so the ball cannot pass them.
/// Drawing order, back to front: stand, back of the rim, obstacles, ball, front of the rim and net, speaker.
/// </summary>
public static class BasketballScene
{
    public const float FloorTop = -3.8f;
    public const float Depth = 4f;
    public const float BallRadius = 0.45f;

    // The basket: the board's face, the rim's middle and its front edge, the net below. The board's top stays under
    // the screen's top band, where the back (or, right to left, the pause) button stands at any window shape.
    public static readonly Vector2 BoardCenter = new(-7.0f, 1.65f);
    public static readonly Vector2 BoardSize = new(0.3f, 2.6f);
    public static readonly Vector2 RimCenter = new(-5.8f, 0.75f);
    public const float RimFrontX = -4.75f, RimBar = 0.22f;
    /// <summary>The trigger lies inside the net, below the rim: only a ball that dropped through the ring reaches it.</summary>
    public static readonly Vector2 FinishCenter = new(-5.8f, 0.1f), FinishSize = new(1.4f, 0.3f);
    /// <summary>The court between the side walls; the losing floor runs beyond them.</summary>
    public const float CourtLeft = -12f, CourtRight = 12f;

    // Sorting orders.
    public const int StandOrder = 2, RimBackOrder = 4, ObstacleOrder = 6, ShadowOrder = 7, ArrowOrder = 9, BallOrder = 10,
        RimFrontOrder = 14, SpeakerOrder = 30;

    static readonly Vector2 SpeakerRest = new(-2.2f, -2.35f);
    static readonly Vector2 SpeakerSize = new(2.2f, 2.93f);
    const float OffscreenX = -11f;

    public static void Build(Scene scene)
    {
        var art = BasketballGame.ArtFolder;
        var assets = scene.Runtime.Assets;
        MiniGameSceneKit.Build(scene, art + "background.svg");

        var (loseLeft, loseRight) = BuildCourt();
        BuildBasket();
        var ball = BuildBall(assets, out var arrow);
        BuildShadow(ball.GameObject);
        var speaker = BuildSpeaker();

        new GameObject("TouchHandler").AddBehaviour<TouchHandler>(t => t.screenTap = true);
        new GameObject("Basketball").AddBehaviour<BasketballManager>(m =>
        {
            m.ball = ball;
            m.loseFloorLeft = loseLeft; m.loseFloorRight = loseRight;
            m.arrow = arrow;
            m.speaker = speaker;
            m.launchClip = assets.Clip(BasketballGame.AudioFolder + "launch.wav");
            // A ball falling through this point, above the ring and moving left, drops through the middle of the ring.
            m.basketPoint = new Vector2(RimCenter.X, RimCenter.Y + 0.6f);
            m.scenarios.Add(BasketballGame.FallbackLevel());
        });
    }

    static GameObject SolidBox(GameObject parent, string name, Vector2 center, Vector2 size, float bounce, string tag = "Untagged", bool trigger = false)
    {
        var o = parent.CreateChild(name);
        o.Tag = tag;
        o.LocalPosition = new Vector3(center, 0);
        o.AddBehaviour<BoxCollider3D>(c => { c.Size = new Vector3(size, Depth); c.Bounciness = bounce; c.IsTrigger = trigger; });
        return o;
    }

    static (BoxCollider3D left, BoxCollider3D right) BuildCourt()
    {
        var court = new GameObject("Court");
        SolidBox(court, "Floor", new Vector2(0, FloorTop - 1f), new Vector2(30f, 2f), 0.55f, "Ground");
        SolidBox(court, "WallLeft", new Vector2(-9.4f, 0), new Vector2(1f, 30f), 0.5f);
        SolidBox(court, "WallRight", new Vector2(9.4f, 0), new Vector2(1f, 30f), 0.5f);
        // Laid out for each level around the ball's start by the manager.
        var left = SolidBox(court, "LoseFloor", new Vector2(-6f, FloorTop + 0.15f), new Vector2(12f, 0.3f), 0, Ball.LoseTag, trigger: true);
        var right = SolidBox(court, "LoseFloorRight", new Vector2(6f, FloorTop + 0.15f), new Vector2(12f, 0.3f), 0, Ball.LoseTag, trigger: true);
        return (left.GetBehaviour<BoxCollider3D>()!, right.GetBehaviour<BoxCollider3D>()!);
    }

    static void BuildBasket()
    {
        var art = BasketballGame.ArtFolder;
        var basket = new GameObject("Basket");
        // The stand's art runs from the floor to above the board: 1.4 x 7.4 units, its board at the right edge; its
        // foot stands in the court's far half.
        MiniGameSceneKit.Sprite(basket, "Stand", art + "hoop_stand.svg", new Vector2(1.4f, 7.4f), new Vector2(-7.45f, FloorTop + 3.15f), StandOrder);
        // The rim's art (2.5 x 1.6 units) has the ring's middle 0.3 units below its top edge.
        var rimArt = new Vector2(RimCenter.X + 0.1f, RimCenter.Y - 0.5f);
        MiniGameSceneKit.Sprite(basket, "RimBack", art + "rim_back.svg", new Vector2(2.5f, 1.6f), rimArt, RimBackOrder);
        MiniGameSceneKit.Sprite(basket, "RimFront", art + "rim_front.svg", new Vector2(2.5f, 1.6f), rimArt, RimFrontOrder);

        SolidBox(basket, "Board", BoardCenter, BoardSize, 0.45f);
        SolidBox(basket, "RimFrontEdge", new Vector2(RimFrontX, RimCenter.Y), new Vector2(RimBar, RimBar), 0.35f);
        // The net's sides stop a ball that comes in under the ring from the side.
        float netTop = RimCenter.Y - RimBar / 2, netBottom = FinishCenter.Y - 0.3f;
        SolidBox(basket, "NetFront", new Vector2(RimFrontX - 0.1f, (netTop + netBottom) / 2), new Vector2(0.1f, netTop - netBottom), 0.1f);
        float boardBottom = BoardCenter.Y - BoardSize.Y / 2;
        SolidBox(basket, "NetBack", new Vector2(BoardCenter.X + 0.25f, (boardBottom + netBottom) / 2), new Vector2(0.1f, boardBottom - netBottom), 0.1f);
        SolidBox(basket, "Hoop", FinishCenter, FinishSize, 0, Ball.FinishTag, trigger: true);
    }

    static Rigidbody3D BuildBall(Assets assets, out GameObject arrow)
    {
        var art = BasketballGame.ArtFolder;
        var ballObj = new GameObject("Ball") { Tag = "Player" };
        var rb = ballObj.AddBehaviour<Rigidbody3D>(r => r.UseGravity = false);
        ballObj.AddBehaviour<SphereCollider3D>(c => { c.Radius = BallRadius; c.Bounciness = 0.6f; c.Friction = 0.3f; });
        var swoosh = ballObj.AddBehaviour<PlayMyAudioClip>(p => p.clip = assets.Clip(BasketballGame.AudioFolder + "swoosh.wav"));
        ballObj.AddBehaviour<Ball>(b => b.PS_swoosh = swoosh);
        ballObj.AddBehaviour<BallObject>(b => b.thud = assets.Clip(BasketballGame.AudioFolder + "thud.wav"));
        MiniGameSceneKit.Sprite(ballObj, "Art", art + "ball.svg", new Vector2(BallRadius * 2), Vector2.Zero, BallOrder);

        // The arrow points along the ball's left axis; its right end sits under the ball, so a longer arrow
        // reaches further out.
        arrow = ballObj.CreateChild("Arrow");
        var arrowArt = MiniGameSceneKit.Sprite(arrow, "Art", art + "arrow.svg", new Vector2(2.7f, 0.92f), Vector2.Zero, ArrowOrder);
        arrowArt.GetBehaviour<Playroom.Engine.Drawing.SpriteRenderer>()!.Pivot = new Vector2(1f, 0.5f);
        return rb;
    }

    static void BuildShadow(GameObject ball)
    {
        var shadow = MiniGameSceneKit.Sprite(null, "Shadow", BasketballGame.ArtFolder + "shadow.svg", new Vector2(1.3f, 1.3f), new Vector2(0, FloorTop), ShadowOrder);
        shadow.AddBehaviour<ShadowObject>(s => { s.myShadower = ball; s.pos_y_start = 5f; s.pos_y_end = FloorTop; });
    }

    /// <summary>The speaker waits off the left edge, walks in, talks for a while and then idles.</summary>
    static Animator BuildSpeaker()
    {
        var art = BasketballGame.ArtFolder;
        var speaker = new GameObject("Speaker") { LocalPosition = new Vector3(OffscreenX, SpeakerRest.Y, 0) };
        MiniGameSceneKit.Sprite(speaker, "Rest", art + "speaker.svg", SpeakerSize, Vector2.Zero, SpeakerOrder);
        MiniGameSceneKit.Sprite(speaker, "Talk", art + "speaker_talk.svg", SpeakerSize, Vector2.Zero, SpeakerOrder).SetActive(false);

        // The walk in: a few little hops on the way.
        var hops = new List<(float, float)>();
        for (int i = 0; i <= 6; i++) hops.Add((i * 0.15f, SpeakerRest.Y + (i % 2 == 1 && i < 6 ? 0.25f : 0)));
        var states = MiniGameSceneKit.SpeakerStates(SpeakerRest, OffscreenX, talks: true)
            .State(BasketballManager.SpeakerEnterState, new AnimationClip(0.9f)
                .Key(AnimProperty.PositionX, (0, OffscreenX), (0.9f, SpeakerRest.X))
                .Key(AnimProperty.PositionY, hops.ToArray()), next: "Talk");
        return speaker.AddBehaviour<Animator>(a => a.Controller = states);
    }
}
