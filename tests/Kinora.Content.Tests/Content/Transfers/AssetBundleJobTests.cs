/*
 * Runs AssetBundleJob in its two modes, into the bundle cache or into plain files, and checks that
 * a bundle is kept only when its bytes match the expected hash. ServeBundle puts a bundle on the
 * server and records its hash in _hashes; Run builds a job from the hashes recorded at that moment
 * and returns its result. Serving a name again with other text therefore acts as a new build, and
 * changing only one of the two sides gives a mismatch. Request counts on the server show whether a
 * bundle was fetched or reused.
 */
using Kinora.Content.Tests.Fixtures;
using Kinora.Engine;
using Kinora.Engine.Bundles;

namespace Kinora.Content.Tests.Content.Transfers;

public sealed class AssetBundleJobTests : TransferTest
{
    private readonly Dictionary<string, Hash128> _hashes = [];

    /// <summary>
    /// The text changes the bytes and so the hash, and the new hash replaces the one recorded for
    /// that name.
    /// </summary>
    private Hash128 ServeBundle(string name, string text = "")
    {
        var bytes = ContentBucket.SceneBundle(name).AddText("note", BundleAssetKind.File, text).ToBytes();
        Served.Folder.Write("bundles/" + name, bytes);
        return _hashes[name] = Hash128.Compute(bytes);
    }

    /// <summary>
    /// Run leaves the size at 0, so a bundle that has to be fetched is first asked for its length
    /// with a HEAD.
    /// </summary>
    private KeyValuePair<UriWrapper, Hash128> Entry(string name, long size = 0) => new(new UriWrapper(Served.Url("bundles/" + name), size), _hashes[name]);

    private (AssetBundleJob Job, BatchRecord Batch, bool? Result) Run(bool overwrite, bool toDisk, params string[] names)
    {
        // Null after the run means that the job never called back, so tests asserting true or
        // false catch that too.
        bool? result = null;
        var job = new AssetBundleJob(Rig.Manager, names.Select(n => Entry(n)), overwrite, toDisk, (_, ok) => result = ok);
        var batch = Rig.RunBatch([job]);
        return (job, batch, result);
    }

    private static BundleCache Cache => BundleCache.Current;

    [Fact]
    public void Cache_mode_fetches_what_is_missing_and_passes_cached_versions_through_without_a_request()
    {
        ServeBundle("gallery");
        ServeBundle("garden");
        var first = Run(false, false, "gallery", "garden");
        Assert.Equal((true, false), first.Batch.Outcome);
        Assert.True(first.Result);
        Assert.True(Cache.IsVersionCached("gallery", _hashes["gallery"]) && Cache.IsVersionCached("garden", _hashes["garden"]));
        Assert.Equal((2, 2), (Served.RequestCount("HEAD"), Served.RequestCount("GET")));

        var again = Run(false, false, "gallery", "garden");
        Assert.True(again.Result);
        Assert.Empty(again.Job.GetHeadRequests());
        Assert.Equal(0, again.Job.getByteCount());
        // Cached bundles still count as content requests of the job, though the server sees none:
        // its totals stay at two HEAD and two GET.
        Assert.Equal(2, again.Job.GetContentRequests().Count);
        Assert.Equal((2, 2), (Served.RequestCount("HEAD"), Served.RequestCount("GET")));
    }

    [Fact]
    public void Overwrite_deletes_every_cached_version_and_fetches_the_bundle_again()
    {
        var old = ServeBundle("gallery", "old");
        Run(false, false, "gallery");
        ServeBundle("gallery", "new");
        Run(false, false, "gallery");
        // Without overwrite a new build is added beside the old one, so there are two versions to
        // delete.
        Assert.Equal(2, Cache.GetCachedVersions("gallery").Length);

        var result = Run(true, false, "gallery").Result;
        Assert.True(result);
        Assert.Equal([_hashes["gallery"]], Cache.GetCachedVersions("gallery"));
        Assert.False(Cache.IsVersionCached("gallery", old));
        // One GET for each of the three runs; the last happens although the wanted version was
        // already cached.
        Assert.Equal(3, Served.RequestCount("GET"));
    }

    [Fact]
    public void A_bundle_whose_bytes_do_not_match_its_hash_fails_and_is_never_cached()
    {
        ServeBundle("gallery");
        ServeBundle("garden");
        // Written past ServeBundle, so _hashes still holds the hash of the untouched bundle and
        // the served bytes no longer match it.
        Served.Folder.Write("bundles/garden", ContentBucket.SceneBundle("garden").AddText("note", BundleAssetKind.File, "tampered").ToBytes());

        var (_, batch, result) = Run(false, false, "gallery", "garden");
        Assert.False(result);
        Assert.Equal((false, false), batch.Outcome);
        Assert.True(Cache.IsVersionCached("gallery", _hashes["gallery"]), "the good bundle of the set still arrives");
        Assert.Empty(Cache.GetCachedVersions("garden"));
    }

    /// <summary>
    /// The texts are compared in the test body to set up each state, so they must stay the same in
    /// both places.
    /// </summary>
    public static TheoryData<string, bool> DiskStates => new()
    {
        { "stored and present", false },
        { "file deleted", true },
        { "new build", true },
    };

    [Theory]
    [MemberData(nameof(DiskStates))]
    public void Disk_mode_fetches_a_bundle_unless_its_file_and_stored_hash_are_current(string state, bool fetched)
    {
        ServeBundle("gallery");
        Assert.True(Run(false, true, "gallery").Result);
        var location = Served.Url("bundles/gallery");
        var file = location.ToLocalFile()!;
        // Disk mode remembers the hash under the bundle's URL; the file and this entry must both
        // be right for the next run to skip the bundle.
        Assert.Equal(_hashes["gallery"].ToString(), Rig.Settings.GetString(location.AbsoluteUri));
        Assert.True(file.Exists);
        if (state == "file deleted") file.Delete();
        // Changes the served bytes and the expected hash together, leaving the stored hash and the
        // file one build behind.
        if (state == "new build") ServeBundle("gallery", "rebuilt");
        // The first run has already sent a GET, so only the difference from here on counts.
        var gets = Served.RequestCount("GET");

        var again = Run(false, true, "gallery");
        Assert.True(again.Result);
        Assert.Equal(fetched ? 1 : 0, Served.RequestCount("GET") - gets);
        Assert.Equal(fetched ? 1 : 0, again.Job.GetHeadRequests().Count);
        Assert.Equal(_hashes["gallery"].ToString(), Rig.Settings.GetString(location.AbsoluteUri));
        Assert.Equal(_hashes["gallery"], Hash128.ComputeFile(file.FullName));
    }

    [Fact]
    public void Disk_mode_keeps_no_file_and_no_hash_for_a_body_that_does_not_match()
    {
        var expected = ServeBundle("gallery");
        ServeBundle("gallery", "another build");
        // Puts the first build's hash back while the server offers the second, so the download
        // completes but fails the check.
        _hashes["gallery"] = expected;

        Assert.False(Run(false, true, "gallery").Result);
        var location = Served.Url("bundles/gallery");
        Assert.False(File.Exists(location.ToLocalFile()!.FullName));
        Assert.Equal("", Rig.Settings.GetString(location.AbsoluteUri));
        Assert.Contains(Rig.Host.LogTexts, t => t.Contains("does not match its hash", StringComparison.Ordinal));
    }
}
