namespace Kinora.Codec4DS.Bench;

/// <summary>CPU time (user + system) of each of this process's threads, by thread name, read from /proc.</summary>
public static class ThreadCpu
{
    private const double TicksPerSecond = 100;

    public static Dictionary<int, (string Name, TimeSpan Cpu)> Sample()
    {
        var threads = new Dictionary<int, (string, TimeSpan)>();
        foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
        {
            try
            {
                var stat = File.ReadAllText(Path.Combine(task, "stat"));
                // The name sits in parentheses and may hold spaces; the fields after it are space separated.
                var open = stat.IndexOf('(');
                var close = stat.LastIndexOf(')');
                var fields = stat[(close + 2)..].Split(' ');
                var ticks = long.Parse(fields[11]) + long.Parse(fields[12]);
                threads[int.Parse(Path.GetFileName(task))] = (stat[(open + 1)..close], TimeSpan.FromSeconds(ticks / TicksPerSecond));
            }
            catch (IOException)
            {
                // The thread ended while being read.
            }
        }
        return threads;
    }

    /// <summary>CPU time each thread named in both samples used between them, summed by name.</summary>
    public static IEnumerable<(string Name, TimeSpan Cpu)> Between(Dictionary<int, (string Name, TimeSpan Cpu)> before, Dictionary<int, (string Name, TimeSpan Cpu)> after) =>
        after.Where(t => before.ContainsKey(t.Key))
            .GroupBy(t => t.Value.Name, t => t.Value.Cpu - before[t.Key].Cpu)
            .Select(g => (g.Key, TimeSpan.FromTicks(g.Sum(c => c.Ticks))))
            .Where(t => t.Item2 > TimeSpan.Zero)
            .OrderByDescending(t => t.Item2);
}
