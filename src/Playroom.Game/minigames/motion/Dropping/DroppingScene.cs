using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Engine.UI;
using Playroom.Game.Core;
using Playroom.Game.Framework;

namespace Playroom.Game.Motion.Dropping;

/// <summary>
/// Builds "MG_Dropping": the shared mini-game pieces, the ground, the speaker (bottom left), the basket with its
/// "Fruit" pictures (bottom right), the counter beside it and the manager.
/// </summary>
public static class DroppingScene
{
    static readonly Vector2 SpeakerRest = new(-7.2f, -3.15f);
    static readonly Vector2 SpeakerSize = new(2.7f, 3.6f);
    const float SpeakerOffscreenX = -11.5f;

    public static readonly Vector2 BasketAt = new(6.6f, -3.55f);
    static readonly Vector2 BasketSize = new(3.4f, 2.6f);
    /// <summary>Fruit in the basket, relative to it, in the order they arrive: the bottom row first.</summary>
    static readonly Vector2[] FruitSpots =
    {
        new(-0.9f, 0.05f), new(0f, 0.1f), new(0.9f, 0.05f),
        new(-0.45f, 0.35f), new(0.45f, 0.35f), new(-1.1f, 0.4f), new(1.1f, 0.4f), new(0f, 0.6f),
    };
    static readonly float[] FruitTilts = { -20, 5, 25, -10, 15, -30, 30, 0 };
    const float FruitSize = 1.05f;

    /// <summary>The counter badge, canvas units from the bottom-right corner of a 1280x720 screen.</summary>
    static readonly Vector2 CounterAt = new(-360, -95);

    public static void Build(Scene scene)
    {
        var art = DroppingGame.ArtFolder;
        var assets = scene.Runtime.Assets;
        MiniGameSceneKit.Build(scene, art + "background.svg");

        // The floor line objects land on; its name is what a falling object looks for.
        var ground = new GameObject(DroppingObject.GroundName) { LocalPosition = new Vector3(0, -MiniGameSceneKit.OrthographicSize - 0.5f, 0) };
        MiniGameSceneKit.TapArea(ground, new Vector2(MiniGameSceneKit.WorldSize.X + 6, 1f));

        var speaker = BuildSpeaker(art);
        var basket = BuildBasket(art, assets);
        var counter = BuildCounter(art, assets);

        new GameObject("Dropping").AddBehaviour<DroppingManager>(m =>
        {
            m.flyingObjectPrefab = Templates.Get(DroppingGame.FlyingObjectTemplate);
            m.speakerAnim = speaker;
            m.basket = basket;
            m.correctSprite = assets.Sprite($"{art}{DroppingGame.CorrectArt}.svg");
            foreach (var wrong in DroppingGame.WrongArt) m.sprites.Add(assets.Sprite($"{art}{wrong}.svg"));
            m.counterText = counter;
            m.scenarios.Add(DroppingGame.FallbackLevel());
        });
    }

    static Basket BuildBasket(string art, Assets assets)
    {
        var root = new GameObject("Basket") { LocalPosition = new Vector3(BasketAt, 0) };
        MiniGameSceneKit.Sprite(root, "Back", art + "basket_back.svg", BasketSize, Vector2.Zero, 5);
        var fruit = root.CreateChild(Basket.FruitChild);
        for (int i = 0; i < FruitSpots.Length; i++)
        {
            var f = MiniGameSceneKit.Sprite(fruit, "Fruit_" + (i + 1), art + DroppingGame.CorrectArt + ".svg", new Vector2(FruitSize), FruitSpots[i], 6 + (i < 3 ? 1 : 0));
            f.LocalRotation = FruitTilts[i];
            f.SetActive(false);
        }
        MiniGameSceneKit.Sprite(root, "Front", art + "basket_front.svg", BasketSize, Vector2.Zero, 8);
        return root.AddBehaviour<Basket>(b =>
        {
            b.clip_goodItem = assets.Clip(DroppingGame.AudioFolder + "catch.wav");
            b.clip_fullBasket = assets.Clip(DroppingGame.AudioFolder + "full.wav");
        });
    }

    /// <summary>A canvas of its own under the shared one, so the pause screen still covers the counter.</summary>
    static Label BuildCounter(string art, Assets assets)
    {
        var canvasObj = new GameObject("CounterCanvas");
        canvasObj.AddBehaviour<Canvas>(c => c.SortingOrder = -1);
        var badge = MiniGameSceneKit.AddUI(canvasObj, "Counter", UIRect.At(Vector2.One, CounterAt, new Vector2(190, 110)));
        badge.AddBehaviour<Image>(i => { i.Sprite = assets.Sprite(art + "counter_badge.svg"); i.RaycastTarget = false; });
        var icon = MiniGameSceneKit.AddUI(badge, "Icon", UIRect.At(new Vector2(0.5f, 0.5f), new Vector2(-42, 0), new Vector2(78, 78)));
        icon.AddBehaviour<Image>(i => { i.Sprite = assets.Sprite($"{art}{DroppingGame.CorrectArt}.svg"); i.RaycastTarget = false; });
        var text = MiniGameSceneKit.AddUI(badge, "Text", UIRect.At(new Vector2(0.5f, 0.5f), new Vector2(42, 2), new Vector2(90, 90)));
        return text.AddBehaviour<Label>(l => { l.FontSize = 66; l.Color = Color.FromHex("#4A2C1A"); l.WordWrap = false; });
    }

    /// <summary>The speaker waits off the left edge, walks in low, talks for a while and then idles.</summary>
    static Animator BuildSpeaker(string art)
    {
        var speaker = new GameObject("Speaker") { LocalPosition = new Vector3(SpeakerOffscreenX, SpeakerRest.Y, 0) };
        MiniGameSceneKit.Sprite(speaker, "Rest", art + "speaker.svg", SpeakerSize, Vector2.Zero, 30);
        MiniGameSceneKit.Sprite(speaker, "Talk", art + "speaker_talk.svg", SpeakerSize, Vector2.Zero, 30).SetActive(false);

        // A walk: four little hops along the ground.
        const float walk = 0.8f;
        var hops = new List<(float, float)>();
        for (int i = 0; i <= 8; i++) hops.Add((walk * i / 8, SpeakerRest.Y + (i % 2 == 1 ? 0.22f : 0)));
        var states = MiniGameSceneKit.SpeakerStates(SpeakerRest, SpeakerOffscreenX, talks: true)
            .State(DroppingManager.SpeakerEnterState, new AnimationClip(walk)
                .Key(AnimProperty.PositionX, (0, SpeakerOffscreenX), (walk, SpeakerRest.X))
                .Key(AnimProperty.PositionY, hops.ToArray()), next: "Talk");
        return speaker.AddBehaviour<Animator>(a => a.Controller = states);
    }
}
