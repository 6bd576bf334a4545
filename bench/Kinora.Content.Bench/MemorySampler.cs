using System.Diagnostics;

namespace Kinora.Content.Bench;

/// <summary>Samples this process's working set and managed heap while a measurement runs.</summary>
public sealed class MemorySampler : IDisposable
{
    private readonly Timer _timer;
    private long _peakWorkingSet;
    private long _peakManaged;

    public MemorySampler()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        BaselineWorkingSet = CurrentWorkingSet();
        BaselineManaged = GC.GetTotalMemory(false);
        _timer = new Timer(_ => Sample(), null, 0, 20);
    }

    public long BaselineWorkingSet { get; }
    public long BaselineManaged { get; }
    public long PeakWorkingSet => Interlocked.Read(ref _peakWorkingSet);
    public long PeakManaged => Interlocked.Read(ref _peakManaged);

    public void Dispose()
    {
        _timer.Dispose();
        Sample();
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
        while (value > (seen = Interlocked.Read(ref target)) && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }
}
