namespace Kinora.Codec4DS.Sources;

/// <summary>
/// Downloaded blocks kept as files in one folder, shared by all sequences; the least recently used are
/// deleted whenever the folder grows past its limit.
/// </summary>
public static class DiskBlockCache
{
    /// <summary>The folder: the BRIDGECODEC4DS_CACHE environment variable, or a folder in the temporary directory.</summary>
    public static string Folder =>
        Environment.GetEnvironmentVariable("BRIDGECODEC4DS_CACHE") is { Length: > 0 } configured
            ? configured
            : Path.Combine(Path.GetTempPath(), "BridgeCodec4DS-cache");

    private static readonly object Gate = new();

    public static byte[]? TryRead(string name, int expectedLength)
    {
        var path = Path.Combine(Folder, name);
        lock (Gate)
        {
            try
            {
                if (!File.Exists(path)) return null;
                var bytes = File.ReadAllBytes(path);
                if (bytes.Length != expectedLength) return null;
                File.SetLastWriteTimeUtc(path, DateTime.UtcNow);
                return bytes;
            }
            catch (IOException) { return null; }
            catch (UnauthorizedAccessException) { return null; }
        }
    }

    /// <summary>Stores a block if it fits the limit at all, then trims the folder to the limit.</summary>
    public static void Write(string name, ReadOnlySpan<byte> block, long limit)
    {
        if (block.Length > limit) return;
        lock (Gate)
        {
            try
            {
                Directory.CreateDirectory(Folder);
                var path = Path.Combine(Folder, name);
                var partial = path + ".partial";
                using (var file = File.Create(partial)) file.Write(block);
                File.Move(partial, path, overwrite: true);
                Trim(limit);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    private static void Trim(long limit)
    {
        var files = new DirectoryInfo(Folder).GetFiles("*.block").OrderByDescending(f => f.LastWriteTimeUtc).ToList();
        long total = 0;
        foreach (var file in files)
        {
            total += file.Length;
            if (total > limit) file.Delete();
        }
    }
}
