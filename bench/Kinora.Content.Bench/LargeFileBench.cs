using System.Diagnostics;

namespace Kinora.Content.Bench;

/// <summary>
/// One large file through a download job (size probed, body streamed to disk and made durable) and through curl
/// from the same server, alternating round by round so that both meet the same page cache and disk. curl is timed
/// alone and followed by an fsync of its file, the same durability the job ends with.
/// </summary>
public static class LargeFileBench
{
    public static void Run(BenchFolder work, int mebibytes, int rounds)
    {
        var size = (long)mebibytes << 20;
        work.WriteServed("large.bin", size);
        using var server = ServerProcess.Start(work.Served);
        var url = new Uri(server.BaseUri, "large.bin");
        Console.WriteLine($"file: {mebibytes} MiB at {url}, {rounds} rounds");

        var curlTimes = new List<double>();
        var durableCurlTimes = new List<double>();
        var jobTimes = new List<double>();
        for (var round = 1; round <= rounds; round++)
        {
            var (curl, durableCurl) = Curl(url, Path.Combine(work.Root, "curl.bin"));
            curlTimes.Add(curl);
            durableCurlTimes.Add(durableCurl);
            var local = $"job{round}.bin";
            var run = JobRun.Measure(work.Root, [[(url, local)]], knownSize: 0);
            var file = new FileInfo(Path.Combine(work.Root, "persistent", local));
            if (file.Length != size) throw new InvalidOperationException($"job file has {file.Length} bytes, not {size}");
            file.Delete();
            jobTimes.Add(run.Seconds);
            Console.WriteLine($"round {round}: curl {Throughput(size, curl)}, curl + fsync {Throughput(size, durableCurl)}; " +
                $"job {Throughput(size, run.Seconds)}, longest frame {run.LongestFrameSeconds * 1000:F0} ms; {run.Memory}");
        }
        Console.WriteLine($"median: curl {Throughput(size, Median(curlTimes))}, curl + fsync {Throughput(size, Median(durableCurlTimes))}; " +
            $"job {Throughput(size, Median(jobTimes))}");
    }

    /// <summary>Seconds curl took to fetch the file, and seconds until its file was also flushed to disk.</summary>
    private static (double Fetch, double Durable) Curl(Uri url, string target)
    {
        var clock = Stopwatch.StartNew();
        RunTool("curl", $"-s -f -o \"{target}\" \"{url}\"");
        var fetch = clock.Elapsed.TotalSeconds;
        RunTool("sync", $"\"{target}\"");
        var durable = clock.Elapsed.TotalSeconds;
        File.Delete(target);
        return (fetch, durable);
    }

    private static void RunTool(string tool, string arguments)
    {
        using var process = Process.Start(new ProcessStartInfo(tool, arguments) { UseShellExecute = false })!;
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{tool} failed with {process.ExitCode}");
    }

    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    private static string Throughput(long bytes, double seconds) => $"{seconds:F2} s ({bytes / seconds / (1 << 20):F0} MiB/s)";
}
