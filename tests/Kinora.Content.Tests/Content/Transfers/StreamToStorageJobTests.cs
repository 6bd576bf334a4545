/*
 * Checks the job that downloads files to local storage: which entries it fetches, how it learns
 * their sizes and what remains on disk after success, failure or abort. A job decides at
 * construction which entries need a request, and probes with HEAD if a size is missing. A body is
 * written to a partial file beside the rules of PartialFiles and reaches its final name only when
 * complete; then time stamps are stored under the URL and the full local path. Later jobs compare
 * the URL's stamp with the entry's last_updated to skip current files.
 */
using Kinora.Content.Tests.Fixtures;
using Kinora.Engine;

namespace Kinora.Content.Tests.Content;

public sealed class StreamToStorageJobTests : TransferTest
{
    /// <summary>
    /// The defaults matter: size 0 means unknown and leads to a probe, and DateTime.MinValue means
    /// the remote time is unknown, so a file already present is skipped.
    /// </summary>
    private static KeyValuePair<FileInfo, UriWrapper> Entry(string file, Uri location, long size = 0, DateTime? lastUpdated = null) =>
        new(new FileInfo(file), new UriWrapper(location, size) { last_updated = lastUpdated ?? DateTime.MinValue });

    private List<(Job Job, bool Result)> _results = [];
    private List<int> _jobProgress = [];

    /// <summary>
    /// Both callbacks append to the fields above, so a test that builds several jobs collects their
    /// reports in the same lists.
    /// </summary>
    private StreamToStorageJob Job(bool overwrite, params KeyValuePair<FileInfo, UriWrapper>[] entries) =>
        new(Rig.Manager, entries, overwrite, (j, ok) => _results.Add((j, ok)), (_, pct) => _jobProgress.Add(pct));

    [Fact]
    public void Every_entry_present_and_current_sends_nothing_and_succeeds_in_the_same_frame()
    {
        var local = Rig.PersistentFile("a.bin");
        File.WriteAllBytes(local, [1]);
        var job = Job(false, Entry(local, Served.Url("a.bin")));

        // No frame is stepped after this call, so the outcome checked below must already have been
        // set while the batch was starting.
        var batch = Rig.StartBatch([job]);

        Assert.Equal((true, false), batch.Outcome);
        Assert.True(job.isDone());
        Assert.True(Assert.Single(_results).Result);
        Assert.Empty(Served.Server.Requests);
    }

    [Fact]
    public void One_entry_without_a_size_makes_every_entry_probed_and_the_known_sizes_ignored()
    {
        Served.Serve("a.bin", 1000);
        Served.Serve("b.bin", 2000);
        // The size 5 is deliberately wrong. The total of 3000 is 1000 + 2000 from the probes;
        // trusting the entry would give 2005.
        var job = Job(false,
            Entry(Rig.PersistentFile("a.bin"), Served.Url("a.bin"), size: 5),
            Entry(Rig.PersistentFile("b.bin"), Served.Url("b.bin")));

        var batch = Rig.RunBatch([job]);

        Assert.Equal((true, false), batch.Outcome);
        Assert.Equal(2, Served.RequestCount("HEAD"));
        Assert.Equal(3000, job.getByteCount());
        Assert.Equal(2000, new FileInfo(Rig.PersistentFile("b.bin")).Length);
    }

    [Fact]
    public void Known_sizes_are_added_up_without_probing()
    {
        Served.Serve("a.bin", 1000);
        Served.Serve("b.bin", 2000);
        var job = Job(false,
            Entry(Rig.PersistentFile("a.bin"), Served.Url("a.bin"), size: 1000),
            Entry(Rig.PersistentFile("b.bin"), Served.Url("b.bin"), size: 2000));

        // The total of 3000 can only come from the entries' own sizes, as no HEAD request is sent.
        var batch = Rig.RunBatch([job]);

        Assert.Equal((true, false), batch.Outcome);
        Assert.Equal(0, Served.RequestCount("HEAD"));
        Assert.Equal(3000, job.getByteCount());
        Assert.Equal(100, batch.Progress.Last());
    }

    [Fact]
    public void Two_entries_for_one_local_path_download_only_the_first()
    {
        var first = Served.Serve("first.bin", 300);
        Served.Serve("second.bin", 700);
        var local = Rig.PersistentFile("same.bin");
        // The two sources differ in length and content, so the bytes on disk show which entry was
        // kept.
        var job = Job(false, Entry(local, Served.Url("first.bin"), 300), Entry(local, Served.Url("second.bin"), 700));

        Rig.RunBatch([job]);

        Assert.Single(job.GetContentRequests());
        Assert.Equal(first, File.ReadAllBytes(local));
        Assert.Equal(0, Served.RequestCount("GET") - 1);
    }

