using System.Collections;
using Kinora.Engine;

namespace Kinora.Content;

/// <summary>
/// Runs transfer jobs in batches: starts them, reports overall progress in whole percentages, optionally asks
/// for permission with the batch's byte total, and reports (done, cancelled) once every job has finished.
/// Holding an object-store identity switches request signing on.
/// </summary>
public class DownloadManager : Component
{
    private readonly Dictionary<Guid, Dictionary<Job, long>> m_PendingBatch = [];
    private readonly List<Job> m_ActiveJobs = [];
    public AWSIdentity? m_AWSIdentity;

    public bool IsAWSEnabled() => m_AWSIdentity is not null;

    public AWSIdentity? GetAWSIdentity() => m_AWSIdentity;

    /// <summary>Frame task that runs one batch; callers wait for it by running it as a frame task of their own.</summary>
    public IEnumerator yieldBatch(List<Job>? jobList, bool verified = true, Action<bool, bool>? completed = null,
        Action<int>? progress = null, Action<long, Action<bool>>? bytesNeeded = null)
    {
        if (jobList is null || jobList.Count == 0)
        {
            completed?.Invoke(true, false);
            yield break;
        }

        var guid = Guid.NewGuid();
        m_PendingBatch[guid] = [];
        foreach (var job in jobList)
        {
            job.SetVerified(verified);
            if (verified)
            {
                m_ActiveJobs.Add(job);
                continue;
            }
            job.m_BatchGuid = guid;
            m_PendingBatch[guid][job] = -1;
            job.BytesReceived += (j, bytes) => accumulateBytes(j, bytes, bytesNeeded);
        }
        foreach (var job in jobList) job.Send();

        var lastReported = 0;
        while (jobList.Any(j => !j.isDone()))
        {
            RefuseAfterFailedProbe(guid);
            var sized = jobList.Where(j => j.getByteCount() > 0).ToList();
            if (progress is not null && sized.Count > 0)
            {
                var total = sized.Sum(j => j.getByteCount());
                var done = sized.Aggregate(0UL, (sum, j) => sum + j.getDownloadedBytes());
                var pct = Percentages.Floor(done, total);
                if (pct > lastReported)
                {
                    lastReported = pct;
                    progress(pct);
                }
            }
            yield return WaitEndOfFrame.Instance;
        }

        if (jobList.Any(j => j.isFaulty())) completed?.Invoke(false, false);
        else completed?.Invoke(true, jobList.Any(j => j.isAborted()));
        m_ActiveJobs.Clear();
    }

    public void accumulateBytes(Job j, long bytes, Action<long, Action<bool>>? bytesNeeded = null)
    {
        if (!m_PendingBatch.TryGetValue(j.m_BatchGuid, out var batch) || !batch.ContainsKey(j)) return;
        batch[j] = bytes;
        if (batch.Values.Any(size => size == -1)) return;
        var sum = batch.Values.Sum();
        var guid = j.m_BatchGuid;
        if (sum <= 0) verify(guid, true);
        else bytesNeeded?.Invoke(sum, answer => verify(guid, answer));
    }

    public void verify(Guid m_Guid, bool status)
    {
        if (!m_PendingBatch.TryGetValue(m_Guid, out var batch)) return;
        var jobs = batch.Keys.ToList();
        batch.Clear();
        foreach (var job in jobs)
        {
            if (status)
            {
                job.verify();
                m_ActiveJobs.Add(job);
            }
            else
            {
                job.abort();
            }
        }
    }

    public void abort()
    {
        foreach (var job in m_ActiveJobs.ToArray())
            if (!job.isDone()) job.abort();
    }

    /// <summary>
    /// A job whose size probe failed never reports a total, so its batch would wait for permission forever.
    /// The batch has failed anyway: refuse the rest of it so that it ends.
    /// </summary>
    private void RefuseAfterFailedProbe(Guid guid)
    {
        if (m_PendingBatch.TryGetValue(guid, out var batch) && batch.Any(e => e.Value == -1 && e.Key.isDone()))
            verify(guid, false);
    }
}
