using System.Diagnostics;

namespace Kinora.Codec4DS.Bench;

public static class Timing
{
    /// <summary>Median wall time of <paramref name="runs"/> calls, in milliseconds, after warm-up calls for at least 10 calls and 300 ms (so that the code measured is fully compiled).</summary>
    public static double MedianMs(Action action, int runs)
    {
        var warm = Stopwatch.GetTimestamp();
        for (var i = 0; i < 10 || Stopwatch.GetElapsedTime(warm).TotalMilliseconds < 300; i++) action();
        var times = new double[runs];
        for (var i = 0; i < runs; i++)
        {
            var start = Stopwatch.GetTimestamp();
            action();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(times);
        return times[runs / 2];
    }
}
