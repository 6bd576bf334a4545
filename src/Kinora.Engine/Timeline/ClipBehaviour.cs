namespace Kinora.Engine.Timeline;

/// <summary>Why a clip stopped playing.</summary>
public enum ClipStopReason
{
    /// <summary>The time left the clip (it ended, the timeline wrapped, or the time was set outside it).</summary>
    Left,
    Paused,
    Stopped,
}

/// <summary>Where a clip stands in the frame its behaviour is called in.</summary>
public readonly record struct ClipFrame(TimelinePlayer Player, TimelineClip Clip, double LocalTime)
{
    public double Duration => Clip.Duration;
}

/// <summary>
/// The run-time side of a clip. The timeline player calls <see cref="OnClipStart"/> when the clip starts
/// playing (the time enters it, or the timeline plays again after a pause with the time inside it),
/// <see cref="ProcessFrame"/> every frame it plays, with the object bound to its track, and
/// <see cref="OnClipStop"/> when it stops playing.
/// </summary>
public abstract class ClipBehaviour
{
    public virtual void OnClipStart(ClipFrame frame) { }

    /// <param name="boundObject">The track's bound object (a component of the track's binding type, or the scene object), or null.</param>
    public virtual void ProcessFrame(ClipFrame frame, object? boundObject) { }

    public virtual void OnClipStop(ClipFrame frame, ClipStopReason reason) { }
}
