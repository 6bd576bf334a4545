using Kinora.Engine.Bundles;
using Kinora.TestServer;

namespace Kinora.Engine.Tests.Bundles;

public sealed class BundleCacheTests : BundleTest, IAsyncLifetime
{
    private readonly string _served = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "kinora-served-" + Guid.NewGuid().ToString("N"))).FullName;
    private TestFileServer _server = null!;

    public async Task InitializeAsync() => _server = await TestFileServer.StartAsync(_served);

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        Directory.Delete(_served, recursive: true);
    }

    private (string Url, Hash128 Hash) Serve(AssetBundleWriter bundle, string name)
    {
        var bytes = bundle.ToBytes();
        File.WriteAllBytes(Path.Combine(_served, name), bytes);
        return (_server.UrlFor("Android/" + name).ToString().Replace("/Android/", "/"), Hash128.Compute(bytes));
    }

    private CachedBundleRequest Fetch(string url, Hash128 hash)
    {
        var request = CachedBundleRequest.Get(url, hash);
        request.Send();
        Assert.True(Host.StepUntilReal(() => request.IsDone, TimeSpan.FromSeconds(10)));
        return request;
    }

    [Fact]
    public void A_downloaded_version_is_served_from_the_cache_after_a_restart()
    {
        var (url, hash) = Serve(SceneBundle(), "walk");
        Assert.True(Host.StepUntilReal(() => BundleCache.Current.Ready, TimeSpan.FromSeconds(10)));

        var first = Fetch(url, hash);
        Assert.Equal((false, false, 200L), (first.HasError, first.ServedFromCache, first.ResponseCode));
        Assert.True(BundleCache.Current.IsVersionCached("walk", hash));
        Assert.NotNull(Await(first.LoadAsync()));

        // A new engine over the same folders: what the cache held is still there.
        Host.Engine.Shutdown();
        using var restarted = EngineHost.Open(Host.DataFolder);
        restarted.Engine.Bundles.Types = new DocumentTypes(typeof(BundleTest).Assembly);
        Assert.True(restarted.StepUntilReal(() => BundleCache.Current.Ready, TimeSpan.FromSeconds(10)));
        Assert.True(BundleCache.Current.IsVersionCached("walk", hash));
        var again = CachedBundleRequest.Get(url, hash);
        again.Send();
        Assert.True(again.IsDone && again.ServedFromCache && !again.HasError);
        Assert.Single(_server.Requests);
        var load = again.LoadAsync();
        Assert.True(restarted.StepUntilReal(() => load.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Equal(["Walk"], load.AssetBundle!.GetAllScenePaths());
    }

    [Fact]
    public void A_download_that_does_not_match_its_hash_is_not_kept()
    {
        var (url, _) = Serve(SceneBundle(), "walk");
        var wrong = Hash128.Compute("another build"u8);

        var request = Fetch(url, wrong);

        Assert.Equal(Kinora.Engine.Net.NetRequestResult.DataProcessingError, request.Result);
        Assert.Contains($"bundle 'walk' does not match hash {wrong}", request.Error);
        Assert.Contains(Host.LogLines, l => l.Level == LogLevel.Error && l.Text.StartsWith("AssetBundle download refused: bundle 'walk' does not match hash"));
        Assert.False(BundleCache.Current.IsVersionCached("walk", wrong));
        Assert.Empty(Directory.GetFiles(BundleCache.Current.Root, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_failed_download_leaves_nothing_and_a_bad_name_sends_nothing()
    {
        var missing = Fetch(_server.UrlFor("gone").ToString(), Hash128.Compute("x"u8));
        Assert.Equal("HTTP/1.1 404 Not Found", missing.Error);
        Assert.Empty(Directory.GetFiles(BundleCache.Current.Root, "*", SearchOption.AllDirectories));

        var badName = Fetch(_server.UrlFor("..%2Fescape").ToString(), Hash128.Compute("x"u8));
        Assert.Contains("is not a bundle name", badName.Error);
        Assert.Single(_server.Requests);
    }

    [Fact]
    public void A_cached_copy_changed_on_disk_is_refused_and_deleted()
    {
        var (url, hash) = Serve(SceneBundle(), "walk");
        Fetch(url, hash);
        var cached = Directory.GetFiles(BundleCache.Current.Root, "*.bundle", SearchOption.AllDirectories).Single();
        var bytes = File.ReadAllBytes(cached);
        bytes[^5] ^= 0xff;
        File.WriteAllBytes(cached, bytes);

        var load = AssetBundle.LoadFromCacheAsync("walk", hash);

        Assert.Null(Await(load));
        Assert.Contains("do not match hash", load.Error);
        Assert.False(BundleCache.Current.IsVersionCached("walk", hash));
    }

    [Fact]
    public void Versions_are_kept_apart_and_cleared_by_name_or_all()
    {
        var (oldUrl, oldHash) = Serve(SceneBundle(), "walk");
        Fetch(oldUrl, oldHash);
        var (newUrl, newHash) = Serve(SceneBundle().AddText("extra", BundleAssetKind.File, "new"), "walk");
        Fetch(newUrl, newHash);
        var (otherUrl, otherHash) = Serve(ThemesBundle(), "themes");
        Fetch(otherUrl, otherHash);
        var cache = BundleCache.Current;

        Assert.Equal(new HashSet<Hash128> { oldHash, newHash }, cache.GetCachedVersions("walk").ToHashSet());
        Assert.True(cache.ClearAllCachedVersions("walk"));
        Assert.Equal((false, false, true), (cache.IsVersionCached("walk", oldHash), cache.IsVersionCached("walk", newHash), cache.IsVersionCached("themes", otherHash)));
        Assert.True(cache.ClearCache());
        Assert.False(cache.IsVersionCached("themes", otherHash));
        Assert.Null(Await(AssetBundle.LoadFromCacheAsync("themes", otherHash)));
    }
}
