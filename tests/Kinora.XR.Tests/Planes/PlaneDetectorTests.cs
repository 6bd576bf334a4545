/*
 * Feeds hand-made surface samples to a PlaneDetector and checks the planes it builds, without an
 * engine or a session. Samples go in through Observe, and the next Update turns them into a set of
 * added, updated and removed planes. The caller passes the time in seconds to Update, so a test
 * can jump ahead without waiting. Fixed seeds make the height error the same on each run.
 */
using System.Numerics;
using Kinora.XR;

namespace Kinora.XR.Tests.Planes;

public class PlaneDetectorTests
{
    /// <summary>
    /// The size is given as half lengths, so the floor reaches from -2 to 2 in x and z. Its height
    /// of -1.4 is the true value the estimates are compared with.
    /// </summary>
    private static readonly RoomSurface Floor = new("Floor", SurfaceKind.Floor, new Vector3(0, -1.4f, 0), Quaternion.Identity, new Vector2(2, 2), new RgbColor(1, 1, 1), 1);

    /// <summary>
    /// Lays out n by n samples 0.15 m apart, row by row: i % n gives the column and i / n the row.
    /// Patch(0, 0, 3) has x values 0.05, 0.20 and 0.35.
    /// </summary>
    private static SurfaceSample[] Patch(float x0, float z0, int n) =>
        Enumerable.Range(0, n * n).Select(i => new SurfaceSample(Floor, new Vector3(x0 + i % n * 0.15f + 0.05f, -1.4f, z0 + i / n * 0.15f + 0.05f))).ToArray();

    [Fact]
    public void Plane_appears_limited_grows_with_new_sightings_and_becomes_tracking()
    {
        var detector = new PlaneDetector(new TrackableIdSource(1), seed: 1);

        detector.Observe(Patch(0, 0, 2));
        // Four samples are too few for a plane; the nine of the next patch are enough.
        Assert.True(detector.Update(0, sessionTracking: true).IsEmpty);

        detector.Observe(Patch(0, 0, 3));
        var first = detector.Update(0.1, true);
        var plane = Assert.Single(first.Added);
        Assert.Empty(first.Updated);
        Assert.Equal(TrackingState.Limited, plane.TrackingState);
        // Kept as a number because the detector goes on changing this same plane object.
        var area = Polygon2D.Area(plane.Boundary);

        detector.Observe(Patch(0, 0, 5));
        var second = detector.Update(0.7, true);
        Assert.Same(plane, Assert.Single(second.Updated));
        Assert.Equal(TrackingState.Tracking, plane.TrackingState);
        Assert.True(Polygon2D.Area(plane.Boundary) > area);
        Assert.Same(plane, detector.Find(plane.TrackableId));
    }

    [Fact]
    public void Height_starts_off_and_refines_towards_the_surface()
    {
        var detector = new PlaneDetector(new TrackableIdSource(2), seed: 2);
        detector.Observe(Patch(0, 0, 3));
        detector.Update(0, true);
        var plane = detector.Planes[0];
        var firstError = MathF.Abs(plane.Center.Y + 1.4f);
        Assert.InRange(firstError, 0.001f, 0.05f);

        for (var i = 1; i <= 8; i++)
        {
            // Each patch is 3 * 0.15 = 0.45 m wide and starts where the last one ended, so every
            // round brings new sightings for the height to settle on.
            detector.Observe(Patch(i * 0.45f - 1.8f, 0, 3));
            detector.Update(i, true);
        }
        Assert.True(MathF.Abs(plane.Center.Y + 1.4f) < firstError / 5);
    }

    [Fact]
    public void Boundary_stays_inside_the_surface_and_centred_on_the_plane()
    {
        var detector = new PlaneDetector(new TrackableIdSource(3), seed: 3);
        detector.Observe(Patch(1.5f, 1.5f, 6)); // runs off the surface edge at 2 m
        detector.Update(0, true);
        var plane = detector.Planes[0];

        // Boundary points are in the plane's own two-dimensional frame and must be taken to world
        // space before they are compared with the floor's edge.
        var corners = plane.Boundary.Select(plane.ToWorld).ToArray();
        Assert.All(corners, c => Assert.True(c.X <= 2.0001f && c.Z <= 2.0001f));
        var (min, max) = Polygon2D.Bounds(plane.Boundary);
        // With the bounds centred on zero, their upper corner equals the half size, which is what
        // Extents holds.
        Assert.Equal(Vector2.Zero, (min + max) / 2);
        Assert.Equal(max, plane.Extents);
    }

    [Fact]
    public void Tracking_drops_to_limited_while_the_session_does_not_track_and_reset_removes_all()
    {
        var detector = new PlaneDetector(new TrackableIdSource(4), seed: 4);
        detector.Observe(Patch(0, 0, 5));
        detector.Update(0, true);
        // No new samples are needed here: a second after it was added, the plane rises from
        // Limited to Tracking.
        detector.Update(1, true);
        var plane = detector.Planes[0];
        Assert.Equal(TrackingState.Tracking, plane.TrackingState);

        // A change of tracking state alone reports the plane as updated. The next Update finds
        // nothing new to change and stays empty.
        Assert.Same(plane, Assert.Single(detector.Update(2, sessionTracking: false).Updated));
        Assert.Equal(TrackingState.Limited, plane.TrackingState);
        Assert.True(detector.Update(3, false).IsEmpty);

        var reset = detector.Reset();
        Assert.Same(plane, Assert.Single(reset.Removed));
        Assert.Empty(detector.Planes);
    }

    [Fact]
    public void Detection_mode_filters_vertical_surfaces()
    {
        // The turn of -90 degrees about x swings the upward normal round to -z, so the wall faces
        // the origin.
        var wall = new RoomSurface("Wall", SurfaceKind.Wall, new Vector3(0, 0, 2), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2), new Vector2(2, 1), new RgbColor(1, 1, 1), 1);
        var samples = Enumerable.Range(0, 9).Select(i => new SurfaceSample(wall, new Vector3(i % 3 * 0.15f, i / 3 * 0.15f, 2))).ToArray();
        var detector = new PlaneDetector(new TrackableIdSource(5), seed: 5) { Mode = PlaneDetectionMode.Horizontal };

        detector.Observe(samples);
        Assert.True(detector.Update(0, true).IsEmpty);

        detector.Mode = PlaneDetectionMode.Vertical;
        // The samples are observed again because the first batch came in under the horizontal
        // mode.
        detector.Observe(samples);
        Assert.Equal(PlaneAlignment.Vertical, Assert.Single(detector.Update(0, true).Added).Alignment);
    }
}
