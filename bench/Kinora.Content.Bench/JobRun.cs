using System.Diagnostics;
using Kinora.Engine;

namespace Kinora.Content.Bench;

/// <summary>What one batch run measured: its time, its longest frame (main-thread stalls) and memory.</summary>
public sealed record JobRun(double Seconds, double LongestFrameSeconds, MemoryFigures Memory)
{
    /// <summary>
    /// Runs one verified batch of download jobs (each a list of URL and local path below the persistent data folder)
    /// through a headless engine's frame loop, and measures it.
    /// </summary>
    public static JobRun Measure(string dataFolder, IReadOnlyList<IReadOnlyList<(Uri Url, string Local)>> jobs, long knownSize)
    {
        using var host = EngineHost.Open(dataFolder);
        var manager = new SceneObject("downloads").AddComponent<DownloadManager>();
        var jobList = jobs.Select(files => (Job)new StreamToStorageJob(manager, files.Select(f =>
            new KeyValuePair<FileInfo, UriWrapper>(new FileInfo(Path.Combine(AppPaths.PersistentDataPath, f.Local)),
                new UriWrapper(f.Url, knownSize))), true)).ToList();
        (bool, bool)? outcome = null;

        var sampler = new MemorySampler();
        var clock = Stopwatch.StartNew();
        manager.StartTask(manager.yieldBatch(jobList, completed: (d, c) => outcome = (d, c)));
        var longestFrame = clock.Elapsed; // the batch starts inside a frame of its caller
        while (outcome is null)
        {
            var frameStart = clock.Elapsed;
            host.Step();
            if (clock.Elapsed - frameStart > longestFrame) longestFrame = clock.Elapsed - frameStart;
            Thread.Sleep(1); // a frame loop, not a busy wait
        }
        clock.Stop();
        var memory = sampler.Stop();
        if (outcome != (true, false)) throw new InvalidOperationException($"batch ended {outcome}");
        return new JobRun(clock.Elapsed.TotalSeconds, longestFrame.TotalSeconds, memory);
    }
}
