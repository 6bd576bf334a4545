using Kinora.XR;

namespace Kinora.Gestures;

/// <summary>A pose found for a touch or a coordinate, with what was hit: its trackable kind and id (zero when none).</summary>
public struct PoseInfo
{
    public Pose pose;
    public TrackableType trackableType;
    public TrackableId trackableId;

    public PoseInfo(Pose p)
    {
        pose = p;
        trackableType = TrackableType.None;
        trackableId = TrackableId.InvalidId;
    }

    public PoseInfo(Pose p, TrackableType tt, TrackableId tId)
    {
        pose = p;
        trackableType = tt;
        trackableId = tId;
    }
}
