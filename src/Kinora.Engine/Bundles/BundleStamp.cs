using System.Globalization;

namespace Kinora.Engine.Bundles;

/// <summary>
/// What the cache saw when it last checked a version's bytes against its hash: the file's length and last write
/// time. A file that still shows both is the file that was checked, so its bytes need not be hashed again; any
/// write that changes either (rewritten, truncated, touched) sends the next load back to hashing.
/// Kept beside the version as <c>{hash}.stamp</c>, one line: "{hash} {length} {last write time in UTC ticks}".
/// </summary>
internal sealed record BundleStamp(Hash128 Hash, long Length, long LastWriteTicks)
{
    public const string Extension = ".stamp";

    /// <summary>The stamp of a version's file as it is now.</summary>
    public static BundleStamp Of(string bundlePath, Hash128 hash)
    {
        var file = new FileInfo(bundlePath);
        return new BundleStamp(hash, file.Length, file.LastWriteTimeUtc.Ticks);
    }

    /// <summary>The stamp stored at <paramref name="stampPath"/>; null when there is none or it can't be read.</summary>
    public static BundleStamp? Read(string stampPath)
    {
        string text;
        try { text = File.ReadAllText(stampPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        var parts = text.Trim().Split(' ');
        return parts.Length == 3 && Hash128.TryParse(parts[0], out var hash)
            && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var length)
            && long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var ticks)
            ? new BundleStamp(hash, length, ticks)
            : null;
    }

    public void Write(string stampPath) =>
        FileReplace.WriteAllBytes(stampPath, System.Text.Encoding.ASCII.GetBytes(
            string.Create(CultureInfo.InvariantCulture, $"{Hash} {Length} {LastWriteTicks}\n")));
}
