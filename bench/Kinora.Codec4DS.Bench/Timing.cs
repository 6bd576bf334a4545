using System.Diagnostics;

namespace Kinora.Codec4DS.Bench;

public static class Timing
{
    /// <summary>
    /// The median wall time of each action over <paramref name="runs"/> rounds in which every action is called in turn,
    /// so that drift in the machine's speed falls on all of them alike; the turns come in a new random order each round,
    /// so that no action always follows the same one. Each timed call follows an untimed call of the same action, so
    /// that every action meets its data in the caches as a decoder called frame after frame does, and none pays for
    /// what the one before it evicted. Each is warmed up first for at least 10 calls and 300 ms.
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
        var turns = Enumerable.Range(0, actions.Count).ToArray();
        var random = new Random(1);
        for (var r = 0; r < runs; r++)
        {
            random.Shuffle(turns);
            foreach (var a in turns)
            {
                actions[a]();
                var start = Stopwatch.GetTimestamp();
                actions[a]();
                times[a][r] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
        }
        return times.Select(t => t.Order().ElementAt(runs / 2)).ToArray();
    }
}
