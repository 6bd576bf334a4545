/*
 * Runs StreamToStorageJob against a local HTTP server and checks which entries it fetches, how it
 * learns their sizes, and what files and stamps remain after success, failure or abort. A test
 * serves content, pairs local files with URLs through Entry, and builds a job through Job, whose
 * callbacks fill _results and _jobProgress. Entries are already sorted into fetch or skip when the
 * job is constructed, so some tests never run it. The others use RunBatch, or StartBatch with
 * StepUntil when they must act in the middle of a transfer. Stamps live in the rig's settings,
 * under the URL and under the full local path.
 */
using Kinora.Content.Tests.Fixtures;
using Kinora.Engine;

namespace Kinora.Content.Tests.Content;

public sealed class StreamToStorageJobTests : IAsyncLifetime
{
    private readonly ServedFolder _served = new();
    private TransferRig _rig = null!;

    public async Task InitializeAsync()
    {
        await _served.InitializeAsync();
        _rig = new TransferRig();
    }

    public async Task DisposeAsync()
    {
        // The client side goes first, while the server it talks to is still there.
        _rig.Dispose();
        await _served.DisposeAsync();
    }

    /// <summary>
    /// A size of 0 means unknown and makes the job probe; DateTime.MinValue means that no remote
    /// time is known.
    /// </summary>
    private static KeyValuePair<FileInfo, UriWrapper> Entry(string file, Uri location, long size = 0, DateTime? lastUpdated = null) =>
        new(new FileInfo(file), new UriWrapper(location, size) { last_updated = lastUpdated ?? DateTime.MinValue });

    /// <summary>
    /// xUnit builds a new instance for each test, so both lists start empty and hold the reports of
    /// that test's jobs.
    /// </summary>
    private List<(Job Job, bool Result)> _results = [];
    private List<int> _jobProgress = [];

    private StreamToStorageJob Job(bool overwrite, params KeyValuePair<FileInfo, UriWrapper>[] entries) =>
        new(_rig.Manager, entries, overwrite, (j, ok) => _results.Add((j, ok)), (_, pct) => _jobProgress.Add(pct));

    [Fact]
    public void Every_entry_present_and_current_sends_nothing_and_succeeds_in_the_same_frame()
    {
        // The file exists and the entry has no remote time, so nothing calls for a download.
        var local = _rig.PersistentFile("a.bin");
        File.WriteAllBytes(local, [1]);
        var job = Job(false, Entry(local, _served.Url("a.bin")));

        // StartBatch is not followed by a step, so the outcome has to be there already.
        var batch = _rig.StartBatch([job]);

        Assert.Equal((true, false), batch.Outcome);
        Assert.True(job.isDone());
        Assert.True(Assert.Single(_results).Result);
        Assert.Empty(_served.Server.Requests);
    }

    [Fact]
    public void One_entry_without_a_size_makes_every_entry_probed_and_the_known_sizes_ignored()
    {
        _served.Serve("a.bin", 1000);
        _served.Serve("b.bin", 2000);
        // The size of 5 is deliberately wrong: had it been trusted, the total would be 2005 and
        // not the probed 1000 + 2000 = 3000.
        var job = Job(false,
            Entry(_rig.PersistentFile("a.bin"), _served.Url("a.bin"), size: 5),
            Entry(_rig.PersistentFile("b.bin"), _served.Url("b.bin")));

        var batch = _rig.RunBatch([job]);

        Assert.Equal((true, false), batch.Outcome);
        Assert.Equal(2, _served.RequestCount("HEAD"));
        Assert.Equal(3000, job.getByteCount());
        Assert.Equal(2000, new FileInfo(_rig.PersistentFile("b.bin")).Length);
    }

    [Fact]
    public void Known_sizes_are_added_up_without_probing()
    {
        _served.Serve("a.bin", 1000);
        _served.Serve("b.bin", 2000);
        var job = Job(false,
            Entry(_rig.PersistentFile("a.bin"), _served.Url("a.bin"), size: 1000),
            Entry(_rig.PersistentFile("b.bin"), _served.Url("b.bin"), size: 2000));

        var batch = _rig.RunBatch([job]);

        Assert.Equal((true, false), batch.Outcome);
        // With a size on each entry there is nothing to ask, so 1000 + 2000 comes from the entries
        // alone.
        Assert.Equal(0, _served.RequestCount("HEAD"));
        Assert.Equal(3000, job.getByteCount());
        Assert.Equal(100, batch.Progress.Last());
    }

    [Fact]
    public void Two_entries_for_one_local_path_download_only_the_first()
    {
        var first = _served.Serve("first.bin", 300);
        _served.Serve("second.bin", 700);
        var local = _rig.PersistentFile("same.bin");
        // The different lengths, 300 and 700, and the contents tell which entry won; the later one
        // is dropped and not written over the first.
        var job = Job(false, Entry(local, _served.Url("first.bin"), 300), Entry(local, _served.Url("second.bin"), 700));

        _rig.RunBatch([job]);

        Assert.Single(job.GetContentRequests());
        Assert.Equal(first, File.ReadAllBytes(local));
        // Zero after taking one away means exactly one GET was sent.
        Assert.Equal(0, _served.RequestCount("GET") - 1);
    }

