/*
 * Casts rays at hand-built planes through the static PlaneRaycaster, with no session or detector
 * behind them. A call takes the detected planes and the estimated ones as separate lists and
 * writes its hits into a list owned by the caller. The tests settle which flag a hit reports, the
 * order of hits, which side of a plane can be hit and which tracking states count. Most rays come
 * from CastDown, the others are set up by hand to test direction, estimated planes and a wall.
 */
using System.Numerics;
using Kinora.XR;

namespace Kinora.XR.Tests.Planes;

public class PlaneRaycasterTests
{
    // A 2 x 2 m floor plane at y = -1 whose boundary is a diamond: its corners touch the bounding box edges,
    // so a point near a box corner is within bounds but outside the polygon.
    private static PlaneGeometry Diamond(float height, TrackingState state = TrackingState.Tracking, ulong id = 1) =>
        new(new TrackableId(id, 0), PlaneAlignment.HorizontalUp, new Vector3(0, height, 0), Quaternion.Identity,
            [new(1, 0), new(0, 1), new(-1, 0), new(0, -1)], state);

    /// <summary>
    /// Casts from y = 2 straight down with no estimated planes, so a plane at height h is hit at
    /// distance 2 - h.
    /// </summary>
    private static List<ARRaycastHit> CastDown(float x, float z, TrackableType mask, params PlaneGeometry[] planes)
    {
        var hits = new List<ARRaycastHit>();
        PlaneRaycaster.Raycast(new Vector3(x, 2, z), -Vector3.UnitY, mask, planes, [], hits);
        return hits;
    }

    /// <summary>
    /// The diamond holds points with |x| + |z| up to 1 and its box those with both up to 1. So
    /// (0.1, 0.1) is in both, (0.9, 0.9) sums to 1.8 and is in the box alone, and (3, 0) is in
    /// neither. A narrower mask can only make the reported flag less specific: the first point
    /// reports PlaneWithinBounds when that is the one flag asked for.
    /// </summary>
    [Theory]
    // point inside the diamond
    [InlineData(0.1f, 0.1f, TrackableType.Planes, TrackableType.PlaneWithinPolygon)]
    [InlineData(0.1f, 0.1f, TrackableType.PlaneWithinBounds, TrackableType.PlaneWithinBounds)]
    [InlineData(0.1f, 0.1f, TrackableType.PlaneWithinInfinity, TrackableType.PlaneWithinInfinity)]
    // corner of the bounding box, outside the diamond
    [InlineData(0.9f, 0.9f, TrackableType.PlaneWithinPolygon, TrackableType.None)]
    [InlineData(0.9f, 0.9f, TrackableType.PlaneWithinPolygon | TrackableType.PlaneWithinBounds, TrackableType.PlaneWithinBounds)]
    [InlineData(0.9f, 0.9f, TrackableType.Planes, TrackableType.PlaneWithinBounds)]
    // beyond the bounds
    [InlineData(3f, 0f, TrackableType.PlaneWithinPolygon | TrackableType.PlaneWithinBounds, TrackableType.None)]
    [InlineData(3f, 0f, TrackableType.Planes, TrackableType.PlaneWithinInfinity)]
    [InlineData(3f, 0f, TrackableType.PlaneEstimated, TrackableType.None)]
    public void Hit_type_is_the_most_specific_flag_the_mask_allows(float x, float z, TrackableType mask, TrackableType expected)
    {
        var hits = CastDown(x, z, mask, Diamond(-1));

        // None in the table means that no hit is expected, not a hit of type None.
        if (expected == TrackableType.None) Assert.Empty(hits);
        else
        {
            var hit = Assert.Single(hits);
            Assert.Equal(expected, hit.HitType);
            Assert.Equal(new TrackableId(1, 0), hit.TrackableId);
            Assert.Equal(new Vector3(x, -1, z), hit.Pose.Position);
            Assert.Equal(3f, hit.Distance, 4);
        }
    }

