using System.Diagnostics;
using Kinora.Engine;
using Kinora.Engine.Bundles;

namespace Kinora.Bundles.Bench;

/// <summary>
/// Loading a project's cached bundles (about 50 MiB in all) and then one of their scenes until it is active,
/// against reading the same cache files once from disk, one after another (the bound), and all at once. Bundles
/// read their assets from the file on demand, so the time to read every asset after the load is taken too. Each
/// round runs all three, the bound first in one round and last in the next, so that drift in the machine's load
/// reaches both alike; the ratio is taken within each round and its median and spread reported. All run warm:
/// every run reads the files the run before it read, so each finds them in the page cache.
/// </summary>
public static class CacheBench
{
    private sealed record Round(double Bound, double AllAtOnce, double Joined, double Load, double EveryAsset)
    {
        public double Ratio => Load / Bound;
        public double RatioToAllAtOnce => Load / AllAtOnce;
        public double WithEveryAssetRatio => (Load + EveryAsset) / Bound;
    }

    public static void Run(int mebibytes, int bundles, int rounds)
    {
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, load {LoadAverage()}");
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
        Console.WriteLine($"{bundles} bundles, {total / 1048576.0:0.0} MiB in all, downloaded into the cache in {download.Elapsed.TotalMilliseconds:0} ms; {rounds} rounds after one warm-up");

        var cacheFiles = written.Select(w => Path.Combine(host.Engine.Bundles.Cache.Root, w.Name, w.Hash + ".bundle")).ToArray();
        var measured = new List<Round>();
        Console.WriteLine("| Round | Read one after another (bound) | Read all at once | Bundles joined | Scene active | Against the bound | Against all at once | Every asset read after | Load and every asset against the bound |");
        Console.WriteLine("| ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: |");
        for (var round = 0; round <= rounds; round++)
        {
            double bound = 0, allAtOnce, joined = 0, load = 0, everyAsset = 0;
            var boundFirst = round % 2 == 0;
            if (boundFirst) bound = ReadOnce(cacheFiles, parallel: false);
            else (joined, load, everyAsset) = LoadProject(host, written);
            allAtOnce = ReadOnce(cacheFiles, parallel: true);
            if (boundFirst) (joined, load, everyAsset) = LoadProject(host, written);
            else bound = ReadOnce(cacheFiles, parallel: false);
            if (round == 0) continue;
            var r = new Round(bound, allAtOnce, joined, load, everyAsset);
            measured.Add(r);
            Console.WriteLine($"| {round}{(boundFirst ? "" : "*")} | {r.Bound:0.0} ms | {r.AllAtOnce:0.0} ms | {r.Joined:0.0} ms | {r.Load:0.0} ms | {r.Ratio:0.00} | {r.RatioToAllAtOnce:0.00} | {r.EveryAsset:0.0} ms | {r.WithEveryAssetRatio:0.00} |");
        }
        Console.WriteLine("(* the load ran before the bound in that round)");
        Console.WriteLine($"median bound {Rounds.Median(measured.Select(m => m.Bound)):0.0} ms, all at once {Rounds.Median(measured.Select(m => m.AllAtOnce)):0.0} ms, " +
                          $"load {Rounds.Median(measured.Select(m => m.Load)):0.0} ms (bundles joined {Rounds.Median(measured.Select(m => m.Joined)):0.0} ms)");
        var ratios = measured.Select(m => m.Ratio).ToArray();
        Console.WriteLine($"load against the bound, round by round: {Spread(ratios)}; goal at most 1.50, met in {ratios.Count(r => r <= 1.5)} of {ratios.Length} rounds");
        Console.WriteLine($"load against reading all at once, round by round: {Spread(measured.Select(m => m.RatioToAllAtOnce).ToArray())}");
        var withEveryAsset = measured.Select(m => m.WithEveryAssetRatio).ToArray();
        Console.WriteLine($"every asset read after the load: median {Rounds.Median(measured.Select(m => m.EveryAsset)):0.0} ms; load and every asset against the bound: {Spread(withEveryAsset)}, within 1.50 in {withEveryAsset.Count(r => r <= 1.5)} of {withEveryAsset.Length} rounds");
        Console.WriteLine($"loads that hashed their file (no matching stamp): {host.Engine.Bundles.Cache.HashedLoads} of {(rounds + 1) * bundles}");
        Profile(cacheFiles, passes: 5);
        Console.WriteLine($"machine load after: {LoadAverage()}");
    }

