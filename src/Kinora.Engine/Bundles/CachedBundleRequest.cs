using Kinora.Engine.Net;

namespace Kinora.Engine.Bundles;

/// <summary>
/// A request for one version of a bundle through the bundle cache: served from the cache at once when that
/// name and hash are cached, otherwise downloaded, checked against the hash and stored in the cache. The bundle
/// is named by the last segment of the URL's path. Polled from the main thread like a <see cref="NetRequest"/>;
/// nothing is loaded into memory (use <see cref="LoadAsync"/> once it is done).
/// </summary>
public sealed class CachedBundleRequest : IDisposable
{
    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    private readonly BundleCache _cache;
    private NetRequest? _net;
    private string? _localError;
    private bool _sent;

    public CachedBundleRequest(string url, Hash128 hash, BundleCache? cache = null)
    {
        Url = url;
        Hash = hash;
        _cache = cache ?? BundleCache.Current;
        BundleName = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? Uri.UnescapeDataString(uri.Segments[^1]) : "";
    }

    public static CachedBundleRequest Get(string url, Hash128 hash) => new(url, hash);

    public string Url { get; }
    public Hash128 Hash { get; }
    public string BundleName { get; }

    /// <summary>True when the version was in the cache and no request went out.</summary>
    public bool ServedFromCache { get; private set; }

    public bool IsDone => _localError is not null || ServedFromCache || _net?.IsDone == true;

    public NetRequestResult Result =>
        _localError is not null ? NetRequestResult.DataProcessingError
        : ServedFromCache ? NetRequestResult.Success
        : _net?.Result ?? NetRequestResult.InProgress;

    public bool HasError => IsDone && Result != NetRequestResult.Success;

    /// <summary>Error text when <see cref="HasError"/>: the request's, or why the bundle was not cached.</summary>
    public string? Error => _localError ?? _net?.Error;

    public long ResponseCode => _net?.ResponseCode ?? 0;

    public long DownloadedBytes => _net?.DownloadedBytes ?? 0;

    public bool TrySetRequestHeader(string name, string value, out string refusal)
    {
        if (RefusedHeaders.IsRefused(name))
        {
            refusal = RefusedHeaders.RefusalMessage(name);
            return false;
        }
        _headers[name] = value;
        refusal = "";
        return true;
    }

    public void Send()
    {
        if (_sent) throw new InvalidOperationException("A network request can be sent only once");
        _sent = true;
        if (!BundleNames.IsValid(BundleName))
        {
            _localError = $"\"{BundleName}\" (from {Url}) is not a bundle name";
            return;
        }
        if (!Hash.IsValid)
        {
            _localError = $"bundle '{BundleName}' has no hash to cache it by";
            return;
        }
        if (_cache.IsVersionCached(BundleName, Hash))
        {
            ServedFromCache = true;
            return;
        }
        try
        {
            _net = new NetRequest(Url, HttpMethod.Get.Method) { DownloadHandler = new DownloadHandlerBundleCache(_cache, BundleName, Hash) };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _localError = $"the bundle cache can't store '{BundleName}': {e.Message}";
            return;
        }
        foreach (var (name, value) in _headers) _net.TrySetRequestHeader(name, value, out _);
        _net.Send();
    }

    /// <summary>Loads the cached version once the request has succeeded.</summary>
    public AssetBundleCreateRequest LoadAsync()
    {
        if (!IsDone || HasError) throw new InvalidOperationException($"The request for bundle '{BundleName}' has not succeeded.");
        return EngineCore.Current.Bundles.LoadFromCacheAsync(BundleName, Hash);
    }

    public void Abort() => _net?.Abort();

    public void Dispose() => _net?.Dispose();
}
