namespace Kinora.Content.Bench;

/// <summary>
/// Many small files in one verified batch, split evenly over a number of jobs: once with the sizes known,
/// once probed by HEAD requests. Each is run three times, into fresh folders; the median is reported.
/// </summary>
public static class BatchBench
{
    private const int Rounds = 3;

    public static void Run(BenchFolder work, int files, int jobs, int kibibytes)
    {
        var size = (long)kibibytes << 10;
        var names = Enumerable.Range(0, files).Select(i => $"f{i:D5}.bin").ToList();
        foreach (var name in names) work.WriteServed(name, size);
        using var server = ServerProcess.Start(work.Served);
        Console.WriteLine($"batch: {files} files of {kibibytes} KiB in {jobs} jobs, {Rounds} rounds");

        foreach (var (mode, knownSize) in new[] { ("sizes known", size), ("sizes probed", 0L) })
        {
            var runs = new List<JobRun>();
            for (var round = 1; round <= Rounds; round++)
            {
                var folder = $"{mode.Replace(' ', '-')}-{round}";
                var split = names.Select((name, i) => (Job: i % jobs, File: (new Uri(server.BaseUri, name), $"{folder}/{name}")))
                    .GroupBy(e => e.Job, e => e.File)
                    .Select(g => (IReadOnlyList<(Uri, string)>)g.ToList())
                    .ToList();
                runs.Add(JobRun.Measure(work.Root, split, knownSize));
                Console.WriteLine($"{mode}, round {round}: {runs[^1].Seconds:F2} s, {files / runs[^1].Seconds:F0} files/s, " +
                    $"longest frame {runs[^1].LongestFrameSeconds * 1000:F0} ms; {runs[^1].Memory}");
            }
            var median = runs.OrderBy(r => r.Seconds).ElementAt(Rounds / 2);
            Console.WriteLine($"{mode}, median: {median.Seconds:F2} s, {files / median.Seconds:F0} files/s");
        }
    }
}
