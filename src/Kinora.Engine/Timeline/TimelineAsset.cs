namespace Kinora.Engine.Timeline;

/// <summary>Tracks of clips along a time axis, played by a <see cref="TimelinePlayer"/>.</summary>
public sealed class TimelineAsset : DataAsset
{
    public List<TrackAsset> Tracks = new();

    /// <summary>Seconds up to the end of the last clip.</summary>
    public double Duration
    {
        get
        {
            double end = 0;
            foreach (var track in Tracks)
                if (track is not null) end = Math.Max(end, track.End);
            return end;
        }
    }
}
