using System.Diagnostics;
using Kinora.Engine;
using Kinora.Engine.Bundles;

namespace Kinora.Bundles.Bench;

/// <summary>
/// Loading a project's cached bundles (about 50 MiB in all) and then one of their scenes until it is active,
/// against reading the same cache files once from disk, the bound. Both run warm (the files are in the page
/// cache), alternating, and the median of the rounds is reported.
/// </summary>
public static class CacheBench
{
    public static void Run(int mebibytes, int bundles, int rounds)
    {
        using var work = new BenchFiles();
        var written = work.WriteBundles("content/Android", bundles, mebibytes * 1024 * 1024 / bundles, withScene: true);
        var serverDll = BenchFiles.RepositoryFile("src", "Kinora.ContentServer", "bin", BenchFiles.Configuration, "net10.0", "kinora-content-server.dll");
        var content = Directory.CreateDirectory(Path.Combine(work.Root, "records")).FullName;
        File.WriteAllText(Path.Combine(content, "applications.json"), """{ "applications": [] }""");
        using var server = ChildServer.Start(serverDll, $"--ContentServer:Content={content}", $"--ContentServer:Bucket={work.Root}",
            "--ContentServer:Http=http://127.0.0.1:0", "--ContentServer:Token=bench");
        using var host = EngineHost.Create();

        var download = Stopwatch.StartNew();
        foreach (var (name, hash, _) in written)
        {
            var request = CachedBundleRequest.Get(new Uri(server.Address, "content/Android/" + name).ToString(), hash);
            request.Send();
            StepUntil(host, () => request.IsDone);
            if (request.HasError) throw new InvalidOperationException($"{name}: {request.Error}");
        }
        var total = written.Sum(w => w.Size);
        Console.WriteLine($"{bundles} bundles, {total / 1048576.0:0.0} MiB in all, downloaded into the cache in {download.Elapsed.TotalMilliseconds:0} ms; {rounds} rounds, {Environment.ProcessorCount} cores");

        var cacheFiles = written.Select(w => Path.Combine(host.Engine.Bundles.Cache.Root, w.Name, w.Hash + ".bundle")).ToArray();
        var reads = new List<double>();
        var parallelReads = new List<double>();
        var loads = new List<double>();
        for (var round = 0; round < rounds + 1; round++)
        {
            var read = ReadOnce(cacheFiles, parallel: false);
            var parallelRead = ReadOnce(cacheFiles, parallel: true);
            var load = LoadProject(host, written);
            if (round == 0) continue; // warm-up
            reads.Add(read);
            parallelReads.Add(parallelRead);
            loads.Add(load);
        }
        var (r, l) = (Rounds.Median(reads), Rounds.Median(loads));
        Console.WriteLine("| Run | Median | Range |");
        Console.WriteLine("| --- | ---: | ---: |");
        Console.WriteLine($"| read the files once, one after another (bound) | {r:0.0} ms | {reads.Min():0.0}–{reads.Max():0.0} ms |");
        Console.WriteLine($"| read the files once, all at once | {Rounds.Median(parallelReads):0.0} ms | {parallelReads.Min():0.0}–{parallelReads.Max():0.0} ms |");
        Console.WriteLine($"| load from the cache, scene active | {l:0.0} ms | {loads.Min():0.0}–{loads.Max():0.0} ms |");
        Console.WriteLine($"ratio to the bound {l / r:0.00}, to reading all at once {l / Rounds.Median(parallelReads):0.00}");
    }

    private static double ReadOnce(string[] files, bool parallel)
    {
        GC.Collect();
        var watch = Stopwatch.StartNew();
        long bytes = 0;
        if (parallel) Parallel.ForEach(files, f => Interlocked.Add(ref bytes, File.ReadAllBytes(f).Length));
        else foreach (var f in files) bytes += File.ReadAllBytes(f).Length;
        GC.KeepAlive(bytes);
        return watch.Elapsed.TotalMilliseconds;
    }

    private static double LoadProject(EngineHost host, List<(string Name, Hash128 Hash, long Size)> bundles)
    {
        GC.Collect();
        var watch = Stopwatch.StartNew();
        var requests = bundles.Select(b => AssetBundle.LoadFromCacheAsync(b.Name, b.Hash)).ToArray();
        StepUntil(host, () => requests.All(r => r.IsDone));
        var sceneName = requests[^1].AssetBundle!.GetAllScenePaths()[0];
        var op = SceneManager.LoadSceneAsync(sceneName)!;
        StepUntil(host, () => op.IsDone);
        SceneManager.SetActiveScene(SceneManager.GetSceneByName(sceneName)!);
        var elapsed = watch.Elapsed.TotalMilliseconds;
        if (requests.Any(r => r.AssetBundle is null)) throw new InvalidOperationException("a bundle did not load: " + string.Join("; ", host.LogTexts));
        foreach (var r in requests) r.AssetBundle!.Unload(true);
        host.StepFrames(2);
        return elapsed;
    }

    /// <summary>Steps frames as fast as they go, as a game loop on a fast device would.</summary>
    private static void StepUntil(EngineHost host, Func<bool> done)
    {
        var limit = Stopwatch.StartNew();
        while (!done())
        {
            if (limit.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("the bench step did not finish");
            host.Step();
        }
    }
}
