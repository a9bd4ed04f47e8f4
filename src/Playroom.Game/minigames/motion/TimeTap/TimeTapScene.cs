using System.Numerics;
using Playroom.Engine;
using Playroom.Game.Core;
using Playroom.Game.Framework;

namespace Playroom.Game.Motion.TimeTap;

/// <summary>
/// Builds "MG_TimeTap": the shared mini-game pieces, the ground, the basket (its back, and its front drawn over
/// what it catches) and the manager. The manager adds the rails and trolleys of the level.
/// </summary>
public static class TimeTapScene
{
    public const string RopeChild = "Rope", LoadChild = "Load";
    public static readonly Vector2 BasketSize = new(2.5f, 1.3f);
    public static readonly Vector2 RailSize = new(4f, 0.3f);
    public static readonly Vector2 TrolleySize = new(1.3f, 0.75f);
    /// <summary>A caught load is drawn between the basket's back and front.</summary>
    public const int InBasketOrder = 6;
    static readonly Vector2 GroundSize = new(MiniGameSceneKit.WorldSize.X + 2, 2.4f);

    public static void Build(Scene scene)
    {
        var art = TimeTapGame.ArtFolder;
        var assets = scene.Runtime.Assets;
        MiniGameSceneKit.Build(scene, art + "background.svg");
        MiniGameSceneKit.Sprite(null, "Ground", art + "ground.svg", GroundSize, new Vector2(0, -MiniGameSceneKit.OrthographicSize + GroundSize.Y / 2 - 0.3f), 2);

        var basket = new GameObject("Basket") { LocalPosition = new Vector3(0, TimeTapManager.BasketRimY - BasketSize.Y / 2 + 0.2f, 0) };
        MiniGameSceneKit.Sprite(basket, "Back", art + "basket_back.svg", BasketSize, Vector2.Zero, 5);
        MiniGameSceneKit.Sprite(basket, "Front", art + "basket_front.svg", BasketSize, Vector2.Zero, 7);

        new GameObject("TimeTap").AddBehaviour<TimeTapManager>(m =>
        {
            m.basket = basket;
            m.trolleyTemplate = Templates.Get(TimeTapGame.TrolleyTemplate);
            m.railTemplate = Templates.Get(TimeTapGame.RailTemplate);
            m.clip_Stop = assets.Clip(TimeTapGame.AudioFolder + "stop.wav");
            m.clip_Catch = assets.Clip(TimeTapGame.AudioFolder + "catch.wav");
            m.clip_Miss = assets.Clip(TimeTapGame.AudioFolder + "miss.wav");
            m.scenarios.Add(TimeTapGame.FallbackLevel());
        });
    }
}
