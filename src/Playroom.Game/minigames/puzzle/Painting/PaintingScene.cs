using Playroom.Engine;
using Playroom.Game.Framework;

namespace Playroom.Game.Puzzle.Painting;

/// <summary>
/// Builds "MG_Painting": the shared mini-game pieces on the art-room background, and the manager with its
/// sound. The painting with its blobs comes from the level's scenario.
/// </summary>
public static class PaintingScene
{
    public static void Build(Scene scene)
    {
        MiniGameSceneKit.Build(scene, PaintingGame.ArtFolder + "background.svg");
        var assets = scene.Runtime.Assets;
        new GameObject("Painting").AddBehaviour<PaintingManager>(m =>
        {
            m.clip_Wipe = assets.Clip(PaintingGame.AudioFolder + "wipe.wav");
            m.scenarios.Add(PaintingGame.FallbackLevel());
        });
    }
}
