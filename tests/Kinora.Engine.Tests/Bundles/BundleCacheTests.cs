/*
 * Tests of the cache that keeps downloaded bundles on disk by name and hash, run against a local
 * file server. Serve puts a bundle where the server can find it, Fetch downloads it into the
 * cache, and AssetBundle.LoadFromCacheAsync then loads it without the network. Beside each cached
 * bundle lies a stamp file: while the bundle's length and write time agree with it, a load skips
 * hashing, and HashedLoads counts the loads that did hash. The later tests change the bundle or
 * its stamp behind the cache's back and check whether the copy is kept or deleted.
 */
using Kinora.Engine.Bundles;
using Kinora.TestServer;

namespace Kinora.Engine.Tests.Bundles;

public sealed class BundleCacheTests : BundleTest, IAsyncLifetime
{
    /// <summary>
    /// The random part of the folder name keeps test runs from sharing files. The folder is
    /// separate from the engine's data folder, where the cache must find nothing but what it
    /// downloaded.
    /// </summary>
    private readonly string _served = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "kinora-served-" + Guid.NewGuid().ToString("N"))).FullName;
    /// <summary>
    /// Null only until InitializeAsync has run, which xUnit awaits before the test method starts.
    /// </summary>
    private TestFileServer _server = null!;

    public async Task InitializeAsync() => _server = await TestFileServer.StartAsync(_served);

    public async Task DisposeAsync()
    {
        // The server stops before its folder is deleted, so it can't be reading a file there at
        // that moment.
        await _server.DisposeAsync();
        Directory.Delete(_served, recursive: true);
    }

    /// <summary>
    /// Writes the bundle into the served folder and returns its address with the hash of its bytes.
    /// Serving another bundle under the same name overwrites the first, so the older version can
    /// then come only from the cache.
    /// </summary>
    private (string Url, Hash128 Hash) Serve(AssetBundleWriter bundle, string name)
    {
        var bytes = bundle.ToBytes();
        File.WriteAllBytes(Path.Combine(_served, name), bytes);
        // The replacement takes the folder out of the address again: a path of "/Android/walk"
        // becomes "/walk". The last part matters, since the request is given no separate name and
        // the tests later look the bundle up as "walk".
        return (_server.UrlFor("Android/" + name).ToString().Replace("/Android/", "/"), Hash128.Compute(bytes));
    }

    /// <summary>
    /// Steps the engine until the request ends, for at most ten seconds of real time. It returns
    /// failed requests too, so callers check the error or result themselves.
    /// </summary>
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
        // Opened over the same data folder, and only after the first engine has shut down, so what
        // it knows about the cache must come from disk.
        using var restarted = EngineHost.Open(Host.DataFolder);
        // The base constructor set the document types on the first engine only.
        restarted.Engine.Bundles.Types = new DocumentTypes(typeof(BundleTest).Assembly);
        Assert.True(restarted.StepUntilReal(() => BundleCache.Current.Ready, TimeSpan.FromSeconds(10)));
        Assert.True(BundleCache.Current.IsVersionCached("walk", hash));
        var again = CachedBundleRequest.Get(url, hash);
        again.Send();
        // No frame is stepped between Send and this check, so a version found in the cache
        // completes the request at once.
        Assert.True(again.IsDone && again.ServedFromCache && !again.HasError);
        // The server has seen one request in all, which is the first download.
        Assert.Single(_server.Requests);
        var load = again.LoadAsync();
        // Await would step the engine that was shut down, so the new host is stepped here
        // directly.
        Assert.True(restarted.StepUntilReal(() => load.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Equal(["Walk"], load.AssetBundle!.GetAllScenePaths());
    }

    [Fact]
    public void A_download_that_does_not_match_its_hash_is_not_kept()
    {
        var (url, _) = Serve(SceneBundle(), "walk");
        // The server sends a sound bundle, but the request expects the hash of other bytes. The
        // transfer itself succeeds, and the result must blame the processing of the data.
        var wrong = Hash128.Compute("another build"u8);

        var request = Fetch(url, wrong);

        Assert.Equal(Kinora.Engine.Net.NetRequestResult.DataProcessingError, request.Result);
        Assert.Contains($"bundle 'walk' does not match hash {wrong}", request.Error);
        Assert.Contains(Host.LogLines, l => l.Level == LogLevel.Error && l.Text.StartsWith("AssetBundle download refused: bundle 'walk' does not match hash"));
        Assert.False(BundleCache.Current.IsVersionCached("walk", wrong));
        // The pattern matches files of all kinds, so a leftover partial download would fail the
        // test as well.
        Assert.Empty(Directory.GetFiles(BundleCache.Current.Root, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_failed_download_leaves_nothing_and_a_bad_name_sends_nothing()
    {
        var missing = Fetch(_server.UrlFor("gone").ToString(), Hash128.Compute("x"u8));
        Assert.Equal("HTTP/1.1 404 Not Found", missing.Error);
        Assert.Empty(Directory.GetFiles(BundleCache.Current.Root, "*", SearchOption.AllDirectories));

        // %2F is an escaped slash, so the decoded name would be "../escape" and lead out of the
        // cache folder. The name is checked before anything is sent, which is why the server still
        // counts only the request for "gone".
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
        // Inverting all bits of a byte is sure to change it, and the file keeps its length.
        bytes[^5] ^= 0xff;
        File.WriteAllBytes(cached, bytes);

        var load = AssetBundle.LoadFromCacheAsync("walk", hash);

        Assert.Null(Await(load));
        Assert.Contains("do not match hash", load.Error);
        // The bad copy is gone from the cache, so a later request would download the version again
        // instead of failing on it forever.
        Assert.False(BundleCache.Current.IsVersionCached("walk", hash));
    }

    [Fact]
    public void Versions_are_kept_apart_and_cleared_by_name_or_all()
    {
        var (oldUrl, oldHash) = Serve(SceneBundle(), "walk");
        Fetch(oldUrl, oldHash);
        // The extra entry changes the bytes and so the hash, which makes this a second version
        // under the name "walk".
        var (newUrl, newHash) = Serve(SceneBundle().AddText("extra", BundleAssetKind.File, "new"), "walk");
        Fetch(newUrl, newHash);
        var (otherUrl, otherHash) = Serve(ThemesBundle(), "themes");
        Fetch(otherUrl, otherHash);
        var cache = BundleCache.Current;

        // Compared as sets, since the order of the versions doesn't matter here.
        Assert.Equal(new HashSet<Hash128> { oldHash, newHash }, cache.GetCachedVersions("walk").ToHashSet());
        Assert.True(cache.ClearAllCachedVersions("walk"));
        Assert.Equal((false, false, true), (cache.IsVersionCached("walk", oldHash), cache.IsVersionCached("walk", newHash), cache.IsVersionCached("themes", otherHash)));
        Assert.True(cache.ClearCache());
        Assert.False(cache.IsVersionCached("themes", otherHash));
        Assert.Null(Await(AssetBundle.LoadFromCacheAsync("themes", otherHash)));
    }

    /// <summary>Downloads a bundle into the cache; its cached file and the stamp beside it.</summary>
    private (string Bundle, string Stamp, Hash128 Hash) Cached(AssetBundleWriter bundle, string name)
    {
        // Single below throws if the cache holds more than one bundle, so a test can use this
        // helper only while the cache is empty.
        var (url, hash) = Serve(bundle, name);
        Assert.False(Fetch(url, hash).HasError);
        var path = Directory.GetFiles(BundleCache.Current.Root, "*.bundle", SearchOption.AllDirectories).Single();
        return (path, Path.ChangeExtension(path, ".stamp"), hash);
    }

    [Fact]
    public void A_stamped_version_loads_again_and_again_without_hashing()
    {
        var (bundle, stamp, hash) = Cached(SceneBundle(), "walk");
        Assert.True(File.Exists(stamp));

        // The bundle is unloaded in each round, because a second bundle of the same name would be
        // refused.
        for (var load = 0; load < 2; load++)
        {
            var loaded = Await(AssetBundle.LoadFromCacheAsync("walk", hash))!;
            Assert.Equal(hash, loaded.Hash);
            Assert.Equal(["Walk"], loaded.GetAllScenePaths());
            loaded.Unload(true);
        }

        // The check made while downloading isn't counted, so zero means that both loads relied on
        // the stamp.
        Assert.Equal(0, BundleCache.Current.HashedLoads);
        Assert.True(File.Exists(bundle));
    }

    /// <summary>
    /// Each row holds a label, a change made to the bundle or its stamp, and whether the bundle's
    /// bytes are still good afterwards. All of them make the stamp useless by altering the time or
    /// the length, or by removing or garbling the stamp itself. In the last three rows the bundle's
    /// content is untouched, so hashing must accept it.
    /// </summary>
    public static TheoryData<string, Action<string, string>, bool> ChangedAfterStamping => new()
    {
        { "same length, later time, one byte changed", (bundle, _) => { Rewrite(bundle, Flip); Touch(bundle); }, false },
        { "truncated", (bundle, _) => File.WriteAllBytes(bundle, File.ReadAllBytes(bundle)[..^1]), false },
        { "stamp missing, one byte changed", (bundle, stamp) => { Rewrite(bundle, Flip); File.Delete(stamp); }, false },
        { "touched only", (bundle, _) => Touch(bundle), true },
        { "stamp missing (an older build's cache)", (_, stamp) => File.Delete(stamp), true },
        { "stamp unreadable", (_, stamp) => File.WriteAllText(stamp, "not a stamp"), true },
    };

    [Theory]
    [MemberData(nameof(ChangedAfterStamping))]
    public void A_file_that_does_not_match_its_stamp_is_hashed_and_kept_only_when_good(string what, Action<string, string> change, bool stillGood)
    {
        var (bundle, stamp, hash) = Cached(SceneBundle(), "walk");
        change(bundle, stamp);

        var load = AssetBundle.LoadFromCacheAsync("walk", hash);
        var loaded = Await(load);

        // Whatever the change was, the load has to fall back to hashing, once.
        Assert.Equal(1, BundleCache.Current.HashedLoads);
        // The "is not null" test binds tighter than ==, so this compares stillGood with whether a
        // bundle was loaded.
        Assert.True(stillGood == loaded is not null, $"{what}: {load.Error}");
        if (stillGood)
        {
            // Unloaded first, as the next load brings a bundle of the same name.
            loaded!.Unload(true);
            // Stamped again: the next load trusts the file.
            Assert.NotNull(Await(AssetBundle.LoadFromCacheAsync("walk", hash)));
            // Still one: passing the hash check renewed the stamp, so the second load didn't hash.
            Assert.Equal(1, BundleCache.Current.HashedLoads);
        }
        else
        {
            Assert.Contains("do not match hash", load.Error);
            Assert.False(BundleCache.Current.IsVersionCached("walk", hash));
            Assert.False(File.Exists(stamp));
        }
    }

    [Fact]
    public void Bytes_damaged_in_place_behind_a_matching_stamp_fail_at_asset_load_and_leave_the_cache()
    {
        var picture = Picture(new Color32(9, 8, 7, 255));
        var (bundle, stamp, hash) = Cached(SceneBundle().Add("poster", BundleAssetKind.Texture, picture), "walk");
        // Taken before the rewrite and put back after it. With the length unchanged too, the stamp
        // still matches and the damage goes unnoticed when the bundle is loaded.
        var stampedTime = File.GetLastWriteTimeUtc(bundle);
        // Pictures are stored as they are, so the picture's bytes sit in the file unchanged.
        Rewrite(bundle, b => b[b.AsSpan().IndexOf(picture) + picture.Length / 2] ^= 0x40);
        File.SetLastWriteTimeUtc(bundle, stampedTime);

        var loaded = Await(AssetBundle.LoadFromCacheAsync("walk", hash))!;

        Assert.Equal(0, BundleCache.Current.HashedLoads);
        // Reading the asset is what finds the damage, through the CRC-32 stored for its entry.
        Assert.Null(loaded.LoadAsset<Texture2D>("poster"));
        Assert.Contains(Host.LogLines, l => l.Level == LogLevel.Error &&
            l.Text == "AssetBundle 'walk': asset \"poster\" can't be read: entry \"texture/0001-poster\" is damaged (its bytes do not match the archive's CRC-32)");
        Assert.Equal(["Walk"], loaded.GetAllScenePaths());
        // Both files must be gone, as either one remaining would make the condition true.
        Assert.False(File.Exists(bundle) || File.Exists(stamp));
        // The loaded bundle goes on without its file; a request now fetches the version again.
        Assert.NotNull(LoadScene("Walk"));
        Assert.False(BundleCache.Current.IsVersionCached("walk", hash));
    }

    /// <summary>
    /// Unlike a picture, which is read on demand, a scene document is read while the bundle loads.
    /// Its damage therefore fails the load itself, even though the matching stamp means nothing is
    /// hashed.
    /// </summary>
    [Fact]
    public void A_document_damaged_in_place_behind_a_matching_stamp_fails_the_load_and_leaves_the_cache()
    {
        var (bundle, stamp, hash) = Cached(SceneBundle(), "walk");
        var stampedTime = File.GetLastWriteTimeUtc(bundle);
        // This changes the stored checksum and not the document, so the length stays the same and
        // only the comparison of the two can fail.
        File.WriteAllBytes(bundle, WithSceneCrcChanged(File.ReadAllBytes(bundle)));
        File.SetLastWriteTimeUtc(bundle, stampedTime);

        var load = AssetBundle.LoadFromCacheAsync("walk", hash);

        Assert.Null(Await(load));
        Assert.Equal(0, BundleCache.Current.HashedLoads);
        Assert.Contains("entry \"scene/0000-Walk\" is damaged", load.Error);
        Assert.False(File.Exists(bundle) || File.Exists(stamp));
    }

    /// <summary>
    /// The callback edits the array in place and can't resize it, so the file keeps its length.
    /// Writing also renews the file's time, which a test has to restore if the stamp is to go on
    /// matching.
    /// </summary>
    private static void Rewrite(string path, Action<byte[]> change)
    {
        var bytes = File.ReadAllBytes(path);
        change(bytes);
        File.WriteAllBytes(path, bytes);
    }

    private static void Flip(byte[] bytes) => bytes[^5] ^= 0xff;

    /// <summary>A later write time, whatever the file system's time resolution.</summary>
    private static void Touch(string path) => File.SetLastWriteTimeUtc(path, File.GetLastWriteTimeUtc(path).AddSeconds(3));
}
