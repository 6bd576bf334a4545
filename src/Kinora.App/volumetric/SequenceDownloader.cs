using System.Collections;
using System.Xml;
using Kinora.Content;
using Kinora.Engine;

namespace Kinora.Volumetric;

/// <summary>
/// Mirrors the 4DS sequences of an object-store bucket into the persistent data folder: fetches the listing,
/// downloads what is missing or newer, remembers each object's modification time, then loads the next scene.
/// A listing stored by an earlier run lets the scene go on without network.
/// </summary>
public class SequenceDownloader : Component
{
    public string m_SceneName = "";
    public string m_Folder = "";
    public IFillAmountImage? m_ProgressImage;
    public ITextLabel? progressText;
    public CallbackList m_OnDownloadFailed = new();
    public CallbackList m_OnInternetRequired = new();
    /// <summary>A downloaded file the codec library cannot open is refused and never replaces the copy kept before.</summary>
    public bool m_KeepOnlyPlayable;
    /// <summary>
    /// Each file is fetched by a job of its own, so that one the store will not give (a 404 after the listing named
    /// it) fails alone instead of cutting off the rest; the batch still fails, so no time is stored.
    /// </summary>
    public bool m_FetchFilesApart;

    private DownloadManager? m_Manager;
    private ListBucketResult m_BucketIndex = new();
    private List<KeyValuePair<FileInfo, UriWrapper>> dict = [];
    private string m_ListingUrl = "";
    private readonly HashSet<string> m_FailedFiles = [];

    private static string? s_Bucket;
    private static string? s_UrlBase;

    /// <summary>Bucket of the download base; configuration (the object-store bucket setting) unless set.</summary>
    public static string BUCKET
    {
        get => s_Bucket ?? ObjectStoreSettings.Bucket;
        set
        {
            s_Bucket = value;
            s_UrlBase = null;
        }
    }

    /// <summary>Download base, made on first use: "https://" bucket ".s3-eu-west-1." service domain "/".</summary>
    public static string AWS_S3_URL_BASE_VIRTUAL_HOSTED =>
        s_UrlBase ??= $"https://{BucketEndpoint.Host(BUCKET, BucketEndpoint.DefaultRegion, ObjectStoreSettings.ServiceDomain)}/";

    /// <summary>The downloads the last decision chose, local file to remote object.</summary>
    public IReadOnlyList<KeyValuePair<FileInfo, UriWrapper>> Downloads => dict;

    /// <summary>The listing could not be fetched this visit, so the one stored by an earlier visit was used.</summary>
    public bool ListingFromEarlierVisit { get; private set; }

    /// <summary>Local paths of the files whose job failed: with files fetched apart, exactly those that did not arrive.</summary>
    public IReadOnlyCollection<string> FailedFiles => m_FailedFiles;

    protected override void Start() => StartTask(FetchListing());

    private IEnumerator FetchListing()
    {
        m_Manager = GetComponent<DownloadManager>();
        dict = [];
        ListingFromEarlierVisit = false;
        if (m_Manager?.GetAWSIdentity() is not { } identity)
        {
            Log.Error("Sequence downloader needs a download manager with an object-store identity on the same object");
            yield break;
        }
        if (BUCKET.Length == 0 || ObjectStoreSettings.ServiceDomain.Length == 0)
        {
            Log.Error($"Sequence downloads need the object-store bucket and service domain ({ObjectStoreSettings.BucketSetting}, {ObjectStoreSettings.ServiceDomainSetting})");
            yield break;
        }
        m_ListingUrl = BucketEndpoint.ForEscapedPath(identity.m_Bucket, BucketEndpoint.DefaultRegion,
            ObjectStoreSettings.ServiceDomain, new Uri(AWS_S3_URL_BASE_VIRTUAL_HOSTED).AbsolutePath).AbsoluteUri;
        var listingJob = new SettingsStoreJob(m_Manager, [new Uri(m_ListingUrl)], OnListing);
        StartTask(m_Manager.yieldBatch([listingJob], true));
        yield return null;
    }

