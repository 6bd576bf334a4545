using Kinora.Codec4DS.Sources;

namespace Kinora.Codec4DS.Tests;

public sealed class DiskBlockCacheTests : IDisposable
{
    private readonly string _folder = GeneratedSequence.TempFolder();
    private readonly string? _previous = Environment.GetEnvironmentVariable("BRIDGECODEC4DS_CACHE");

    public DiskBlockCacheTests() => Environment.SetEnvironmentVariable("BRIDGECODEC4DS_CACHE", _folder);

    [Fact]
    public void Partial_files_of_failed_or_abandoned_writes_are_removed_and_another_process_s_write_is_left_alone()
    {
        // One left an hour ago by a process that ended mid-write, one that another process is writing now, and a
        // write whose block cannot take its place.
        var abandoned = Path.Combine(_folder, "old-4096-0.block.partial");
        File.WriteAllBytes(abandoned, new byte[30_000]);
        File.SetLastWriteTimeUtc(abandoned, DateTime.UtcNow.AddHours(-1));
        File.WriteAllBytes(Path.Combine(_folder, "busy-4096-0.block.partial"), new byte[30_000]);
        Directory.CreateDirectory(Path.Combine(_folder, "taken-4096-0.block", "inside"));

        DiskBlockCache.Write("taken-4096-0.block", new byte[10_000], limit: 50_000);
        DiskBlockCache.Write("new-4096-0.block", new byte[40_000], limit: 50_000);

        Assert.Equal(["busy-4096-0.block.partial", "new-4096-0.block"], Directory.GetFiles(_folder).Select(Path.GetFileName).Order());
        Assert.Equal(40_000, DiskBlockCache.TryRead("new-4096-0.block", 40_000)?.Length);
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("BRIDGECODEC4DS_CACHE", _previous);
        Directory.Delete(_folder, recursive: true);
    }
}
