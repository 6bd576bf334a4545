using System.Collections;
using Kinora.Engine;
using Kinora.Engine.Net;

namespace Kinora.Content;

/// <summary>
/// One unit of transfer: requests that belong together, prepared by a subclass and run by a download manager.
/// The base owns size probing, the byte total, permission, state, progress, completion counting and abort.
/// </summary>
public abstract class Job
{
    public enum StreamDirection { Upstream = 0, DownStream = 1 }

    public enum JobState { Initial = 0, CalculatingBytes = 1, RequestingPermission = 2, Downloading = 3, Finished = 4 }

    public delegate void BytesCalculatedHandler(Job j, long bytes);

    public const string NoCacheControl = "max-age=0, no-cache, no-store";

    /// <summary>Raised with the byte total when it is known and permission is needed (and with 0 by a job without sizes).</summary>
    public event BytesCalculatedHandler? BytesReceived;

    protected readonly Component m_Manager;
    protected readonly List<NetRequest> m_HeadRequests = [];
    protected readonly List<NetRequest> m_ContentRequests = [];
    protected JobState m_JobState;
    protected long m_ByteCount;
    protected long m_OverrideByteCount;
    protected int m_HeadCount;
    protected int m_ContentCount;
    protected int m_LastReportedPercentage;
    protected bool m_Verified;
    protected bool m_Faulty;
    protected bool m_Aborted;
    /// <summary>A probe answered without a length: its file still has to be fetched, whatever the total says.</summary>
    protected bool m_UnsizedProbe;
    internal Guid m_BatchGuid;
    public Action<Job, bool>? ResultCallback;
    public Action<Job, int>? ProgressCallback;
    protected readonly StreamDirection m_Direction;

    protected Job(Component manager, StreamDirection direction, Action<Job, bool>? result = null, Action<Job, int>? progress = null)
    {
        m_Manager = manager;
        m_Direction = direction;
        ResultCallback = result;
        ProgressCallback = progress;
        m_JobState = JobState.Initial;
    }

    public JobState State => m_JobState;
    public bool isDone() => m_JobState == JobState.Finished;
    public bool isVerified() => m_Verified;
    public int lastKnownPercentage() => m_LastReportedPercentage;
    public long getByteCount() => m_ByteCount;
    public Component GetManager() => m_Manager;
    public IReadOnlyList<NetRequest> GetContentRequests() => m_ContentRequests;
    public IReadOnlyList<NetRequest> GetHeadRequests() => m_HeadRequests;
    public bool isFaulty() => m_Faulty;
    public bool isAborted() => m_Aborted;
    public void SetVerified(bool verified) => m_Verified = verified;
    public void AppendByteCount(long bytes) => m_OverrideByteCount += bytes;

    /// <summary>Starts the job: signs, probes sizes, asks for permission or downloads, as the job needs.</summary>
    public void Send()
    {
        if (m_Manager is DownloadManager manager && manager.IsAWSEnabled() && this is not PostFileJob)
            signRequests();

        if (m_HeadRequests.Count > 0)
        {
            dispatchHead();
            return;
        }
        if (m_OverrideByteCount > 0)
        {
            accumulateBytes(m_OverrideByteCount, isFinal: true);
            return;
        }
        BytesReceived?.Invoke(this, 0);
        if (m_ContentRequests.Count == 0)
            completedHandler(null, true);
        else if (m_Verified)
            dispathContent();
    }

    public void dispatchHead()
    {
        m_JobState = JobState.CalculatingBytes;
        foreach (var request in m_HeadRequests.ToArray())
            m_Manager.StartTask(getBytes(request, bytes => accumulateBytes(bytes, false)));
    }

    public IEnumerator getBytes(NetRequest request, Action<long> callback)
    {
        request.Send();
        while (!request.IsDone) yield return null;
        // An aborted job has finished already; the probes it cut off have nothing to report.
        if (m_Aborted) yield break;
        if (request.HasError)
        {
            Log.Error($"{request.Error}: {request.Url}:{request.Method}");
            callback(-1);
            yield break;
        }
        var sized = long.TryParse(request.GetResponseHeader("Content-Length"), out var length);
        m_UnsizedProbe |= !sized;
        callback(sized ? length : 0);
    }

    public void accumulateBytes(long bytes, bool isFinal = false)
    {
        if (bytes == -1)
        {
            ResultCallback?.Invoke(this, false);
            m_JobState = JobState.Finished;
            m_Faulty = true;
            return;
        }
        m_ByteCount += bytes;
        m_HeadCount++;
        if (m_HeadCount < m_HeadRequests.Count && !isFinal) return;
        if (m_Verified)
        {
            verify();
            return;
        }
        m_JobState = JobState.RequestingPermission;
        BytesReceived?.Invoke(this, m_ByteCount);
    }

    public void verify()
    {
        if (m_ContentRequests.Count == 0 || (m_ByteCount <= 0 && !m_UnsizedProbe && GetType() != typeof(SettingsStoreJob)))
        {
            m_JobState = JobState.Finished;
            return;
        }
        m_JobState = JobState.Downloading;
        dispathContent();
    }

