using System.Buffers.Binary;

namespace Kinora.Codec4DS.Format;

/// <summary>
/// A mesh stream stored plane by plane, each section with the codec that suits it: zstd where it saves much over
/// LZ4 (the near-constant high-byte planes, the index codes), LZ4 where the bytes are near noise and zstd would
/// cost decode time for little. A table of (codec, stored size) per section leads the stored bytes.
/// </summary>
public static class SectionedStream
{
    public const int EntrySize = 5;

    /// <summary>14 attribute planes of V bytes, the code plane, the escaped indices.</summary>
    public const int Count = QuantizedMesh.Channels * 2 + 2;

    /// <summary>Where section <paramref name="s"/> lies in a raw mesh stream of <paramref name="rawSize"/> bytes.</summary>
    public static (int Offset, int Length) Section(int s, int vertexCount, int triangleCount, int rawSize)
    {
        var codes = QuantizedMesh.Channels * 2 * vertexCount;
        return s switch
        {
            < Count - 2 => (s * vertexCount, vertexCount),
            Count - 2 => (codes, triangleCount * 3),
            _ => (codes + triangleCount * 3, rawSize - codes - triangleCount * 3),
        };
    }

    public static byte[] Compress(ReadOnlySpan<byte> raw, int vertexCount, int triangleCount, EncoderOptions options)
    {
        var parts = new List<(StreamCodec Codec, byte[] Bytes)>();
        for (var s = 0; s < Count; s++)
        {
            var (offset, length) = Section(s, vertexCount, triangleCount, raw.Length);
            parts.Add(StreamCompression.Faster(raw.Slice(offset, length), options.ZstdLevel, options.ZstdMinMatch, options.ZstdMinSaving, options.ZstdMinSavedBytes));
        }

        var stored = new byte[Count * EntrySize + parts.Sum(p => p.Bytes.Length)];
        var at = Count * EntrySize;
        for (var s = 0; s < parts.Count; s++)
        {
            stored[s * EntrySize] = (byte)parts[s].Codec;
            BinaryPrimitives.WriteInt32LittleEndian(stored.AsSpan(s * EntrySize + 1), parts[s].Bytes.Length);
            parts[s].Bytes.CopyTo(stored, at);
            at += parts[s].Bytes.Length;
        }
        return stored;
    }

    /// <summary>Fills each section of <paramref name="raw"/> exactly, or throws <see cref="SequenceFormatException"/>.</summary>
    public static void Decompress(ReadOnlySpan<byte> stored, Span<byte> raw, int vertexCount, int triangleCount, ZstdDecoder zstd)
    {
        const int table = Count * EntrySize;
        if (stored.Length < table) throw new SequenceFormatException("truncated section table in the mesh stream");
        long at = table;
        for (var s = 0; s < Count; s++)
        {
            var codec = (StreamCodec)stored[s * EntrySize];
            var size = BinaryPrimitives.ReadInt32LittleEndian(stored[(s * EntrySize + 1)..]);
            if (codec == StreamCodec.Sectioned) throw new SequenceFormatException($"mesh stream section {s} is itself marked as sectioned");
            if (size < 0 || at + size > stored.Length)
                throw new SequenceFormatException($"mesh stream section {s} is not where its table says");
            var (offset, length) = Section(s, vertexCount, triangleCount, raw.Length);
            StreamCompression.Decompress(codec, stored.Slice((int)at, size), raw.Slice(offset, length), zstd);
            at += size;
        }
        if (at != stored.Length) throw new SequenceFormatException("mesh stream sections do not fill the stream");
    }
}
