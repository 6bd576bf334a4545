/*
 * Checks when a placed object gets an anchor, keeps it or swaps it as new poses arrive. The
 * constructor detects a floor and a platform in a simulated room and adds a cube with placeable
 * settings; tests then feed OnPositionAdjust with poses built by On (tied to a plane) or Free (no
 * plane). Each pose moves the cube, while the anchor above it in the hierarchy changes only by the
 * rules on distance, plane, time and tracking state. Results are read from the cube's anchor
 * fields and from the listener's log lines, whose order matters. Only the dragging test goes
 * through touch input.
 */
using System.Numerics;
using Kinora.Engine;
using Kinora.Gestures;
using Kinora.Placement;
using Kinora.XR;

namespace Kinora.App.Tests.Gestures;

public sealed class AnchoringTests : IDisposable
{
    private readonly GestureRig _rig = new(PlaneRoom.Create());
    private readonly ARPlane _floor;
    private readonly ARPlane _platform;
    private readonly ARGestureListener _cube;

    public AnchoringTests()
    {
        (_floor, _platform) = PlaneRoom.DetectBoth(_rig);
        _cube = _rig.AddInstance("Cube", new Vector3(0, PlaneRoom.FloorY, 1));
        // Settings are needed for anchoring at all: with PlaceableSettings null, a position
        // adjustment only moves the cube.
        _cube.PlaceableSettings = DataAsset.Create<Placeable>("Statue");
        _rig.Host.Step();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The height comes from the plane's centre and the id from the plane itself, which is what
    /// lets the listener anchor to that plane.
    /// </summary>
    private static PoseInfo On(ARPlane plane, float x, float z) =>
        new(new Pose(new Vector3(x, plane.center.Y, z), Quaternion.Identity), TrackableType.PlaneWithinPolygon, plane.trackableId);

    /// <summary>
    /// No hit type and no trackable id are given, so the listener falls back to a free anchor of
    /// strategy Pose.
    /// </summary>
    private static PoseInfo Free(float x, float z) => new(new Pose(new Vector3(x, PlaneRoom.FloorY, z), Quaternion.Identity));

    /// <summary>
    /// The 18 is the length of the marker, so only the message after it remains. The whole log is
    /// read on each call, so results grow during a test and later checks skip or index past earlier
    /// messages.
    /// </summary>
    private List<string> Said() => _rig.Lines(AbstractGestureListener.LOGGING_TAG).Select(l => l[(l.IndexOf("[GestureListener] ") + 18)..]).ToList();

    /// <summary>
    /// Checks the reference, the parent and the world position together, because a change of parent
    /// must not shift the cube.
    /// </summary>
    private void AssertHangsUnder(ARAnchor anchor, Vector3 at)
    {
        Assert.Same(anchor, _cube.Anchor);
        Assert.Same(anchor.Transform, _cube.Transform.Parent);
        Assert.Equal(at, _cube.Transform.Position);
    }

    [Fact]
    public void A_plane_anchor_is_kept_nearby_renewed_beyond_half_a_metre_and_moved_to_another_plane_at_once()
    {
        _cube.OnPositionAdjust(On(_floor, 0, 1));
        var first = _cube.Anchor!;
        Assert.Equal((AnchorStrategy.Plane, _floor.trackableId, _floor.trackableId), (_cube.AnchorStrategy, _cube.TrackableId, first.planeId));
        AssertHangsUnder(first, new Vector3(0, _floor.center.Y, 1));
        Assert.Equal(["anchoring Cube to " + _floor.trackableId], Said());

        // 0.4 m from the anchor is inside the half metre, so the anchor stays and nothing is
        // logged.
        _cube.OnPositionAdjust(On(_floor, 0.4f, 1));
        Assert.Same(first, _cube.Anchor);
        Assert.Single(Said());
        Assert.Equal(0.4f, _cube.Transform.Position.X, 4); // moved all the same

        // Distance counts from the anchor and not from the last pose: this is only 0.2 m on from
        // the previous pose, but 0.6 m from the anchor at x = 0, so it is renewed.
        _cube.OnPositionAdjust(On(_floor, 0.6f, 1));
        var second = _cube.Anchor!;
        Assert.NotSame(first, second);
        AssertHangsUnder(second, new Vector3(0.6f, _floor.center.Y, 1));
        // The order shows that the new anchor is made before the old one is removed. Skip(1)
        // passes over the message from the first anchoring.
        Assert.Equal(["re-anchoring to " + _floor.trackableId + " to anchor closer to world position",
            $"anchoring Cube to {_floor.trackableId} (was {_floor.trackableId})", "removing anchor " + first.trackableId], Said().Skip(1));
        // The old anchor is checked only after a frame has passed, when its removal has taken
        // effect.
        _rig.Host.Step();
        Assert.False(first.IsAlive());
        Assert.DoesNotContain(first, _rig.Lifecycle.Rig.Anchors.trackables);

        // Another plane: at once, however close.
        _cube.OnPositionAdjust(On(_platform, 0.6f, 1.9f));
        Assert.Equal((AnchorStrategy.Plane, _platform.trackableId), (_cube.AnchorStrategy, _cube.TrackableId));
        // The last message is the removal of the old anchor, so the anchoring message is the one
        // before it.
        Assert.Equal($"anchoring Cube to {_platform.trackableId} (was {_floor.trackableId})", Said()[^2]);

        // An id no plane has: a free anchor instead.
        _cube.OnPositionAdjust(On(_floor, 0.6f, 1) with { trackableId = new TrackableId(5, 5) });
        Assert.Equal((AnchorStrategy.Pose, TrackableId.InvalidId), (_cube.AnchorStrategy, _cube.TrackableId));
        Assert.False(_cube.Anchor!.planeId.IsValid);
        Assert.Contains("failed to get plane", Said());
    }

    [Fact]
    public void Free_anchors_are_renewed_at_most_once_a_second()
    {
        _cube.OnPositionAdjust(Free(0, 1));
        var first = _cube.Anchor!;
        Assert.Equal((AnchorStrategy.Pose, TrackableId.InvalidId), (_cube.AnchorStrategy, _cube.TrackableId));
        Assert.Equal(["added anchor without trackable id"], Said());

        // 900 ms is short of the second, so the old anchor stays even though the next pose is 0.6
        // m away.
        _rig.Wait(900);
        _cube.OnPositionAdjust(Free(0.6f, 1));
        Assert.Same(first, _cube.Anchor);
        Assert.Single(Said());

        // Together with the 900 ms this makes 1001 ms, just past the limit, so the same kind of
        // move now renews the anchor.
        _rig.Wait(101);
        _cube.OnPositionAdjust(Free(0.6f, 1.1f));
        Assert.NotSame(first, _cube.Anchor);
        AssertHangsUnder(_cube.Anchor!, new Vector3(0.6f, PlaneRoom.FloorY, 1.1f));
        Assert.Equal(["re-anchoring without trackable id to anchor closer to world position", "removing anchor " + first.trackableId], Said().Skip(1));
    }

    [Fact]
    public void Tracking_changes_are_reported_and_a_degraded_anchor_is_renewed_for_the_next_pose()
    {
        var states = new List<TrackingState>();
        _cube.OnTrackingStateChanged.AddListener(states.Add);
        _cube.OnPositionAdjust(On(_floor, 0, 1));
        _rig.Host.Step();
        Assert.Equal([TrackingState.Tracking], states);

        _rig.Device.LoseTracking(NotTrackingReason.ExcessiveMotion, 0.3);
        _rig.Host.Step();
        Assert.Equal([TrackingState.Tracking, TrackingState.Limited], states);
        // No anchor can be made while lost: the old one stays, with its fields, and nothing is said.
        var kept = _cube.Anchor;
        var lines = Said().Count;
        // With tracking intact both poses would bring a new anchor: the first because the present
        // one is degraded, the second because it names another plane.
        _cube.OnPositionAdjust(On(_floor, 0.1f, 1));
        _cube.OnPositionAdjust(On(_platform, 0.1f, 1.9f));
        Assert.Same(kept, _cube.Anchor);
        Assert.Same(kept!.Transform, _cube.Transform.Parent);
        Assert.Equal((AnchorStrategy.Plane, _floor.trackableId), (_cube.AnchorStrategy, _cube.TrackableId));
        Assert.Equal(lines, Said().Count);

        // Back on track, the anchor follows its plane back to full tracking.
        Assert.True(_rig.Host.StepUntil(() => states.Count == 3, 300));
        Assert.Equal([TrackingState.Tracking, TrackingState.Limited, TrackingState.Tracking], states);
        Assert.Contains("Cube tracking state changed to Limited", Said());

        // More than 5 m from the camera an anchor is only roughly tracked: a pose close by renews it.
        _cube.OnPositionAdjust(On(_floor, 0, 4.95f));
        _rig.Host.Step();
        Assert.Equal(TrackingState.Limited, _cube.Anchor!.trackingState);
        var far = _cube.Anchor;
        // The pose shifts by only 0.1 m on the same plane, so neither distance nor plane explains
        // the renewal; the Limited state does.
        _cube.OnPositionAdjust(On(_floor, 0.1f, 4.95f));
        Assert.NotSame(far, _cube.Anchor);
        Assert.Contains("re-anchoring to " + _floor.trackableId + " to improve tracking state", Said());
    }

    [Theory]
    [InlineData("editor")]
    [InlineData("paused")]
    [InlineData("no settings")]
    [InlineData("anchoring off")]
    public void Without_anchoring_a_position_adjustment_only_moves(string why)
    {
        // "editor" has no case here because it is set through the static flag below.
        switch (why)
        {
            case "paused": _cube.m_AnchorPaused = true; break;
            case "no settings": _cube.PlaceableSettings = null; break;
            case "anchoring off": _cube.PlaceableSettings!.m_Anchor = false; break;
        }
        Platform.IsEditor = why == "editor";
        try
        {
            _cube.OnPositionAdjust(On(_floor, 0.3f, 1.5f));
        }
        finally
        {
            // The flag is static and would reach other tests, so it is cleared even when the
            // adjustment throws.
            Platform.IsEditor = false;
        }

        Assert.Equal(new Vector3(0.3f, _floor.center.Y, 1.5f), _cube.Transform.Position);
        Assert.False(_cube.IsAnchored());
        Assert.Null(_cube.Transform.Parent);
        Assert.Empty(Said());
    }

    [Fact]
    public void Dragging_across_the_floor_keeps_one_plane_anchor_until_half_a_metre_away()
    {
        // The camera is pitched by 40 degrees to bring the floor around the cube into view, since
        // the drag works through screen points.
        _rig.Device.Body.Teleport(Vector3.Zero, 0, 40);
        _rig.Host.StepFrames(2);
        var cube = _rig.AddInstance("Dragged", new Vector3(0, _floor.center.Y, 1.6f));
        cube.PlaceableSettings = _cube.PlaceableSettings;
        _rig.Host.Step();
        // A set keeps each anchor once, so its size is the number of different anchors seen along
        // the drag.
        var anchors = new HashSet<ARAnchor>();

        _rig.Down(_rig.ScreenOf(cube.Transform.Position));
        for (var i = 1; i <= 20; i++)
        {
            // An anchor made at x = 0 is first more than 0.5 m away at step 13 (0.52 m). The next
            // renewal would need more than 1 m, which the 0.8 m drag does not reach.
            _rig.MoveTo(_rig.ScreenOf(new Vector3(i * 0.04f, _floor.center.Y, 1.6f)));
            anchors.Add(cube.Anchor!);
        }
        _rig.Up();

        // 0.8 m in 4 cm steps: anchored once, renewed once past 0.5 m.
        Assert.Equal(2, anchors.Count);
        Assert.All(anchors, a => Assert.Equal(_floor.trackableId, a.planeId));
        Assert.Equal(0.8f, cube.Transform.Position.X, 2);
    }
}
