namespace Kinora.Codec4DS.Format;

/// <summary>Decodes frame records of one sequence. Keeps its scratch memory; one instance per thread.</summary>
public sealed class FrameDecoder(SequenceHeader header) : IDisposable
{
    private readonly ZstdDecoder _zstd = new();
    private readonly VertexBuffers _vertices = new();
    private byte[] _raw = [];

    /// <summary>
    /// Decodes <paramref name="record"/> into the targets, or throws <see cref="SequenceFormatException"/>;
    /// counts beyond the header's maxima are refused before anything is written.
    /// </summary>
    public FrameRecord Decode(ReadOnlySpan<byte> record, MeshData mesh, Span<byte> texture)
    {
        var head = FrameRecord.Read(record, header);
        CheckTexture(texture);
        var raw = RawBuffer(head);
        DecompressStreams(record, head, raw, texture);
        MeshStream.Decode(raw, head, mesh, _vertices);
        return head;
    }

    /// <summary>
    /// Decodes <paramref name="record"/> up to its attribute planes into <paramref name="target"/>, or throws
    /// <see cref="SequenceFormatException"/> and leaves the target empty.
    /// </summary>
    public FrameRecord Stage(ReadOnlySpan<byte> record, StagedFrame target)
    {
        var head = FrameRecord.Read(record, header);
        CheckTexture(target.Texture);
        target.Begin(head);
        var raw = RawBuffer(head);
        DecompressStreams(record, head, raw, target.Texture);
        MeshStream.DecodeIndices(raw, head, target.Indices);
        target.Vertices.Rebuild(raw, head, target.Indices);
        target.Complete();
        return head;
    }

    /// <summary>Undoes the general compression of a frame's mesh stream, whole or section by section.</summary>
    public static void DecompressMesh(in FrameRecord head, ReadOnlySpan<byte> stored, Span<byte> raw, ZstdDecoder zstd)
    {
        if (head.MeshCodec == StreamCodec.Sectioned)
            SectionedStream.Decompress(stored, raw, head.VertexCount, head.TriangleCount, zstd);
        else
            StreamCompression.Decompress(head.MeshCodec, stored, raw, zstd);
    }

    private Span<byte> RawBuffer(in FrameRecord head)
    {
        if (_raw.Length < head.MeshRawSize) _raw = new byte[Math.Max(head.MeshRawSize, MeshStream.MaxSize(header.MaxVertices, header.MaxTriangles))];
        return _raw.AsSpan(0, head.MeshRawSize);
    }

    private void DecompressStreams(ReadOnlySpan<byte> record, in FrameRecord head, Span<byte> raw, Span<byte> texture)
    {
        DecompressMesh(head, record.Slice(FrameRecord.HeaderSize, head.MeshStoredSize), raw, _zstd);
        StreamCompression.Decompress(head.TextureCodec, record.Slice(FrameRecord.HeaderSize + head.MeshStoredSize, head.TextureStoredSize), texture, _zstd);
    }

    private void CheckTexture(Span<byte> texture)
    {
        if (texture.Length != header.TextureByteSize) throw new ArgumentException("texture target does not match the sequence's texture size");
    }

    public void Dispose() => _zstd.Dispose();
}
