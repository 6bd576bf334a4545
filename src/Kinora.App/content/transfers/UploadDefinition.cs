namespace Kinora.Content;

/// <summary>One file to upload: the local file, its length when the definition was made, and its object key.</summary>
public class UploadDefinition
{
    public FileInfo localLocation;
    public long byteSize;
    /// <summary>Object key in the bucket, without a leading "/".</summary>
    public string remoteKey;

    public UploadDefinition(FileInfo location, string remoteKey)
    {
        localLocation = location;
        byteSize = location.Length;
        this.remoteKey = remoteKey;
    }
}
