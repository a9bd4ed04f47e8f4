using Playroom.Engine;

namespace Playroom.Game.Motion.BalloonMaze;

/// <summary>
/// A placeholder kept on scene objects that may one day start their animation at a random moment. It does nothing:
/// it reacts neither at start nor each frame.
/// </summary>
public sealed class StartAnimationRandomly : Behaviour
{
}
