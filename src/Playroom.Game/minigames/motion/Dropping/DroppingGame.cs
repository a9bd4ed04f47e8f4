using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Engine.Drawing;
using Playroom.Engine.Physics2D;
using Playroom.Game.Core;
using Playroom.Game.Framework;

namespace Playroom.Game.Motion.Dropping;

/// <summary>
/// Everything the dropping game adds to the game: the thrown object ("Dropping/flyingObject"), the falling object
/// that breaks on the ground ("Dropping/droppingObject") with its shadow ("Dropping/shadow"), the rules its levels
/// must keep, and its scene "MG_Dropping".
/// <para>A level sets <c>amount_A</c> (wanted objects to collect), <c>amount_B</c> (wanted objects thrown, at least
/// <c>amount_A</c>), <c>amount_C</c> (wrong objects thrown) and <c>speed</c> (throws every 2 / speed seconds; the level
/// lasts that long per throw). Its <c>time</c> is not read.</para>
/// </summary>
public static class DroppingGame
{
    public const string SceneName = "MG_Dropping";
    public const string Folder = "minigames/motion/Dropping";
    public const string ArtFolder = Folder + "/art/";
    public const string AudioFolder = Folder + "/audio/";

    public const string FlyingObjectTemplate = "Dropping/flyingObject";
    public const string DroppingObjectTemplate = "Dropping/droppingObject";
    public const string ShadowTemplate = "Dropping/shadow";

    /// <summary>The wanted picture (the basket's fruit too).</summary>
    public const string CorrectArt = "watermelon";
    /// <summary>The wrong pictures: things that do not go into a fruit basket.</summary>
    public static readonly string[] WrongArt = { "boot", "can", "fishbone", "clock", "brick" };

    /// <summary>The thrown object: picture size and round tap area, world units (1 unit is 72 px at 1280x720).</summary>
    public const float ObjectSize = 1.75f, TapRadius = 0.95f;

    /// <summary>The throw at speed 1: seconds, and the arc relative to the holder (from off the left edge, up, and
    /// down off the right edge). Fast enough to cross, slow enough to be caught twice over before it leaves.</summary>
    public const float ThrowSeconds = 4.2f;
    public const float ArcStartX = -10.6f, ArcEndX = 10.6f, ArcLowY = -3.1f, ArcPeakY = 1.75f;
    /// <summary>Turns of the picture during one throw, degrees.</summary>
    public const float ArcSpin = -300f;
    public const string ThrowState = "Throw", GoneState = "Gone";

    /// <summary>Most objects one level may throw: a level is a couple of minutes at the most.</summary>
    public const int MaxThrows = 40;
    /// <summary>Fastest speed a level may set: one throw every 0.8 s is as fast as a small hand can follow.</summary>
    public const float MaxSpeed = 2.5f;

    /// <summary>Registers the templates, the level rules and the scene; call it before the content is loaded.</summary>
    public static void Register()
    {
        Templates.Register(FlyingObjectTemplate, BuildFlyingObject);
        Templates.Register(ShadowTemplate, BuildShadow);
        Templates.Register(DroppingObjectTemplate, BuildDroppingObject);
        ScenarioRules.Register(MiniGame.Dropping, CheckScenario);
        MiniGames.Register(MiniGame.Dropping, Folder, DroppingScene.Build);
    }