    /// <summary>
    /// What the parts cost, one bundle at a time on this thread: reading its file, the SHA-256 that only a load without
    /// a matching stamp pays, and reading every asset from the open file as the bundle does on demand.
    /// </summary>
    private static void Profile(string[] files, int passes)
    {
        var (reads, hashes, assets) = (new List<double>(), new List<double>(), new List<double>());
        for (var pass = 0; pass < passes; pass++)
            foreach (var file in files)
            {
                GC.Collect();
                var watch = Stopwatch.StartNew();
                GC.KeepAlive(File.ReadAllBytes(file));
                reads.Add(watch.Elapsed.TotalMilliseconds);
                watch.Restart();
                Hash128.ComputeFile(file);
                hashes.Add(watch.Elapsed.TotalMilliseconds);
                using var contents = BundleContents.ReadFile(file, null);
                watch.Restart();
                foreach (var asset in contents.Index.Assets) GC.KeepAlive(contents.ReadAsset(asset.Name));
                assets.Add(watch.Elapsed.TotalMilliseconds);
            }
        Console.WriteLine($"one bundle of {new FileInfo(files[0]).Length / 1048576.0:0.0} MiB at a time (median of {reads.Count}): read {Rounds.Median(reads):0.00} ms, " +
                          $"SHA-256 {Rounds.Median(hashes):0.00} ms, every asset read from the open file {Rounds.Median(assets):0.00} ms");

        // The bound reads into new arrays, so it pays for the fresh memory's pages too; this is the copy alone.
        var buffer = new byte[files.Max(f => new FileInfo(f).Length)];
        Array.Fill(buffer, (byte)1);
        var copies = new List<double>();
        for (var pass = 0; pass < passes; pass++)
        {
            var watch = Stopwatch.StartNew();
            foreach (var file in files)
            {
                using var handle = File.OpenHandle(file);
                RandomAccess.Read(handle, buffer.AsSpan(0, (int)RandomAccess.GetLength(handle)), 0);
            }
            copies.Add(watch.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine($"the files read one after another into memory already in use, no new pages (median of {passes}): {Rounds.Median(copies):0.0} ms");
    }

    private static string Spread(double[] ratios) =>
        $"median {Rounds.Median(ratios):0.00}, middle half {Rounds.Percentile(ratios, 25):0.00}–{Rounds.Percentile(ratios, 75):0.00}, range {ratios.Min():0.00}–{ratios.Max():0.00}";

    private static string LoadAverage() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "unknown";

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

    /// <summary>The time until every bundle has joined the engine, until the scene is active, and then to read every asset.</summary>
    private static (double Joined, double Active, double EveryAsset) LoadProject(EngineHost host, List<(string Name, Hash128 Hash, long Size)> bundles)
    {
        GC.Collect();
        var watch = Stopwatch.StartNew();
        var requests = bundles.Select(b => AssetBundle.LoadFromCacheAsync(b.Name, b.Hash)).ToArray();
        StepUntil(host, () => requests.All(r => r.IsDone));
        var joined = watch.Elapsed.TotalMilliseconds;
        if (requests.Any(r => r.AssetBundle is null)) throw new InvalidOperationException("a bundle did not load: " + string.Join("; ", host.LogTexts));
        var sceneName = requests[^1].AssetBundle!.GetAllScenePaths()[0];
        var op = SceneManager.LoadSceneAsync(sceneName)!;
        StepUntil(host, () => op.IsDone);
        SceneManager.SetActiveScene(SceneManager.GetSceneByName(sceneName)!);
        var active = watch.Elapsed.TotalMilliseconds;
        watch.Restart();
        var read = requests.Sum(r => r.AssetBundle!.LoadAllAssets<TextAsset>().Sum(t => (long)t.Bytes.Length));
        var everyAsset = watch.Elapsed.TotalMilliseconds;
        if (read < bundles.Sum(b => b.Size) / 2) throw new InvalidOperationException($"only {read} bytes of assets were read: " + string.Join("; ", host.LogTexts));
        foreach (var r in requests) r.AssetBundle!.Unload(true);
        host.StepFrames(2);
        return (joined, active, everyAsset);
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
