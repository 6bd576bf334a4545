namespace Kinora.Bundles.Bench;

/// <summary>Order statistics of a benchmark's rounds.</summary>
public static class Rounds
{
    public static double Median(IEnumerable<double> values) => Percentile(values, 50);

    /// <summary>The value <paramref name="percent"/> of the way along the sorted values, between neighbours where it falls between.</summary>
    public static double Percentile(IEnumerable<double> values, double percent)
    {
        var sorted = values.Order().ToArray();
        if (sorted.Length == 0) return double.NaN;
        var at = percent / 100 * (sorted.Length - 1);
        var below = (int)Math.Floor(at);
        var above = Math.Min(below + 1, sorted.Length - 1);
        return sorted[below] + (sorted[above] - sorted[below]) * (at - below);
    }
}
