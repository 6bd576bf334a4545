using System.Runtime.InteropServices;

namespace Kinora.Codec4DS.Bench;

/// <summary>One thread's CPU time and how often it went to sleep (each sleep costs a wake-up later).</summary>
public readonly record struct ThreadSample(string Name, TimeSpan Cpu, long Sleeps);

/// <summary>
/// CPU time of each of this process's threads, by thread name, read from /proc. The time is the scheduler's own
/// count in nanoseconds (schedstat), not the clock ticks of stat, which miss or overcount the short bursts of a
/// thread that wakes hundreds of times a second.
/// </summary>
public static partial class ThreadCpu
{
    public static Dictionary<int, ThreadSample> Sample()
    {
        var threads = new Dictionary<int, ThreadSample>();
        foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
        {
            try
            {
                var name = File.ReadAllText(Path.Combine(task, "comm")).TrimEnd('\n');
                var nanoseconds = long.Parse(File.ReadAllText(Path.Combine(task, "schedstat")).Split(' ')[0]);
                var sleeps = File.ReadLines(Path.Combine(task, "status"))
                    .Where(l => l.StartsWith("voluntary_ctxt_switches:", StringComparison.Ordinal))
                    .Select(l => long.Parse(l.Split(':')[1])).FirstOrDefault();
                threads[int.Parse(Path.GetFileName(task))] = new ThreadSample(name, TimeSpan.FromTicks(nanoseconds / 100), sleeps);
            }
            catch (IOException)
            {
                // The thread ended while being read.
            }
        }
        return threads;
    }

    /// <summary>What each thread named in both samples used between them, summed by name, the busiest first.</summary>
    public static IEnumerable<ThreadSample> Between(Dictionary<int, ThreadSample> before, Dictionary<int, ThreadSample> after) =>
        after.Where(t => before.ContainsKey(t.Key))
            .GroupBy(t => t.Value.Name, t => (Cpu: t.Value.Cpu - before[t.Key].Cpu, Sleeps: t.Value.Sleeps - before[t.Key].Sleeps))
            .Select(g => new ThreadSample(g.Key, TimeSpan.FromTicks(g.Sum(c => c.Cpu.Ticks)), g.Sum(c => c.Sleeps)))
            .Where(t => t.Cpu > TimeSpan.Zero)
            .OrderByDescending(t => t.Cpu);

    /// <summary>CPU time the calling thread has used so far, to the nanosecond.</summary>
    public static TimeSpan Current()
    {
        if (clock_gettime(ThreadCpuClock, out var now) != 0) throw new InvalidOperationException("no CPU clock for this thread");
        return TimeSpan.FromTicks(now.Seconds * TimeSpan.TicksPerSecond + now.Nanoseconds / 100);
    }

    /// <summary>The calling thread's id, as /proc/self/task names it.</summary>
    public static int CurrentId() => gettid();

    private const int ThreadCpuClock = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc")]
    private static partial int clock_gettime(int clock, out TimeSpec time);

    [LibraryImport("libc")]
    private static partial int gettid();
}
