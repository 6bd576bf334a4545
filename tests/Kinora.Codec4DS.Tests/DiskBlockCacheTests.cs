using Kinora.Codec4DS.Sources;

namespace Kinora.Codec4DS.Tests;

[Collection(TemporaryCacheFolder.Collection)]
public sealed class DiskBlockCacheTests : IDisposable
{
    private readonly TemporaryCacheFolder _cache = new();

    private static string Block(int index) => DiskBlockCache.BlockName(new string('a', 64), 4096, index);

    private string InFolder(string name) => Path.Combine(_cache.Path, name);

    [Fact]
    public void Partial_files_of_failed_or_abandoned_writes_are_removed_and_another_process_s_write_is_left_alone()
    {
        // One left an hour ago by a process that ended mid-write, one that another process is writing now, and a
        // write whose block cannot take its place.
        var abandoned = InFolder(Block(0) + $".{Guid.NewGuid():N}.partial");
        File.WriteAllBytes(abandoned, new byte[30_000]);
        File.SetLastWriteTimeUtc(abandoned, DateTime.UtcNow.AddHours(-1));
        var busy = Block(1) + $".{Guid.NewGuid():N}.partial";
        File.WriteAllBytes(InFolder(busy), new byte[30_000]);
        Directory.CreateDirectory(Path.Combine(InFolder(Block(2)), "inside"));

        DiskBlockCache.Write(Block(2), new byte[10_000], limit: 50_000);
        DiskBlockCache.Write(Block(3), new byte[40_000], limit: 50_000);

        Assert.Equal(new[] { busy, Block(3) }.Order(), _cache.FileNames());
        Assert.Equal(40_000, DiskBlockCache.TryRead(Block(3), 40_000)?.Length);
    }

    [Fact]
    public void Trimming_keeps_to_a_lowered_limit_and_never_touches_files_the_cache_did_not_write()
    {
        // The folder can be named by the user, so it may hold their own files, some with the cache's endings.
        string[] foreign = ["photo-album.block", "movie.mkv.partial", "notes.txt"];
        foreach (var name in foreign)
        {
            File.WriteAllBytes(InFolder(name), new byte[50_000]);
            File.SetLastWriteTimeUtc(InFolder(name), DateTime.UtcNow.AddDays(-1));
        }
        for (var i = 0; i < 4; i++)
        {
            DiskBlockCache.Write(Block(i), new byte[10_000], limit: 1_000_000);
            File.SetLastWriteTimeUtc(InFolder(Block(i)), DateTime.UtcNow.AddMinutes(i - 10));
        }

        // A block larger than the new limit is not kept, but the limit holds all the same.
        DiskBlockCache.Write(Block(9), new byte[30_000], limit: 25_000);

        Assert.Equal(new[] { Block(2), Block(3) }.Concat(foreign).Order(), _cache.FileNames());

        DiskBlockCache.Trim(0);
        Assert.Equal(foreign.Order(), _cache.FileNames());
    }

    public void Dispose() => _cache.Dispose();
}
