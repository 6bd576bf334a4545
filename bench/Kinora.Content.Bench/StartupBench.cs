/*
 * Times how long the content client takes to initialise, first with the network reported reachable
 * and then without it. Run writes an application document and a bundle manifest, starts the
 * content server over them and points the client's settings at it. Measure then builds a new
 * engine host for each round and steps it until the initialised callback fires. The online pass
 * has to come first, because the offline rounds read the data folder that its first round filled.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Kinora.Engine;
using Kinora.Engine.Bundles;
using Kinora.Engine.Net;
using Kinora.Shared;

namespace Kinora.Content.Bench;

/// <summary>
/// Start-up of the content client with an application of many projects, from enabling it to its initialised
/// callback: online against the real content server process (application and projects answers, the manifest
/// through a one-job batch) and offline from what the online run kept. Fresh engines each round; the median
/// and the first (cold) round are reported.
/// </summary>
public static class StartupBench
{
    private const string Identifier = "bench.app", Token = "0123456789abcdef0123456789abcdef", BucketHost = "bucket.bench.test";
    private const int Rounds = 7;

    public static void Run(BenchFolder work, int projects)
    {
        var content = Directory.CreateDirectory(Path.Combine(work.Root, "content")).FullName;
        // The "content" level matches the folder in the application record, which WriteApplication
        // sets to "content/".
        var bucket = Directory.CreateDirectory(Path.Combine(work.Root, "bucket", "content", "Android")).FullName;
        WriteApplication(content, projects);
        WriteManifest(bucket, projects);
        using var server = ServerProcess.StartContentServer(content, Path.Combine(work.Root, "bucket"), Token);
        // The bucket's host name is made up, so its connections are directed to the server's
        // loopback port.
        HttpTransport.ConnectTo.Set(BucketHost, null, new IPEndPoint(IPAddress.Loopback, server.BaseUri.Port));
        AppConfiguration.Current = AppConfiguration.FromValues([
            new(ContentServerSettings.BaseUrlSetting, new Uri(server.BaseUri, "api").AbsoluteUri),
            new(ContentServerSettings.TokenSetting, Token),
        ]);
        Console.WriteLine($"start-up: {projects} projects, {Rounds} rounds each");

        foreach (var online in new[] { true, false })
        {
            var seconds = new List<double>();
            for (var round = 0; round < Rounds; round++)
            {
                // Each online round gets an empty folder, so nothing kept from an earlier round
                // shortens it. Offline rounds all share online-0.
                var data = Path.Combine(work.Root, online ? $"online-{round}" : "online-0");
                seconds.Add(Measure(data, online, projects));
            }
            // Sorting makes a new list, so seconds[0] below is still the first round run. With 7
            // rounds the median is sorted[3]; an even count would have no single middle value.
            var sorted = seconds.Order().ToList();
            Console.WriteLine($"{(online ? "online" : "offline")}: median {sorted[Rounds / 2] * 1000:F1} ms, " +
                $"first {seconds[0] * 1000:F1} ms, fastest {sorted[0] * 1000:F1} ms, slowest {sorted[^1] * 1000:F1} ms");
        }
    }

    private static double Measure(string dataFolder, bool online, int projects)
    {
        Directory.CreateDirectory(dataFolder);
        // The instance is static and would otherwise carry over from the previous round's engine.
        ApiManager.instance = null;
        using var host = EngineHost.Open(dataFolder);
        // Offline is only what the engine is told: the server process keeps running through both
        // passes.
        Platform.InternetReachability = online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        var holder = new SceneObject("Content");
        holder.AddComponent<DownloadManager>();
        holder.AddComponent<ProjectManager>();
        // Deactivated before ApiManager is added, so that its configuration and listener are in
        // place before it becomes active. Activation is then the first thing the clock covers.
        holder.SetActive(false);
        var api = holder.AddComponent<ApiManager>();
        api.m_ApplicationConfiguration = DataAsset.Create<ApplicationServerConfig>("bench");
        api.m_ApplicationConfiguration.m_ApplicationIdentifier = Identifier;
        api.m_ApplicationConfiguration.m_ApplicationVersion = 1;
        var initialised = false;
        api.m_OnInitialised.AddListener(() => initialised = true);

        var clock = Stopwatch.StartNew();
        holder.SetActive(true);
        while (!initialised && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            host.Step();
            // The pause gives background work time to run, and its length limits how finely a
            // round can be timed.
            Thread.Sleep(1);
        }
        clock.Stop();
        // Checks the project count as well as the callback, so a round that timed out or loaded
        // only some of the projects throws instead of entering the median.
        if (!initialised || ApiManager.getSelectedApp()?.projects.Count != projects)
            throw new InvalidOperationException("start-up did not complete: " + string.Join("; ", host.LogTexts));
        return clock.Elapsed.TotalSeconds;
    }

    private static void WriteApplication(string content, int projects)
    {
        var document = new
        {
            applications = new[]
            {
                new
                {
                    // Has to equal the identifier Measure gives the client's configuration.
                    // Project numbers start at 0 and ids at 1: i = 7 gives id 8 and Scene007, the
                    // name WriteManifest uses for that project's bundle.
                    identifier = Identifier,
                    record = new { id = 1, name = "Bench", bucketname = BucketHost, content = new { id = 1, folder = "content/" } },
                    projects = Enumerable.Range(0, projects).Select(i => new
                    {
                        id = i + 1, name = $"Project {i}", scene_name = $"Scene{i:D3}", status = "published",
                        info_text = "A project of the start-up benchmark, with some text to read.", template_name = "Bench",
                        image_url = $"scene{i:D3}.png",
                        expansionfiles = new[] { new { name = "picture", extension = "png", url = $"YmVuY2guYXBw/scene{i:D3}.png" } },
                    }),
                },
            },
        };
        File.WriteAllText(Path.Combine(content, "applications.json"), JsonSerializer.Serialize(document));
    }

    /// <summary>A manifest listing a shared bundle and one bundle per project that depends on it.</summary>
    private static void WriteManifest(string platformFolder, int projects)
    {
        // The fixed seed repeats the same sequence of hash values from run to run.
        var random = new Random(7);
        // Setting the lowest bit keeps the first half odd, so no hash can be all zeros.
        Hash128 Any() => new((ulong)random.NextInt64() | 1, (ulong)random.NextInt64());
        var entries = Enumerable.Range(0, projects).Select(i => new ManifestEntry($"Scene{i:D3}", Any(), ["shared"]))
            .Prepend(new ManifestEntry("shared", Any(), []));
        File.WriteAllBytes(Path.Combine(platformFolder, "Android"), AssetBundleWriter.WriteManifest("Android", new AssetBundleManifest(entries)));
    }
}
