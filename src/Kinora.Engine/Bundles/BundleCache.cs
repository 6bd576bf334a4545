namespace Kinora.Engine.Bundles;

/// <summary>
/// The versioned bundle cache: bundle files kept on disk by name and hash, as
/// <c>{root}/{name}/{hash}.bundle</c>, so they survive restarts. A version enters only through a download whose
/// bytes matched its hash, written to a temporary file and moved into place whole, and gets a
/// <see cref="BundleStamp"/> of what was checked. A load whose file still matches its stamp skips the hash; any
/// other is hashed again, and a file that no longer matches its hash is deleted.
/// </summary>
public sealed class BundleCache
{
    private const string Extension = ".bundle";
    internal const string PartialExtension = ".part";
    private static readonly TimeSpan StalePartial = TimeSpan.FromMinutes(10);

    private readonly Task _opening;
    private int _hashedLoads;

    public BundleCache(string root)
    {
        Root = Path.GetFullPath(root);
        _opening = Task.Run(Open);
    }

    /// <summary>The cache of the running engine, under <see cref="AppPaths.CachePath"/>.</summary>
    public static BundleCache Current => EngineCore.Current.Bundles.Cache;

    public string Root { get; }

    /// <summary>True once the cache has opened its folder and swept what interrupted downloads left.</summary>
    public bool Ready => _opening.IsCompleted;

    /// <summary>How many loads from the cache hashed their file's bytes because its stamp did not match.</summary>
    public int HashedLoads => Volatile.Read(ref _hashedLoads);

    public bool IsVersionCached(string name, Hash128 hash) => BundleNames.IsValid(name) && File.Exists(PathOf(name, hash));

    /// <summary>The hashes cached for a bundle name, in no particular order.</summary>
    public Hash128[] GetCachedVersions(string name)
    {
        if (!BundleNames.IsValid(name)) return [];
        var folder = Path.Combine(Root, name);
        if (!Directory.Exists(folder)) return [];
        return Directory.EnumerateFiles(folder, "*" + Extension)
            .Select(f => Hash128.TryParse(Path.GetFileNameWithoutExtension(f), out var h) ? h : default)
            .Where(h => h.IsValid)
            .ToArray();
    }

    /// <summary>Deletes every cached version of a bundle; false when one could not be deleted.</summary>
    public bool ClearAllCachedVersions(string name) =>
        !BundleNames.IsValid(name) || TryDeleteFolder(Path.Combine(Root, name));

    public bool ClearCachedVersion(string name, Hash128 hash)
    {
        if (!BundleNames.IsValid(name)) return true;
        var path = PathOf(name, hash);
        FileCleanup.TryDelete(path);
        FileCleanup.TryDelete(StampPathOf(path));
        return !File.Exists(path);
    }

    /// <summary>Deletes every cached bundle; false when something could not be deleted.</summary>
    public bool ClearCache()
    {
        if (!Directory.Exists(Root)) return true;
        var cleared = true;
        foreach (var folder in Directory.EnumerateDirectories(Root)) cleared &= TryDeleteFolder(folder);
        return cleared;
    }

    /// <summary>Where a version lives; the name must be valid.</summary>
    internal string PathOf(string name, Hash128 hash)
    {
        BundleNames.Check(name);
        return Path.Combine(Root, name, hash + Extension);
    }

    /// <summary>A fresh temporary file beside where the version will live.</summary>
    internal string NewPartialPath(string name, Hash128 hash)
    {
        var final = PathOf(name, hash);
        Directory.CreateDirectory(Path.GetDirectoryName(final)!);
        return $"{final}.{Guid.NewGuid():N}{PartialExtension}";
    }

    /// <summary>Moves a checked download into place, replacing any copy of the same version, and stamps it.</summary>
    internal void Commit(string partialPath, string name, Hash128 hash)
    {
        var path = PathOf(name, hash);
        // The old copy's stamp goes first: it must never vouch for the new file, even for a moment.
        File.Delete(StampPathOf(path));
        File.Move(partialPath, path, overwrite: true);
        TryStamp(path, BundleStamp.Of(path, hash));
    }

    /// <summary>
    /// Reads a cached version for loading: its bytes are hashed only when its stamp does not match, and a file that
    /// fails any check (hash, archive, name) is removed from the cache.
    /// </summary>
    internal BundleContents Read(string name, Hash128 hash)
    {
        var path = PathOf(name, hash);
        try
        {
            var seen = BundleStamp.Of(path, hash);
            var stamped = BundleStamp.Read(StampPathOf(path)) == seen;
            if (!stamped) Interlocked.Increment(ref _hashedLoads);
            var contents = stamped ? BundleContents.ReadVerifiedFile(path, hash) : BundleContents.ReadFile(path, hash);
            if (contents.Index.Name != name)
            {
                contents.Dispose();
                throw new BundleFormatException($"the cached bundle calls itself '{contents.Index.Name}'");
            }
            // Stamped only when the file did not change while it was read and hashed.
            if (!stamped && BundleStamp.Of(path, hash) == seen) TryStamp(path, seen);
            // Damage found later, in an asset, means the same: the next request fetches the version again.
            contents.Damaged = () => Remove(path);
            return contents;
        }
        catch (Exception e) when (e is BundleFormatException or IOException)
        {
            Remove(path);
            throw e as BundleFormatException ?? new BundleFormatException($"can't be read: {e.Message}", e);
        }
    }

    /// <summary>A cached copy that fails its check is never used again.</summary>
    private static void Remove(string path)
    {
        FileCleanup.TryDelete(path);
        FileCleanup.TryDelete(StampPathOf(path));
    }

    private void Open()
    {
        try
        {
            Directory.CreateDirectory(Root);
            // Partials of downloads still running in another process are young; leave those.
            foreach (var partial in Directory.EnumerateFiles(Root, "*" + PartialExtension, SearchOption.AllDirectories))
                if (DateTime.UtcNow - File.GetLastWriteTimeUtc(partial) > StalePartial) FileCleanup.TryDelete(partial);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The bundle cache at {Root} can't be opened: {e.Message}");
        }
    }

    private static string StampPathOf(string bundlePath) => Path.ChangeExtension(bundlePath, BundleStamp.Extension);

    /// <summary>Stamps a version just checked; without a stamp it is only hashed again on its next load.</summary>
    private static void TryStamp(string path, BundleStamp stamp)
    {
        try { stamp.Write(StampPathOf(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The bundle cache could not stamp {path}: {e.Message}");
        }
    }

    private static bool TryDeleteFolder(string folder)
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The bundle cache could not delete {folder}: {e.Message}");
            return false;
        }
    }
}
