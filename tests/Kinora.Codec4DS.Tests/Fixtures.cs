/*
 * Supplies the codec tests with a small generated sequence, temporary files and a reader over
 * bytes in memory. The sequence is generated on first use and then cached, and each caller gets a
 * copy it can damage freely. Open reads such a copy without touching the disk.
 */
using Kinora.Codec4DS.Format;
using Kinora.Encoder.Generation;

namespace Kinora.Codec4DS.Tests;

/// <summary>Small generated sequences, made once per test run.</summary>
public static class Fixtures
{
    public static readonly GeneratorOptions Small = new(Vertices: 1500, TextureEdge: 16, Frames: 6, FrameRate: 30);

    private static readonly Lazy<byte[]> SmallBytes = new(() =>
    {
        using var stream = new MemoryStream();
        new FigureGenerator(Small).WriteSequence(stream);
        return stream.ToArray();
    });

    /// <summary>
    /// Handing out the cached array itself would let one test's patches reach the others.
    /// </summary>
    public static byte[] SmallSequence() => (byte[])SmallBytes.Value.Clone();

    public static string TempFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kinora-codec-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    public static string WriteTemp(byte[] bytes, string name = "sequence.4ds")
    {
        var path = Path.Combine(TempFolder(), name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>A sequence over a byte array, for reading patched copies.</summary>
    public static SequenceReader Open(byte[] bytes) => SequenceReader.Open(new MemoryByteSource(bytes));

    /// <summary>
    /// Keeps the given array without copying it, so bytes patched later are seen by later reads.
    /// </summary>
    private sealed class MemoryByteSource(byte[] bytes) : IByteSource
    {
        public long Length => bytes.Length;

        public void ReadExactly(long offset, Span<byte> dest)
        {
            // A read ending exactly at the length is allowed; one byte more throws before anything
            // is copied.
            if (offset < 0 || offset + dest.Length > bytes.Length) throw new EndOfStreamException();
            bytes.AsSpan((int)offset, dest.Length).CopyTo(dest);
        }

        public void Dispose() { }
    }
}
