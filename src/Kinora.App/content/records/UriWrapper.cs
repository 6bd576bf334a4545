namespace Kinora.Content;

/// <summary>One transfer: where to fetch, the size if known (0 or less: probe it), and the remote modification time if known.</summary>
public class UriWrapper
{
    public Uri location = null!;
    public long byteSize;
    /// <summary>Remote modification time in UTC; <see cref="DateTime.MinValue"/> when none is known.</summary>
    public DateTime last_updated = DateTime.MinValue;

    public UriWrapper() { }

    public UriWrapper(Uri location, long size = 0)
    {
        this.location = location;
        byteSize = size;
    }

    public UriWrapper(Uri location, DateTime lastUpdated)
    {
        this.location = location;
        last_updated = lastUpdated;
    }

    public UriWrapper(Uri location, string lastUpdated)
    {
        this.location = location;
        last_updated = Timestamps.ParseOrMin(lastUpdated);
    }
}
