using Kinora.Engine;
using Kinora.Engine.Timeline;

namespace Kinora.Volumetric;

/// <summary>A timeline track whose clips play frame ranges of the <see cref="Plugin4DS"/> bound to it.</summary>
public sealed class Track4DS : TrackAsset
{
    public override Type BindingType => typeof(Plugin4DS);

    public override TrackMixer CreateTrackMixer(SceneObject playerObject)
    {
        var player = playerObject.GetComponent<Plugin4DS>();
        foreach (var clip in Clips)
        {
            if (clip?.Asset is not Playable4DS playable) continue;
            playable.clipstarttime = clip.Start;
            playable.clipendtime = clip.End;
            // A range never set takes the player's active range; without a player there is none to take.
            if (playable.sequence4DS.lastFrame == -1 && player is not null)
            {
                playable.sequence4DS.firstFrame = player.FirstActiveFrame;
                playable.sequence4DS.lastFrame = player.LastActiveFrame;
            }
        }
        return base.CreateTrackMixer(playerObject);
    }
}
