using System.Numerics;
using Kinora.Engine;

namespace Kinora.XR;

/// <summary>
/// Ray casts against what the device has detected. Hits are ordered nearest first; see
/// <see cref="PlaneRaycaster"/> for how each plane's hit type is chosen. No hits while the session does not track.
/// </summary>
public sealed class ARRaycastManager : Component
{
    [NotSerialized] private readonly List<ARRaycastHit> _roomHits = new();

    public bool Raycast(Vector2 screenPoint, List<ARRaycastHit> hits, TrackableType trackableTypes = TrackableType.All) =>
        Raycast(SimulatedDevice.Current.ScreenPointToRay(screenPoint), hits, trackableTypes);

    public bool Raycast(Ray ray, List<ARRaycastHit> hits, TrackableType trackableTypes = TrackableType.All)
    {
        hits.Clear();
        var device = SimulatedDevice.Current;
        if (!device.IsTracking) return false;
        var detector = device.PlaneDetector;
        PlaneRaycaster.Raycast(device.WorldToRoom(ray.Origin), device.WorldDirectionToRoom(ray.Direction), trackableTypes,
            detector.Planes, detector.EstimatedSurfaces, _roomHits);
        foreach (var hit in _roomHits)
            hits.Add(hit with { Pose = device.RoomToWorld(hit.Pose) });
        return hits.Count > 0;
    }
}
