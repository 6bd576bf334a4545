using System.Diagnostics;
using Kinora.Content;
using Kinora.Content.Bench;
using Kinora.Engine;

// Transfer benchmarks against the local test file server:
//   large [MB]          one file (default 1024 MB) through a download job, and through curl in the same run
//   batch [count] [KB]  a batch of many small files (default 1000 files of 4 KB), sizes known and probed
var command = args.FirstOrDefault() ?? "large";
var work = Path.Combine(Path.GetTempPath(), "kinora-bench-" + Guid.NewGuid().ToString("N"));
var served = Directory.CreateDirectory(Path.Combine(work, "served")).FullName;
try
{
    switch (command)
    {
        case "large":
            Large(args.Length > 1 ? int.Parse(args[1]) : 1024);
            break;
        case "batch":
            Batch(args.Length > 1 ? int.Parse(args[1]) : 1000, args.Length > 2 ? int.Parse(args[2]) : 4);
            break;
        default:
            Console.Error.WriteLine("usage: large [MB] | batch [count] [KB]");
            return 2;
    }
    return 0;
}
finally
{
    Directory.Delete(work, recursive: true);
}

void Large(int megabytes)
{
    var size = (long)megabytes << 20;
    WriteFile(Path.Combine(served, "large.bin"), size);
    using var server = ServerProcess.Start(served);
    var url = new Uri(server.BaseUri, "large.bin");
    Console.WriteLine($"file: {megabytes} MB at {url}");

    var curlFirst = Curl(url, Path.Combine(work, "curl.bin"));
    var (jobSeconds, memory) = RunJob([(url, "job.bin")], knownSize: 0);
    var curlSecond = Curl(url, Path.Combine(work, "curl.bin"));

    Console.WriteLine($"curl (before): {Throughput(size, curlFirst)}");
    Console.WriteLine($"job:           {Throughput(size, jobSeconds)}");
    Console.WriteLine($"curl (after):  {Throughput(size, curlSecond)}");
    Console.WriteLine(memory);
    if (new FileInfo(Path.Combine(work, "persistent", "job.bin")).Length != size) throw new InvalidOperationException("job file has the wrong size");
}

void Batch(int count, int kilobytes)
{
    for (var i = 0; i < count; i++) WriteFile(Path.Combine(served, $"f{i:D4}.bin"), kilobytes << 10);
    using var server = ServerProcess.Start(served);
    var files = Enumerable.Range(0, count).Select(i => (new Uri(server.BaseUri, $"f{i:D4}.bin"), $"batch/f{i:D4}.bin")).ToList();
    Console.WriteLine($"batch: {count} files of {kilobytes} KB");

    var (known, knownMemory) = RunJob(files, knownSize: kilobytes << 10);
    Console.WriteLine($"sizes known: {known:F2} s, {count / known:F0} files/s; {knownMemory}");
    var (probed, probedMemory) = RunJob(files.Select(f => (f.Item1, "probed/" + f.Item2)).ToList(), knownSize: 0);
    Console.WriteLine($"sizes probed: {probed:F2} s, {count / probed:F0} files/s; {probedMemory}");
}

(double Seconds, string Memory) RunJob(IReadOnlyList<(Uri Url, string Local)> files, long knownSize)
{
    using var host = EngineHost.Open(work);
    var manager = new SceneObject("downloads").AddComponent<DownloadManager>();
    var entries = files.Select(f => new KeyValuePair<FileInfo, UriWrapper>(
        new FileInfo(Path.Combine(AppPaths.PersistentDataPath, f.Local)), new UriWrapper(f.Url, knownSize))).ToList();
    (bool, bool)? outcome = null;

    using var sampler = new MemorySampler();
    var clock = Stopwatch.StartNew();
    manager.StartTask(manager.yieldBatch([new StreamToStorageJob(manager, entries, true)], completed: (d, c) => outcome = (d, c)));
    while (outcome is null)
    {
        host.Step();
        Thread.Sleep(1); // a frame loop, not a busy wait
    }
    clock.Stop();
    sampler.Dispose();
    if (outcome != (true, false)) throw new InvalidOperationException($"batch ended {outcome}");
    return (clock.Elapsed.TotalSeconds,
        $"working set {Mb(sampler.BaselineWorkingSet)} -> peak {Mb(sampler.PeakWorkingSet)} MB, managed heap peak {Mb(sampler.PeakManaged)} MB");
}

double Curl(Uri url, string target)
{
    var clock = Stopwatch.StartNew();
    using var curl = Process.Start(new ProcessStartInfo("curl", $"-s -f -o \"{target}\" \"{url}\"") { UseShellExecute = false })!;
    curl.WaitForExit();
    clock.Stop();
    if (curl.ExitCode != 0) throw new InvalidOperationException($"curl failed with {curl.ExitCode}");
    File.Delete(target);
    return clock.Elapsed.TotalSeconds;
}

static void WriteFile(string path, long size)
{
    var chunk = new byte[1 << 20];
    new Random(42).NextBytes(chunk);
    using var file = new FileStream(path, FileMode.Create, FileAccess.Write);
    for (long written = 0; written < size; written += chunk.Length)
        file.Write(chunk, 0, (int)Math.Min(chunk.Length, size - written));
}

static string Throughput(long bytes, double seconds) => $"{seconds:F2} s, {bytes / seconds / (1 << 20):F0} MB/s";

static string Mb(long bytes) => $"{bytes / (1 << 20)}";
