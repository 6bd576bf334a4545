using System.Numerics;
using Kinora.Engine;

namespace Kinora.XR;

/// <summary>A detected plane. Its transform is the plane's pose (local up is the normal); the boundary lies in its local x/z.</summary>
public sealed class ARPlane : ARTrackable
{
    internal PlaneGeometry? Geometry { get; private set; }

    public PlaneAlignment alignment => Geometry?.Alignment ?? PlaneAlignment.None;
    public Vector3 center => Transform.Position;
    public Vector3 normal => Transform.Up;
    public Vector2 extents => Geometry?.Extents ?? Vector2.Zero;
    public Vector2 size => extents * 2;
    public IReadOnlyList<Vector2> boundary => Geometry?.Boundary ?? [];

    /// <summary>Raised when detection changed the plane's boundary, pose or tracking state.</summary>
    public event Action<ARPlane>? boundaryChanged;

    internal void Apply(PlaneGeometry geometry, SimulatedDevice device)
    {
        Geometry = geometry;
        trackableId = geometry.TrackableId;
        trackingState = geometry.TrackingState;
        var pose = device.RoomToWorld(geometry.Pose);
        Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        GuardedCalls.Each(boundaryChanged, h => h(this), "A plane-boundary listener");
    }
}
