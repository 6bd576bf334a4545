namespace Kinora.XR;

/// <summary>A fixed point in the world to hang content under. Attached anchors ride on their plane as it refines.</summary>
public sealed class ARAnchor : ARTrackable
{
    /// <summary>The plane it is attached to; invalid for a free anchor.</summary>
    public TrackableId planeId { get; internal set; }

    /// <summary>Distance above its plane when attached; kept as the plane's height refines.</summary>
    internal float HeightAbovePlane;
}
