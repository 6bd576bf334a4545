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

/// <summary>A staged frame waiting to be unpacked into the caller's buffers; recycled through a pool.</summary>
internal sealed class DecodedFrame(SequenceHeader header)
{
    public StagedFrame Frame { get; } = new(header);
    public ScheduledFrame Item { get; set; }
}
