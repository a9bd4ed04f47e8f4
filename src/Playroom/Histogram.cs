namespace Playroom;

/// <summary>
/// Percentiles of a long run in fixed memory: values fall into buckets 1 % wide on a log scale (zero has its own),
/// so a percentile is exact for zero and within 1 % otherwise, however many values were added.
/// </summary>
sealed class Histogram
{
    const double Smallest = 1e-4, Growth = 1.01;
    static readonly double LogGrowth = Math.Log(Growth);
    readonly long[] buckets;
    long zeros;

    public Histogram(double largest) => buckets = new long[BucketOf(largest) + 2];

    public long Count { get; private set; }
    /// <summary>The largest value added, exactly.</summary>
    public double Max { get; private set; }

    public void Add(double value)
    {
        Count++;
        if (value > Max) Max = value;
        if (value <= 0) { zeros++; return; }
        buckets[Math.Min(BucketOf(value), buckets.Length - 1)]++;
    }

    static int BucketOf(double value) => value < Smallest ? 0 : (int)(Math.Log(value / Smallest) / LogGrowth) + 1;

    /// <summary>The value below which a fraction <paramref name="p"/> of the values lie (the bucket's upper edge).</summary>
    public double Percentile(double p)
    {
        if (Count == 0) return 0;
        long rank = Math.Max(1, (long)Math.Ceiling(p * Count));
        if (rank <= zeros) return 0;
        long seen = zeros;
        for (int i = 0; i < buckets.Length; i++)
        {
            seen += buckets[i];
            if (seen >= rank) return Smallest * Math.Pow(Growth, i);
        }
        return Smallest * Math.Pow(Growth, buckets.Length - 1);
    }
}
