namespace Kinora.Engine;

/// <summary>The app's private writable folder and its read-only packaged data.</summary>
public static class AppPaths
{
    private static string? _persistent;
    private static string? _packaged;
    private static string? _preferences;
    private static string? _cache;

    public static string PersistentDataPath
    {
        get => _persistent ??= Ensure(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Kinora"));
        set => _persistent = Ensure(Path.GetFullPath(value));
    }

    /// <summary>
    /// The app's preferences (the settings store), kept apart from the persistent folder that downloads land in,
    /// so that no downloaded name can replace them.
    /// </summary>
    public static string PreferencesPath
    {
        get => _preferences ??= Ensure(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Kinora.Preferences"));
        set => _preferences = Ensure(Path.GetFullPath(value));
    }

    public static string PackagedDataPath
    {
        get => _packaged ??= Path.Combine(AppContext.BaseDirectory, "PackagedData");
        set => _packaged = Path.GetFullPath(value);
    }

    /// <summary>The app's cache folder (the bundle cache lives here): kept between runs, but the system may empty it.</summary>
    public static string CachePath
    {
        get => _cache ??= Ensure(Path.Combine(DefaultCacheRoot(), "Kinora"));
        set => _cache = Ensure(Path.GetFullPath(value));
    }

    private static string DefaultCacheRoot() =>
        Environment.GetEnvironmentVariable("XDG_CACHE_HOME") is { Length: > 0 } xdg ? xdg
        : OperatingSystem.IsWindows() ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Cache")
        : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");

    /// <summary>
    /// Resolves a relative path from outside under the persistent folder, or null when it would leave it.
    /// </summary>
    public static string? ResolveInsidePersistent(string relative)
    {
        // No file name holds a NUL; the path functions would throw on it.
        if (relative.Contains('\0')) return null;
        var root = Path.GetFullPath(PersistentDataPath);
        var full = Path.GetFullPath(Path.Combine(root, relative));
        var rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSep, StringComparison.Ordinal) ? full : null;
    }

    private static string Ensure(string dir)
    {
        Directory.CreateDirectory(dir);
        return dir;
    }
}
