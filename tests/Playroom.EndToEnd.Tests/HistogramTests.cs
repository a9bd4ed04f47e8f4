/*
 * Checks a histogram's percentiles against samples whose true ranks are known, allowing a reading
 * up to about one percent high but none below.
 */
namespace Playroom.EndToEnd.Tests;

public class HistogramTests
{
    [Theory]
    [InlineData(0.50, 50.0)]
    [InlineData(0.99, 99.0)]
    [InlineData(1.00, 100.0)]
    public void Percentiles_are_within_one_percent_in_fixed_memory(double p, double expected)
    {
        var h = new Histogram(largest: 1000);
        for (int round = 0; round < 100; round++)
            for (int v = 1; v <= 100; v++) h.Add(v);
        Assert.InRange(h.Percentile(p), expected, expected * 1.0101);
        Assert.Equal(100, h.Max);
    }

    [Fact]
    public void Zero_is_exact_and_an_empty_histogram_reads_zero()
    {
        var h = new Histogram(largest: 1e6);
        Assert.Equal(0, h.Percentile(0.5));
        for (int i = 0; i < 99; i++) h.Add(0);
        h.Add(4096);
        // Of 100 samples 99 are zeros, so rank 99 still reads 0 and just the top rank reaches
        // 4096.
        Assert.Equal(0, h.Percentile(0.5));
        Assert.Equal(0, h.Percentile(0.99));
        Assert.InRange(h.Percentile(1.0), 4096, 4096 * 1.0101);
    }
}
