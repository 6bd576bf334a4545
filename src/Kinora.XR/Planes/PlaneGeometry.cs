using System.Numerics;

namespace Kinora.XR;

/// <summary>
/// What detection currently knows of one plane: its pose (local up is the normal), boundary polygon in the
/// plane's local x/z around <see cref="Center"/>, half extents of the boundary's bounding box, tracking state.
/// </summary>
public sealed class PlaneGeometry
{
    public PlaneGeometry(TrackableId id, PlaneAlignment alignment, Vector3 center, Quaternion rotation, Vector2[] boundary, TrackingState trackingState)
    {
        TrackableId = id;
        Alignment = alignment;
        TrackingState = trackingState;
        Rotation = rotation;
        Center = center;
        SetBoundary(boundary);
    }

    public TrackableId TrackableId { get; }
    public PlaneAlignment Alignment { get; }
    public Vector3 Center { get; set; }
    public Quaternion Rotation { get; set; }
    public TrackingState TrackingState { get; set; }
    public Vector2[] Boundary { get; private set; } = [];
    public Vector2 Extents { get; private set; }
    public Vector3 Normal => Vector3.Transform(Vector3.UnitY, Rotation);
    public Pose Pose => new(Center, Rotation);

    /// <summary>Sets the boundary; it must be centred on its bounding box (detection keeps it so).</summary>
    public void SetBoundary(Vector2[] boundary)
    {
        Boundary = boundary;
        var (min, max) = boundary.Length > 0 ? Polygon2D.Bounds(boundary) : (Vector2.Zero, Vector2.Zero);
        Extents = Vector2.Max(-min, max);
    }

    public Vector2 ToLocal(Vector3 world)
    {
        var local = Vector3.Transform(world - Center, Quaternion.Conjugate(Rotation));
        return new Vector2(local.X, local.Z);
    }

    public Vector3 ToWorld(Vector2 local) => Center + Vector3.Transform(new Vector3(local.X, 0, local.Y), Rotation);
}
