/*
 * Nearest-rank percentiles over unsorted timings, where an empty list gives NaN.
 */
namespace Kinora.Volumetric.Bench;

/// <summary>Order statistics of a set of timings.</summary>
public static class Stats
{
    public static double Median(IReadOnlyList<double> values) => Percentile(values, 50);

    public static double Percentile(IReadOnlyList<double> values, double percent)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.Order().ToArray();
        // Rank to index: the median of four values is ceil(2) - 1 = 1, the lower middle one.
        var at = (int)Math.Ceiling(percent / 100 * sorted.Length) - 1;
        return sorted[Math.Clamp(at, 0, sorted.Length - 1)];
    }
}
