using System.Security.Cryptography;
using Kinora.Engine.Net;

namespace Kinora.Engine.Bundles;

/// <summary>
/// Streams a bundle download into the cache: into a temporary file, hashed as it arrives, moved into place only
/// when the whole body matches the hash. Anything else leaves nothing behind.
/// </summary>
public sealed class DownloadHandlerBundleCache : DownloadHandler
{
    private readonly BundleCache _cache;
    private readonly string _name;
    private readonly Hash128 _hash;
    private readonly string _partial;
    private readonly FileStream _file;
    private readonly IncrementalHash _hasher = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private int _closed;

    public DownloadHandlerBundleCache(BundleCache cache, string name, Hash128 hash)
    {
        _cache = cache;
        _name = name;
        _hash = hash;
        _partial = cache.NewPartialPath(name, hash);
        _file = new FileStream(_partial, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
    }

    public override bool KeepsErrorBody => false;

    internal override async ValueTask WriteAsync(ReadOnlyMemory<byte> chunk, CancellationToken cancel)
    {
        _hasher.AppendData(chunk.Span);
        await _file.WriteAsync(chunk, cancel).ConfigureAwait(false);
    }

    internal override ValueTask CompleteAsync(CancellationToken cancel)
    {
        _file.Flush(flushToDisk: true);
        Close();
        var got = Hash128.FromBytes(_hasher.GetHashAndReset());
        if (got != _hash)
        {
            FileCleanup.TryDelete(_partial);
            var problem = $"bundle '{_name}' does not match hash {_hash} (the download hashes to {got}); it is not cached";
            Log.Error($"AssetBundle download refused: {problem}");
            throw new BundleMismatchException(problem);
        }
        _cache.Commit(_partial, _name, _hash);
        return ValueTask.CompletedTask;
    }

    internal override void Discard()
    {
        Close();
        FileCleanup.TryDelete(_partial);
    }

    public override void Dispose()
    {
        Close();
        _hasher.Dispose();
        base.Dispose();
    }

    private void Close()
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        try { _file.Dispose(); }
        catch (IOException) { }
    }

    /// <summary>An I/O error to the request, so it ends as a failure to store the body with this text.</summary>
    private sealed class BundleMismatchException(string message) : IOException(message);
}
