using System.Diagnostics;
using Kinora.Codec4DS.Format;
using Kinora.Volumetric;

namespace Kinora.Codec4DS.Bench;

/// <summary>
/// Opens, plays until a few frames have been shown, stops and destroys a sequence many times over: the process's
/// threads and resident memory after a warm-up cycle, along the way and at the end.
/// </summary>
public static class LifecycleCheck
{
    public static int Run(int cycles)
    {
        Console.WriteLine($"generating a sequence of 30 frames, about {BenchFrames.Vertices} vertices, {BenchFrames.TextureEdge}x{BenchFrames.TextureEdge} texture...");
        using var sequence = new BenchSequence(30, 30f, new EncoderOptions());
        Cycle(sequence.Path);
        var baseline = Sample();
        Console.WriteLine();
        Console.WriteLine($"| After cycle | Threads | Resident memory (MiB) |");
        Console.WriteLine("| ---: | ---: | ---: |");
        Console.WriteLine($"| 1 (warm-up, the baseline) | {baseline.Threads} | {baseline.ResidentMiB:F1} |");
        var last = baseline;
        for (var c = 2; c <= cycles + 1; c++)
        {
            Cycle(sequence.Path);
            if ((c - 1) % Math.Max(1, cycles / 4) != 0 && c != cycles + 1) continue;
            last = Sample();
            Console.WriteLine($"| {c} | {last.Threads} | {last.ResidentMiB:F1} |");
        }
        Console.WriteLine();
        Console.WriteLine($"{cycles} cycles after the warm-up: {last.Threads - baseline.Threads:+0;-0;0} threads, {last.ResidentMiB - baseline.ResidentMiB:+0.0;-0.0;0.0} MiB resident");
        return last.Threads <= baseline.Threads ? 0 : 1;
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

    private static (int Threads, double ResidentMiB) Sample()
    {
        // Settle first: the host's collector and the library's own both run on their schedule.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Thread.Sleep(200);
        using var process = Process.GetCurrentProcess();
        return (Directory.GetDirectories("/proc/self/task").Length, process.WorkingSet64 / (1024.0 * 1024.0));
    }
}
