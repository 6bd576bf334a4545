using Kinora.Codec4DS.Format;

namespace Kinora.Codec4DS.Playback;

/// <summary>A frame record read ahead, waiting for the decoder.</summary>
internal sealed class Chunk(ScheduledFrame item, byte[]? buffer, int length, long generation)
{
    public ScheduledFrame Item { get; } = item;
    public byte[]? Buffer { get; } = buffer;
    public int Length { get; } = length;
    public long Generation { get; } = generation;
}

/// <summary>A decoded frame at the sequence's largest sizes, waiting to be copied out; recycled through a pool.</summary>
internal sealed class DecodedFrame(SequenceHeader header)
{
    public MeshData Mesh { get; } = new(header.MaxVertices, header.MaxTriangles);
    public byte[] Texture { get; } = new byte[header.TextureByteSize];
    public ScheduledFrame Item { get; set; }
}
