using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Engine.Drawing;
using Playroom.Engine.Physics2D;
using Playroom.Game.Framework;

namespace Playroom.Game.Motion.DoodleJump;

/// <summary>
/// Builds "MG_DoodleJump": the shared mini-game pieces with the sky riding along with the camera, the grass floor,
/// the figure (a <see cref="Jumper"/> whose first child "Body" carries the artwork), the touch handler with held
/// halves, two arrow hints at the bottom corners and the manager. The level's course is made by the manager.
/// </summary>
public static class DoodleJumpScene
{
    // The figure's tuning, world units and seconds. A bounce rises about 3.6 units; steering beats the slow-down
    // clearly, and the slow-down is quick, so a figure let go at full speed coasts less than a unit (a third of a
    // platform): a young child's late letting-go still lands.
    public const float Ground = -2.6f;
    public const float Gravity = -10f, MaxVelocity = 8.5f, JumpForce = 8.5f;
    public const float HorBoost = 35f, HorDecay = -20f, MaxHorVelocity = 3.5f, HorBorder = 8.3f;

    static readonly Vector2 FigureSize = new(1.25f, 1.5f);

    public static void Build(Scene scene)
    {
        var art = DoodleJumpGame.ArtFolder;
        var kit = MiniGameSceneKit.Build(scene, art + "background.svg");
        var cam = kit.Camera.GameObject;
        // The sky goes up with the camera; the clouds of the course drift past it.
        kit.Background?.SetParent(cam, keepWorld: true);
        foreach (var (name, file, x) in new[] { ("HintLeft", "hint_left.svg", -7.7f), ("HintRight", "hint_right.svg", 7.7f) })
        {
            var hint = MiniGameSceneKit.Sprite(cam, name, art + file, new Vector2(1.5f), new Vector2(x, -3.9f), 50, "Foreground");
            hint.LocalPosition = new Vector3(x, -3.9f, 10);
            hint.GetBehaviour<SpriteRenderer>()!.Color = Color.White.WithAlpha(0.6f);
        }

        MiniGameSceneKit.Sprite(null, "Ground", art + "ground.svg", new Vector2(MiniGameSceneKit.WorldSize.X + 0.4f, 2.6f), new Vector2(0, Ground - 1.15f), 1);

        var jumper = BuildFigure(scene);
        new GameObject("Touch").AddBehaviour<TouchHandler>(t => t.leftRightHold = true);

        new GameObject("DoodleJump").AddBehaviour<DoodleJumpManager>(m =>
        {
            m.jumper = jumper;
            m.scenarios.Add(DoodleJumpGame.FallbackLevel());
        });
    }

    static Jumper BuildFigure(Scene scene)
    {
        var assets = scene.Runtime.Assets;
        var figure = new GameObject("Jumper") { LocalPosition = new Vector3(0, Ground, 0) };
        var body = figure.CreateChild("Body");
        var artwork = MiniGameSceneKit.Sprite(body, "Art", DoodleJumpGame.ArtFolder + "jumper.svg", FigureSize, Vector2.Zero, 10);
        artwork.GetBehaviour<SpriteRenderer>()!.Pivot = new Vector2(0.5f, 0.04f);

        figure.AddBehaviour<Rigidbody2D>(r => r.BodyType = RigidbodyType2D.Kinematic);
        // The feet catch the platforms.
        figure.AddBehaviour<BoxCollider2D>(b => { b.IsTrigger = true; b.Size = new Vector2(0.7f, 0.25f); b.Offset = new Vector2(0, 0.12f); });

        var states = new AnimatorController()
            .State("Idle", new AnimationClip(0.1f).Key("Body/Art", AnimProperty.ScaleX, (0, 1)).Key("Body/Art", AnimProperty.ScaleY, (0, 1)))
            .State(Jumper.BounceState, new AnimationClip(0.35f)
                .Key("Body/Art", AnimProperty.ScaleX, (0, 1.3f), (0.1f, 0.85f), (0.22f, 1.05f), (0.35f, 1))
                .Key("Body/Art", AnimProperty.ScaleY, (0, 0.7f), (0.1f, 1.2f), (0.22f, 0.96f), (0.35f, 1)), next: "Idle");
        figure.AddBehaviour<Animator>(a => a.Controller = states);

        return figure.AddBehaviour<Jumper>(j =>
        {
            j.ground = Ground; j.gravity = Gravity; j.maxVelocity = MaxVelocity; j.jumpForce = JumpForce;
            j.horBoost = HorBoost; j.horDecay = HorDecay; j.maxHorVelocity = MaxHorVelocity; j.horBorder = HorBorder;
            j.jumpSounds.Add(assets.Clip(DoodleJumpGame.AudioFolder + "jump_1.wav"));
            j.jumpSounds.Add(assets.Clip(DoodleJumpGame.AudioFolder + "jump_2.wav"));
            j.jumpSounds.Add(assets.Clip(DoodleJumpGame.AudioFolder + "jump_3.wav"));
        });
    }
}
