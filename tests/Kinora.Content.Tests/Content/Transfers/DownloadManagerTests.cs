/*
 * Runs batches of stream-to-storage jobs through the download manager against a local file server
 * and checks how each batch ends. An outcome is a pair (done, cancelled): (true, false) is
 * success, (false, false) a failure and (true, true) an abort or a refused permission. Tests that
 * must act in the middle of a batch start it and step the engine's frames themselves; the others
 * run it to its end. An unverified batch adds up its jobs' sizes and asks permission for the total
 * before any body is fetched, so these tests count HEAD and GET requests separately.
 */
using Kinora.Content.Tests.Fixtures;
using Kinora.Engine;

namespace Kinora.Content.Tests.Content;

public sealed class DownloadManagerTests : TransferTest
{
    /// <summary>
    /// A size of 0 leaves the name unserved, which makes the job's probe fail. The entry itself
    /// carries no size, so the job has to ask the server for it.
    /// </summary>
    private StreamToStorageJob ProbedJob(string name, int size, string? query = null)
    {
        if (size > 0) Served.Serve(name, size);
        var entry = new KeyValuePair<FileInfo, UriWrapper>(new FileInfo(Rig.PersistentFile(name)), new UriWrapper(Served.Url(name, query)));
        return new StreamToStorageJob(Rig.Manager, [entry], false);
    }

    [Fact]
    public void Empty_or_missing_job_list_completes_at_once()
    {
        Assert.Equal((true, false), Rig.StartBatch([]).Outcome);

        // The outcomes go into a list so that Assert.Single would also catch a completion reported
        // twice.
        var outcomes = new List<(bool, bool)>();
        Rig.Manager.StartTask(Rig.Manager.yieldBatch(null, completed: (d, c) => outcomes.Add((d, c))));
        Assert.Equal((true, false), Assert.Single(outcomes));
    }

    [Fact]
    public void Unverified_batch_asks_once_with_the_total_and_waits_for_the_answer()
    {
        var jobs = new[] { ProbedJob("a.bin", 300), ProbedJob("b.bin", 700) };

        // A permission function that returns null leaves the question open until the test calls
        // PendingAnswer.
        var batch = Rig.StartBatch(jobs, verified: false, permission: _ => null);
        Assert.True(Rig.StepUntil(() => batch.PermissionAsked.Count > 0));
        // These extra frames give the batch time to ask again or start downloading without an
        // answer, which the asserts below would catch.
        Rig.Host.StepFrames(5);

        // 300 + 700 = 1000: the question covers the sum of the batch, not each job.
        Assert.Equal([1000L], batch.PermissionAsked);
        Assert.All(jobs, j => Assert.Equal(Job.JobState.RequestingPermission, j.State));
        Assert.Equal(0, Served.RequestCount("GET"));

        batch.PendingAnswer!(true);
        Assert.True(Rig.StepUntil(() => batch.Outcomes.Count > 0));
        Assert.Equal((true, false), batch.Outcome);
        Assert.Equal(2, Served.RequestCount("GET"));
        Assert.Single(batch.PermissionAsked);
    }

    [Fact]
    public void Refused_permission_aborts_every_job_and_reports_cancelled()
    {
        var jobs = new[] { ProbedJob("a.bin", 300), ProbedJob("b.bin", 700) };

        var batch = Rig.RunBatch(jobs, verified: false, permission: _ => false);

        Assert.Equal([1000L], batch.PermissionAsked);
        Assert.Equal((true, true), batch.Outcome);
        Assert.All(jobs, j => Assert.True(j.isAborted()));
        Assert.Equal(0, Served.RequestCount("GET"));
        Assert.False(File.Exists(Rig.PersistentFile("a.bin")));
    }

    [Fact]
    public void Unverified_batch_whose_totals_are_all_zero_goes_on_without_asking()
    {
        var jobs = new[] { ProbedJob("a.bin", 300, "nolength=1"), ProbedJob("b.bin", 700, "nolength=1") };

        // Permission would be refused if asked, so a successful outcome shows that a total of zero
        // skips the question.
        var batch = Rig.RunBatch(jobs, verified: false, permission: _ => false);

        Assert.Empty(batch.PermissionAsked);
        Assert.Equal((true, false), batch.Outcome);
        Assert.All(jobs, j => Assert.False(j.isAborted()));
    }

    [Fact]
    public void Unverified_batch_with_a_failed_probe_ends_failed_without_asking()
    {
        var good = ProbedJob("a.bin", 300);
        var bad = ProbedJob("missing.bin", 0);

        // Permission would be granted here, so the missing GET comes from the failed probe alone,
        // which also aborts the job whose file exists.
        var batch = Rig.RunBatch([good, bad], verified: false, permission: _ => true);

        Assert.Equal((false, false), batch.Outcome);
        Assert.Empty(batch.PermissionAsked);
        Assert.True(bad.isFaulty());
        Assert.True(good.isAborted());
        Assert.Equal(0, Served.RequestCount("GET"));
    }

    [Fact]
    public void Aborting_while_sizes_are_probed_reports_cancelled_and_logs_nothing()
    {
        var results = new List<bool>();
        // The held answer keeps the job in its probing phase, so the abort below can't arrive too
        // late.
        var job = ProbedJob("a.bin", 300, "hold=never");
        job.ResultCallback = (_, ok) => results.Add(ok);

        var batch = Rig.StartBatch([job]);
        Assert.True(Rig.StepUntil(() => Served.RequestCount("HEAD") == 1));
        Rig.Manager.abort();
        Assert.True(Rig.StepUntil(() => batch.Outcomes.Count > 0));
        // A late result callback or error line would turn up in these frames, before the lists are
        // checked.
        Rig.Host.StepFrames(3);

        Assert.Equal((true, true), batch.Outcome);
        Assert.True(job.isAborted());
        Assert.False(job.isFaulty());
        Assert.Empty(results);
        Assert.DoesNotContain(Rig.Host.LogLines, l => l.Level == LogLevel.Error);
        Assert.Equal(0, Served.RequestCount("GET"));
    }

    [Fact]
    public void A_failing_job_does_not_stop_the_others_of_its_batch()
    {
        var good = ProbedJob("a.bin", 5000);
        var bad = ProbedJob("missing.bin", 0);

        // The failing job stands first, so the good one has to carry on after the failure. Its
        // file arrives although the batch as a whole ends failed.
        var batch = Rig.RunBatch([bad, good]);

        Assert.Equal((false, false), batch.Outcome);
        Assert.True(File.Exists(Rig.PersistentFile("a.bin")));
        Assert.False(good.isFaulty());
    }

    [Fact]
    public void Progress_is_silent_while_no_job_knows_its_total()
    {
        var batch = Rig.RunBatch([ProbedJob("a.bin", 300, "nolength=1")]);

        Assert.Equal((true, false), batch.Outcome);
        Assert.Empty(batch.Progress);
    }
}
