using System.IO.Hashing;

namespace Kinora.Codec4DS.Format;

/// <summary>
/// Writes a sequence to a seekable stream: room for header and index first, then the frame records,
/// and on <see cref="Finish"/> the header (with the largest counts seen) and the index.
/// </summary>
public sealed class SequenceWriter(Stream stream, int frameCount, float frameRate, int textureEdge, EncoderOptions? options = null)
{
    // Checked here, so that a frame count, rate or edge the header cannot carry is refused before any frame is encoded.
    private readonly SequenceHeader _shape = Checked(new SequenceHeader(frameCount, frameRate, 0, 0, TextureEncoding.Dxt1, textureEdge));
    private readonly EncoderOptions _options = options ?? new EncoderOptions();
    private readonly List<FrameIndexEntry> _entries = new(frameCount);
    private readonly long _start = stream.Position;
    private int _maxVertices;
    private int _maxTriangles;

    public int TextureByteSize => _shape.TextureByteSize;

    public void WriteFrame(FrameContent frame) => Write(Encode(frame));

    /// <summary>Encodes a frame for <see cref="Write"/>. Touches no state of the writer, so frames may be encoded on several threads at once.</summary>
    public EncodedFrame Encode(FrameContent frame) =>
        new(FrameEncoder.Encode(frame, TextureByteSize, _options), frame.Mesh.VertexCount, frame.Mesh.TriangleCount);

    /// <summary>Appends the next frame; frames are numbered in the order they are written.</summary>
    public void Write(EncodedFrame frame)
    {
        if (_entries.Count == frameCount) throw new InvalidOperationException($"the sequence was declared with {frameCount} frames");
        if (_entries.Count == 0) stream.Position = _start + SequenceHeader.Size + FrameIndex.ByteSize(frameCount);
        _entries.Add(new FrameIndexEntry(stream.Position - _start, frame.Record.Length, Crc32.HashToUInt32(frame.Record)));
        stream.Write(frame.Record);
        _maxVertices = Math.Max(_maxVertices, frame.VertexCount);
        _maxTriangles = Math.Max(_maxTriangles, frame.TriangleCount);
    }

    public SequenceHeader Finish()
    {
        if (_entries.Count != frameCount) throw new InvalidOperationException($"{_entries.Count} frames written, {frameCount} declared");
        var header = Checked(_shape with { MaxVertices = _maxVertices, MaxTriangles = _maxTriangles });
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

    private static SequenceHeader Checked(SequenceHeader header)
    {
        header.Validate();
        return header;
    }
}
