using Kinora.Codec4DS.Format;
using Kinora.Encoder.Generation;

namespace Kinora.TestSequences;

/// <summary>A small generated sequence, made once per test run, and temporary files to hold sequences.</summary>
public static class GeneratedSequence
{
    public static readonly GeneratorOptions Options = new(Vertices: 1500, TextureEdge: 16, Frames: 6, FrameRate: 30);

    private static readonly Lazy<byte[]> s_bytes = new(() =>
    {
        using var stream = new MemoryStream();
        new FigureGenerator(Options).WriteSequence(stream);
        return stream.ToArray();
    });

    /// <summary>A fresh copy of the sequence's bytes, free to patch.</summary>
    public static byte[] Bytes() => (byte[])s_bytes.Value.Clone();

    public static string TempFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kinora-sequence-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>Writes the bytes (the generated sequence by default) to a file of its own folder.</summary>
    public static string WriteTemp(byte[]? bytes = null, string name = "figure.4ds")
    {
        var path = Path.Combine(TempFolder(), name);
        File.WriteAllBytes(path, bytes ?? s_bytes.Value);
        return path;
    }

    /// <summary>Reads a sequence held in memory (the generated one by default), such as a patched copy.</summary>
    public static SequenceReader Open(byte[]? bytes = null) => SequenceReader.Open(new MemoryByteSource(bytes ?? s_bytes.Value));

    private sealed class MemoryByteSource(byte[] bytes) : IByteSource
    {
        public long Length => bytes.Length;

        public void ReadExactly(long offset, Span<byte> dest)
        {
            if (offset < 0 || offset + dest.Length > bytes.Length) throw new EndOfStreamException();
            bytes.AsSpan((int)offset, dest.Length).CopyTo(dest);
        }

        public void Dispose() { }
    }
}