    private void OnListing(Job job, bool done)
    {
        if (!done)
        {
            Log.Warning("Something went wrong");
            if (string.IsNullOrEmpty(SettingsStore.Current.GetString(m_ListingUrl)))
            {
                m_OnInternetRequired.Invoke();
                Log.Error("No internet");
                return;
            }
            ListingFromEarlierVisit = true;
        }

        var listing = SettingsStore.Current.GetString(m_ListingUrl);
        Log.Info(listing);
        if (ReadListing(listing) is not { } index)
        {
            // A stored answer that is no listing (the "{}" of an HTTP 400) names no files: nothing can be mirrored.
            m_OnDownloadFailed.Invoke();
            Log.Error("Bucket listing could not be read");
            return;
        }
        m_BucketIndex = index;
        ConstructFilesRequests();
        StartDownload();
    }

    private static ListBucketResult? ReadListing(string text)
    {
        try
        {
            return text.XmlDeserializeFromString<ListBucketResult>();
        }
        catch (InvalidOperationException) // the serializer wraps what the reader found wrong
        {
            return null;
        }
        catch (XmlException)
        {
            return null;
        }
    }

    private void ConstructFilesRequests()
    {
        foreach (var entry in m_BucketIndex.Contents)
        {
            if (!entry.Key.Contains("4ds") || (m_Folder.Length > 0 && !entry.Key.Contains(m_Folder))) continue;
            if (ObjectStorePath.HasDotSegment(entry.Key))
            {
                Log.Error($"Refused object key \"{entry.Key}\": its \".\" or \"..\" segments cannot be requested as they stand");
                continue;
            }
            var name = entry.Key[(entry.Key.LastIndexOf('/') + 1)..];
            if (Extensions.PersistentFileFor(name) is not { } localPath) continue;
            if (!Timestamps.TryParse(entry.LastModified, out var listed))
                Log.Warning($"Unreadable modification time \"{entry.LastModified}\" of {entry.Key}");

            var stored = SettingsStore.Current.GetString(entry.Key);
            if (string.IsNullOrEmpty(stored))
            {
                Log.Info("File wasn't previously downloaded");
            }
            else
            {
                var downloaded = Timestamps.ParseOrMin(stored);
                var newer = listed > downloaded;
                if (!newer && File.Exists(localPath)) continue;
                Log.Warning(string.Format("Adding to dictionary: {0}, last modified: {1}, last downloaded: {2}, reason: {3}",
                    entry.Key, listed, downloaded, newer ? "Newer than local" : "Not present"));
            }
            dict.Add(new(new FileInfo(localPath), new UriWrapper(new Uri(AWS_S3_URL_BASE_VIRTUAL_HOSTED + ObjectStorePath.EncodeKey(entry.Key)), 0)));
        }
    }

    public void StartDownload()
    {
        if (Platform.InternetReachability != NetworkReachability.NotReachable && m_Manager is not null)
        {
            m_FailedFiles.Clear();
            var jobs = m_FetchFilesApart ? dict.Select(entry => DownloadJob(m_Manager, [entry])).ToList() : [DownloadJob(m_Manager, dict)];
            StartTask(m_Manager.yieldBatch(jobs, true, OnDownloadCompleted, OnProgress));
        }
        else if (dict.Count == 0)
        {
            LoadNextScene();
        }
        else
        {
            m_OnInternetRequired.Invoke();
            Log.Info($"Internet reachability: {Platform.InternetReachability}");
            Log.Error("No internet");
        }
    }

    private Job DownloadJob(DownloadManager manager, List<KeyValuePair<FileInfo, UriWrapper>> files) =>
        new StreamToStorageJob(manager, files, true, (_, done) =>
        {
            if (!done) m_FailedFiles.UnionWith(files.Select(f => f.Key.FullName));
        })
        { BodyCheck = m_KeepOnlyPlayable ? SequenceCheck.Problem : null };

    private void OnProgress(int p)
    {
        Log.Info(string.Format("Downloading... ({0}%)", p));
        if (progressText is not null) progressText.text = string.Format("{0}%", p);
        if (m_ProgressImage is not null) m_ProgressImage.fillAmount = p / 100f;
    }

    private void OnDownloadCompleted(bool done, bool cancelled)
    {
        if (!done || cancelled)
        {
            m_OnDownloadFailed.Invoke();
            Log.Error("Error downloading");
            return;
        }
        foreach (var entry in m_BucketIndex.Contents)
            SettingsStore.Current.SetString(entry.Key, entry.LastModified);
        LoadNextScene();
    }

    protected virtual void LoadNextScene() => SceneSwitch.Replace(m_SceneName);
}
