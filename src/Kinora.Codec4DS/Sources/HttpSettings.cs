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

    /// <summary>
    /// How long opening a network sequence may take as a whole (the caller waits for it): the environment variable
    /// BRIDGECODEC4DS_OPEN_SECONDS, or 10 s. A server that trickles the opening bytes fails it instead of holding on.
    /// </summary>
    public static TimeSpan OpeningLimit =>
        double.TryParse(Environment.GetEnvironmentVariable("BRIDGECODEC4DS_OPEN_SECONDS"), System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out var seconds) && seconds > 0 && double.IsFinite(seconds)
            ? TimeSpan.FromSeconds(Math.Min(seconds, TimeSpan.MaxValue.TotalSeconds / 2))
            : TimeSpan.FromSeconds(10);

    public volatile bool KeepInCache;

    public long CacheSize
    {
        get => Interlocked.Read(ref _cacheSize);
        set => Interlocked.Exchange(ref _cacheSize, Math.Max(0, value));
    }
}
