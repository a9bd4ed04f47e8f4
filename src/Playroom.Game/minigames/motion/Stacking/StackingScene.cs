using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Drawing;
using Playroom.Game.Framework;

namespace Playroom.Game.Motion.Stacking;

/// <summary>
/// Builds "MG_Stacking": the shared mini-game pieces (the sky follows the camera as it rises), the ground, the base
/// block the tower stands on, the goal line at the height of the finished tower, and the manager.
/// </summary>
public static class StackingScene
{
    static readonly Vector2 GroundSize = new(MiniGameSceneKit.WorldSize.X + 4, 3.2f);
    static readonly Vector2 GoalSize = new(7.4f, 0.9f);

    public static void Build(Scene scene)
    {
        var art = StackingGame.ArtFolder;
        var assets = scene.Runtime.Assets;
        var kit = MiniGameSceneKit.Build(scene, art + "background.svg");
        // The sky stays behind the tower however high the camera goes.
        kit.Background?.SetParent(kit.Camera.GameObject, true);

        var basePos = StackingGame.BaseAt;
        MiniGameSceneKit.Sprite(null, "Ground", art + "ground.svg", GroundSize,
            new Vector2(0, basePos.Y - StackingGame.BlockSize.Y / 2 - GroundSize.Y / 2 + 0.25f), 2);
        var baseBlock = MiniGameSceneKit.Sprite(null, "Base", art + "block.svg", StackingGame.BlockSize, basePos, 10);
        baseBlock.GetBehaviour<SpriteRenderer>()!.Color = StackingGame.BlockColours[0];
        var goal = MiniGameSceneKit.Sprite(null, "Goal", art + "goal.svg", GoalSize, new Vector2(0, basePos.Y), 5);

        new GameObject("Stacking").AddBehaviour<StackingManager>(m =>
        {
            m.lastSpawn = baseBlock;
            m.goalMarker = goal;
            m.clip_Place = assets.Clip(StackingGame.AudioFolder + "place.wav");
            m.clip_Exact = assets.Clip(StackingGame.AudioFolder + "exact.wav");
            m.clip_Cut = assets.Clip(StackingGame.AudioFolder + "cut.wav");
            m.clip_Miss = assets.Clip(StackingGame.AudioFolder + "miss.wav");
            m.scenarios.Add(StackingGame.FallbackLevel());
        });
    }
}