    /// <summary>
    /// The last value of a row says whether a request is expected. Stamp hours are added to a fixed
    /// remote time of 12:00 UTC: -1 gives 11:00, older than the remote file, so it is fetched; +1
    /// gives 13:00, so it is current.
    /// </summary>
    public static TheoryData<bool, bool, int?, bool, bool> SkipRules => new()
    {
        // file present, overwrite, stamp hours relative to last_updated (null: no stamp), last_updated known, downloaded
        { true, false, -1, true, true },     // stamp earlier than the remote time: newer, fetch again
        { true, false, +1, true, false },    // stamp later: current
        { true, false, -1, false, false },   // no known remote time: skipped whatever the stamp says
        { true, false, null, true, true },   // never stamped: the minimum date-time is earlier
        { true, true, +1, true, true },      // overwrite
        { false, false, +1, true, true },    // not present
    };

    [Theory]
    [MemberData(nameof(SkipRules))]
    public void Skip_rule_follows_presence_overwrite_and_stamps(bool present, bool overwrite, int? stampHours, bool remoteKnown, bool downloaded)
    {
        Served.Serve("s.bin", 100);
        var location = Served.Url("s.bin");
        var local = Rig.PersistentFile("s.bin");
        if (present) File.WriteAllBytes(local, [9]);
        var remote = new DateTime(2025, 6, 1, 12, 0, 0, DateTimeKind.Utc);
        // The skip rule reads the stamp stored under the URL, not the one under the local path.
        // With null hours nothing is stored.
        if (stampHours is { } hours) Rig.Settings.SetString(location.AbsoluteUri, Timestamps.Format(remote.AddHours(hours)));

        var job = Job(overwrite, Entry(local, location, 100, remoteKnown ? remote : DateTime.MinValue));

        // No batch is run: the choice is made in the constructor, so counting the job's requests
        // is enough.
        Assert.Equal(downloaded ? 1 : 0, job.GetContentRequests().Count);
    }

    [Fact]
    public void A_download_stamps_file_and_location_and_the_next_construction_skips_it()
    {
        var content = Served.Serve("d.bin", 5000);
        var location = Served.Url("d.bin");
        var local = Rig.PersistentFile("sub/dir/d.bin");

        var batch = Rig.RunBatch([Job(false, Entry(local, location))]);

        Assert.Equal((true, false), batch.Outcome);
        Assert.Equal(content, File.ReadAllBytes(local));
        // One download leaves two stamps. The one under the URL is compared in UTC, the one under
        // the full local path with Clock.Now as it is; five seconds allow for the time the test
        // takes.
        var locationStamp = Timestamps.ParseOrMin(Rig.Settings.GetString(location.AbsoluteUri));
        Assert.Equal(Clock.Now.ToUniversalTime(), locationStamp, TimeSpan.FromSeconds(5));
        Assert.True(DateTime.TryParse(Rig.Settings.GetString(Path.GetFullPath(local)), out var fileStamp));
        Assert.Equal(Clock.Now, fileStamp, TimeSpan.FromSeconds(5));

        // The stamp is about now. A remote time one hour earlier makes the file current and leaves
        // no request; one hour later makes it outdated and gives one.
        var again = Job(false, Entry(local, location, 0, Clock.Now.ToUniversalTime().AddHours(-1)));
        Assert.Empty(again.GetContentRequests());
        var newer = Job(false, Entry(local, location, 0, Clock.Now.ToUniversalTime().AddHours(1)));
        Assert.Single(newer.GetContentRequests());
    }

    [Fact]
    public void Without_content_length_on_every_probe_the_files_are_still_downloaded()
    {
        var content = Served.Serve("n.bin", 100);
        var local = Rig.PersistentFile("n.bin");
        // The probe answers without a length, so the total stays unknown. That is no failure: the
        // file is fetched, and only the progress reports are missing.
        var job = Job(false, Entry(local, Served.Url("n.bin", "nolength=1")));

        var batch = Rig.RunBatch([job]);

        Assert.Equal((true, false), batch.Outcome);
        Assert.False(job.isFaulty());
        Assert.Equal(content, File.ReadAllBytes(local));
        Assert.Empty(batch.Progress);
    }

