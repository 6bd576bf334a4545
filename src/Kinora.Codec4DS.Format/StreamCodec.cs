using K4os.Compression.LZ4;

namespace Kinora.Codec4DS.Format;

/// <summary>The general-purpose compressor applied to a frame's mesh or texture stream.</summary>
public enum StreamCodec : byte
{
    Stored = 0,
    Zstd = 1,
    Lz4 = 2,
    /// <summary>Mesh stream only: each plane with a codec of its own (<see cref="SectionedStream"/>).</summary>
    Sectioned = 3,
}

public static class StreamCompression
{
    public static byte[] Compress(StreamCodec codec, ReadOnlySpan<byte> raw, int zstdLevel = 19, int zstdMinMatch = 0) => codec switch
    {
        StreamCodec.Stored => raw.ToArray(),
        StreamCodec.Zstd => Zstd.Compress(raw, zstdLevel, zstdMinMatch),
        StreamCodec.Lz4 => CompressLz4(raw),
        _ => throw new ArgumentOutOfRangeException(nameof(codec), "only the mesh stream is stored in sections"),
    };

    /// <summary>
    /// zstd where it saves at least <paramref name="zstdMinSaving"/> of LZ4's size and at least <paramref name="zstdMinSavedBytes"/>,
    /// else LZ4 where that is smaller than the bytes, else the bytes stored: decode speed first, size second, as LZ4
    /// decodes several times faster.
    /// </summary>
    public static (StreamCodec Codec, byte[] Bytes) Faster(ReadOnlySpan<byte> raw, int zstdLevel, int zstdMinMatch, double zstdMinSaving, int zstdMinSavedBytes)
    {
        var lz4 = CompressLz4(raw);
        var zstd = Zstd.Compress(raw, zstdLevel, zstdMinMatch);
        return zstd.Length <= lz4.Length * (1 - zstdMinSaving) && lz4.Length - zstd.Length >= zstdMinSavedBytes ? (StreamCodec.Zstd, zstd)
            : lz4.Length < raw.Length ? (StreamCodec.Lz4, lz4)
            : (StreamCodec.Stored, raw.ToArray());
    }

    /// <summary>Fills <paramref name="dest"/> exactly from <paramref name="stored"/> or throws.</summary>
    public static void Decompress(StreamCodec codec, ReadOnlySpan<byte> stored, Span<byte> dest, ZstdDecoder zstd)
    {
        var written = codec switch
        {
            StreamCodec.Stored => Copy(stored, dest),
            StreamCodec.Zstd => zstd.Decompress(stored, dest),
            StreamCodec.Lz4 => DecodeLz4(stored, dest),
            _ => throw new SequenceFormatException($"unknown stream codec {(byte)codec}"),
        };
        if (written != dest.Length) throw new SequenceFormatException($"stream decoded to {written} bytes, expected {dest.Length}");
    }

    private static int Copy(ReadOnlySpan<byte> stored, Span<byte> dest)
    {
        if (stored.Length != dest.Length) throw new SequenceFormatException($"stored stream has {stored.Length} bytes, expected {dest.Length}");
        stored.CopyTo(dest);
        return dest.Length;
    }

    // The LZ4 block of no bytes is the single token 00; zero stored bytes, as earlier encoders wrote, mean the same.
    private static readonly byte[] EmptyLz4Block = [0];

    private static int DecodeLz4(ReadOnlySpan<byte> stored, Span<byte> dest)
    {
        if (dest.Length == 0)
            return stored.Length == 0 || stored.SequenceEqual(EmptyLz4Block) ? 0 : throw new SequenceFormatException("LZ4 stream of an empty section holds data");
        return LZ4Codec.Decode(stored, dest);
    }

    private static byte[] CompressLz4(ReadOnlySpan<byte> raw)
    {
        if (raw.IsEmpty) return EmptyLz4Block.ToArray();
        var buffer = new byte[LZ4Codec.MaximumOutputSize(raw.Length)];
        var n = LZ4Codec.Encode(raw, buffer, LZ4Level.L12_MAX);
        return buffer.AsSpan(0, n).ToArray();
    }
}
