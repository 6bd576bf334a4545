namespace Kinora.Codec4DS.Format;

/// <summary>Random-access bytes of a sequence: a local file, or a remote file read by ranges. Safe for concurrent reads.</summary>
public interface IByteSource : IDisposable
{
    long Length { get; }

    /// <summary>Fills <paramref name="dest"/> from <paramref name="offset"/> or throws (IOException on a short or failed read).</summary>
    void ReadExactly(long offset, Span<byte> dest);

    /// <summary>
    /// Forgets any copy kept of the bytes from <paramref name="offset"/> on (a remote source's blocks), because
    /// they failed their checks: the next read fetches them again. Sources that keep no copies do nothing.
    /// </summary>
    void Forget(long offset, int count) { }
}

public sealed class FileByteSource : IByteSource
{
    private readonly Microsoft.Win32.SafeHandles.SafeFileHandle _handle;

    public FileByteSource(string path)
    {
        _handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        Length = RandomAccess.GetLength(_handle);
    }

    public long Length { get; }

    public void ReadExactly(long offset, Span<byte> dest)
    {
        while (dest.Length > 0)
        {
            var n = RandomAccess.Read(_handle, dest, offset);
            if (n == 0) throw new EndOfStreamException($"file ends before byte {offset + dest.Length}");
            dest = dest[n..];
            offset += n;
        }
    }

    public void Dispose() => _handle.Dispose();
}
