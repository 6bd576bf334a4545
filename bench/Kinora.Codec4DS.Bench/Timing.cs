using System.Diagnostics;

namespace Kinora.Codec4DS.Bench;

public static class Timing
{
    /// <summary>Median wall time of <paramref name="runs"/> calls, in milliseconds, after warm-up calls for at least 10 calls and 300 ms (so that the code measured is fully compiled).</summary>
    public static double MedianMs(Action action, int runs) => AlternatedMedianMs([action], runs)[0];

    /// <summary>
    /// The median wall time of each action over <paramref name="runs"/> rounds in which every action is called once, in
    /// turn, so that drift in the machine's speed falls on all of them alike. Each is warmed up first for at least 10
    /// calls and 300 ms.
    /// </summary>
    public static double[] AlternatedMedianMs(IReadOnlyList<Action> actions, int runs)
    {
        foreach (var action in actions)
        {
            var warm = Stopwatch.GetTimestamp();
            for (var i = 0; i < 10 || Stopwatch.GetElapsedTime(warm).TotalMilliseconds < 300; i++) action();
        }
        var times = new double[actions.Count][];
        for (var a = 0; a < actions.Count; a++) times[a] = new double[runs];
        for (var r = 0; r < runs; r++)
            for (var a = 0; a < actions.Count; a++)
            {
                var start = Stopwatch.GetTimestamp();
                actions[a]();
                times[a][r] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
        return times.Select(t => t.Order().ElementAt(runs / 2)).ToArray();
    }
}
