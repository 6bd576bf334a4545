namespace Kinora.Volumetric;

/// <summary>What the codec library does past the end of the active range (handed to it unchanged).</summary>
public enum OUT_RANGE_MODE
{
    /// <summary>Continue from the first active frame.</summary>
    Loop = 0,
    /// <summary>Play backwards to the first active frame, then forwards again.</summary>
    Reverse = 1,
    /// <summary>Stay on the last active frame.</summary>
    Stop = 2,
    /// <summary>Deliver one empty frame, numbered one past the range, then nothing.</summary>
    Hide = 3,
}
