using System.Diagnostics;
using Kinora.Codec4DS.Format;
using Kinora.Volumetric;

namespace Kinora.Codec4DS.Bench;

/// <summary>
/// A 30 fps sequence played through the native library, polled as the player polls (every 0.3 frame periods):
/// the process's CPU time over the wall time, which holds the library's reading and decoding threads and the
/// unpacking into the caller's buffers, and each thread's share of it.
/// </summary>
public static class PlaybackCost
{
    private const float FrameRate = 30f;

    public static void Run(int seconds)
    {
        Console.WriteLine($"generating three sequences of 60 frames at {FrameRate} fps, about {BenchFrames.Vertices} vertices, {BenchFrames.TextureEdge}x{BenchFrames.TextureEdge} texture...");
        Console.WriteLine();
        Console.WriteLine($"{seconds} s of looped playback each, after 2 s of warm-up; CPU of the whole process (all threads) over wall time");
        Console.WriteLine();
        Console.WriteLine("| Mesh stream | Frames shown per second | CPU, % of one core | CPU per frame shown, by thread (ms) |");
        Console.WriteLine("| --- | ---: | ---: | --- |");
        SequenceHeader? header = null;
        foreach (var (name, codec) in new[] { ("planes each by zstd 19 or LZ4 (default)", StreamCodec.Sectioned), ("whole stream by zstd 19", StreamCodec.Zstd), ("all LZ4", StreamCodec.Lz4) })
        {
            using var sequence = new BenchSequence(60, FrameRate, new EncoderOptions { MeshCodec = codec });
            header = sequence.Header;
            var (fps, cpu, threads) = Measure(sequence.Path, seconds);
            Console.WriteLine($"| {name} | {fps:F1} | {cpu:F1} | {threads} |");
        }

        var bytes = header!.MaxVertices * 8 * sizeof(float) + header.MaxTriangles * 3 * sizeof(int) + header.TextureByteSize;
        var copyMs = ReferenceCopyMs(bytes, (int)(seconds * FrameRate));
        Console.WriteLine();
        Console.WriteLine($"reference copy: one copy of the largest decoded frame ({bytes:N0} bytes) into the caller's buffers per frame period, " +
            $"each from the next of {NativePlayer.DecodedFrameCap} frame buffers: median {copyMs:F2} ms, {copyMs * FrameRate / 10:F1} % of one core");
        Console.WriteLine($"memory speed: one thread copies {CopySpeedGBps():F2} GB/s between two buffers of {LargeCopy >> 20} MiB (fastest of 3 copies)");
    }

    private const int LargeCopy = 256 << 20;

    /// <summary>The machine's own limit on moving a frame's bytes: a copy far larger than any cache.</summary>
    private static double CopySpeedGBps()
    {
        var source = new byte[LargeCopy];
        var target = new byte[LargeCopy];
        Random.Shared.NextBytes(source);
        target.AsSpan().Clear();
        var fastest = double.MaxValue;
        for (var run = 0; run < 3; run++)
        {
            var start = Stopwatch.GetTimestamp();
            source.CopyTo(target, 0);
            fastest = Math.Min(fastest, Stopwatch.GetElapsedTime(start).TotalSeconds);
        }
        return LargeCopy / fastest / 1e9;
    }

    /// <summary>
    /// What writing each shown frame into the caller's buffers costs as a plain copy of the decoded floats, indices and
    /// texture, from memory written a while before and once per frame period, as the copies in playback come.
    /// </summary>
    private static double ReferenceCopyMs(int bytes, int frames)
    {
        var sources = Enumerable.Range(0, NativePlayer.DecodedFrameCap).Select(_ => new byte[bytes]).ToArray();
        foreach (var source in sources) Random.Shared.NextBytes(source);
        var target = new byte[bytes];
        var times = new double[frames];
        var period = TimeSpan.FromSeconds(1 / FrameRate);
        for (var i = 0; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            sources[i % sources.Length].CopyTo(target, 0);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            Thread.Sleep(period);
        }
        Array.Sort(times);
        return times[frames / 2];
    }

    private static (double Fps, double CpuPercent, string Threads) Measure(string path, int seconds)
    {
        using var player = new NativePlayer(path, OUT_RANGE_MODE.Loop);
        var interval = TimeSpan.FromSeconds(0.3 / player.FrameRate);
        Bridge4DS.Play(player.Handle, true);
        PollFor(player, TimeSpan.FromSeconds(2), interval);

        using var process = Process.GetCurrentProcess();
        var cpuBefore = process.TotalProcessorTime;
        var threadsBefore = ThreadCpu.Sample();
        var wall = Stopwatch.StartNew();
        var shown = PollFor(player, TimeSpan.FromSeconds(seconds), interval);
        process.Refresh();
        var cpu = (process.TotalProcessorTime - cpuBefore).TotalSeconds / wall.Elapsed.TotalSeconds * 100;
        var threads = string.Join(", ", ThreadCpu.Between(threadsBefore, ThreadCpu.Sample())
            .Select(t => $"{t.Name} {t.Cpu.TotalMilliseconds / Math.Max(1, shown):F2}"));
        return (shown / wall.Elapsed.TotalSeconds, cpu, threads);
    }

    private static int PollFor(NativePlayer player, TimeSpan duration, TimeSpan interval)
    {
        var shown = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < duration)
        {
            if (player.Poll()) shown++;
            Thread.Sleep(interval);
        }
        return shown;
    }
}
