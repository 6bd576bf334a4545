/*
 * Turns a sequence's parameters into a 64-byte little-endian block and back. SequenceWriter
 * validates a header before any frame is encoded and again at the end, when the largest counts are
 * known, and only then calls Write. SequenceReader hands the first 64 bytes to Read, which checks
 * the bytes, builds the record and validates its values before returning it. Write and Read share
 * one layout of literal offsets, so a field moved in one must move in the other.
 */
using System.Buffers.Binary;
using System.IO.Hashing;

namespace Kinora.Codec4DS.Format;

/// <summary>The fixed 64-byte file header.</summary>
public sealed record SequenceHeader(
    int FrameCount,
    float FrameRate,
    int MaxVertices,
    int MaxTriangles,
    int TextureEncodingCode,
    int TextureEdge)
{
    public const int Size = 64;
    public const ushort CurrentVersion = 3;

    /// <summary>The oldest version still read: its vertices are each predicted by the previous one.</summary>
    public const ushort OldestVersion = 2;

    /// <summary>The version read from a file, or the one written.</summary>
    public ushort Version { get; init; } = CurrentVersion;

    /// <summary>How this version's frames predict their vertices.</summary>
    public VertexPredictor Prediction => Version == OldestVersion ? VertexPredictor.PreviousVertex : VertexPredictor.Mesh;
    public static ReadOnlySpan<byte> Magic => "K4DS"u8;

    /// <summary>Bytes of one decoded frame texture.</summary>
    public int TextureByteSize => TextureEncoding.Dxt1Size(TextureEdge);

    public void Write(Span<byte> dest)
    {
        // Bytes 40 to 59 get no field below, yet the checksum covers them, so they must be zeroed
        // rather than keep what the buffer held.
        dest[..Size].Clear();
        Magic.CopyTo(dest);
        BinaryPrimitives.WriteUInt16LittleEndian(dest[4..], Version);
        BinaryPrimitives.WriteUInt16LittleEndian(dest[6..], Size);
        BinaryPrimitives.WriteInt32LittleEndian(dest[8..], FrameCount);
        BinaryPrimitives.WriteSingleLittleEndian(dest[12..], FrameRate);
        BinaryPrimitives.WriteInt32LittleEndian(dest[16..], MaxVertices);
        BinaryPrimitives.WriteInt32LittleEndian(dest[20..], MaxTriangles);
        BinaryPrimitives.WriteInt32LittleEndian(dest[24..], TextureEncodingCode);
        BinaryPrimitives.WriteInt32LittleEndian(dest[28..], TextureEdge);
        // The frame index starts right after the header, so its offset equals the header size;
        // Read refuses another value.
        BinaryPrimitives.WriteInt64LittleEndian(dest[32..], Size);
        // Must come last: it hashes the 60 bytes before it, version and cleared bytes included.
        BinaryPrimitives.WriteUInt32LittleEndian(dest[60..], Crc32.HashToUInt32(dest[..60]));
    }

    public static SequenceHeader Read(ReadOnlySpan<byte> src)
    {
        if (src.Length < Size) throw new SequenceFormatException($"truncated file: {src.Length} bytes, the header alone has {Size}");
        // Magic and version are tested before the checksum, so a foreign or newer file is reported
        // as such and not as corrupt.
        if (!src[..4].SequenceEqual(Magic)) throw new SequenceFormatException("not a 4DS sequence: wrong magic");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(src[4..]);
        if (version is < OldestVersion or > CurrentVersion)
            throw new SequenceFormatException($"unsupported 4DS version {version} (this reader knows {OldestVersion} and {CurrentVersion})");
        if (BinaryPrimitives.ReadUInt32LittleEndian(src[60..]) != Crc32.HashToUInt32(src[..60]))
            throw new SequenceFormatException("corrupt header: checksum mismatch");
        if (BinaryPrimitives.ReadUInt16LittleEndian(src[6..]) != Size || BinaryPrimitives.ReadInt64LittleEndian(src[32..]) != Size)
            throw new SequenceFormatException("corrupt header: unexpected header size or index offset");

        var header = new SequenceHeader(
            BinaryPrimitives.ReadInt32LittleEndian(src[8..]),
            BinaryPrimitives.ReadSingleLittleEndian(src[12..]),
            BinaryPrimitives.ReadInt32LittleEndian(src[16..]),
            BinaryPrimitives.ReadInt32LittleEndian(src[20..]),
            BinaryPrimitives.ReadInt32LittleEndian(src[24..]),
            BinaryPrimitives.ReadInt32LittleEndian(src[28..])) { Version = version };
        // A matching checksum only shows the bytes are as written; the values still need their
        // range check before buffers are sized from them.
        header.Validate();
        return header;
    }

    /// <summary>Limits keep every buffer size derived from the header within 32-bit array lengths.</summary>
    public void Validate()
    {
        if (FrameCount < 1 || FrameCount > 10_000_000) throw new SequenceFormatException($"corrupt header: frame count {FrameCount}");
        // Written as a negated range so that NaN, for which both comparisons are false, is refused
        // too.
        if (!(FrameRate > 0 && FrameRate <= 1000)) throw new SequenceFormatException($"corrupt header: frame rate {FrameRate}");
        // Zero passes, which SequenceWriter needs for its first check, made before any frame is
        // counted.
        if (MaxVertices < 0 || MaxVertices > 50_000_000) throw new SequenceFormatException($"corrupt header: largest vertex count {MaxVertices}");
        if (MaxTriangles < 0 || MaxTriangles > 50_000_000) throw new SequenceFormatException($"corrupt header: largest triangle count {MaxTriangles}");
        if (TextureEncodingCode != TextureEncoding.Dxt1) throw new SequenceFormatException($"unsupported texture encoding {TextureEncodingCode}");
        // At the largest edge, 16384, a texture has 4096 x 4096 blocks of 8 bytes, 134,217,728 in
        // all, which fits an int.
        if (TextureEdge < 4 || TextureEdge > 16384 || TextureEdge % 4 != 0) throw new SequenceFormatException($"corrupt header: texture edge {TextureEdge}");
    }
}