    [Fact]
    public void Hits_come_nearest_first_whatever_the_plane_order()
    {
        // The distances are 3.4, 1.5 and 2.6 in the order given, which sorts to ids 2, 3, 1.
        var hits = CastDown(0, 0, TrackableType.Planes, Diamond(-1.4f, id: 1), Diamond(0.5f, id: 2), Diamond(-0.6f, id: 3));

        Assert.Equal([2UL, 3UL, 1UL], hits.Select(h => h.TrackableId.SubId1));
        Assert.True(hits.Zip(hits.Skip(1)).All(pair => pair.First.Distance <= pair.Second.Distance));
    }

    [Fact]
    public void Planes_are_hit_only_from_the_front_and_only_ahead_of_the_ray()
    {
        var hits = new List<ARRaycastHit>();
        // The ray comes from below and travels along the upward normal, so it meets the back of
        // the plane.
        PlaneRaycaster.Raycast(new Vector3(0, -2, 0), Vector3.UnitY, TrackableType.Planes, [Diamond(-1)], [], hits);
        Assert.Empty(hits);
        // Here the direction suits the plane's front, but the plane at y = 0 is already behind a
        // ray that starts at -0.5 and goes down.
        PlaneRaycaster.Raycast(new Vector3(0, -0.5f, 0), Vector3.UnitY * -1, TrackableType.Planes, [Diamond(0)], [], hits);
        Assert.Empty(hits);
    }

    [Fact]
    public void Planes_without_tracking_are_skipped_but_limited_ones_are_hit()
    {
        Assert.Empty(CastDown(0, 0, TrackableType.Planes, Diamond(-1, TrackingState.None)));
        Assert.Single(CastDown(0, 0, TrackableType.Planes, Diamond(-1, TrackingState.Limited)));
    }

    [Fact]
    public void Estimated_surfaces_answer_only_the_estimated_flag_and_carry_no_id()
    {
        // Both halves of the id are zero, which makes it invalid, as the last check of the test
        // expects.
        var estimated = Diamond(-1.2f, TrackingState.Limited, id: 0);
        var hits = new List<ARRaycastHit>();

        PlaneRaycaster.Raycast(new Vector3(0, 2, 0), -Vector3.UnitY, TrackableType.PlaneWithinPolygon | TrackableType.PlaneWithinInfinity, [Diamond(-1)], [estimated], hits);
        Assert.DoesNotContain(hits, h => h.HitType == TrackableType.PlaneEstimated);

        // The list still holds the hit of the first call. Getting exactly two entries shows that
        // Raycast empties the list before it fills it. The detected plane comes first at distance
        // 3, the estimated one follows at 3.2.
        PlaneRaycaster.Raycast(new Vector3(0, 2, 0), -Vector3.UnitY, TrackableType.Planes, [Diamond(-1)], [estimated], hits);
        Assert.Equal([TrackableType.PlaneWithinPolygon, TrackableType.PlaneEstimated], hits.Select(h => h.HitType));
        Assert.False(hits[1].TrackableId.IsValid);
    }

    [Fact]
    public void Tilted_plane_uses_its_own_frame_for_polygon_and_bounds()
    {
        // A wall facing -z at z = 2; the ray goes straight ahead from the origin.
        var wall = new PlaneGeometry(new TrackableId(7, 7), PlaneAlignment.Vertical, new Vector3(0, 0, 2),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2), [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)], TrackingState.Tracking);
        var hits = new List<ARRaycastHit>();

        // The wall's frame maps its second boundary axis to world y, so this ray is inside with y
        // = 0.3 and the next one outside with 0.8, the edge being at 0.5. A test on world x and z
        // could not tell them apart, since both rays meet the wall at x = 0.2, z = 2.
        PlaneRaycaster.Raycast(new Vector3(0.2f, 0.3f, 0), Vector3.UnitZ, TrackableType.PlaneWithinPolygon, [wall], [], hits);
        Assert.Equal(2f, Assert.Single(hits).Distance, 4);

        PlaneRaycaster.Raycast(new Vector3(0.2f, 0.8f, 0), Vector3.UnitZ, TrackableType.PlaneWithinPolygon, [wall], [], hits);
        Assert.Empty(hits);
    }
}
