using System.Diagnostics;
using System.Runtime.InteropServices;
using Kinora.Codec4DS.Format;
using Kinora.Volumetric;

namespace Kinora.Codec4DS.Bench;

/// <summary>
/// Opens, plays until a few frames have been shown, stops and destroys a sequence many times over, and fails when
/// the library's threads outlive their sequences or resident memory grows beyond the noise over a warmed-up baseline.
/// </summary>
public static class LifecycleCheck
{
    /// <summary>
    /// Growth of resident memory over the baseline that counts as a leak. Runs without a leak stay within 0.7 MiB
    /// of the baseline at every sample; 100 KiB held per cycle adds 9.7 MiB over 100 cycles.
    /// </summary>
    private const double GrowthLimitMiB = 4;

    private sealed record Sample(int Threads, int LibraryThreads, double ResidentMiB);

    public static int Run(int cycles)
    {
        Console.WriteLine($"generating a sequence of 30 frames, about {BenchFrames.Vertices} vertices, {BenchFrames.TextureEdge}x{BenchFrames.TextureEdge} texture...");
        using var sequence = new BenchSequence(30, 30f, new EncoderOptions());
        // Resident memory still moves over the first cycles, as the host and the library settle.
        var warmUp = Math.Max(5, cycles / 10);
        for (var c = 0; c < warmUp; c++) Cycle(sequence.Path);
        var baseline = Take();
        Console.WriteLine();
        Console.WriteLine($"| After cycle | Threads | \"{NativePlayer.LibraryThreadPrefix}\" threads | Resident memory (MiB) |");
        Console.WriteLine("| ---: | ---: | ---: | ---: |");
        Console.WriteLine($"| {warmUp} (warm-up, the baseline) | {baseline.Threads} | {baseline.LibraryThreads} | {baseline.ResidentMiB:F1} |");
        var last = baseline;
        for (var c = 1; c <= cycles; c++)
        {
            Cycle(sequence.Path);
            if (c % Math.Max(1, cycles / 4) != 0 && c != cycles) continue;
            last = Take();
            Console.WriteLine($"| {warmUp + c} | {last.Threads} | {last.LibraryThreads} | {last.ResidentMiB:F1} |");
        }

        var growth = last.ResidentMiB - baseline.ResidentMiB;
        Console.WriteLine();
        Console.WriteLine($"{cycles} cycles after {warmUp} warm-up cycles: {last.Threads - baseline.Threads:+0;-0;0} threads, " +
            $"{last.LibraryThreads} \"{NativePlayer.LibraryThreadPrefix}\" threads left, {growth:+0.0;-0.0;0.0} MiB resident (limit +{GrowthLimitMiB:F1} MiB)");
        var failed = false;
        if (last.LibraryThreads > 0)
        {
            Console.WriteLine($"FAILED: {last.LibraryThreads} of the library's threads outlived their sequences");
            failed = true;
        }
        if (growth > GrowthLimitMiB)
        {
            Console.WriteLine($"FAILED: resident memory grew by {growth:F1} MiB, more than {GrowthLimitMiB:F1} MiB");
            failed = true;
        }
        return failed ? 1 : 0;
    }

    /// <summary>One open, play until three frames have been shown (or 5 s), stop, destroy.</summary>
    private static void Cycle(string path)
    {
        using var player = new NativePlayer(path);
        Bridge4DS.Play(player.Handle, true);
        var shown = 0;
        var clock = Stopwatch.StartNew();
        while (shown < 3 && clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            if (player.Poll()) shown++;
            Thread.Sleep(3);
        }
        if (shown < 3) throw new InvalidOperationException("the sequence did not play");
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    private static Sample Take()
    {
        // The host's garbage must not pass for the library's: collect it all, finalisers included, and compact.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Thread.Sleep(200);
        // Memory freed to the C heap stays resident and a leak would fill those holes unseen: hand free pages back.
        MallocTrim(0);
        var threads = ThreadCpu.Sample();
        using var process = Process.GetCurrentProcess();
        return new Sample(threads.Count, threads.Values.Count(t => t.Name.StartsWith(NativePlayer.LibraryThreadPrefix, StringComparison.Ordinal)),
            process.WorkingSet64 / (1024.0 * 1024.0));
    }
}
