/*
 * Checks the job that fetches documents and keeps their text in the settings store, with each
 * document's absolute URL as its key. The tests cover whole documents, error statuses, a body that
 * ends early and a job with mixed results. Where a fetch fails, an older stored copy has to
 * survive, so those tests store one first and look for it afterwards.
 */
using Kinora.Content.Tests.Fixtures;

namespace Kinora.Content.Tests.Content;

public sealed class SettingsStoreJobTests : TransferTest
{
    private readonly List<bool> _results = [];

    /// <summary>
    /// The callback reports once for the whole job, so _results gets one value however many URLs
    /// are passed.
    /// </summary>
    private SettingsStoreJob Job(params Uri[] uris) => new(Rig.Manager, uris, (_, ok) => _results.Add(ok));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Each_document_lands_under_its_own_url(bool verified)
    {
        Served.Folder.Write("apps.json", """{"id": 1}"""u8.ToArray());
        Served.Folder.Write("projects.json", """{"projects": []}"""u8.ToArray());
        var apps = Served.Url("apps.json");
        var projects = Served.Url("projects.json");

        // Permission would be refused if asked, so success in the unverified case shows that this
        // job raises no question.
        var batch = Rig.RunBatch([Job(apps, projects)], verified, permission: _ => false);

        Assert.Equal((true, false), batch.Outcome);
        Assert.Empty(batch.PermissionAsked);
        Assert.Equal("""{"id": 1}""", Rig.Settings.GetString(apps.AbsoluteUri));
        Assert.Equal("""{"projects": []}""", Rig.Settings.GetString(projects.AbsoluteUri));
        Assert.Equal([true], _results);
    }

    [Theory]
    [InlineData(400, true, "{}")]
    [InlineData(403, false, "old copy")]
    [InlineData(404, false, "old copy")]
    [InlineData(500, false, "old copy")]
    public void Error_answers_store_an_empty_document_for_400_and_keep_the_old_copy_otherwise(int status, bool success, string stored)
    {
        var url = Served.Url("doc.json", $"status={status}");
        Rig.Settings.SetString(url.AbsoluteUri, "old copy");

        var batch = Rig.RunBatch([Job(url)]);

        // Status 400 counts as success and gives (true, false); the other three give (false,
        // false).
        Assert.Equal(success ? (true, false) : (false, false), batch.Outcome);
        Assert.Equal([success], _results);
        Assert.Equal(stored, Rig.Settings.GetString(url.AbsoluteUri));
    }

    [Fact]
    public void A_document_cut_short_of_its_stated_length_keeps_the_old_copy()
    {
        Served.Serve("listing.xml", 50_000);
        // The connection ends after 20000 of the 50000 bytes announced.
        var url = Served.Url("listing.xml", "drop=20000");
        Rig.Settings.SetString(url.AbsoluteUri, "old copy");

        var batch = Rig.RunBatch([Job(url)]);

        Assert.Equal((false, false), batch.Outcome);
        Assert.Equal("old copy", Rig.Settings.GetString(url.AbsoluteUri));
    }

    [Fact]
    public void A_failed_document_fails_the_job_even_when_another_completes_after_it()
    {
        Served.Folder.Write("good.json", "{}"u8.ToArray());
        // The gate holds this document back until the other has failed, which fixes the order of
        // the two completions.
        var good = Served.Url("good.json", "hold=late");
        var bad = Served.Url("bad.json");

        var job = Job(good, bad);

        var batch = Rig.StartBatch([job]);
        // Requests follow the order of the URLs, so index 1 is the missing document.
        var badRequest = job.GetContentRequests()[1];
        Assert.True(Rig.StepUntil(() => badRequest.IsDone));
        Rig.Host.Step(); // its completion is counted at the end of a frame
        Served.OpenGate("late");
        Assert.True(Rig.StepUntil(() => batch.Outcomes.Count > 0));

        // The later success doesn't overwrite the failure, yet its document is still stored.
        Assert.Equal([false], _results);
        Assert.Equal((false, false), batch.Outcome);
        Assert.Equal("{}", Rig.Settings.GetString(good.AbsoluteUri));
    }
}
