using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Engine.Drawing;
using Playroom.Engine.Physics2D;
using Playroom.Game.Core;
using Playroom.Game.Framework;

namespace Playroom.Game.Puzzle.Phone;

/// <summary>
/// Builds "MG_Phone": the shared mini-game pieces over a room, the phone ("Phone", with the states "ZoomIn" and
/// "ZoomOut") and the number strip ("Overview") above it, then the manager.
/// <para>The phone holds its body, the fixed number plate with a coloured digit under each hole, the dial
/// ("Wheel", turning about its centre) with its ten holes ("Hole_0".."Hole_9", each a <see cref="Number"/> with a
/// circle tap area) and the finger stop ("Stop"). Hole d sits 30 x d + 30 degrees (330 for 0) counter-clockwise of
/// the stop, so that turning the dial by that much brings it there.</para>
/// </summary>
public static class PhoneScene
{
    /// <summary>The dial's centre and radius, the radius of the ring of holes and of one hole's tap area, world units.</summary>
    public static readonly Vector2 WheelAt = new(0, -1.5f);
    public const float WheelRadius = 3.45f, HoleRing = 2.55f, HoleTapRadius = 0.77f, HoleRadius = 0.6f;
    /// <summary>Where the finger stop sits, degrees seen from the dial's centre (without the manager's offset).</summary>
    public const float StopAngle = -25f;
    /// <summary>Centre of the number strip: between the timer and the phone.</summary>
    public static readonly Vector2 OverviewAt = new(0, 2.95f);
    const float HiddenY = -9f;

    /// <summary>The angle of hole <paramref name="digit"/>, degrees from the dial's centre, at rest.</summary>
    public static float HoleAngle(int digit) => StopAngle + (digit == 0 ? 330f : 30f * digit + 30f);

    public static Vector2 HoleOffset(int digit)
    {
        float rad = HoleAngle(digit) * MathF.PI / 180f;
        return new Vector2(HoleRing * MathF.Cos(rad), HoleRing * MathF.Sin(rad));
    }

    public static void Build(Scene scene)
    {
        var art = PhoneGame.ArtFolder;
        MiniGameSceneKit.Build(scene, art + "background.svg");
        var assets = scene.Runtime.Assets;

        var phone = new GameObject("Phone") { LocalPosition = new Vector3(0, HiddenY, 0) };
        MiniGameSceneKit.Sprite(phone, "Body", art + "phone_body.svg", new Vector2(11.2f, 7.6f), new Vector2(0, -1.25f), 2);
        var plate = MiniGameSceneKit.Sprite(phone, "Plate", art + "plate.svg", new Vector2(WheelRadius * 2 - 0.2f), WheelAt, 3);
        var digitTemplate = Templates.Get(PhoneGame.DigitTemplate);
        for (int d = 0; d <= 9; d++)
        {
            var under = GameObject.Instantiate(digitTemplate, plate);
            under.Name = $"Digit_{d}";
            under.LocalPosition = new Vector3(HoleOffset(d), 0);
            under.GetBehaviour<DigitLabel>()!.Text = d.ToString(System.Globalization.CultureInfo.InvariantCulture);
            foreach (var sr in under.GetBehavioursInChildren<SpriteRenderer>())
            {
                sr.SortingLayer = "Default";
                sr.SortingOrder -= 37; // 4 and 5: on the plate, under the dial
            }
        }

        var wheel = MiniGameSceneKit.Sprite(phone, "Wheel", art + "wheel.svg", new Vector2(WheelRadius * 2), WheelAt, 6);
        for (int d = 0; d <= 9; d++)
        {
            var hole = MiniGameSceneKit.Sprite(wheel, $"Hole_{d}", art + "hole_ring.svg", new Vector2(HoleRadius * 2 + 0.16f), HoleOffset(d), 7);
            hole.AddBehaviour<CircleCollider2D>(c => { c.Radius = HoleTapRadius; c.IsTrigger = true; });
            int digit = d;
            hole.AddBehaviour<Number>(n => n.myPhoneDigit = digit);
        }
        float stopRad = StopAngle * MathF.PI / 180f;
        var stopAt = WheelAt + new Vector2(MathF.Cos(stopRad), MathF.Sin(stopRad)) * (HoleRing + 0.55f);
        var stop = MiniGameSceneKit.Sprite(phone, "Stop", art + "finger_stop.svg", new Vector2(1.1f), stopAt, 9);
        stop.LocalRotation = StopAngle;
        var phoneAnim = phone.AddBehaviour<Animator>(a => a.Controller = PhoneStates());

        var overviewObj = new GameObject("Overview") { LocalPosition = new Vector3(OverviewAt, 0) };
        var strip = MiniGameSceneKit.Sprite(overviewObj, "Container", art + "strip.svg", new Vector2(3.5f, 1.5f), Vector2.Zero, 40, "Foreground");
        var digits = overviewObj.CreateChild("Digits");

        var manager = new GameObject("Phone Manager").AddBehaviour<PhoneManager>(m =>
        {
            m.wheel = wheel;
            m.chupchik = stop.GetBehaviour<SpriteRenderer>();
            m.phoneAnimator = phoneAnim;
            m.phonePress = assets.Clip(PhoneGame.AudioFolder + "press.wav");
            m.phoneWheel = assets.Clip(PhoneGame.AudioFolder + "wheel.wav");
            m.phoneWheel_long = assets.Clip(PhoneGame.AudioFolder + "wheel_long.wav");
            m.scenarios.Add(PhoneGame.FallbackLevel());
        });
        // Made after the manager, so that it finds it when created.
        manager.overview = overviewObj.AddBehaviour<DigitsOverview>(o =>
        {
            o.digitPrefab = digitTemplate;
            o.container = strip.GetBehaviour<SpriteRenderer>();
            o.digitsContainer = digits;
            o.phoneAnim = phoneAnim;
        });
    }

    /// <summary>The phone waits below the screen, rises and settles ("ZoomIn"), and hops for joy on a win ("ZoomOut").</summary>
    static AnimatorController PhoneStates() => new AnimatorController()
        .State("Hidden", new AnimationClip(0.01f).Key(AnimProperty.PositionY, (0, HiddenY)))
        .State(PhoneManager.ZoomInState, new AnimationClip(0.9f)
            .Key(AnimProperty.PositionY, (0, HiddenY), (0.6f, 0.25f), (0.9f, 0))
            .Scale((0, 0.7f), (0.6f, 1.04f), (0.9f, 1)), next: "Rest")
        .State("Rest", new AnimationClip(0.01f).Key(AnimProperty.PositionY, (0, 0)).Scale((0, 1)))
        .State(DigitsOverview.ZoomOutState, new AnimationClip(0.9f)
            .Key(AnimProperty.PositionY, (0, 0), (0.25f, 0.35f), (0.5f, 0), (0.7f, 0.15f), (0.9f, 0))
            .Scale((0, 1), (0.25f, 1.05f), (0.5f, 0.97f), (0.9f, 1)), next: "Rest");
}