    public void abort()
    {
        m_Aborted = true;
        m_JobState = JobState.Finished;
        foreach (var request in m_ContentRequests.ToArray())
            if (!request.IsDone) request.Abort();
        m_ContentRequests.Clear();
        foreach (var request in m_HeadRequests.ToArray())
        {
            if (!request.IsDone) request.Abort();
            request.Dispose();
        }
        m_HeadRequests.Clear();
    }

    /// <summary>
    /// Counts one finished content request. A failure stays with the job: a request that succeeds later
    /// does not turn a job with a lost file into a successful one.
    /// </summary>
    public void completedHandler(NetRequest? uwr, bool result)
    {
        m_Faulty |= !result;
        m_ContentCount++;
        if (m_ContentCount < m_ContentRequests.Count) return;
        m_JobState = JobState.Finished;
        m_LastReportedPercentage = 100;
        ResultCallback?.Invoke(this, !m_Faulty);
    }

    public void accumulateProgress(NetRequest? uwr, long percentage)
    {
        if (m_ByteCount <= 0) return;
        var done = m_Direction == StreamDirection.DownStream ? getDownloadedBytes() : getUploadedBytes();
        var pct = Percentages.Floor(done, m_ByteCount);
        if (pct <= m_LastReportedPercentage) return;
        m_LastReportedPercentage = pct;
        ProgressCallback?.Invoke(this, pct);
    }

    public ulong getDownloadedBytes() => (ulong)m_ContentRequests.Sum(r => r.DownloadedBytes);

    public ulong getUploadedBytes() => (ulong)m_ContentRequests.Sum(r => r.UploadedBytes);

    /// <summary>
    /// Frame task: streams one response into <paramref name="location"/> and reports the outcome once.
    /// The body goes to a partial file beside the target and replaces it only once complete, so an earlier copy
    /// stays until then and a process killed mid-body leaves no short file under the target's name.
    /// A body shorter than <paramref name="expectedLength"/> (when above 0) or than the answer's own length fails.
    /// </summary>
    public IEnumerator streamToStorage(FileInfo location, NetRequest request, Action<bool> result, Action<NetRequest, long> percentage,
        long expectedLength = 0)
    {
        var partial = PartialFiles.PathFor(location.FullName);
        if (SettingsStore.Current.IsOwnFile(location.FullName) || SettingsStore.Current.IsOwnFile(partial))
        {
            Log.Error($"Refused download of {request.Url} onto the app's own settings file {location.FullName}");
            result(false);
            yield break;
        }
        try
        {
            Directory.CreateDirectory(location.DirectoryName!);
            File.Delete(partial); // left by a run that ended mid-body
            request.DownloadHandler = new DownloadHandlerFile(partial) { RemoveFileOnAbort = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(e.Message);
            result(false);
            yield break;
        }

        request.Send();
        while (!request.IsDone)
        {
            percentage(request, request.DownloadedBytes);
            yield return WaitEndOfFrame.Instance;
        }

        var shortBody = request.HasError ? null : ShortBody(request, partial, expectedLength);
        var refused = request.HasError || shortBody is not null ? null : RefuseBody(partial, request.Url);
        var failure = request.HasError ? null : shortBody ?? refused ?? MoveIntoPlace(partial, location);
        if (request.HasError || failure is not null)
        {
            // A whole body that is not what was asked for ends only its own file: the others may still be good.
            if (request.Error != NetRequest.AbortedError && refused is null) abort();
            // A body that arrived but could not be written (a full disk) is our fault, not the network's: say so.
            if (request.Result == NetRequestResult.DataProcessingError)
                Log.Error($"{request.Error}: {location.FullName}");
            if (failure is not null) Log.Error(failure);
            FileCleanup.TryDelete(partial);
            result(false);
            yield break;
        }

        SettingsStore.Current.SetString(location.FullName, Clock.Now.ToString("o", System.Globalization.CultureInfo.InvariantCulture));
        result(true);
    }

    /// <summary>
    /// Why a complete body must not replace its file, or null when it may; the partial file is checked before the
    /// move, so a refused body never takes the place of the copy already kept.
    /// </summary>
    protected virtual string? RefuseBody(string partial, string url) => null;

    /// <summary>Why a body that ended without an error is still not the whole file, or null when it is.</summary>
    private static string? ShortBody(NetRequest request, string partial, long expectedLength)
    {
        var received = new FileInfo(partial).Length;
        if (long.TryParse(request.GetResponseHeader("Content-Length"), out var declared) && declared > expectedLength)
            expectedLength = declared;
        return received < expectedLength
            ? $"Download of {request.Url} ended after {received} of {expectedLength} bytes"
            : null;
    }

    private static string? MoveIntoPlace(string partial, FileInfo location)
    {
        try
        {
            File.Move(partial, location.FullName, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{location.FullName}: {e.Message}";
        }
    }

    /// <summary>Signs every size probe for "HEAD" and then every content request for "GET", in list order.</summary>
    public void signRequests()
    {
        if ((m_Manager as DownloadManager)?.GetAWSIdentity() is not { } identity) return;
        foreach (var request in m_HeadRequests) RequestSigning.SignDownloadRequest(request, "HEAD", identity);
        foreach (var request in m_ContentRequests) RequestSigning.SignDownloadRequest(request, "GET", identity);
    }

    /// <summary>Starts the content requests once the job may transfer.</summary>
    public abstract void dispathContent();
}
