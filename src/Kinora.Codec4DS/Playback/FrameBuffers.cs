using Kinora.Codec4DS.Format;

namespace Kinora.Codec4DS.Playback;

/// <summary>A frame record read ahead, waiting for the decoder. A value, so that reading a frame allocates nothing.</summary>
internal readonly record struct Chunk(ScheduledFrame Item, byte[]? Buffer, int Length, long Generation);

/// <summary>A staged frame waiting to be unpacked into the caller's buffers; recycled through a pool.</summary>
internal sealed class DecodedFrame(SequenceHeader header)
{
    public StagedFrame Frame { get; } = new(header);
    public ScheduledFrame Item { get; set; }
}
