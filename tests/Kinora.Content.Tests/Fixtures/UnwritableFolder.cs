namespace Kinora.Content.Tests.Fixtures;

/// <summary>
/// A folder path where nothing can be written, made the strongest way this process allows: a folder without write
/// permission (which does not stop root), else a read-only tmpfs mount, else a path whose parent is a regular file.
/// </summary>
public sealed class UnwritableFolder : IDisposable
{
    private readonly TinyVolume? _volume;
    private readonly string? _lockedFolder;

    public UnwritableFolder(string path)
    {
        if (!Environment.IsPrivilegedProcess && !OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            _lockedFolder = path;
            Path = path;
            Kind = "folder without write permission";
        }
        else if (TinyVolume.TryMount(path, 16, readOnly: true) is { } volume)
        {
            _volume = volume;
            Path = path;
            Kind = "read-only tmpfs mount";
        }
        else
        {
            File.WriteAllBytes(path, [0]);
            Path = System.IO.Path.Combine(path, "inside");
            Kind = "parent is a regular file";
        }
    }

    public string Path { get; }

    /// <summary>How the folder was made unwritable, for failure messages.</summary>
    public string Kind { get; }

    public void Dispose()
    {
        _volume?.Dispose();
        if (_lockedFolder is not null && !OperatingSystem.IsWindows())
            File.SetUnixFileMode(_lockedFolder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
