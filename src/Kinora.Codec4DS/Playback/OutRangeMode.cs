namespace Kinora.Codec4DS.Playback;

/// <summary>What playback does on reaching the end of the active range.</summary>
public enum OutRangeMode
{
    /// <summary>Continue from the first active frame.</summary>
    Loop = 0,
    /// <summary>Turn around and play backwards to the first active frame, then forwards again (ping-pong).</summary>
    Reverse = 1,
    /// <summary>Stay on the last active frame; nothing more is delivered.</summary>
    Stop = 2,
    /// <summary>Deliver one empty frame (no vertices, no triangles) numbered one past the range, then nothing.</summary>
    Hide = 3,
}
