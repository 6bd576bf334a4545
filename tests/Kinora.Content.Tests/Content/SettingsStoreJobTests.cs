/*
 * Checks the job that downloads small documents and keeps each one's text in the settings under
 * its own address. A local server provides the documents, and a query on the address makes it
 * answer with an error or hold its answer back. Each test runs the job in a batch through the
 * transfer rig, then compares the batch outcome, the job's own result and the stored text.
 */
using Kinora.Content.Tests.Fixtures;

namespace Kinora.Content.Tests.Content;

public sealed class SettingsStoreJobTests : IAsyncLifetime
{
    private readonly ServedFolder _served = new();
    private TransferRig _rig = null!;
    private readonly List<bool> _results = [];

    public async Task InitializeAsync()
    {
        await _served.InitializeAsync();
        _rig = new TransferRig();
    }

    public async Task DisposeAsync()
    {
        _rig.Dispose();
        await _served.DisposeAsync();
    }

    /// <summary>
    /// Each result is added to a list, so comparing with a one-element list also proves that the
    /// job reported exactly once.
    /// </summary>
    private SettingsStoreJob Job(params Uri[] uris) => new(_rig.Manager, uris, (_, ok) => _results.Add(ok));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Each_document_lands_under_its_own_url(bool verified)
    {
        _served.Folder.Write("apps.json", """{"id": 1}"""u8.ToArray());
        _served.Folder.Write("projects.json", """{"projects": []}"""u8.ToArray());
        var apps = _served.Url("apps.json");
        var projects = _served.Url("projects.json");

        // Permission would be refused if asked for, so success with an empty PermissionAsked shows
        // that this job goes ahead without asking.
        var batch = _rig.RunBatch([Job(apps, projects)], verified, permission: _ => false);

        Assert.Equal((true, false), batch.Outcome);
        Assert.Empty(batch.PermissionAsked);
        Assert.Equal("""{"id": 1}""", _rig.Settings.GetString(apps.AbsoluteUri));
        Assert.Equal("""{"projects": []}""", _rig.Settings.GetString(projects.AbsoluteUri));
        Assert.Equal([true], _results);
    }

    /// <summary>
    /// A 400 counts as success and replaces the old copy with an empty JSON object. The other
    /// statuses fail the job and leave the stored text alone.
    /// </summary>
    [Theory]
    [InlineData(400, true, "{}")]
    [InlineData(403, false, "old copy")]
    [InlineData(404, false, "old copy")]
    [InlineData(500, false, "old copy")]
    public void Error_answers_store_an_empty_document_for_400_and_keep_the_old_copy_otherwise(int status, bool success, string stored)
    {
        // The query that picks the answer is part of the address, and so also part of the settings
        // key.
        var url = _served.Url("doc.json", $"status={status}");
        _rig.Settings.SetString(url.AbsoluteUri, "old copy");

        var batch = _rig.RunBatch([Job(url)]);

        Assert.Equal(success ? (true, false) : (false, false), batch.Outcome);
        Assert.Equal([success], _results);
        Assert.Equal(stored, _rig.Settings.GetString(url.AbsoluteUri));
    }

    [Fact]
    public void A_failed_document_fails_the_job_even_when_another_completes_after_it()
    {
        _served.Folder.Write("good.json", "{}"u8.ToArray());
        // This answer is held until the gate named late is opened, which forces the failure to
        // come first. bad.json is never written, so its request can't succeed.
        var good = _served.Url("good.json", "hold=late");
        var bad = _served.Url("bad.json");

        var job = Job(good, bad);

        var batch = _rig.StartBatch([job]);
        // Requests come in the order of the addresses given, so index 1 is the bad one.
        var badRequest = job.GetContentRequests()[1];
        Assert.True(_rig.StepUntil(() => badRequest.IsDone));
        _rig.Host.Step(); // its completion is counted at the end of a frame
        _served.OpenGate("late");
        Assert.True(_rig.StepUntil(() => batch.Outcomes.Count > 0));

        // The later success must not overwrite the earlier failure, though the good document is
        // still stored.
        Assert.Equal([false], _results);
        Assert.Equal((false, false), batch.Outcome);
        Assert.Equal("{}", _rig.Settings.GetString(good.AbsoluteUri));
    }
}
