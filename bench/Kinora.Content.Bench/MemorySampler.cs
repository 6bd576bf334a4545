/*
 * Measures what a stretch of work costs this process in memory. Constructing a sampler settles the
 * heap, records the starting figures and starts a timer, whose thread-pool callbacks raise two
 * shared peaks while the caller works. Stop ends the timer, samples once more and returns the
 * figures, with allocation as a difference of two running totals.
 */
using System.Diagnostics;

namespace Kinora.Content.Bench;

/// <summary>Memory of this process over one measurement, in bytes.</summary>
public sealed record MemoryFigures(long BaselineWorkingSet, long PeakWorkingSet, long PeakManagedHeap, long Allocated)
{
    public override string ToString() =>
        $"working set {Mib(BaselineWorkingSet)} -> peak {Mib(PeakWorkingSet)} MiB, managed heap peak {Mib(PeakManagedHeap)} MiB, " +
        $"allocated {Mib(Allocated)} MiB";

    private static string Mib(long bytes) => $"{bytes / (double)(1 << 20):F0}";
}

/// <summary>Samples this process's working set and managed heap every 20 ms while a measurement runs.</summary>
public sealed class MemorySampler
{
    private readonly Timer _timer;
    private readonly long _baselineWorkingSet;
    private readonly long _allocatedBefore;
    private long _peakWorkingSet;
    private long _peakManaged;

    public MemorySampler()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        _baselineWorkingSet = CurrentWorkingSet();
        _allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        _timer = new Timer(_ => Sample(), null, 0, 20);
    }

    public MemoryFigures Stop()
    {
        _timer.Dispose();
        // A last sample, so that work shorter than one timer period still has a peak.
        Sample();
        return new MemoryFigures(_baselineWorkingSet, Interlocked.Read(ref _peakWorkingSet), Interlocked.Read(ref _peakManaged),
            GC.GetTotalAllocatedBytes(precise: true) - _allocatedBefore);
    }

    private void Sample()
    {
        Max(ref _peakWorkingSet, CurrentWorkingSet());
        Max(ref _peakManaged, GC.GetTotalMemory(false));
    }

    private static long CurrentWorkingSet()
    {
        using var self = Process.GetCurrentProcess();
        return self.WorkingSet64;
    }

    private static void Max(ref long target, long value)
    {
        long seen;
        // Callbacks can overlap, so a peak changes only by compare-and-swap. With 100 seen and 120
        // offered, another thread's 110 makes the swap fail and retry, while its 130 ends the
        // loop.
        while (value > (seen = Interlocked.Read(ref target)) && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }
}
