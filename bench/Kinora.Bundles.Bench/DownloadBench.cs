using System.Diagnostics;

namespace Kinora.Bundles.Bench;

/// <summary>
/// Requests per second for bundle downloads on loopback: the content server's bucket beside the framework's
/// static file middleware serving the same files. Each runs in a process of its own; the same client loads each
/// in turn for the same time, with a fixed number of connections each fetching whole bundles one after another.
/// </summary>
public static class DownloadBench
{
    public static async Task Run(int kibibytes, int files, int seconds, int connections, int rounds)
    {
        using var work = new BenchFiles();
        var bundles = work.WriteBundles("content/Android", files, kibibytes * 1024);
        var paths = bundles.Select(b => "content/Android/" + b.Name).ToArray();
        var benchDll = Path.Combine(AppContext.BaseDirectory, "Kinora.Bundles.Bench.dll");
        var serverDll = BenchFiles.RepositoryFile("src", "Kinora.ContentServer", "bin", BenchFiles.Configuration, "net10.0", "kinora-content-server.dll");
        var content = Directory.CreateDirectory(Path.Combine(work.Root, "records")).FullName;
        File.WriteAllText(Path.Combine(content, "applications.json"), """{ "applications": [] }""");

        Console.WriteLine($"{files} bundles of {kibibytes} KiB, {connections} connections, {rounds} rounds of {seconds} s each, {Environment.ProcessorCount} cores");
        var ours = new List<double>();
        var framework = new List<double>();
        // Alternating rounds, so a warm-up or a neighbour's load does not favour one side.
        for (var round = 0; round < rounds; round++)
        {
            using (var server = ChildServer.Start(serverDll, $"--ContentServer:Content={content}", $"--ContentServer:Bucket={work.Root}",
                       "--ContentServer:Http=http://127.0.0.1:0", "--ContentServer:Token=bench"))
                ours.Add(await Measure(server.Address, paths, seconds, connections));
            using (var server = ChildServer.Start(benchDll, "static", work.Root))
                framework.Add(await Measure(server.Address, paths, seconds, connections));
        }
        Console.WriteLine("| Server | Requests/s, median | Range | MiB/s, median |");
        Console.WriteLine("| --- | ---: | ---: | ---: |");
        foreach (var (label, rates) in new[] { ("content server", ours), ("static file middleware", framework) })
            Console.WriteLine($"| {label} | {Rounds.Median(rates):0} | {rates.Min():0}–{rates.Max():0} | {Rounds.Median(rates) * kibibytes / 1024:0} |");
    }

    /// <summary>Requests per second after a second of warm-up.</summary>
    private static async Task<double> Measure(Uri address, string[] paths, int seconds, int connections)
    {
        using var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = connections, UseCookies = false });
        await RunFor(client, address, paths, TimeSpan.FromSeconds(1), connections);
        var watch = Stopwatch.StartNew();
        var requests = await RunFor(client, address, paths, TimeSpan.FromSeconds(seconds), connections);
        return requests / watch.Elapsed.TotalSeconds;
    }

    private static async Task<long> RunFor(HttpClient client, Uri address, string[] paths, TimeSpan span, int connections)
    {
        long count = 0;
        var end = DateTime.UtcNow + span;
        async Task Worker(int id)
        {
            var buffer = new byte[1 << 16];
            for (var i = id; DateTime.UtcNow < end; i++)
            {
                using var response = await client.GetAsync(new Uri(address, paths[i % paths.Length]), HttpCompletionOption.ResponseHeadersRead);
                response.EnsureSuccessStatusCode();
                await using var body = await response.Content.ReadAsStreamAsync();
                while (await body.ReadAsync(buffer) > 0) { }
                Interlocked.Increment(ref count);
            }
        }
        await Task.WhenAll(Enumerable.Range(0, connections).Select(Worker));
        return count;
    }
}
