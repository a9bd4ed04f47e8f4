using System.Numerics;
using Playroom.Engine;

namespace Playroom.Game;

/// <summary>Plays named effects: full-screen states and short-lived bursts. (Outline.)</summary>
public sealed class JuiceMaker : Behaviour
{
    public static JuiceMaker? instance;

    public static void PlayEffectAnimation(string animationName) { }
    public void PlayEffect_Burst(string animationName, Vector3 position, float timeToDie, float waitTime) { }
}

/// <summary>Shared helpers of the mini-games.</summary>
public static class Utilities
{
    /// <summary>The one random generator of the game; seeded by the command line when given.</summary>
    public static Random rng = new();

    public static void Shuffle<T>(IList<T> list)
    {
        int n = list.Count;
        while (n > 1)
        {
            int k = rng.Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }
}
