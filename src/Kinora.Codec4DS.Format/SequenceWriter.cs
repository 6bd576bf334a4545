using System.IO.Hashing;

namespace Kinora.Codec4DS.Format;

/// <summary>
/// Writes a sequence to a seekable stream: room for header and index first, then the frame records,
/// and on <see cref="Finish"/> the header (with the largest counts seen) and the index.
/// </summary>
public sealed class SequenceWriter(Stream stream, int frameCount, float frameRate, int textureEdge, EncoderOptions? options = null)
{
    private readonly EncoderOptions _options = CheckShape(frameCount, frameRate, textureEdge, options ?? new EncoderOptions());
    private readonly List<FrameIndexEntry> _entries = new(frameCount);
    private readonly long _start = stream.Position;
    private int _maxVertices;
    private int _maxTriangles;

    public int TextureByteSize { get; } = TextureEncoding.Dxt1Size(textureEdge);

    public void WriteFrame(FrameContent frame) => WriteRecord(FrameEncoder.Encode(frame, TextureByteSize, _options), frame.Mesh);

    private void WriteRecord(byte[] record, MeshData mesh)
    {
        if (_entries.Count == frameCount) throw new InvalidOperationException($"the sequence was declared with {frameCount} frames");
        if (_entries.Count == 0) stream.Position = _start + SequenceHeader.Size + FrameIndex.ByteSize(frameCount);
        _entries.Add(new FrameIndexEntry(stream.Position - _start, record.Length, Crc32.HashToUInt32(record)));
        stream.Write(record);
        _maxVertices = Math.Max(_maxVertices, mesh.VertexCount);
        _maxTriangles = Math.Max(_maxTriangles, mesh.TriangleCount);
    }

    /// <summary>Refuses a frame count, rate or edge the header cannot carry before any frame is encoded.</summary>
    private static EncoderOptions CheckShape(int frameCount, float frameRate, int textureEdge, EncoderOptions options)
    {
        new SequenceHeader(frameCount, frameRate, 0, 0, TextureEncoding.Dxt1, textureEdge).Validate();
        return options;
    }

    public SequenceHeader Finish()
    {
        if (_entries.Count != frameCount) throw new InvalidOperationException($"{_entries.Count} frames written, {frameCount} declared");
        var header = new SequenceHeader(frameCount, frameRate, _maxVertices, _maxTriangles, TextureEncoding.Dxt1, textureEdge);
        header.Validate();
        var head = new byte[SequenceHeader.Size + FrameIndex.ByteSize(frameCount)];
        header.Write(head);
        FrameIndex.Write(head.AsSpan(SequenceHeader.Size), _entries);
        var end = stream.Position;
        stream.Position = _start;
        stream.Write(head);
        stream.Position = end;
        stream.Flush();
        return header;
    }
}
