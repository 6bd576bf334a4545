using System.Diagnostics;
using Kinora.Codec4DS.Format;
using Kinora.Volumetric;

namespace Kinora.Codec4DS.Bench;

/// <summary>
/// A 30 fps sequence played through the native library, polled as the player polls (every 0.3 frame periods).
/// The library's cost is the CPU time of its two threads and the time spent inside its calls on the polling thread,
/// taken call by call; the whole process's CPU, which adds the bench's own polling loop and its runtime, is shown
/// beside it. Thread times are the scheduler's nanosecond counts.
/// </summary>
public static class PlaybackCost
{
    private const float FrameRate = 30f;

    public static void Run(int seconds)
    {
        Console.WriteLine($"generating three sequences of 60 frames at {FrameRate} fps, about {BenchFrames.Vertices} vertices, {BenchFrames.TextureEdge}x{BenchFrames.TextureEdge} texture...");
        var loadBefore = LoadAverage();
        Console.WriteLine();
        Console.WriteLine($"{seconds} s of looped playback each, after 2 s of warm-up; CPU over wall time of the library (its threads and the time inside " +
            "its calls) and of the whole process (the bench's polling and runtime too)");
        Console.WriteLine();
        Console.WriteLine("| Mesh stream | Frames shown per second | Library CPU, % of one core | Whole process, % of one core | CPU per frame shown, by thread (ms) |");
        Console.WriteLine("| --- | ---: | ---: | ---: | --- |");
        SequenceHeader? header = null;
        foreach (var (name, codec) in new[] { ("planes each by zstd 19 or LZ4 (default)", StreamCodec.Sectioned), ("whole stream by zstd 19", StreamCodec.Zstd), ("all LZ4", StreamCodec.Lz4) })
        {
            using var sequence = new BenchSequence(60, FrameRate, new EncoderOptions { MeshCodec = codec });
            header = sequence.Header;
            var cost = Measure(sequence.Path, seconds);
            Console.WriteLine($"| {name} | {cost.Fps:F1} | {cost.LibraryPercent:F1} | {cost.ProcessPercent:F1} | {cost.Threads} |");
        }

        var bytes = header!.MaxVertices * 8 * sizeof(float) + header.MaxTriangles * 3 * sizeof(int) + header.TextureByteSize;
        var copyMs = ReferenceCopyMs(bytes, (int)(seconds * FrameRate));
        Console.WriteLine();
        Console.WriteLine($"reference copy: one copy of the largest decoded frame ({bytes:N0} bytes) into the caller's buffers per frame period, " +
            $"each from the next of {NativePlayer.DecodedFrameCap} frame buffers: median {copyMs:F2} ms, {copyMs * FrameRate / 10:F1} % of one core");
        Console.WriteLine($"memory speed: one thread copies {CopySpeedGBps():F2} GB/s between two buffers of {LargeCopy >> 20} MiB (fastest of 3 copies)");
        Console.WriteLine($"load average (1 minute) on {Environment.ProcessorCount} processors: {loadBefore} before the first sequence, {LoadAverage()} at the end");
    }

    /// <summary>The machine's one-minute load average: playback cost on a shared machine follows it.</summary>
    private static string LoadAverage() => File.ReadAllText("/proc/loadavg").Split(' ')[0];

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

    /// <summary>What one measured run gives: frames shown, CPU of the library and of the whole process, and the split.</summary>
    private sealed record Cost(double Fps, double LibraryPercent, double ProcessPercent, string Threads);

    private static Cost Measure(string path, int seconds)
    {
        using var player = new NativePlayer(path, OUT_RANGE_MODE.Loop);
        var interval = TimeSpan.FromSeconds(0.3 / player.FrameRate);
        Bridge4DS.Play(player.Handle, true);
        PollFor(player, TimeSpan.FromSeconds(2), interval);

        using var process = Process.GetCurrentProcess();
        var cpuBefore = process.TotalProcessorTime;
        var threadsBefore = ThreadCpu.Sample();
        var wall = Stopwatch.StartNew();
        var (shown, polls, inCalls) = PollFor(player, TimeSpan.FromSeconds(seconds), interval);
        var elapsed = wall.Elapsed;
        var threadsAfter = ThreadCpu.Sample();
        process.Refresh();
        var threads = ThreadCpu.Between(threadsBefore, threadsAfter).ToList();
        var callerName = threadsAfter[ThreadCpu.CurrentId()].Name;
        var library = threads.Where(t => t.Name.StartsWith(NativePlayer.LibraryThreadPrefix, StringComparison.Ordinal)).Sum(t => t.Cpu.TotalSeconds) + inCalls.TotalSeconds;
        var perFrame = Math.Max(1, shown);
        string Split(ThreadSample t) => t.Name == callerName
            ? $"{t.Name} {t.Cpu.TotalMilliseconds / perFrame:F2} (in UpdateModel {inCalls.TotalMilliseconds / perFrame:F2}; {(double)polls / perFrame:F1} polls and {(double)t.Sleeps / perFrame:F1} sleeps per frame)"
            : $"{t.Name} {t.Cpu.TotalMilliseconds / perFrame:F2} ({(double)t.Sleeps / perFrame:F1} sleeps)";
        return new Cost(shown / elapsed.TotalSeconds, library / elapsed.TotalSeconds * 100,
            (process.TotalProcessorTime - cpuBefore).TotalSeconds / elapsed.TotalSeconds * 100,
            string.Join(", ", threads.Where(t => t.Cpu.TotalMilliseconds / perFrame >= 0.005).Select(Split)));
    }

    /// <summary>Polls as the player does; the CPU time spent inside the library's calls is taken on each call.</summary>
    private static (int Shown, int Polls, TimeSpan InCalls) PollFor(NativePlayer player, TimeSpan duration, TimeSpan interval)
    {
        var shown = 0;
        var polls = 0;
        var inCalls = TimeSpan.Zero;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < duration)
        {
            var before = ThreadCpu.Current();
            if (player.Poll()) shown++;
            inCalls += ThreadCpu.Current() - before;
            polls++;
            Thread.Sleep(interval);
        }
        return (shown, polls, inCalls);
    }
}
