using Kinora.Content.Tests.Fixtures;
using Kinora.Engine;
using Kinora.Engine.Net;

namespace Kinora.Content.Tests.Content;

[Collection(ObjectStoreCollection.Name)]
public sealed class ObjectStoreTests(ObjectStoreFixture store)
{
    private static KeyValuePair<FileInfo, UriWrapper> Entry(string file, string location) =>
        new(new FileInfo(file), new UriWrapper(new Uri(location)));

    [Fact]
    public async Task Signed_probe_and_download_are_accepted_whatever_host_the_location_named()
    {
        var content = ObjectStoreFixture.Bytes(50_000, 7);
        var bucket = await store.NewBucketAsync(("seq/a b.4ds", content));
        using var rig = new TransferRig(store.Identity(bucket));
        var local = rig.PersistentFile("a b.4ds");
        var job = new StreamToStorageJob(rig.Manager, [Entry(local, "https://other.s3-eu-west-1.elsewhere.test/seq/a%20b.4ds?x=1")], true);

        var batch = rig.RunBatch([job]);

        Assert.Equal((true, false), batch.Outcome);
        Assert.Equal(50_000, job.getByteCount());
        Assert.Equal(content, File.ReadAllBytes(local));
        Assert.Equal($"http://{store.Moto.BucketHost(bucket)}/seq/a%20b.4ds", job.GetContentRequests()[0].Url);
    }

    [Fact]
    public async Task A_wrong_secret_is_refused_by_the_store()
    {
        var bucket = await store.NewBucketAsync(("k.4ds", [1, 2, 3]));
        using var rig = new TransferRig(store.Identity(bucket, secret: "not-the-secret"));
        var job = new StreamToStorageJob(rig.Manager, [Entry(rig.PersistentFile("k.4ds"), "https://x.test/k.4ds")], true);

        var batch = rig.RunBatch([job]);

        Assert.Equal((false, false), batch.Outcome);
        Assert.Contains(rig.Host.LogLines, l => l.Level == LogLevel.Error && l.Text.StartsWith("HTTP/1.1 403 ") && l.Text.EndsWith($"/k.4ds:HEAD"));
        Assert.DoesNotContain(rig.Host.LogTexts, t => t.Contains("not-the-secret"));
        Assert.False(File.Exists(rig.PersistentFile("k.4ds")));
    }

    [Fact]
    public async Task Without_an_identity_requests_go_unsigned_to_their_location_and_are_refused()
    {
        var bucket = await store.NewBucketAsync(("k.4ds", [1, 2, 3]));
        using var rig = new TransferRig();
        var location = $"http://{store.Moto.BucketHost(bucket)}/k.4ds";
        var job = new StreamToStorageJob(rig.Manager, [Entry(rig.PersistentFile("k.4ds"), location)], true);

        var batch = rig.RunBatch([job]);

        Assert.Equal((false, false), batch.Outcome);
        Assert.DoesNotContain("Authorization", Assert.Single(job.GetHeadRequests()).RequestHeaders.Keys);
        Assert.Contains(rig.Host.LogLines, l => l.Text.StartsWith("HTTP/1.1 403 ") && l.Text.EndsWith($": {location}:HEAD"));
    }

    [Fact]
    public async Task Listing_document_is_kept_under_the_bucket_endpoint_url()
    {
        var bucket = await store.NewBucketAsync(("seq/a.4ds", [1]));
        using var rig = new TransferRig(store.Identity(bucket));

        var batch = rig.RunBatch([new SettingsStoreJob(rig.Manager, [new Uri("https://anything.test/")])]);

        Assert.Equal((true, false), batch.Outcome);
        Assert.Contains("<Key>seq/a.4ds</Key>", rig.Settings.GetString($"http://{store.Moto.BucketHost(bucket)}/"));
    }

