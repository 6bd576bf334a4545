using System.Collections;
using Kinora.Engine;
using Kinora.Engine.Bundles;
using Kinora.Engine.Net;

namespace Kinora.Content;

/// <summary>
/// Fetches a set of asset bundles, each named by its location and its content hash from the manifest: into the
/// bundle cache (a version already cached passes through without a download), or, in disk mode, into files under
/// the persistent data folder with each bundle's hash remembered in the settings store.
/// </summary>
public class AssetBundleJob : Job
{
    /// <summary>Each content request's location text and the bundle's hash.</summary>
    protected readonly Dictionary<string, Hash128> m_FileMapping = new(StringComparer.Ordinal);
    protected readonly bool m_ToDisk;
    private readonly Dictionary<NetRequest, (string Location, FileInfo? File)> _targets = [];

    public AssetBundleJob(Component manager, IEnumerable<KeyValuePair<UriWrapper, Hash128>> urilist, bool overwrite,
        bool downloadToDisk = false, Action<Job, bool>? result = null, Action<Job, int>? progress = null)
        : base(manager, StreamDirection.DownStream, result, progress)
    {
        m_ToDisk = downloadToDisk;
        var entries = Extensions.DistinctBy(urilist, e => e.Key.location.AbsoluteUri).ToList();
        var probe = entries.Any(e => e.Key.byteSize <= 0);
        foreach (var (wrapper, hash) in entries)
        {
            var location = wrapper.location.AbsoluteUri;
            NetRequest content;
            FileInfo? file = null;
            if (m_ToDisk)
            {
                file = wrapper.location.ToLocalFile();
                if (file is null) continue;
                var stored = SettingsStore.Current.GetString(location);
                var needed = stored.Length == 0 || stored != hash.ToString() || !File.Exists(file.FullName);
                if (!overwrite && !needed) continue;
                m_HeadRequests.Add(NetRequest.Head(location));
                content = new NetRequest(location, HttpMethod.Get.Method);
            }
            else
            {
                var name = BundleName(wrapper.location);
                if (overwrite || !BundleCache.Current.IsVersionCached(name, hash))
                {
                    if (overwrite) BundleCache.Current.ClearAllCachedVersions(name);
                    if (probe) m_HeadRequests.Add(NetRequest.Head(location));
                    else m_OverrideByteCount += wrapper.byteSize;
                }
                content = new NetRequest(location, HttpMethod.Get.Method);
            }
            content.SetHeaders([new("Cache-Control", NoCacheControl), new("Pragma", "no-cache")]);
            m_FileMapping[location] = hash;
            _targets[content] = (location, file);
            m_ContentRequests.Add(content);
        }
    }

    public override void dispathContent()
    {
        foreach (var request in m_ContentRequests.ToArray())
        {
            var (location, file) = _targets[request];
            if (m_ToDisk)
            {
                var hash = m_FileMapping[location];
                m_Manager.StartTask(streamToStorage(file!, request, success =>
                {
                    success = success && MatchesHash(file!, hash, location);
                    if (success) SettingsStore.Current.SetString(location, hash.ToString());
                    completedHandler(null, success);
                }, accumulateProgress));
            }
            else
            {
                m_Manager.StartTask(cacheBundle(request, success => completedHandler(null, success), accumulateProgress));
            }
        }
    }

    /// <summary>
    /// Frame task: runs one cache-mode request. A version already cached is served from the cache without a
    /// download; otherwise the body goes into the cache only when it matches the hash. Nothing is loaded.
    /// </summary>
    public IEnumerator cacheBundle(NetRequest request, Action<bool> result, Action<NetRequest, long> percentage)
    {
        var location = _targets[request].Location;
        var name = BundleName(new Uri(location));
        var hash = m_FileMapping[location];
        if (BundleCache.Current.IsVersionCached(name, hash))
        {
            result(true);
            yield break;
        }
        try
        {
            request.DownloadHandler = new DownloadHandlerBundleCache(BundleCache.Current, name, hash);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"The bundle cache can't store {name}: {e.Message}");
            result(false);
            yield break;
        }
        request.Send();
        while (true)
        {
            if (request.IsDone)
            {
                result(!request.HasError);
                yield break;
            }
            if (request.DownloadedBytes > 0) percentage(request, request.DownloadedBytes);
            yield return WaitEndOfFrame.Instance;
        }
    }

    private static string BundleName(Uri location) => Uri.UnescapeDataString(location.Segments[^1]);

    /// <summary>A disk bundle is kept only when its bytes are those the manifest names; otherwise it is deleted.</summary>
    private static bool MatchesHash(FileInfo file, Hash128 hash, string location)
    {
        var actual = Hash128.ComputeFile(file.FullName);
        if (actual == hash) return true;
        Log.Error($"{location} does not match its hash {hash} (it hashes to {actual}); it was not kept");
        file.DeleteIfExists();
        return false;
    }
}
