/*
 * Checks how a lifecycle manager turns session and plane notifications from a simulated device
 * into a state, events and a mock plane under the floor. A test builds a LifecycleRig, steps it
 * until the device tracks and planes are found, then provokes one change and reads the manager's
 * state, the ordered event names and the log lines. The order of the steps matters, since planes
 * are detected only while the device is tracking and looking at a surface. Two rooms built here
 * replace the default one where a test needs to know exactly which surfaces can be reported.
 */
using System.Numerics;
using Kinora.Engine;
using Kinora.Placement;
using Kinora.XR;

namespace Kinora.App.Tests.Placement;

public class ARLifecycleManagerTests
{
    [Fact]
    public void Follows_the_device_from_scanning_through_tracking_to_planes_found_with_the_mock_under_the_floor()
    {
        using var rig = new LifecycleRig();
        rig.Host.Step();
        Assert.Equal(ARLifecycleState.Scanning, rig.Manager.State);

        rig.StepUntilTracking();
        Assert.Equal("tracking found", rig.Events[^1]);
        // Scanning is the starting state, so the first arrival at tracking must not be preceded by
        // a loss.
        Assert.DoesNotContain("tracking lost", rig.Events);

        rig.ReachPlanesFound();
        Assert.Equal("planes found", rig.Events[^1]);
        Assert.Contains(rig.LifecycleLines, l => l.EndsWith("Lifecycle state changed to PlanesFound"));
        Assert.Contains(rig.LifecycleLines, l => l.EndsWith("AR session state changed to SessionTracking"));
        var floor = rig.Rig.Planes.trackables.Single(p => p.trackingState == TrackingState.Tracking);
        Assert.True(rig.Manager.TryGetPlane(floor.trackableId, out var found));
        Assert.Same(floor, found);
        // An id that belongs to no plane must give false instead of throwing.
        Assert.False(rig.Manager.TryGetPlane(new TrackableId(1, 2), out _));

        var mock = rig.Mock.instance!;
        Assert.Equal("AndroidMockPlane", mock.Name);
        Assert.Equal("DebugPlane", mock.Tag);
        Assert.Equal(rig.Manager.SceneObject.Scene, mock.Scene);
        // The floor lies at -1.4, and the range allows 6 cm either way because a plane may first
        // be detected with an error in its height.
        Assert.InRange(mock.Transform.Position.Y, -1.46f, -1.34f);
        Assert.Equal(new Vector3(1000), mock.Transform.LocalScale);
        Assert.Equal(1, Vector3.Transform(-Vector3.UnitZ, mock.Transform.Rotation).Y, 4); // visible side up

        // The default configuration hides the point cloud once planes are found.
        Assert.False(rig.Rig.PointClouds.Enabled);
        // Switching the facility off is not enough: clouds that already exist would stay visible,
        // so their scene objects have to be inactive too.
        Assert.All(rig.Rig.PointClouds.trackables, c => Assert.False(c.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Losing_tracking_drops_to_scanning_and_planes_come_back_only_with_a_tracked_plane()
    {
        using var rig = new LifecycleRig();
        rig.StepUntilTracking();
        rig.ReachPlanesFound();
        var reasons = new List<NotTrackingReason>();
        // A fresh event is assigned after tracking was reached, so the list starts with the loss
        // provoked below and holds nothing from the start-up.
        rig.Manager.OnNotTackingReasonChanged = new NotTrackingEvent();
        rig.Manager.OnNotTackingReasonChanged.AddListener(reasons.Add);
        rig.Events.Clear();

        rig.Device.LoseTracking(NotTrackingReason.ExcessiveMotion, 1);
        rig.Host.Step();
        Assert.Equal(ARLifecycleState.Scanning, rig.Manager.State);
        Assert.Equal(NotTrackingReason.ExcessiveMotion, rig.Manager.NotTrackingReason);
        // The planes facility runs first in the frame: its planes drop to limited, and that verdict already finds the session lost.
        Assert.Equal(["planes lost", "tracking lost"], rig.Events);

        Assert.True(rig.Host.StepUntil(() => rig.Manager.State == ARLifecycleState.PlanesFound, 300));
        // Recovery passes through Relocalizing before the reason returns to None, and each reason
        // is reported once, when it changes.
        Assert.Equal([NotTrackingReason.ExcessiveMotion, NotTrackingReason.Relocalizing, NotTrackingReason.None], reasons);
        Assert.Contains(rig.LifecycleLines, l => l.EndsWith("Not tracking reason changed to ExcessiveMotion"));
        // On the way back: tracking found first, and planes found only after a fully tracked plane.
        var trackingFound = rig.Events.IndexOf("tracking found");
        // IndexOf gives -1 for a missing event, and index 0 is taken by "planes lost", so a value
        // above zero shows both that tracking was found and that it came after the loss.
        Assert.True(trackingFound > 0);
        Assert.Equal("planes found", rig.Events[^1]);
        Assert.True(rig.Events.LastIndexOf("planes found") > trackingFound);
    }

    [Fact]
    public void Limited_only_notifications_report_planes_lost_and_leave_the_state_at_tracking()
    {
        // With a single surface in the room, the tracking state of one plane decides the verdict
        // on a notification, which keeps limited and tracked notifications apart.
        using var rig = new LifecycleRig(FloorOnly());
        var verdicts = new List<(bool AnyTracked, ARLifecycleState State, string PlanesEvent)>();
        // Subscribed after the rig has set up its manager, and handlers run in the order of
        // subscription, so the state and last event read here are what the manager made of this
        // same notification. Enabling the manager later than this line would make the values one
        // notification old.
        rig.Rig.Planes.planesChanged += e => verdicts.Add((e.added.Concat(e.updated).Any(p => p.trackingState == TrackingState.Tracking), rig.Manager.State,
            rig.Events.Last(n => n.StartsWith("planes"))));

        rig.StepUntilTracking();
        rig.ReachPlanesFound();

        // Without this check the next assertion would pass on an empty set, because Assert.All
        // accepts a sequence with no elements.
        Assert.Contains(verdicts, v => !v.AnyTracked);
        Assert.All(verdicts.Where(v => !v.AnyTracked), v => Assert.Equal((ARLifecycleState.Tracking, "planes lost"), (v.State, v.PlanesEvent)));
        Assert.All(verdicts.Where(v => v.AnyTracked), v => Assert.Equal((ARLifecycleState.PlanesFound, "planes found"), (v.State, v.PlanesEvent)));
    }

    [Fact]
    public void Every_notification_with_a_tracked_plane_raises_planes_found_but_the_state_changes_once()
    {
        using var rig = new LifecycleRig(FloorOnly());
        rig.StepUntilTracking();
        rig.ReachPlanesFound();
        var before = rig.Events.Count(e => e == "planes found");
        rig.Host.StepFrames(30); // the floor keeps being refined and reported

        // More than one further event is demanded, so that a single late notification cannot
        // satisfy the test. The event repeats with the notifications, while the log line for the
        // state stays unique.
        Assert.True(rig.Events.Count(e => e == "planes found") > before + 1);
        Assert.Single(rig.LifecycleLines, l => l.EndsWith("Lifecycle state changed to PlanesFound"));
    }

    [Fact]
    public void Disabling_while_tracking_with_planes_raises_lost_lost_found_and_leaves_tracking()
    {
        using var rig = new LifecycleRig();
        rig.StepUntilTracking();
        rig.ReachPlanesFound();
        rig.Events.Clear();

        // No frame is stepped after this, so the three events and the change of state must happen
        // within the setter itself. The closing "tracking found" goes with the state being left at
        // Tracking.
        rig.Manager.Enabled = false;

        Assert.Equal(["tracking lost", "planes lost", "tracking found"], rig.Events);
        Assert.Equal(ARLifecycleState.Tracking, rig.Manager.State);
        Assert.Contains(rig.LifecycleLines, l => l.EndsWith("AR session state changed to None"));
    }

    [Fact]
    public void Enabling_with_planes_present_jumps_from_scanning_to_planes_found_running_both_waiters_at_once()
    {
        // The manager stays disabled while the device tracks and finds planes, so on being enabled
        // it meets a world that is already complete.
        using var rig = new LifecycleRig(startEnabled: false);
        rig.Host.StepUntil(() => rig.Device.IsTracking, 300);
        rig.LookAtFloorUntil(() => rig.Rig.Planes.trackables.Count > 0);
        var calls = new List<string>();
        rig.Manager.AwaitLifecycleState(ARLifecycleState.Tracking, () => calls.Add("tracking " + rig.Manager.State), SubscriptionType.OneShot);
        rig.Manager.AwaitLifecycleState(ARLifecycleState.PlanesFound, () => calls.Add("planes " + rig.Manager.State), SubscriptionType.Persistent);
        // The device has planes by now, yet nothing is called, because waiters depend on the
        // manager's state and not on the device's.
        Assert.Empty(calls);

        rig.Manager.Enabled = true;

        // Both waiters see PlanesFound. The one for Tracking is answered although that state was
        // skipped, so reaching a later state also fulfils a wait for an earlier one.
        Assert.Equal(["tracking PlanesFound", "planes PlanesFound"], calls);
        Assert.Single(rig.LifecycleLines, l => l.Contains("Lifecycle state changed to"));
        Assert.Equal(["planes found"], rig.Events);
    }

    [Fact]
    public void Mock_plane_goes_to_the_lowest_reported_plane_even_when_none_is_fully_tracked()
    {
        using var rig = FloorAndBenchRig();
        // Null stands for no notification of the wanted kind, so a mock at height 0 could not be
        // mistaken for a missing result.
        float? mockWhenBothLimited = null;
        rig.Rig.Planes.planesChanged += e =>
        {
            var planes = e.added.Concat(e.updated).ToList();
            if (planes.Count == 2 && planes.All(p => p.trackingState == TrackingState.Limited))
                mockWhenBothLimited = LifecycleRig.MockPosition(rig).Y;
        };
        rig.StepUntilTracking();
        rig.LookAtFloorUntil(() => rig.Rig.Planes.trackables.Count(p => p.trackingState == TrackingState.Tracking) == 2);
        // Out of the way, so that only the next notification can bring it back down.
        rig.Mock.MockPlaneAt(new Vector3(0, 5, 0), rig.Manager.SceneObject.Scene!);
        // Cleared because both planes may have been limited together while they were being found,
        // which would have left an older height here.
        mockWhenBothLimited = null;

        // Losing tracking reports both planes as limited in one notification.
        rig.Device.LoseTracking(NotTrackingReason.InsufficientLight, 1);
        rig.Host.Step();

        Assert.NotNull(mockWhenBothLimited);
        // The lower of -1.3 and -0.4 has to win. Four decimals are possible because the rig
        // detects both heights without error.
        Assert.Equal(-1.3f, mockWhenBothLimited.Value, 4);
        // The test moved the mock by hand and the manager moved it again, yet the line occurs
        // once: the existing plane is moved, not made anew.
        Assert.Single(rig.Host.LogTexts, t => t.Contains("[InfiniteMock] mocking infinite plane"));
    }

    [Fact]
    public void A_notification_that_reports_only_a_higher_plane_leaves_the_mock_plane_on_the_floor()
    {
        using var rig = FloorAndBenchRig();
        rig.StepUntilTracking();
        // Straight down at the floor away from the bench, then close over the bench: each view holds one surface.
        rig.Device.Body.Teleport(new Vector3(-1.2f, 0, 2.6f), 0, 85);
        Assert.True(rig.Host.StepUntil(() => rig.Manager.State == ARLifecycleState.PlanesFound, 600), "the floor was not found");
        Assert.Equal(-1.3f, LifecycleRig.MockPosition(rig).Y, 4);
        // Guards the final assertion, which would prove nothing if the bench had been reported
        // together with the floor each time.
        var benchOnly = 0;
        rig.Rig.Planes.planesChanged += e =>
        {
            var planes = e.added.Concat(e.updated).ToList();
            // The limit of -1 lies between the bench at -0.4 and the floor at -1.3, so this counts
            // notifications in which the floor has no part.
            if (planes.Count > 0 && planes.All(p => p.center.Y > -1f)) benchOnly++;
        };

        // From a height of 0.2 the bench top at -0.4 is 0.6 m below the device, and a pitch of 85
        // degrees looks almost straight down on it.
        rig.Device.Body.Teleport(new Vector3(0.5f, 0.2f, 1), 0, 85);
        Assert.True(rig.Host.StepUntil(() => rig.Rig.Planes.trackables.Count == 2 && rig.Rig.Planes.trackables.All(p => p.trackingState == TrackingState.Tracking), 600), "the bench was not found");
        Assert.True(benchOnly > 0, "the bench was never reported alone");

        // The lowest height has to be remembered across notifications. Taking the minimum of the
        // current one alone would lift the mock to -0.4.
        Assert.Equal(-1.3f, LifecycleRig.MockPosition(rig).Y, 4);
    }

    /// <summary>A floor at -1.3 m and a bench top at -0.4 m, detected at their exact heights.</summary>
    private static LifecycleRig FloorAndBenchRig()
    {
        var room = new VirtualRoom();
        room.AddSurface(new RoomSurface("Floor", SurfaceKind.Floor, new Vector3(0, -1.3f, 1.5f), Quaternion.Identity, new Vector2(2, 2), new RgbColor(1, 1, 1), 1));
        room.AddSurface(new RoomSurface("Bench", SurfaceKind.TableTop, new Vector3(0.5f, -0.4f, 1), Quaternion.Identity, new Vector2(0.4f, 0.4f), new RgbColor(1, 1, 1), 1));
        var rig = new LifecycleRig(room);
        // Both bounds are set to zero before the tests step a frame, since the detector otherwise
        // starts planes off their true height and comparisons to four decimals would fail.
        rig.Device.PlaneDetector.MinInitialHeightError = 0;
        rig.Device.PlaneDetector.MaxInitialHeightError = 0;
        return rig;
    }

    private static VirtualRoom FloorOnly()
    {
        var room = new VirtualRoom();
        room.AddSurface(new RoomSurface("Floor", SurfaceKind.Floor, new Vector3(0, -1.4f, 1), Quaternion.Identity, new Vector2(3, 4), new RgbColor(1, 1, 1), 0.9f));
        return room;
    }

    [Fact]
    public void Configured_occlusion_and_coaching_request()
    {
        using var rig = new LifecycleRig(configure: c =>
        {
            c.m_UseOcclusion = true;
            c.m_UseARKitCoachingOverlay = true;
        });
        Assert.True(rig.Rig.Occlusion.Enabled);
        // Occlusion is switched on while the rig is built, but the coaching failure is raised a
        // frame later, which leaves listeners time to subscribe. Hence the check before and after
        // the step.
        Assert.DoesNotContain("coaching failed", rig.Events);
        rig.Host.Step();
        Assert.Contains("coaching failed", rig.Events);
        Assert.Contains(rig.LifecycleLines, l => l.EndsWith("coaching failed due to platform restrictions"));
    }

    [Fact]
    public void Desktop_editor_pretends_tracking_after_two_seconds_and_planes_after_four()
    {
        // The steps add up to frames 114, 126, 234 and 246, six frames on either side of the
        // changes due at 120 and 240, so an off-by-one in the timer does not break the test.
        using var rig = new LifecycleRig(editor: true);
        rig.Host.StepFrames(114); // 1.9 s
        Assert.Equal(ARLifecycleState.Scanning, rig.Manager.State);
        // The session itself stays at None throughout the pretence: the mocked state comes from
        // the manager's timer and not from a session that runs.
        Assert.Equal(ARSessionState.None, ARSession.state);

        rig.Host.StepFrames(12); // 2.1 s
        Assert.Equal(ARLifecycleState.Tracking, rig.Manager.State);
        Assert.Contains(rig.LifecycleLines, l => l.EndsWith("mocking session tracking"));
        Assert.Equal(["tracking found"], rig.Events);
        // The mock plane comes with the planes and not with tracking, so it must not exist yet.
        Assert.Null(rig.Mock.instance);

        rig.Host.StepFrames(108); // 3.9 s
        Assert.Equal(ARLifecycleState.Tracking, rig.Manager.State);
        rig.Host.StepFrames(12); // 4.1 s
        Assert.Equal(ARLifecycleState.PlanesFound, rig.Manager.State);
        Assert.Contains(rig.LifecycleLines, l => l.EndsWith("mocking planes found"));
        Assert.Equal(["tracking found", "planes found"], rig.Events);
        Assert.Equal(new Vector3(0, -1, 0), LifecycleRig.MockPosition(rig));
    }
}