    [Fact]
    public async Task Uploads_are_signed_puts_whose_progress_the_job_reports_and_the_batch_does_not()
    {
        var bucket = await store.NewBucketAsync();
        using var rig = new TransferRig(store.Identity(bucket));
        using var files = new TempFolder();
        var first = ObjectStoreFixture.Bytes(3_000_000, 3);
        var second = ObjectStoreFixture.Bytes(1_000_000, 5);
        var definitions = new[]
        {
            new UploadDefinition(new FileInfo(files.Write("one.png", first)), "shots/one.png"),
            new UploadDefinition(new FileInfo(files.Write("two.png", second)), "shots/two 2.png"),
        };
        var jobProgress = new List<int>();
        var results = new List<bool>();
        var job = new PostFileJob(rig.Manager, definitions, (_, ok) => results.Add(ok), (_, pct) => jobProgress.Add(pct));

        var batch = rig.RunBatch([job]);

        Assert.Equal((true, false), batch.Outcome);
        Assert.Equal([true], results);
        Assert.Equal(4_000_000, job.getByteCount());
        Assert.Empty(batch.Progress);
        Assert.NotEmpty(jobProgress);
        Assert.True(jobProgress.Zip(jobProgress.Skip(1)).All(p => p.Second > p.First));
        Assert.Equal(first, await store.Moto.GetObjectAsync(bucket, "shots/one.png"));
        Assert.Equal(second, await store.Moto.GetObjectAsync(bucket, "shots/two 2.png"));
        Assert.Contains(definitions[0].localLocation.FullName, rig.Host.LogTexts);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task An_upload_job_of_empty_files_runs_at_once_when_verified_and_not_at_all_when_not(bool verified)
    {
        var bucket = await store.NewBucketAsync();
        using var rig = new TransferRig(store.Identity(bucket));
        using var files = new TempFolder();
        var jobProgress = new List<int>();
        var job = new PostFileJob(rig.Manager, [new UploadDefinition(new FileInfo(files.Write("empty.txt", [])), "empty.txt")],
            progress: (_, pct) => jobProgress.Add(pct));

        var batch = rig.RunBatch([job], verified, permission: _ => true);

        Assert.Equal((true, false), batch.Outcome);
        Assert.Empty(jobProgress);
        Assert.Empty(batch.PermissionAsked);
        var stored = await store.Moto.SendSignedAsync("GET", bucket, "/empty.txt", null, store.Moto.Secret);
        Assert.Equal(verified ? 200 : 404, stored.ResponseCode);
    }

    [Fact]
    public async Task A_refused_upload_is_logged_and_fails_the_job()
    {
        var bucket = await store.NewBucketAsync();
        using var rig = new TransferRig(store.Identity(bucket, secret: "wrong"));
        using var files = new TempFolder();
        var results = new List<bool>();
        var job = new PostFileJob(rig.Manager, [new UploadDefinition(new FileInfo(files.Write("a.png", [1, 2])), "a.png")], (_, ok) => results.Add(ok));

        var batch = rig.RunBatch([job]);

        Assert.Equal((false, false), batch.Outcome);
        Assert.Equal([false], results);
        Assert.Contains(rig.Host.LogLines, l => l.Level == LogLevel.Error && l.Text.StartsWith("HTTP/1.1 403 "));
    }

    [Theory]
    [InlineData("shots/../x.txt")]
    [InlineData("shots/./x.txt")]
    [InlineData("..")]
    public async Task An_upload_key_with_dot_segments_is_refused_since_it_would_store_another_object(string key)
    {
        var bucket = await store.NewBucketAsync();
        using var rig = new TransferRig(store.Identity(bucket));
        using var files = new TempFolder();
        var error = Assert.Throws<ArgumentException>(() =>
            new PostFileJob(rig.Manager, [new UploadDefinition(new FileInfo(files.Write("a.bin", [1, 2, 3])), key)]));
        Assert.Contains(key, error.Message);
    }

    [Fact]
    public void An_upload_job_needs_a_manager_with_an_identity()
    {
        using var rig = new TransferRig();
        Assert.Throws<ArgumentException>(() => new PostFileJob(rig.Manager, []));
    }
}
