/*
 * Sets up the wheel screen as one static build step that runs when its scene is opened and leaves
 * the behaviours to take over afterwards. One list of areas feeds both the pictures on the wheel
 * and WheelTreat, so the sector number that WheelOfFortune reports on landing picks the area whose
 * picture is under the pointer. The card and the play button start out of sight, and WheelTreat
 * brings them up on landing.
 */
using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Engine.Drawing;
using Playroom.Engine.Physics2D;
using Playroom.Engine.UI;
using Playroom.Game.Framework;

namespace Playroom.Game.Motion.Wheel;

/// <summary>
/// Builds "Wheel": the shared scene pieces (no timer runs, no tick or cross), the picture wheel with one campaign
/// area on each sector and the pointer at its top, the card that shows the chosen area, its play button, and the
/// <see cref="WheelTreat"/> that runs the visit.
/// </summary>
public static class WheelScene
{
    public static readonly Vector2 WheelAt = new(-2.4f, -0.7f);
    /// <summary>
    /// A picture's outer corners lie about 2.93 from the centre (2.05 + 0.775 outwards, 0.775
    /// sideways), inside the radius of 3.2.
    /// </summary>
    public const float WheelRadius = 3.2f, PictureRadius = 2.05f, PictureSize = 1.55f;
    public static readonly Vector2 CardAt = new(4.4f, 0.2f);
    public const float CardSize = 3.4f;
    public const string ShowState = "Show", HiddenState = "Hidden";

    public static void Build(Scene scene)
    {
        var art = WheelGame.ArtFolder;
        var assets = scene.Runtime.Assets;
        var kit = MiniGameSceneKit.Build(scene, art + "background.svg", backButton: true, showIndicator: false);

        var areas = WheelGame.SectorAreas();
        var wheelObj = MiniGameSceneKit.Sprite(null, "Wheel", art + "wheel.svg", new Vector2(WheelRadius * 2), WheelAt, 10);
        for (int i = 0; i < areas.Count; i++)
        {
            // Sector 0 is at the top and the rest follow clockwise: with six sectors, sector 1
            // sits at 30 degrees, near (1.78, 1.03). Turning the wheel by +60 brings it under the
            // pointer, which is the rule WheelOfFortune uses to aim and to read its result.
            float a = (90f - i * 360f / WheelGame.Sectors) * MathF.PI / 180f;
            var picture = wheelObj.CreateChild("Sector_" + i);
            picture.LocalPosition = new Vector3(PictureRadius * MathF.Cos(a), PictureRadius * MathF.Sin(a), 0);
            picture.LocalRotation = -i * 360f / WheelGame.Sectors;
            var sprite = areas[i].bgImage;
            picture.AddBehaviour<SpriteRenderer>(s => { s.Sprite = sprite; s.Size = new Vector2(PictureSize); s.SortingOrder = 11; });
        }
        // WheelOfFortune sets the angular velocity at each physics step, so drag would make the
        // wheel fall behind and then jump when the final rotation is set.
        var body = wheelObj.AddBehaviour<Rigidbody2D>(b => { b.GravityScale = 0; b.AngularDrag = 0; });
        wheelObj.AddBehaviour<CircleCollider2D>(c => { c.Radius = WheelRadius; c.IsTrigger = true; });
        var wheel = wheelObj.AddBehaviour<WheelOfFortune>(w => { w.wheel = body; w.sectors = WheelGame.Sectors; });

        MiniGameSceneKit.Sprite(null, "Hub", art + "hub.svg", new Vector2(1.5f), WheelAt, 13);
        // Placed in the scene rather than under the wheel, so it stays still while the wheel
        // turns.
        MiniGameSceneKit.Sprite(null, "Pointer", art + "pointer.svg", new Vector2(0.9f, 1.1f), WheelAt + new Vector2(0, WheelRadius + 0.2f), 14);

        var card = MiniGameSceneKit.Sprite(null, "Card", art + "card.svg", new Vector2(CardSize), CardAt, 20);
        var cardPicture = card.CreateChild("Picture");
        var chosen = cardPicture.AddBehaviour<SpriteRenderer>(s => { s.Size = new Vector2(CardSize * 0.72f); s.SortingOrder = 21; });
        // Hidden holds the card at scale 0 until WheelTreat restarts Show, which overshoots to
        // 1.12 and settles at 1, where the Idle loop begins and ends without a jump.
        var pop = new AnimatorController { DefaultState = HiddenState }
            .State(HiddenState, new AnimationClip(0.01f).Scale((0, 0.01f)))
            .State(ShowState, new AnimationClip(0.45f).Scale((0, 0.2f), (0.3f, 1.12f), (0.45f, 1)), next: "Idle")
            .State("Idle", new AnimationClip(1.6f, loop: true).Scale((0, 1), (0.8f, 1.05f), (1.6f, 1)));
        var cardAnim = card.AddBehaviour<Animator>(a => a.Controller = pop);

        // A canvas of its own under the shared one, so the pause screen still covers the play button.
        var canvasObj = new GameObject("ResultCanvas");
        canvasObj.AddBehaviour<Canvas>(c => c.SortingOrder = -1);
        var play = MiniGameSceneKit.Button(canvasObj, "Play", art + "button_play.svg",
            UIRect.At(new Vector2(0.5f, 0.5f), new Vector2(CardAt.X * 72, 250), new Vector2(170)));
        play.GameObject.SetActive(false);

        new GameObject("WheelTreat").AddBehaviour<WheelTreat>(t =>
        {
            t.wheel = wheel;
            t.areas = areas;
            t.card = cardAnim;
            t.cardPicture = chosen;
            t.playButton = play;
            t.speakerButton = kit.Help.speakerButton;
            t.clip_Spin = assets.Clip(WheelGame.AudioFolder + "spin.wav");
            t.clip_Land = assets.Clip(WheelGame.AudioFolder + "land.wav");
        });
    }
}
