namespace Kinora.Engine.Timeline;

/// <summary>A clip on a track: where it lies on the timeline and the asset that makes its behaviour.</summary>
[Serializable]
public sealed class TimelineClip
{
    public string DisplayName = "";
    /// <summary>Seconds from the timeline's start.</summary>
    public double Start;
    /// <summary>Seconds.</summary>
    public double Duration;
    public ClipAsset? Asset;

    public double End => Start + Duration;
}
