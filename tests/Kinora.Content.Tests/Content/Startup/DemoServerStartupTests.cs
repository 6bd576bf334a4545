/*
 * Starts the content client against a demo server shared by the tests of this class, and checks
 * the project list, an opened scene, a restart without network and a refused token. The
 * constructor first points the static HttpTransport at that server, because requests made through
 * it must find the certificate and the loopback ports; Dispose takes the settings back. Each test
 * then gets a client from Rig, enables it, and steps it with StepUntil until a counter, a scene or
 * a log line shows that start-up got far enough. The log is used as the failure message, since a
 * start-up that stalls leaves little else to go by.
 */
using System.Net;
using Kinora.Content.Tests.Fixtures;
using Kinora.ContentServer.Tests.Fixtures;
using Kinora.Engine;
using Kinora.Engine.Net;

namespace Kinora.Content.Tests.Content.Startup;

/// <summary>Start-up against the real content server process serving the demo content, over HTTPS with its own certificate.</summary>
public sealed class DemoServerStartupTests : IClassFixture<DemoServer>, IDisposable
{
    // The demo server's certificate names localhost; the bucket host is the demo record's.
    private const string BucketHost = "bucket.kinora.test", ApiHost = "localhost";
    private readonly DemoServer _demo;

    public DemoServerStartupTests(DemoServer demo)
    {
        _demo = demo;
        HttpTransport.Trusted.AddFile(demo.Server.CertificatePem);
        // The two hosts go to different ports of the one server: the bucket to its HTTP port, the
        // API to its HTTPS port.
        HttpTransport.ConnectTo.Set(BucketHost, null, new IPEndPoint(IPAddress.Loopback, demo.Server.Http.Port));
        HttpTransport.ConnectTo.Set(ApiHost, null, new IPEndPoint(IPAddress.Loopback, demo.Server.Https.Port));
    }

    public void Dispose()
    {
        // HttpTransport's settings outlive the test instance, so they must be undone here; Clear
        // empties the whole trust list, not just this certificate.
        HttpTransport.Trusted.Clear();
        HttpTransport.ConnectTo.Remove(BucketHost, null);
        HttpTransport.ConnectTo.Remove(ApiHost, null);
    }

    /// <summary>
    /// Rigs given the same dataFolder share what is stored there, which is how a test plays a
    /// restart.
    /// </summary>
    private ContentRig Rig(string token = DemoServer.Token, string? dataFolder = null) =>
        new($"https://{ApiHost}:{_demo.Server.Https.Port}/api", dataFolder, token, "kinora.demo", 1);

    [Fact]
    public void The_demo_application_starts_online_and_a_project_opens_from_its_bundles()
    {
        using var rig = Rig();
        rig.Enable(api => api.m_CacheProjectsOnStartup = true);
        Assert.True(rig.StepUntil(() => rig.Initialised > 0), string.Join("\n", rig.Host.LogTexts));

        var app = ApiManager.getSelectedApp()!;
        Assert.Equal("Kinora demo tour", app.name);
        Assert.Equal(["Gallery", "Garden"], app.projects.Select(p => p.scene_name));
        Assert.Equal(["shared"], ApiManager.GetManifest()!.GetAllDependencies("Gallery"));
        Assert.NotNull(app.projects[0].getTexture());

        // Stays null until the callback runs, so the later Assert.True fails both for a project
        // that reported failure and for one that never reported.
        bool? loaded = null;
        rig.Projects.StartTask(rig.Projects.StartProject(app.projects[0], false, TransitionType.Push, true, ok => loaded = ok));
        Assert.True(rig.StepUntil(() => SceneManager.GetSceneByName("Gallery") is { IsLoaded: true }), string.Join("\n", rig.Host.LogTexts));
        Assert.True(loaded);
        // Gallery depends on shared, so opening one project holds one reference on each of the two
        // bundles.
        Assert.Equal(new Dictionary<string, int> { ["shared"] = 1, ["Gallery"] = 1 }, rig.Projects.BundleReferenceCounts.ToDictionary());
    }

    [Fact]
    public void A_later_start_without_network_is_rebuilt_from_what_the_online_start_kept()
    {
        using var folder = new Fixtures.TempFolder();
        // The online client is disposed before the second one is built, so the data folder is what
        // links the two starts.
        using (var online = Rig(dataFolder: folder.Path))
        {
            online.Enable(api => api.m_CacheProjectsOnStartup = true);
            Assert.True(online.StepUntil(() => online.Initialised > 0), string.Join("\n", online.Host.LogTexts));
        }

        using var offline = Rig(dataFolder: folder.Path);
        // Must come before Enable, or start-up could still reach the server that is running.
        Platform.InternetReachability = NetworkReachability.NotReachable;
        offline.Enable(api => api.m_CacheProjectsOnStartup = true);
        Assert.True(offline.StepUntil(() => offline.Initialised > 0), string.Join("\n", offline.Host.LogTexts));
        var gallery = ApiManager.getSelectedApp()!.projects[0];
        bool? loaded = null;
        offline.Projects.StartTask(offline.Projects.StartProject(gallery, false, TransitionType.None, true, ok => loaded = ok));
        Assert.True(offline.StepUntil(() => SceneManager.GetSceneByName("Gallery") is { IsLoaded: true }));
        Assert.True(loaded);
        Assert.DoesNotContain(offline.Host.LogTexts, t => t.Contains("isn't cached", StringComparison.Ordinal));
    }

    [Fact]
    public void The_debug_flag_brings_the_debug_only_project()
    {
        using var rig = Rig();
        // Stored before Enable so that start-up finds it; the key begins with the application
        // identifier that Rig passes.
        rig.Settings.SetInt("kinora.demo_DEBUG", 1);
        rig.Enable();
        Assert.True(rig.StepUntil(() => rig.Initialised > 0), string.Join("\n", rig.Host.LogTexts));
        Assert.Equal(["Gallery", "Garden", "Workshop"], ApiManager.getSelectedApp()!.projects.Select(p => p.scene_name));
    }

    [Fact]
    public void A_wrong_token_is_refused_and_with_nothing_kept_start_up_needs_the_network()
    {
        using var rig = Rig(token: "ffffffffffffffffffffffffffffffff");
        rig.Enable();
        // Waits for the log line because Initialised stays at 0 in this case and would never end
        // the wait.
        Assert.True(rig.StepUntil(() => rig.Host.LogTexts.Contains(ApiManager.ERR_NETWORK_REQUIRED)), string.Join("\n", rig.Host.LogTexts));

        Assert.Contains("The content server request failed: HTTP/1.1 401 Unauthorized (status 401)", rig.Host.LogTexts);
        Assert.Contains(ApiManager.ERR_SERVER_COMMUNICATION, rig.Host.LogTexts);
        Assert.Equal(0, rig.Initialised);
        Assert.Equal("", rig.Settings.GetString(ApiManager.API_APPINFO));
        // Looks for the first eight characters only, so a shortened token in the log fails the
        // test too.
        Assert.DoesNotContain(rig.Host.LogTexts, t => t.Contains("ffffffff", StringComparison.Ordinal));
    }
}
