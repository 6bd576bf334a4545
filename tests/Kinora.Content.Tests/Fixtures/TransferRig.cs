using Kinora.Engine;

namespace Kinora.Content.Tests.Fixtures;

/// <summary>A headless engine with a download manager on a scene object, and helpers to run batches on it.</summary>
public sealed class TransferRig : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    public TransferRig(AWSIdentity? identity = null)
    {
        Host = EngineHost.Create();
        Object = new SceneObject("downloads");
        Manager = Object.AddComponent<DownloadManager>();
        Manager.m_AWSIdentity = identity;
    }

    public EngineHost Host { get; }
    public SceneObject Object { get; }
    public DownloadManager Manager { get; }
    public SettingsStore Settings => SettingsStore.Current;

    public string PersistentFile(string relative) => Path.Combine(AppPaths.PersistentDataPath, relative);

    /// <summary>Starts a batch; the returned record fills in as the engine is stepped.</summary>
    public BatchRecord StartBatch(IEnumerable<Job> jobs, bool verified = true, Func<long, bool?>? permission = null)
    {
        var record = new BatchRecord();
        Action<long, Action<bool>>? bytesNeeded = permission is null ? null : (total, answer) =>
        {
            record.PermissionAsked.Add(total);
            if (permission(total) is { } given) answer(given);
            else record.PendingAnswer = answer;
        };
        Manager.StartTask(Manager.yieldBatch(jobs.ToList(), verified,
            (done, cancelled) => record.Outcomes.Add((done, cancelled)),
            pct => record.Progress.Add(pct),
            bytesNeeded));
        return record;
    }

    /// <summary>Runs a batch to its end, stepping frames in real time.</summary>
    public BatchRecord RunBatch(IEnumerable<Job> jobs, bool verified = true, Func<long, bool?>? permission = null)
    {
        var record = StartBatch(jobs, verified, permission);
        Assert.True(Host.StepUntilReal(() => record.Outcomes.Count > 0, Patience), "batch did not end");
        Host.Step(); // a second outcome would show here
        return record;
    }

    public bool StepUntil(Func<bool> condition) => Host.StepUntilReal(condition, Patience);

    public void Dispose() => Host.Dispose();
}

public sealed class BatchRecord
{
    public List<(bool Done, bool Cancelled)> Outcomes { get; } = [];
    public List<int> Progress { get; } = [];
    public List<long> PermissionAsked { get; } = [];
    public Action<bool>? PendingAnswer { get; set; }

    public (bool Done, bool Cancelled) Outcome => Assert.Single(Outcomes);
}