    /// <summary>
    /// A thrown object: a <see cref="FlyingObject"/> with a round tap area on the root, the picture holder
    /// "Picture", and a state machine whose default state throws it along the arc; an object not tapped ends
    /// off the screen and is cleared away (<see cref="ThrownOut"/>).
    /// </summary>
    static void BuildFlyingObject(GameObject root)
    {
        root.LocalPosition = new Vector3(ArcStartX, ArcLowY, 0);
        root.AddBehaviour<SpriteRenderer>(s =>
        {
            s.Sprite = MiniGameSceneKit.Assets(root).Sprite($"{ArtFolder}{CorrectArt}.svg");
            s.Size = new Vector2(ObjectSize); s.SortingLayer = "Foreground"; s.SortingOrder = 10;
        });
        root.AddBehaviour<CircleCollider2D>(c => c.Radius = TapRadius);
        root.AddBehaviour<FlyingObject>();
        var controller = new AnimatorController { DefaultState = ThrowState }
            .State(ThrowState, ArcClip(), next: GoneState)
            .State(GoneState, new AnimationClip(0.1f).Key(AnimProperty.PositionX, (0, ArcEndX)).Key(AnimProperty.PositionY, (0, ArcLowY)));
        root.AddBehaviour<Animator>(a => a.Controller = controller);
        root.AddBehaviour<ThrownOut>();
    }

    /// <summary>The throw: steady across, a parabola up and down, a slow spin.</summary>
    public static AnimationClip ArcClip()
    {
        const int steps = 12;
        var xs = new (float, float)[steps + 1];
        var ys = new (float, float)[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float u = i / (float)steps, t = u * ThrowSeconds;
            xs[i] = (t, ArcStartX + (ArcEndX - ArcStartX) * u);
            ys[i] = (t, ArcLowY + (ArcPeakY - ArcLowY) * 4 * u * (1 - u));
        }
        return new AnimationClip(ThrowSeconds)
            .Key(AnimProperty.PositionX, xs)
            .Key(AnimProperty.PositionY, ys)
            .Key(AnimProperty.Rotation, (0, 0), (ThrowSeconds, ArcSpin));
    }

    /// <summary>Where the arc puts the object at a fraction <paramref name="u"/> (0..1) of the throw, relative to the holder.</summary>
    public static Vector2 ArcPoint(float u) =>
        new(ArcStartX + (ArcEndX - ArcStartX) * u, ArcLowY + (ArcPeakY - ArcLowY) * 4 * u * (1 - u));

    static void BuildShadow(GameObject root) =>
        root.AddBehaviour<SpriteRenderer>(s =>
        {
            s.Sprite = MiniGameSceneKit.Assets(root).Sprite(ArtFolder + "shadow.svg");
            s.Size = new Vector2(1.6f, 0.5f); s.SortingOrder = 4;
        });

    /// <summary>A falling watermelon: whole while it falls, split open once it lands on "Ground".</summary>
    static void BuildDroppingObject(GameObject root)
    {
        MiniGameSceneKit.Sprite(root, DroppingObject.WholeChild, ArtFolder + "watermelon_whole.svg", new Vector2(1.6f, 1.2f), Vector2.Zero, 12, "Foreground");
        MiniGameSceneKit.Sprite(root, DroppingObject.BrokenChild, ArtFolder + "watermelon_broken.svg", new Vector2(2.2f, 1.1f), new Vector2(0, -0.1f), 12, "Foreground").SetActive(false);
        root.AddBehaviour<Rigidbody2D>(b => b.BodyType = RigidbodyType2D.Dynamic);
        root.AddBehaviour<CircleCollider2D>(c => c.Radius = 0.6f);
        root.AddBehaviour<DroppingObject>(d => d.shadowPrefab = Templates.Get(ShadowTemplate));
    }

    /// <summary>The first field of a dropping level that breaks the game's rules, or null when it can be played.</summary>
    public static string? CheckScenario(Scenario s)
    {
        if (s.amount_A < 1) return "amount_A";
        if (s.amount_B < 0) return "amount_B";
        if (s.amount_C < 0) return "amount_C";
        if (Math.Max(s.amount_A, s.amount_B) + s.amount_C > MaxThrows) return "amount_C";
        if (!(s.speed > 0) || s.speed > MaxSpeed) return "speed";
        return null;
    }

    /// <summary>The level played when the scene is opened without a run (straight from the command line).</summary>
    public static Scenario FallbackLevel() => new()
    {
        miniGame = MiniGame.Dropping, id = 0, amount_A = 4, amount_B = 6, amount_C = 3, speed = 1f,
    };
}
