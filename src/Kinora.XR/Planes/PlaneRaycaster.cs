using System.Numerics;
using Kinora.Engine;

namespace Kinora.XR;

/// <summary>
/// Ray casts against detected planes. Each plane yields at most one hit, typed by the first of
/// within-polygon (1), within-bounds (2) and infinite (4) that the mask asks for and the point satisfies.
/// Estimated hits (8) come from surfaces the device has glimpsed but not yet turned into planes; they carry no id.
/// Planes are only hit from their front face; planes with tracking state none are not hit. Nearest first.
/// </summary>
public static class PlaneRaycaster
{
    public static void Raycast(Vector3 origin, Vector3 direction, TrackableType mask,
        IReadOnlyList<PlaneGeometry> planes, IReadOnlyList<PlaneGeometry> estimated, List<ARRaycastHit> hits)
    {
        hits.Clear();
        if (direction.LengthSquared() < 1e-12f) return;
        direction = Vector3.Normalize(direction);

        if ((mask & (TrackableType.PlaneWithinPolygon | TrackableType.PlaneWithinBounds | TrackableType.PlaneWithinInfinity)) != 0)
        {
            for (var i = 0; i < planes.Count; i++)
            {
                var plane = planes[i];
                if (plane.TrackingState == TrackingState.None) continue;
                if (!RayMath.TryIntersectPlane(origin, direction, plane.Center, plane.Normal, frontOnly: true, out var distance)) continue;
                var point = origin + direction * distance;
                var type = Classify(plane, plane.ToLocal(point), mask);
                if (type != TrackableType.None)
                    hits.Add(new ARRaycastHit(new Pose(point, plane.Rotation), distance, type, plane.TrackableId));
            }
        }

        if ((mask & TrackableType.PlaneEstimated) != 0)
        {
            for (var i = 0; i < estimated.Count; i++)
            {
                var surface = estimated[i];
                if (!RayMath.TryIntersectPlane(origin, direction, surface.Center, surface.Normal, frontOnly: true, out var distance)) continue;
                var point = origin + direction * distance;
                if (!WithinExtents(surface.ToLocal(point), surface.Extents)) continue;
                hits.Add(new ARRaycastHit(new Pose(point, surface.Rotation), distance, TrackableType.PlaneEstimated, TrackableId.InvalidId));
            }
        }

        SortNearestFirst(hits);
    }

    private static TrackableType Classify(PlaneGeometry plane, Vector2 local, TrackableType mask)
    {
        if ((mask & TrackableType.PlaneWithinPolygon) != 0 && WithinExtents(local, plane.Extents) && Polygon2D.Contains(plane.Boundary, local))
            return TrackableType.PlaneWithinPolygon;
        if ((mask & TrackableType.PlaneWithinBounds) != 0 && WithinExtents(local, plane.Extents))
            return TrackableType.PlaneWithinBounds;
        if ((mask & TrackableType.PlaneWithinInfinity) != 0)
            return TrackableType.PlaneWithinInfinity;
        return TrackableType.None;
    }

    private static bool WithinExtents(Vector2 local, Vector2 extents) =>
        MathF.Abs(local.X) <= extents.X && MathF.Abs(local.Y) <= extents.Y;

    private static void SortNearestFirst(List<ARRaycastHit> hits) =>
        StableSort.Insertion(hits, static (a, b) => a.Distance < b.Distance);
}
