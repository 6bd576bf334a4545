/*
 * Tests ray casts and anchors through the full rig, on planes the simulated device has detected
 * itself. DetectFloor or StepUntilTracking comes first, because both features need a tracking
 * session. After the device is moved or the session state is changed, a host step is needed before
 * the rig reflects it.
 */
using System.Numerics;
using Kinora.Engine;

namespace Kinora.XR.Tests.Runtime;

public class RaycastAndAnchorTests : IDisposable
{
    private readonly SimulatorFixture _sim = new();

    public void Dispose() => _sim.Dispose();

    /// <summary>
    /// Casts a world-space ray, which unlike the screen overload does not depend on where the
    /// camera looks.
    /// </summary>
    private List<ARRaycastHit> Cast(Vector3 origin, Vector3 direction, TrackableType mask)
    {
        var hits = new List<ARRaycastHit>();
        _sim.Rig.Raycasts.Raycast(new Ray(origin, direction), hits, mask);
        return hits;
    }

    [Fact]
    public void Screen_centre_ray_hits_the_floor_within_its_polygon()
    {
        var floor = _sim.DetectFloor();
        // DetectFloor leaves the device on a scripted path, which would carry it away from the
        // teleported pose.
        _sim.Device.StopPath();
        _sim.Device.Body.Teleport(Vector3.Zero, 0, 50);
        // The screen ray starts from the camera, which takes over the device's new pose only in a
        // step.
        _sim.Host.Step();

        var hits = new List<ARRaycastHit>();
        Assert.True(_sim.Rig.Raycasts.Raycast(new Vector2(Screen.Width / 2f, Screen.Height / 2f), hits, TrackableType.PlaneWithinPolygon | TrackableType.PlaneWithinBounds));

        var hit = hits[0];
        Assert.Equal(TrackableType.PlaneWithinPolygon, hit.HitType);
        Assert.Equal(floor.trackableId, hit.TrackableId);
        Assert.Equal(floor.center.Y, hit.Pose.Position.Y, 3);
        // 50 degrees down from 1.4 m above the floor: about 1.17 m ahead.
        Assert.Equal(1.4f / MathF.Tan(50 * MathF.PI / 180), hit.Pose.Position.Z, 1);
    }

    [Fact]
    public void Beyond_the_polygon_only_the_infinite_flag_hits_and_the_order_is_nearest_first()
    {
        var floor = _sim.DetectFloor();
        var far = new Vector3(0, 0, 40); // straight down far outside the room

        Assert.Empty(Cast(far, -Vector3.UnitY, TrackableType.PlaneWithinPolygon | TrackableType.PlaneWithinBounds));
        // Other detected planes are endless under this flag too and may also be hit, so the floor
        // is picked out by its id.
        var hit = Assert.Single(Cast(far, -Vector3.UnitY, TrackableType.PlaneWithinInfinity), h => h.TrackableId == floor.trackableId);
        Assert.Equal(TrackableType.PlaneWithinInfinity, hit.HitType);

        var all = Cast(new Vector3(0, 1, 1), -Vector3.UnitY, TrackableType.Planes);
        Assert.True(all.Count >= 1);
        // Sorting must change nothing. Only distances are compared, so hits at equal distance may
        // come in either order.
        Assert.Equal(all.OrderBy(h => h.Distance).Select(h => h.Distance), all.Select(h => h.Distance));
    }

    [Fact]
    public void No_hits_while_the_session_does_not_track()
    {
        _sim.DetectFloor();
        _sim.Device.Session.Force(ARSessionState.SessionInitializing, NotTrackingReason.Relocalizing);
        // The planes are still known at this point; it is the forced session state that must empty
        // the result.
        _sim.Host.Step();
        Assert.Empty(Cast(Vector3.Zero, -Vector3.UnitY, TrackableType.Planes));
    }

    [Fact]
    public void Anchor_on_a_plane_has_an_id_is_found_again_and_rides_on_the_refined_plane_height()
    {
        var floor = _sim.DetectFloor();
        var anchors = _sim.Rig.Anchors;
        // The anchor starts at the present height estimate, which is still to be refined. That
        // makes the later check show that the anchor moved along with the plane.
        var start = new Vector3(0.2f, floor.center.Y, 1);

        var anchor = anchors.AttachAnchor(floor, new Pose(start, Quaternion.Identity))!;

        Assert.NotNull(anchor);
        Assert.True(anchor.trackableId.IsValid);
        Assert.Equal(floor.trackableId, anchor.planeId);
        Assert.Same(anchor, anchors.GetAnchor(anchor.trackableId));
        Assert.Equal(TrackingState.Tracking, anchor.trackingState);

        // Keep looking at the floor: its height estimate converges and the anchor follows it.
        _sim.Host.StepFrames(240);
        // Only the height follows the plane; x stays where the anchor was placed.
        Assert.Equal(floor.center.Y, anchor.Transform.Position.Y, 4);
        Assert.Equal(0.2f, anchor.Transform.Position.X, 4);

        // Content hung below an anchor goes with it: after the removal and one step the child is
        // destroyed too.
        var child = new SceneObject("Content");
        child.Transform.SetParent(anchor.Transform);
        Assert.True(anchors.TryRemoveAnchor(anchor));
        Assert.False(anchors.TryRemoveAnchor(anchor));
        Assert.Null(anchors.GetAnchor(anchor.trackableId));
        _sim.Host.Step();
        Assert.True(child.IsDestroyed);
    }

    [Fact]
    public void Anchors_are_refused_while_not_tracking_and_degrade_with_lost_tracking_and_distance()
    {
        _sim.StepUntilTracking();
        var anchors = _sim.Rig.Anchors;
        // The distances from the device at the origin are about 1.4 m and 6.1 m. The far one is
        // therefore only Limited although the session tracks.
        var near = anchors.AddAnchor(new Pose(new Vector3(0, -1, 1), Quaternion.Identity))!;
        var far = anchors.AddAnchor(new Pose(new Vector3(0, -1, 6), Quaternion.Identity))!;
        Assert.False(near.planeId.IsValid);
        var changes = new List<ARAnchorsChangedEventArgs>();
        // Subscribing after the anchors were made still catches them as added, because changes are
        // reported in the next step and not inside AddAnchor.
        anchors.anchorsChanged += changes.Add;
        _sim.Host.Step();
        Assert.Equal(TrackingState.Tracking, near.trackingState);
        Assert.Equal(TrackingState.Limited, far.trackingState);
        Assert.Contains(changes, c => c.added.Contains(far));

        _sim.Device.LoseTracking(NotTrackingReason.InsufficientFeatures, 1);
        _sim.Host.Step();
        // Refusal is a null result and not an exception, so callers must check for it.
        Assert.Null(anchors.AddAnchor(Pose.Identity));
        Assert.Equal(TrackingState.Limited, near.trackingState);
        Assert.Contains(changes, c => c.updated.Contains(near));

        Assert.True(_sim.Host.StepUntil(() => near.trackingState == TrackingState.Tracking, 200));
    }

    [Fact]
    public void Attaching_to_a_plane_that_is_gone_is_refused()
    {
        var floor = _sim.DetectFloor();
        _sim.Rig.Session.Reset();
        // Waits for tracking to return, so that the refusal comes from the missing plane and not
        // from the lost session.
        _sim.Host.StepUntil(() => _sim.Device.IsTracking, 200);
        Assert.Null(_sim.Rig.Anchors.AttachAnchor(floor, Pose.Identity));
    }
}
