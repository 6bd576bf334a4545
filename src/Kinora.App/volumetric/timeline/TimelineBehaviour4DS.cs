using Kinora.Engine;
using Kinora.Engine.Timeline;

namespace Kinora.Volumetric;

/// <summary>
/// A clip of a <see cref="Track4DS"/>: on entering it, the bound player jumps to <see cref="firstFrame"/>
/// and plays the range at the rate that fits it into the clip; leaving or pausing it pauses the player.
/// </summary>
[Serializable]
public sealed class TimelineBehaviour4DS : ClipBehaviour
{
    public int firstFrame;
    /// <summary>-1: not set.</summary>
    public int lastFrame = -1;

    [NotSerialized] public bool onstart;
    [NotSerialized] public Plugin4DS? Plugin;

    public TimelineBehaviour4DS Copy() => new() { firstFrame = firstFrame, lastFrame = lastFrame };

    public override void OnClipStart(ClipFrame frame) => onstart = true;

    public override void ProcessFrame(ClipFrame frame, object? boundObject)
    {
        Plugin = boundObject as Plugin4DS;
        if (Plugin is null) return;
        if (onstart)
        {
            var seconds = frame.Duration;
            var rate = Plugin.Framerate;
            var frames = firstFrame >= 0 && lastFrame > firstFrame ? lastFrame - firstFrame : Plugin.SequenceNbOfFrames - firstFrame;
            // A clip of no length or a player without an open sequence has no rate to fit; it keeps its own.
            var ratio = frames / (seconds * rate);
            if (double.IsFinite(ratio) && ratio > 0) Plugin.SpeedRatio = (float)ratio;
            Plugin.GotoFrame(firstFrame);
            Plugin.Play(true);
            onstart = false;
        }
        base.ProcessFrame(frame, boundObject);
    }

    public override void OnClipStop(ClipFrame frame, ClipStopReason reason) => Plugin?.Play(false);
}
