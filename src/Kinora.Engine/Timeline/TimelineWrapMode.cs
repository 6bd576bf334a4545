namespace Kinora.Engine.Timeline;

/// <summary>What a timeline player does at the end of its timeline.</summary>
public enum TimelineWrapMode
{
    /// <summary>Stays at the end, still playing, with the clips that reach the end held.</summary>
    Hold,
    /// <summary>Starts again from 0: the clips playing at the end stop and those at 0 start.</summary>
    Loop,
    /// <summary>Stops, as <see cref="TimelinePlayer.Stop"/> does.</summary>
    None,
}
