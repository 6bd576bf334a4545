using Kinora.Engine;

namespace Kinora.Content;

/// <summary>Small helpers of the transfer jobs.</summary>
public static class Extensions
{
    /// <summary>The app's package identifier: the folder under the persistent data folder that mirrors bucket paths.</summary>
    public static string PackageIdentifier { get; set; } = "kinora.tour";

    /// <summary>Lazily yields the elements whose key has not been yielded before, in order; the first of a key wins.</summary>
    public static IEnumerable<T> DistinctBy<T, TKey>(IEnumerable<T> source, Func<T, TKey> keySelector)
    {
        var seen = new HashSet<TKey>();
        foreach (var element in source)
            if (seen.Add(keySelector(element)))
                yield return element;
    }

    /// <summary>
    /// The file at persistent data folder / package identifier / the unescaped path of <paramref name="u"/>.
    /// A path that would leave that folder is refused: null, with a logged error.
    /// </summary>
    public static FileInfo? ToLocalFile(this Uri u)
    {
        var relative = Path.Combine(PackageIdentifier, Uri.UnescapeDataString(u.AbsolutePath).TrimStart('/'));
        var full = AppPaths.ResolveInsidePersistent(relative);
        var packageFolder = AppPaths.ResolveInsidePersistent(PackageIdentifier);
        if (full is null || packageFolder is null || !full.StartsWith(packageFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            Log.Error($"Refused local path for {u.AbsoluteUri}: it leaves the app's data folder");
            return null;
        }
        return new FileInfo(full);
    }

    public static void DeleteIfExists(this FileInfo f)
    {
        if (File.Exists(f.FullName)) File.Delete(f.FullName);
    }

    /// <summary>Longest file name, in UTF-8 bytes, that common file systems take (with room for the partial file's suffix).</summary>
    public const int MaxFileNameBytes = 255;

    /// <summary>
    /// A file name from outside (a listing key's last part) as a file directly in the persistent data folder;
    /// null, with a logged error, when it names no such file, a name too long to create or a file the app owns.
    /// </summary>
    public static string? PersistentFileFor(string fileName)
    {
        var full = AppPaths.ResolveInsidePersistent(fileName);
        if (full is null || fileName.Length == 0 || fileName.Contains('/') || fileName.Contains('\\') || fileName is "." or "..")
        {
            Log.Error($"Refused local file name \"{fileName}\": it names no file in the app's data folder");
            return null;
        }
        var bytes = System.Text.Encoding.UTF8.GetByteCount(fileName + PartialFiles.Suffix);
        if (bytes > MaxFileNameBytes)
        {
            Log.Error($"Refused local file name \"{fileName}\": longer than the file system allows ({bytes} of {MaxFileNameBytes} bytes with the download suffix)");
            return null;
        }
        if (SettingsStore.Current.IsOwnFile(full))
        {
            Log.Error($"Refused local file name \"{fileName}\": the app's own settings file");
            return null;
        }
        return full;
    }
}
