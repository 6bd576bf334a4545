namespace Kinora.XR;

/// <summary>How well an anchor holds: it degrades when the session loses tracking, when it is far from the camera, or with its plane.</summary>
public static class AnchorTrackingRules
{
    /// <summary>Beyond this many metres from the camera an anchor is only roughly tracked.</summary>
    public const float FarDistance = 5f;

    /// <param name="planeState">State of the plane the anchor is attached to; null for a free anchor.</param>
    public static TrackingState Evaluate(bool sessionTracking, float distanceToCamera, TrackingState? planeState)
    {
        if (planeState == TrackingState.None) return TrackingState.None;
        if (!sessionTracking || distanceToCamera > FarDistance || planeState == TrackingState.Limited) return TrackingState.Limited;
        return TrackingState.Tracking;
    }
}