    [Theory]
    [InlineData("cut=150000", 300_000)] // the size known in advance
    [InlineData("cut=150000", 0)] // the size the probe answered
    [InlineData("drop=150000", 300_000)]
    [InlineData("status=500", 300_000)]
    public void A_refresh_that_ends_short_fails_and_keeps_the_earlier_copy(string misbehaviour, long knownSize)
    {
        Served.Serve("r.bin", 300_000);
        var local = Rig.PersistentFile("r.bin");
        byte[] earlier = [9, 8, 7];
        File.WriteAllBytes(local, earlier);
        var url = Served.Url("r.bin", misbehaviour);
        // Overwrite has to be true, or the copy already present would be skipped and nothing would
        // be fetched.
        var job = Job(true, Entry(local, url, knownSize));

        var batch = Rig.RunBatch([job]);

        Assert.Equal((false, false), batch.Outcome);
        Assert.True(job.isFaulty());
        // The old bytes survive because the new body only replaces the file once it is complete.
        Assert.Equal(earlier, File.ReadAllBytes(local));
        Assert.False(File.Exists(PartialFiles.PathFor(local)));
        // Without a stamp, a later job that knows the remote time will fetch the file again.
        Assert.False(Rig.Settings.HasKey(url.AbsoluteUri));
        // Only the cut rows have this message. Both expect 300000 as the full length, whether it
        // came from the entry or from the probe.
        if (misbehaviour.StartsWith("cut"))
            Assert.Contains(Rig.Host.LogLines, l => l.Level == LogLevel.Error && l.Text == $"Download of {url.AbsoluteUri} ended after 150000 of 300000 bytes");
    }

    [Fact]
    public void A_failed_probe_is_logged_and_fails_the_job_and_batch()
    {
        var location = Served.Url("missing.bin");
        var job = Job(false, Entry(Rig.PersistentFile("missing.bin"), location));

        // The entry has no size, so the 404 already answers the HEAD request and the job ends
        // before any GET.
        var batch = Rig.RunBatch([job]);

        Assert.Equal((false, false), batch.Outcome);
        Assert.True(job.isFaulty());
        Assert.False(Assert.Single(_results).Result);
        Assert.Contains(Rig.Host.LogLines, l => l.Level == LogLevel.Error && l.Text == $"HTTP/1.1 404 Not Found: {location.AbsoluteUri}:HEAD");
        Assert.Equal(0, Served.RequestCount("GET"));
    }

    [Fact]
    public void Second_request_failing_after_the_first_succeeded_aborts_the_job_and_keeps_the_first_file()
    {
        var first = Served.Serve("one.bin", 2000);
        Served.Serve("two.bin", 100_000);
        var firstUrl = Served.Url("one.bin");
        // The body pauses at 20000 bytes until the gate opens, then the connection drops at 50000
        // of 100000.
        var secondUrl = Served.Url("two.bin", "hold=second&at=20000&drop=50000");
        var firstLocal = Rig.PersistentFile("one.bin");
        var secondLocal = Rig.PersistentFile("two.bin");
        var job = Job(false, Entry(firstLocal, firstUrl, 2000), Entry(secondLocal, secondUrl, 100_000));

        var batch = Rig.StartBatch([job]);
        // Both conditions are needed before the gate opens: the first file is finished and
        // stamped, and the second is partly written. Otherwise the failure could come before the
        // first success.
        Assert.True(Rig.StepUntil(() => Rig.Settings.HasKey(firstUrl.AbsoluteUri) && File.Exists(PartialFiles.PathFor(secondLocal))));
        Served.OpenGate("second");
        Assert.True(Rig.StepUntil(() => batch.Outcomes.Count > 0));

        Assert.Equal((false, false), batch.Outcome);
        // The job is both faulty and aborted, but the batch reports a failure, not a cancellation.
        Assert.True(job.isFaulty());
        Assert.True(job.isAborted());
        Assert.Equal(first, File.ReadAllBytes(firstLocal));
        // The finished file keeps its stamp as well as its content, while the failed one gets
        // neither of its two stamps.
        Assert.True(Rig.Settings.HasKey(Path.GetFullPath(firstLocal)));
        Assert.False(File.Exists(secondLocal));
        Assert.False(Rig.Settings.HasKey(secondUrl.AbsoluteUri));
        Assert.False(Rig.Settings.HasKey(Path.GetFullPath(secondLocal)));
    }

