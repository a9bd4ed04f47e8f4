namespace Playroom.Game.Framework;

/// <summary>Shared helpers of the mini-games.</summary>
public static class Utilities
{
    /// <summary>The one random generator of the game; seeded by the command line when given, else from the clock.</summary>
    public static Random rng = new();

    /// <summary>Fisher–Yates from the end with <see cref="rng"/>: every order equally likely; 0 or 1 elements stay.</summary>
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

    /// <summary>From <paramref name="a"/> at t = 0 to <paramref name="b"/> at t = 1; t is clamped to [0, 1].</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    /// <summary>Where <paramref name="v"/> lies from <paramref name="a"/> (0) to <paramref name="b"/> (1), clamped; 0 when a = b.</summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0 : Math.Clamp((v - a) / (b - a), 0f, 1f);
}
