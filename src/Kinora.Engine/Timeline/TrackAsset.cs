namespace Kinora.Engine.Timeline;

/// <summary>
/// A track of clips on a timeline; a custom track type derives from it, declares what it binds to and can
/// prepare its clips when a player builds it.
/// </summary>
public class TrackAsset : DataAsset
{
    public List<TimelineClip> Clips = new();

    /// <summary>The component type a binding's scene object gives this track; null: the scene object itself.</summary>
    public virtual Type? BindingType => null;

    /// <summary>
    /// Called when a timeline player builds the track for a play. The default mixer asks every clip's asset
    /// for its behaviour; an override prepares the clips first and then calls this.
    /// </summary>
    public virtual TrackMixer CreateTrackMixer(SceneObject playerObject) => new(this, playerObject);

    /// <summary>Seconds up to the end of its last clip.</summary>
    public double End
    {
        get
        {
            double end = 0;
            foreach (var clip in Clips)
                if (clip is not null) end = Math.Max(end, clip.End);
            return end;
        }
    }
}
