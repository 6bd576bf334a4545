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
    private const string PartialSuffix = ".partial";

    /// <summary>Another process may share the folder; a partial file this old was left by one that ended mid-write.</summary>
    private static readonly TimeSpan AbandonedAfter = TimeSpan.FromMinutes(10);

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
            catch (Exception e) when (IsFileError(e)) { return null; }
        }
    }

    /// <summary>Stores a block if it fits the limit at all, then trims the folder to the limit.</summary>
    public static void Write(string name, ReadOnlySpan<byte> block, long limit)
    {
        if (block.Length > limit) return;
        lock (Gate)
        {
            var path = Path.Combine(Folder, name);
            // A name of its own, so that a process writing the same block at the same time cannot meet it.
            var partial = $"{path}.{Guid.NewGuid():N}{PartialSuffix}";
            try
            {
                Directory.CreateDirectory(Folder);
                using (var file = File.Create(partial)) file.Write(block);
                File.Move(partial, path, overwrite: true);
            }
            // A full disk leaves a short file behind; it is never read, so it must not hold space either.
            catch (Exception e) when (IsFileError(e)) { TryDelete(partial); }
            try { Trim(limit); }
            catch (Exception e) when (IsFileError(e)) { }
        }
    }

    private static void Trim(long limit)
    {
        var folder = new DirectoryInfo(Folder);
        if (!folder.Exists) return;
        foreach (var partial in folder.GetFiles("*" + PartialSuffix))
            if (DateTime.UtcNow - partial.LastWriteTimeUtc > AbandonedAfter) TryDelete(partial.FullName);
        var files = folder.GetFiles("*.block").OrderByDescending(f => f.LastWriteTimeUtc).ToList();
        long total = 0;
        foreach (var file in files)
        {
            total += file.Length;
            if (total > limit) TryDelete(file.FullName);
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (IsFileError(e)) { }
    }

    private static bool IsFileError(Exception e) => e is IOException or UnauthorizedAccessException;
}
