namespace Kinora.Codec4DS.Sources;

/// <summary>Network settings of one sequence; the setters may change them while it plays.</summary>
public sealed class HttpSettings
{
    public const int DefaultDownloadSize = 10_000_000;
    public const long DefaultCacheSize = 1_000_000_000;
    private const int SmallestDownload = 4096;

    private volatile int _downloadSize = DefaultDownloadSize;
    private long _cacheSize = DefaultCacheSize;

    /// <summary>Bytes asked for per range request, at least 4 KiB.</summary>
    public int DownloadSize
    {
        get => _downloadSize;
        set => _downloadSize = Math.Max(SmallestDownload, value);
    }

    public volatile bool KeepInCache;

    public long CacheSize
    {
        get => Interlocked.Read(ref _cacheSize);
        set => Interlocked.Exchange(ref _cacheSize, Math.Max(0, value));
    }
}
