using System.Text.RegularExpressions;

namespace Kinora.Codec4DS.Sources;

/// <summary>
/// Downloaded blocks kept as files in one folder, shared by all sequences; the least recently used are
/// deleted whenever the folder grows past its limit.
/// </summary>
public static partial class DiskBlockCache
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
        lock (Gate)
        {
            if (block.Length <= limit) Store(name, block);
            Trim(limit);
        }
    }

    /// <summary>Deletes the kept blocks of one source, of any download size, that hold bytes of the range.</summary>
    public static void Forget(string key, long offset, int count)
    {
        lock (Gate)
        {
            try
            {
                var folder = new DirectoryInfo(Folder);
                if (!folder.Exists) return;
                foreach (var file in folder.GetFiles(key + "-*.block"))
                {
                    var parts = Path.GetFileNameWithoutExtension(file.Name).Split('-');
                    if (parts.Length == 3 && OwnBlock.IsMatch(file.Name) && int.TryParse(parts[1], out var size) && long.TryParse(parts[2], out var index)
                        && HttpRangeSource.Overlaps(index * size, size, offset, count))
                        TryDelete(file.FullName);
                }
            }
            catch (Exception e) when (IsFileError(e)) { }
        }
    }

    /// <summary>Deletes the least recently used blocks until the folder is within the limit.</summary>
    public static void Trim(long limit)
    {
        lock (Gate)
        {
            try { TrimFolder(limit); }
            catch (Exception e) when (IsFileError(e)) { }
        }
    }

    private static void Store(string name, ReadOnlySpan<byte> block)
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
    }

    private static void TrimFolder(long limit)
    {
        var folder = new DirectoryInfo(Folder);
        if (!folder.Exists) return;
        // The folder may be one the user named and shared with other files: only names this cache gives are ours.
        foreach (var partial in folder.GetFiles("*" + PartialSuffix).Where(f => OwnPartial.IsMatch(f.Name)))
            if (DateTime.UtcNow - partial.LastWriteTimeUtc > AbandonedAfter) TryDelete(partial.FullName);
        var files = folder.GetFiles("*.block").Where(f => OwnBlock.IsMatch(f.Name)).OrderByDescending(f => f.LastWriteTimeUtc).ToList();
        long total = 0;
        foreach (var file in files)
        {
            total += file.Length;
            if (total > limit) TryDelete(file.FullName);
        }
    }

    /// <summary>A block's name: its source's key (64 hex digits), the download size and the block number.</summary>
    public static string BlockName(string key, int downloadSize, long index) => $"{key}-{downloadSize}-{index}.block";

    [GeneratedRegex(@"^[0-9a-f]{64}-\d+-\d+\.block$")]
    private static partial Regex OwnBlock { get; }

    [GeneratedRegex(@"^[0-9a-f]{64}-\d+-\d+\.block\.[0-9a-f]{32}\.partial$")]
    private static partial Regex OwnPartial { get; }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (IsFileError(e)) { }
    }

    private static bool IsFileError(Exception e) => e is IOException or UnauthorizedAccessException;
}
