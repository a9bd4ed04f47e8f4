using System.Numerics;

namespace Playroom.Game.Core;

/// <summary>
/// How a young child's hand behaves, for the built-in player's child mode: how long it takes to act on what it
/// sees, how far a tap lands from what it aims at, how often it taps the wrong thing or taps twice, and how late and
/// how long it steers in the motion games. Every draw comes from the given random source, so a seeded run repeats.
/// <para>The figures, by age (years; between two ages they are interpolated, outside 3 to 7 clamped):</para>
/// <code>
/// age                               3      4      5      6      7
/// reaction time, median (s)       1.05   0.85   0.72   0.62   0.55   log-normal, sigma 0.2: at 4, 90 % in 0.61..1.18 s
/// tap scatter, SD per axis (mm)    8.5    7.0    6.0    5.0    4.5   round the aimed point, at the screen's DPI
/// wrong object tapped              15 %   10 %    7 %    5 %    4 %   of the taps in a mini-game
/// tap twice                        10 %    8 %    5 %    3 %    2 %   second tap 0.12..0.25 s later
/// steering late, mean (s)         0.20   0.15   0.12   0.09   0.07   each new steering decision, normal
/// steering late, SD (s)           0.20   0.15   0.12   0.10   0.08
/// held too long, up to (s)        0.50   0.40   0.30   0.25   0.20   uniform from a quarter of it
/// drag overshoot (share)          0.20   0.15   0.12   0.10   0.08   of the drag's length, past its end
/// drag damping                     0.45   0.55   0.60   0.65   0.70   a dragging finger follows its path as a
///                                                                      1.8 Hz spring: below 1, it swings past turns
/// </code>
/// <para>Where the figures come from (estimates rounded from the literature on preschool children; not measured here):
/// simple and choice reaction times fall steeply over the preschool years, roughly exponentially with age
/// (Kail 1991, "Developmental change in speed of processing during childhood and adolescence"), so that a
/// four-year-old's response to something new on the screen takes most of a second. Children of 3 to 6 miss small touch targets far more often than adults, with taps scattered by
/// several millimetres and the scatter shrinking with age and fine-motor skill (Vatavu, Cramariuc and Schipor
/// 2015, "Touch interaction for children aged 3 to 6 years"; Anthony et al. 2012 on children's touch input);
/// preschoolers' pointing overshoots and needs corrective movements (Hourcade et al. 2004, pointing with mice).
/// Timing a response to a moving object (coincidence-anticipation) is late and variable in young children, with
/// errors of one to two tenths of a second that shrink with age (Bard, Fleury and Gagnon 1990).</para>
/// </summary>
public sealed class ChildModel
{
    public const int DefaultAge = 4;
    const float MmPerInch = 25.4f;
    const float ReactionSigma = 0.2f;

    // Indexed by age - 3.
    static readonly float[] ReactionMedian = { 1.05f, 0.85f, 0.72f, 0.62f, 0.55f };
    static readonly float[] ScatterMm = { 8.5f, 7.0f, 6.0f, 5.0f, 4.5f };
    static readonly float[] WrongShare = { 0.15f, 0.10f, 0.07f, 0.05f, 0.04f };
    static readonly float[] DoubleShare = { 0.10f, 0.08f, 0.05f, 0.03f, 0.02f };
    static readonly float[] LateMean = { 0.20f, 0.15f, 0.12f, 0.09f, 0.07f };
    static readonly float[] LateSd = { 0.20f, 0.15f, 0.12f, 0.10f, 0.08f };
    static readonly float[] HoldMax = { 0.50f, 0.40f, 0.30f, 0.25f, 0.20f };
    static readonly float[] Overshoot = { 0.20f, 0.15f, 0.12f, 0.10f, 0.08f };
    static readonly float[] Damping = { 0.45f, 0.55f, 0.60f, 0.65f, 0.70f };

    /// <summary>How quickly a dragging finger follows the path it means (the spring's natural frequency).</summary>
    public const float DragFollowHz = 1.8f;

    readonly Random rng;

    public ChildModel(float age, Random rng)
    {
        if (!float.IsFinite(age)) throw new ArgumentOutOfRangeException(nameof(age));
        Age = Math.Clamp(age, 3, 7);
        this.rng = rng ?? throw new ArgumentNullException(nameof(rng));
    }

    public float Age { get; }

    float At(float[] table)
    {
        float i = Age - 3;
        int lo = (int)MathF.Floor(i);
        if (lo >= table.Length - 1) return table[^1];
        return table[lo] + (table[lo + 1] - table[lo]) * (i - lo);
    }

    /// <summary>Seconds from seeing something to act on to the finger touching the screen.</summary>
    public float ReactionTime() => At(ReactionMedian) * MathF.Exp(ReactionSigma * Gaussian());

    /// <summary>Standard deviation of a tap's offset on each axis, in window pixels at <paramref name="dpi"/>.</summary>
    public float ScatterPixels(float dpi) => At(ScatterMm) * dpi / MmPerInch;

    /// <summary>Where a tap aimed at <paramref name="aim"/> lands.</summary>
    public Vector2 Scatter(Vector2 aim, float dpi)
    {
        float sd = ScatterPixels(dpi);
        return aim + new Vector2(Gaussian() * sd, Gaussian() * sd);
    }

    public bool TapsWrongObject() => rng.NextDouble() < At(WrongShare);
    public bool TapsTwice() => rng.NextDouble() < At(DoubleShare);
    public float SecondTapAfter() => 0.12f + 0.13f * (float)rng.NextDouble();

    /// <summary>How much later than planned a new steering decision reaches the screen (never earlier than 0.03 s).</summary>
    public float SteeringLate() => MathF.Max(0.03f, At(LateMean) + At(LateSd) * Gaussian());

    /// <summary>How much longer than needed a held key or finger stays down.</summary>
    public float HeldTooLong()
    {
        float max = At(HoldMax);
        return max * (0.25f + 0.75f * (float)rng.NextDouble());
    }

    /// <summary>Damping of the dragging finger's spring: the lower, the further it swings past a turn.</summary>
    public float DragDamping => At(Damping);

    /// <summary>The share of a drag's length by which the finger goes past where it meant to stop.</summary>
    public float DragOvershoot() => At(Overshoot) * (0.5f + (float)rng.NextDouble());

    float Gaussian()
    {
        // Box-Muller; 1 - u keeps the logarithm finite.
        double u = 1 - rng.NextDouble(), v = rng.NextDouble();
        return (float)(Math.Sqrt(-2 * Math.Log(u)) * Math.Cos(2 * Math.PI * v));
    }
}