    /// <summary>
    /// A file that is present is fetched again only on overwrite, or when a known remote time is
    /// later than the stored stamp. The last row shows that a current stamp does not help when the
    /// file itself is gone.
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
        _served.Serve("s.bin", 100);
        var location = _served.Url("s.bin");
        var local = _rig.PersistentFile("s.bin");
        // One byte against a remote size of 100: rows that skip the file show that its length is
        // not compared.
        if (present) File.WriteAllBytes(local, [9]);
        var remote = new DateTime(2025, 6, 1, 12, 0, 0, DateTimeKind.Utc);
        // The stamp is looked up by URL. With the remote time at 12:00, -1 stores 11:00, which is
        // out of date, and +1 stores 13:00, which is current.
        if (stampHours is { } hours) _rig.Settings.SetString(location.AbsoluteUri, Timestamps.Format(remote.AddHours(hours)));

        var job = Job(overwrite, Entry(local, location, 100, remoteKnown ? remote : DateTime.MinValue));

        // Read without running the job, since the rule is applied during construction.
        Assert.Equal(downloaded ? 1 : 0, job.GetContentRequests().Count);
    }

    [Fact]
    public void A_download_stamps_file_and_location_and_the_next_construction_skips_it()
    {
        var content = _served.Serve("d.bin", 5000);
        var location = _served.Url("d.bin");
        var local = _rig.PersistentFile("sub/dir/d.bin");

        var batch = _rig.RunBatch([Job(false, Entry(local, location))]);

        Assert.Equal((true, false), batch.Outcome);
        Assert.Equal(content, File.ReadAllBytes(local));
        // Two stamps are written: the one under the URL is compared in UTC, the one under the full
        // path with the unconverted clock. The five seconds allow for the time the download took.
        var locationStamp = Timestamps.ParseOrMin(_rig.Settings.GetString(location.AbsoluteUri));
        Assert.Equal(Clock.Now.ToUniversalTime(), locationStamp, TimeSpan.FromSeconds(5));
        Assert.True(DateTime.TryParse(_rig.Settings.GetString(Path.GetFullPath(local)), out var fileStamp));
        Assert.Equal(Clock.Now, fileStamp, TimeSpan.FromSeconds(5));

        // A remote time one hour before the stamp leaves the file current; one hour after it makes
        // the same entry due again.
        var again = Job(false, Entry(local, location, 0, Clock.Now.ToUniversalTime().AddHours(-1)));
        Assert.Empty(again.GetContentRequests());
        var newer = Job(false, Entry(local, location, 0, Clock.Now.ToUniversalTime().AddHours(1)));
        Assert.Single(newer.GetContentRequests());
    }

    [Fact]
    public void Without_content_length_on_every_probe_the_job_finishes_without_downloading()
    {
        _served.Serve("n.bin", 100);
        var local = _rig.PersistentFile("n.bin");
        var job = Job(false, Entry(local, _served.Url("n.bin", "nolength=1")));

        var batch = _rig.RunBatch([job]);

        // Without a length there are no bytes to count, and the job ends as a success with no GET,
        // file or progress report. Callers can't take success as proof that the file exists.
        Assert.Equal((true, false), batch.Outcome);
        Assert.True(job.isDone());
        Assert.False(job.isFaulty());
        Assert.Equal(0, _served.RequestCount("GET"));
        Assert.False(File.Exists(local));
        Assert.Empty(batch.Progress);
    }

    [Fact]
    public void A_failed_probe_is_logged_and_fails_the_job_and_batch()
    {
        var location = _served.Url("missing.bin");
        var job = Job(false, Entry(_rig.PersistentFile("missing.bin"), location));

        var batch = _rig.RunBatch([job]);

        Assert.Equal((false, false), batch.Outcome);
        Assert.True(job.isFaulty());
        Assert.False(Assert.Single(_results).Result);
        // The log line joins the status line, the URL and the method, so a failed probe can be
        // told from a failed download.
        Assert.Contains(_rig.Host.LogLines, l => l.Level == LogLevel.Error && l.Text == $"HTTP/1.1 404 Not Found: {location.AbsoluteUri}:HEAD");
        Assert.Equal(0, _served.RequestCount("GET"));
    }

    [Fact]
    public void Second_request_failing_after_the_first_succeeded_aborts_the_job_and_keeps_the_first_file()
    {
        var first = _served.Serve("one.bin", 2000);
        _served.Serve("two.bin", 100_000);
        var firstUrl = _served.Url("one.bin");
        // The second body pauses at 20,000 bytes until its gate is opened, then breaks off at
        // 50,000 of 100,000.
        var secondUrl = _served.Url("two.bin", "hold=second&at=20000&drop=50000");
        var firstLocal = _rig.PersistentFile("one.bin");
        var secondLocal = _rig.PersistentFile("two.bin");
        var job = Job(false, Entry(firstLocal, firstUrl, 2000), Entry(secondLocal, secondUrl, 100_000));

        var batch = _rig.StartBatch([job]);
        // Waits for the first file's stamp and the second's partial file, so the failure is
        // certain to come after one success and with something to clean up.
        Assert.True(_rig.StepUntil(() => _rig.Settings.HasKey(firstUrl.AbsoluteUri) && File.Exists(secondLocal)));
        _served.OpenGate("second");
        Assert.True(_rig.StepUntil(() => batch.Outcomes.Count > 0));

        Assert.Equal((false, false), batch.Outcome);
        Assert.True(job.isFaulty());
        Assert.True(job.isAborted());
        Assert.Equal(first, File.ReadAllBytes(firstLocal));
        Assert.True(_rig.Settings.HasKey(Path.GetFullPath(firstLocal)));
        // The partial file goes and neither stamp is stored, so a later job sees the entry as not
        // fetched. The first file keeps its content and stamp.
        Assert.False(File.Exists(secondLocal));
        Assert.False(_rig.Settings.HasKey(secondUrl.AbsoluteUri));
        Assert.False(_rig.Settings.HasKey(Path.GetFullPath(secondLocal)));
    }

    [Fact]
    public void Aborting_the_manager_mid_body_removes_the_partial_file_and_stores_no_stamp()
    {
        _served.Serve("held.bin", 100_000);
        // This gate is never opened, so the body stops at 30,000 bytes and can't finish before the
        // abort.
        var url = _served.Url("held.bin", "hold=never&at=30000");
        var local = _rig.PersistentFile("held.bin");
        var job = Job(false, Entry(local, url, 100_000));

        var batch = _rig.StartBatch([job]);
        Assert.True(_rig.StepUntil(() => job.getDownloadedBytes() >= 30_000));
        _rig.Manager.abort();
        Assert.True(_rig.StepUntil(() => batch.Outcomes.Count > 0));

        Assert.True(job.isAborted());
        // An abort through the manager gives true in both places, unlike the (false, false) of a
        // failed batch.
        Assert.Equal((true, true), batch.Outcome);
        Assert.False(File.Exists(local));
        Assert.False(_rig.Settings.HasKey(url.AbsoluteUri));
    }

    [Fact]
    public void An_unwritable_folder_fails_its_request_with_a_logged_error_and_the_job_stays_failed()
    {
        _served.Serve("w.bin", 100);
        var good = _served.Serve("good.bin", 5000);
        // A plain file takes the name that the first entry needs as a folder, so creating that
        // folder fails whatever rights the test runs with.
        File.WriteAllBytes(_rig.PersistentFile("blocker"), [0]);
        var job = Job(false,
            Entry(_rig.PersistentFile("blocker/w.bin"), _served.Url("w.bin"), 100),
            Entry(_rig.PersistentFile("good.bin"), _served.Url("good.bin"), 5000));

        var batch = _rig.RunBatch([job]);

        Assert.Equal((false, false), batch.Outcome);
        Assert.False(Assert.Single(_results).Result);
        Assert.Contains(_rig.Host.LogLines, l => l.Level == LogLevel.Error);
        // The first entry fails before its request is sent, while the second is still downloaded;
        // its success does not turn the job's result back to true.
        Assert.Equal(["GET /good.bin"], _served.Server.Requests);
        Assert.Equal(good, File.ReadAllBytes(_rig.PersistentFile("good.bin")));
    }

    [Fact]
    public void Progress_only_rises_and_completion_counts_as_100()
    {
        _served.Serve("p1.bin", 200_000);
        _served.Serve("p2.bin", 120_000);
        // No sizes are given, so the total of 320,000 bytes comes from probing; slow bodies leave
        // time for several reports.
        var job = Job(false,
            Entry(_rig.PersistentFile("p1.bin"), _served.Url("p1.bin", "slow=5")),
            Entry(_rig.PersistentFile("p2.bin"), _served.Url("p2.bin", "slow=5")));

        var batch = _rig.RunBatch([job]);

        Assert.Equal((true, false), batch.Outcome);
        foreach (var series in new[] { _jobProgress, batch.Progress })
        {
            Assert.True(series.Count > 2, $"only {series.Count} reports");
            // Compares each report with the next, so a repeated value fails as well as a falling
            // one.
            Assert.True(series.Zip(series.Skip(1)).All(p => p.Second > p.First), string.Join(",", series));
            Assert.InRange(series.Last(), 1, 100);
        }
        // The last report may be below 100, but after completion the job itself answers 100.
        Assert.Equal(100, job.lastKnownPercentage());
    }
}
