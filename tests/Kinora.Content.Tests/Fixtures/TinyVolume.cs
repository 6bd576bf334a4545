using System.Diagnostics;

namespace Kinora.Content.Tests.Fixtures;

/// <summary>
/// A small tmpfs mounted for one test: a disk that is full after a few KiB, or a read-only folder.
/// Mounting needs the privilege to; <see cref="CanMount"/> says whether this process has it.
/// </summary>
public sealed class TinyVolume : IDisposable
{
    private static readonly Lazy<bool> s_canMount = new(ProbeMount);

    private TinyVolume(string path) => Path = path;

    public static bool CanMount => s_canMount.Value;

    public string Path { get; }

    /// <summary>Mounts a tmpfs of <paramref name="kibibytes"/> at <paramref name="mountPoint"/> (made if missing); null when refused.</summary>
    public static TinyVolume? TryMount(string mountPoint, int kibibytes, bool readOnly = false)
    {
        if (!Environment.IsPrivilegedProcess) return null;
        Directory.CreateDirectory(mountPoint);
        var options = $"size={kibibytes}k,mode=0777" + (readOnly ? ",ro" : "");
        return Run("mount", "-t", "tmpfs", "-o", options, "tmpfs", mountPoint) ? new TinyVolume(mountPoint) : null;
    }

    public static TinyVolume Mount(string mountPoint, int kibibytes) =>
        TryMount(mountPoint, kibibytes) ?? throw new InvalidOperationException($"could not mount a tmpfs at {mountPoint}");

    public void Dispose()
    {
        if (!Run("umount", Path)) Run("umount", "-l", Path);
    }

    private static bool ProbeMount()
    {
        var probe = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kinora-mount-probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var volume = TryMount(probe, 4);
            return volume is not null;
        }
        finally
        {
            try { Directory.Delete(probe); } catch (IOException) { }
        }
    }

    private static bool Run(string tool, params string[] arguments)
    {
        var start = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        process.WaitForExit();
        return process.ExitCode == 0;
    }
}

/// <summary>A fact that needs a tmpfs mounted for it; skipped where this process may not mount one.</summary>
public sealed class MountFactAttribute : FactAttribute
{
    public MountFactAttribute()
    {
        if (!TinyVolume.CanMount) Skip = "needs the privilege to mount a tmpfs";
    }
}
