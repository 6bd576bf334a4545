namespace Kinora.XR;

/// <summary>One ray-cast result: where, how far along the ray, what kind of hit and on which trackable.</summary>
public readonly record struct ARRaycastHit(Pose Pose, float Distance, TrackableType HitType, TrackableId TrackableId);