    [Fact]
    public void Aborting_the_manager_mid_body_removes_the_partial_file_and_stores_no_stamp()
    {
        Served.Serve("held.bin", 100_000);
        var url = Served.Url("held.bin", "hold=never&at=30000");
        var local = Rig.PersistentFile("held.bin");
        var job = Job(false, Entry(local, url, 100_000));

        var batch = Rig.StartBatch([job]);
        // Waiting for all 30000 bytes sent before the hold makes sure the abort strikes in
        // mid-body, with data already received.
        Assert.True(Rig.StepUntil(() => job.getDownloadedBytes() >= 30_000));
        Rig.Manager.abort();
        Assert.True(Rig.StepUntil(() => batch.Outcomes.Count > 0));

        Assert.True(job.isAborted());
        // An abort through the manager reports (true, true), unlike the (false, false) of a failed
        // download.
        Assert.Equal((true, true), batch.Outcome);
        Assert.False(File.Exists(local));
        Assert.False(File.Exists(PartialFiles.PathFor(local)));
        Assert.False(Rig.Settings.HasKey(url.AbsoluteUri));
    }

    [Fact]
    public void An_unwritable_folder_fails_its_request_with_a_logged_error_and_the_job_stays_failed()
    {
        Served.Serve("w.bin", 100);
        var good = Served.Serve("good.bin", 5000);
        using var unwritable = new UnwritableFolder(Rig.PersistentFile("locked"));
        var refused = Path.Combine(unwritable.Path, "w.bin");
        // The refused entry comes first, so the second has to be downloaded after a failure. Both
        // sizes are known, so no HEAD is sent.
        var job = Job(false,
            Entry(refused, Served.Url("w.bin"), 100),
            Entry(Rig.PersistentFile("good.bin"), Served.Url("good.bin"), 5000));

        var batch = Rig.RunBatch([job]);

        Assert.Equal((false, false), batch.Outcome);
        Assert.False(Assert.Single(_results).Result);
        Assert.Contains(Rig.Host.LogLines, l => l.Level == LogLevel.Error && l.Text.Contains(unwritable.Path));
        Assert.False(File.Exists(refused), unwritable.Kind);
        // The file that can't be written fails before its request is sent, so the server sees only
        // the other one.
        Assert.Equal(["GET /good.bin"], Served.Server.Requests);
        Assert.Equal(good, File.ReadAllBytes(Rig.PersistentFile("good.bin")));
        Assert.False(Rig.Settings.HasKey(Served.Url("w.bin").AbsoluteUri));
    }

    [MountFact]
    public void A_full_disk_fails_the_download_with_a_logged_error_and_leaves_no_partial_file_or_stamp()
    {
        Served.Serve("big.bin", 300_000);
        var url = Served.Url("big.bin");
        // 64 KiB is 65536 bytes, so a body of 300000 bytes fills the volume partway through.
        using var volume = TinyVolume.Mount(Rig.PersistentFile("small-disk"), kibibytes: 64);
        var local = Path.Combine(volume.Path, "big.bin");
        var job = Job(false, Entry(local, url, 300_000));

        var batch = Rig.RunBatch([job]);

        Assert.Equal((false, false), batch.Outcome);
        Assert.True(job.isFaulty());
        Assert.Contains(Rig.Host.LogLines, l => l.Level == LogLevel.Error && l.Text.Contains("No space left on device") && l.Text.EndsWith(local));
        // An empty folder rules out both the final file and the partial one.
        Assert.Empty(Directory.GetFileSystemEntries(volume.Path));
        Assert.False(Rig.Settings.HasKey(url.AbsoluteUri));
        Assert.False(Rig.Settings.HasKey(local));
    }

    [Fact]
    public void Progress_only_rises_and_completion_counts_as_100()
    {
        Served.Serve("p1.bin", 200_000);
        Served.Serve("p2.bin", 120_000);
        // Neither entry has a size, so the total of 320000 bytes comes from the probes.
        var job = Job(false,
            Entry(Rig.PersistentFile("p1.bin"), Served.Url("p1.bin", "slow=5")),
            Entry(Rig.PersistentFile("p2.bin"), Served.Url("p2.bin", "slow=5")));

        var batch = Rig.RunBatch([job]);

        Assert.Equal((true, false), batch.Outcome);
        foreach (var series in new[] { _jobProgress, batch.Progress })
        {
            Assert.True(series.Count > 2, $"only {series.Count} reports");
            // Each value is paired with the next and must be strictly smaller, so a repeated
            // percentage fails too.
            Assert.True(series.Zip(series.Skip(1)).All(p => p.Second > p.First), string.Join(",", series));
            // The last callback need not report 100; only the finished job's own percentage must.
            Assert.InRange(series.Last(), 1, 100);
        }
        Assert.Equal(100, job.lastKnownPercentage());
    }
}
