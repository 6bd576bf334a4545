namespace Kinora.Codec4DS.Tests;

/// <summary>
/// Points the library's disk cache at a fresh folder for one test. The folder is process-wide, so every test
/// class that uses one joins the same collection, which xunit never runs in parallel.
/// </summary>
public sealed class TemporaryCacheFolder : IDisposable
{
    public const string Collection = "disk cache folder";

    private readonly string? _previous = Environment.GetEnvironmentVariable("BRIDGECODEC4DS_CACHE");

    public TemporaryCacheFolder() => Environment.SetEnvironmentVariable("BRIDGECODEC4DS_CACHE", Path);

    public string Path { get; } = GeneratedSequence.TempFolder();

    public string[] FileNames() => Directory.GetFiles(Path).Select(System.IO.Path.GetFileName).Order().ToArray()!;

    public long BlockBytes() => new DirectoryInfo(Path).GetFiles("*.block").Sum(f => f.Length);

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("BRIDGECODEC4DS_CACHE", _previous);
        Directory.Delete(Path, recursive: true);
    }
}
