/*
 * Plays the engine's part against a running server, loading bundles through the cache and calling
 * the API over HTTPS. Each test gets its own EngineHost, while the DemoServer is shared by the
 * class. The constructor redirects the bucket's host name to the loopback port, and Dispose
 * removes that redirect and the trusted certificates, because HttpTransport's settings are static
 * and would carry over into later tests. Tests send a request, step the host until it is done, and
 * only then look at the result.
 */
using System.Net;
using Kinora.ContentServer.Tests.Fixtures;
using Kinora.Engine;
using Kinora.Engine.Bundles;
using Kinora.Engine.Net;
using Kinora.Shared;

namespace Kinora.ContentServer.Tests.ContentServer;

/// <summary>The engine's side against the real server: bundles through the cache, the API over trusted HTTPS.</summary>
public sealed class ServedBundlesTests : IClassFixture<DemoServer>, IDisposable
{
    private readonly DemoServer _demo;
    private readonly EngineHost _host = EngineHost.Create();

    public ServedBundlesTests(DemoServer demo)
    {
        _demo = demo;
        _host.Engine.Bundles.Types = new DocumentTypes(typeof(GameEvent).Assembly);
        HttpTransport.ConnectTo.Set("bucket.kinora.test", null, new IPEndPoint(IPAddress.Loopback, demo.Server.Http.Port));
    }

    public void Dispose()
    {
        HttpTransport.ConnectTo.Remove("bucket.kinora.test", null);
        HttpTransport.Trusted.Clear();
        _host.Dispose();
    }

    private string Location(string bundle) => $"http://bucket.kinora.test:{_demo.Server.Http.Port}/content/Android/{bundle}";

    [Fact]
    public void A_project_bundle_and_its_dependency_come_through_the_cache_and_its_scene_loads()
    {
        // The manifest is read straight from disk. It supplies the dependency names and the hashes
        // that the cached requests below need.
        var manifest = AssetBundle.LoadFromFile(_demo.Bucket.ManifestPath)!.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!;
        Assert.Equal(["shared"], manifest.GetAllDependencies("Gallery"));

        // Appending Gallery puts its dependency first: shared is downloaded and loaded, then
        // Gallery, so the data assets are there when the scene loads.
        foreach (var name in manifest.GetAllDependencies("Gallery").Append("Gallery"))
        {
            var request = CachedBundleRequest.Get(Location(name), manifest.GetAssetBundleHash(name));
            request.Send();
            Assert.True(_host.StepUntilReal(() => request.IsDone, TimeSpan.FromSeconds(10)));
            Assert.False(request.HasError, request.Error);
            var load = request.LoadAsync();
            Assert.True(_host.StepUntilReal(() => load.IsDone, TimeSpan.FromSeconds(10)));
            Assert.NotNull(load.AssetBundle);
        }

        var op = SceneManager.LoadSceneAsync("Gallery")!;
        Assert.True(_host.StepUntil(() => op.IsDone, 5));
        var listener = SceneManager.GetSceneByName("Gallery")!.GetRootObjects().Select(o => o.GetComponent<GameEventListener>()).Single(l => l is not null)!;
        var progress = (FloatVariable)_host.Engine.Bundles.Library.Find("demo-progress")!;
        // The event must be the very instance held by the library, not an equal copy, which shows
        // that the reference was resolved across bundles. Raising it then runs the listener's
        // response, which sets the progress to 1.
        Assert.Same(_host.Engine.Bundles.Library.Find("demo-project-opened"), listener.Event);
        listener.Event!.Raise();
        Assert.Equal(1f, progress.Value);
    }

    [Fact]
    public void The_engine_reaches_the_API_over_HTTPS_once_the_certificate_is_named()
    {
        var url = new Uri(_demo.Server.Https, $"api/apps/a2lub3JhLmRlbW8=?app_version=1&access_token={DemoServer.Token}").ToString();

        // The refusal has to be checked before AddFile, since the same address succeeds
        // afterwards. An untrusted certificate shows up as a connection error, not as an HTTP
        // status.
        var refused = Run(NetRequest.Get(url));
        Assert.Equal(NetRequestResult.ConnectionError, refused.Result);

        HttpTransport.Trusted.AddFile(_demo.Server.CertificatePem);
        var answered = Run(NetRequest.Get(url));
        Assert.Equal(NetRequestResult.Success, answered.Result);
        Assert.Contains("\"bucketname\":\"bucket.kinora.test\"", ((DownloadHandlerBuffer)answered.DownloadHandler!).Text);
    }

    /// <summary>
    /// Returns the finished request whether it succeeded or failed, so callers must check Result
    /// themselves.
    /// </summary>
    private NetRequest Run(NetRequest request)
    {
        request.Send();
        Assert.True(_host.StepUntilReal(() => request.IsDone, TimeSpan.FromSeconds(10)));
        return request;
    }
}
