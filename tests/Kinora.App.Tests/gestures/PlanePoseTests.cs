/*
 * Checks which plane answers a pose request when a platform stands above a floor. Requests are
 * registered on the rig's gesture manager and answered while frames are stepped, with the
 * callbacks collecting poses in lists. The first test registers before any plane exists, while the
 * others run PlaneRoom's detection sweep first and compare against the planes it returns.
 */
using System.Numerics;
using Kinora.Engine;
using Kinora.Gestures;
using Kinora.Placement;
using Kinora.XR;

namespace Kinora.App.Tests.Gestures;

public sealed class PlanePoseTests : IDisposable
{
    private readonly GestureRig _rig = new(PlaneRoom.Create());

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_one_shot_coordinate_request_waits_while_nothing_is_found_and_is_answered_once_later()
    {
        // Keeps the platform's X and Z and lifts the point to 0.9 m above the platform and 1.9 m
        // above the floor, so both planes lie below it.
        var above = PlaneRoom.PlatformCentre with { Y = 0.5f };
        var once = new List<PoseInfo>();
        var steady = new List<PoseInfo>();
        _rig.Gestures.requestPoseForCoordinate(above, once.Add, RequestType.LowestPlane, SubscriptionType.OneShot);
        _rig.Gestures.requestPoseForCoordinate(above, steady.Add, RequestType.LowestPlane, SubscriptionType.Persistent);
        // Two delegates made from the same list's Add compare equal, so this counts as the same
        // callback although it is written out anew.
        Assert.Throws<ArgumentException>(() => _rig.Gestures.requestPoseForCoordinate(above, once.Add, RequestType.LowestPlane, SubscriptionType.Persistent));
        Assert.Contains(_rig.Lines(ARGestureManager.LOGGING_TAG), l => l.EndsWith("requesting pose for coordinate (0.0, 0.5, 2.2)"));
        _rig.Host.StepFrames(10);
        Assert.Empty(once);

        PlaneRoom.DetectBoth(_rig);
        _rig.Host.StepFrames(3);

        Assert.Single(once); // the refused duplicate did not turn it persistent
        // At one answer a frame, the three frames after detection cannot give more than three, so
        // some answers came during the sweep itself.
        Assert.True(steady.Count > 3);
    }

    [Fact]
    public void Below_a_coordinate_the_lowest_request_gets_the_floor_and_the_highest_the_platform_a_metre_above()
    {
        var (floor, platform) = PlaneRoom.DetectBoth(_rig);
        var above = PlaneRoom.PlatformCentre with { Y = 0.5f };
        var lowest = new List<PoseInfo>();
        var highest = new List<PoseInfo>();
        // Both requests use the same coordinate and differ in callback and request type, so only
        // the type can explain different planes.
        _rig.Gestures.requestPoseForCoordinate(above, lowest.Add, RequestType.LowestPlane, SubscriptionType.OneShot);
        _rig.Gestures.requestPoseForCoordinate(above, highest.Add, RequestType.HighestPlane, SubscriptionType.OneShot);
        _rig.Host.StepFrames(3);

        var low = Assert.Single(lowest);
        var high = Assert.Single(highest);
        Assert.Equal(floor.trackableId, low.trackableId);
        Assert.Equal(platform.trackableId, high.trackableId);
        Assert.Equal(floor.center.Y, low.pose.Position.Y, 3);
        Assert.Equal(platform.center.Y, high.pose.Position.Y, 3);
        // X and Z come back unchanged: the pose lies straight below the coordinate.
        Assert.Equal(above.X, high.pose.Position.X, 3);
        Assert.Equal(above.Z, high.pose.Position.Z, 3);
    }

    [Fact]
    public void A_tap_takes_the_nearest_bounded_plane_and_beyond_the_outlines_the_farthest_plane()
    {
        var (floor, platform) = PlaneRoom.DetectBoth(_rig);
        // Detection leaves the device wherever the sweep stopped, so it is put in a known pose and
        // given two frames before world points are projected to the screen.
        _rig.Device.Body.Teleport(Vector3.Zero, 0, 20);
        _rig.Host.StepFrames(2);
        var taps = new List<PoseInfo>();
        _rig.Gestures.RequestPoseForTap(taps.Add, SubscriptionType.Persistent);

        // Through the platform: it is nearer than the floor below it.
        _rig.Down(_rig.ScreenOf(platform.center));
        _rig.Up();
        Assert.Equal(platform.trackableId, taps[^1].trackableId);
        // Either flag will do, as both mean that the hit lies inside the plane's detected extent.
        Assert.True((taps[^1].trackableType & (TrackableType.PlaneWithinPolygon | TrackableType.PlaneWithinBounds)) != 0);

        // Far beyond both outlines, where each only counts as an infinite plane: the farthest hit wins.
        var far = new Vector3(0, PlaneRoom.FloorY, 12);
        // Seen from the origin, the ray to this point crosses the platform's height about 3.4 m
        // ahead (12 x 0.4 / 1.4) and the floor's at 12 m. Both are past the outlines, and the
        // floor is the farther.
        _rig.Down(_rig.ScreenOf(far));
        _rig.Up();
        Assert.Equal(floor.trackableId, taps[^1].trackableId);
        Assert.Equal(TrackableType.PlaneWithinInfinity, taps[^1].trackableType);
    }
}
