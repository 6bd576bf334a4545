/*
 * Checks when a touch counts as a tap, who is told about it and which pose they get. The
 * constructor puts a mock floor 1 m below the camera with the session off, so poses come from that
 * floor and belong to no tracked plane. Tests register callbacks with the gesture manager, then
 * move the finger frame by frame and count the answers. The closing class repeats the basic tap
 * with the rig in editor mode.
 */
using System.Numerics;
using Kinora.Engine;
using Kinora.Engine.UI;
using Kinora.Gestures;
using Kinora.Placement;
using Kinora.XR;

namespace Kinora.App.Tests.Gestures;

public sealed class TapTests : IDisposable
{
    private readonly GestureRig _rig = new(session: false);
    /// <summary>
    /// A point low on the screen, where the view ray meets the mock floor; y counts from the
    /// bottom.
    /// </summary>
    private static readonly Vector2 Floor = new(270, 150);

    public TapTests()
    {
        _rig.MockFloorAt(-1);
        _rig.Host.Step();
    }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_tap_is_answered_once_when_the_finger_goes_down_and_one_shot_requests_then_go()
    {
        var once = new List<PoseInfo>();
        var every = new List<PoseInfo>();
        _rig.Gestures.RequestPoseForTap(once.Add, SubscriptionType.OneShot);
        _rig.Gestures.RequestPoseForTap(every.Add, SubscriptionType.Persistent);

        // Both counts are checked before the finger is lifted, which shows that the answer comes
        // on touching down.
        _rig.Down(Floor);
        Assert.Single(once);
        Assert.Single(every);
        // Holding and moving the finger adds nothing.
        _rig.Wait(1000);
        _rig.MoveTo(Floor + new Vector2(40, 30));
        _rig.Host.StepFrames(5);
        _rig.Up();
        Assert.Single(every);

        var pose = every[0];
        Assert.Equal(-1, pose.pose.Position.Y, 3);
        var expected = _rig.Camera.ScreenPointToRay(Floor);
        // The cross product of the offset with the ray's direction vanishes only when the pose
        // lies on that ray.
        Assert.Equal(0, Vector3.Cross(pose.pose.Position - expected.Origin, expected.Direction).Length(), 3); // under the finger
        Assert.Equal(Quaternion.Identity, pose.pose.Rotation);
        Assert.Equal(TrackableType.None, pose.trackableType);
        Assert.False(pose.trackableId.IsValid);

        _rig.Down(Floor);
        _rig.Up();
        Assert.Single(once);
        Assert.Equal(2, every.Count);
    }

    [Fact]
    public void A_callback_registered_twice_is_refused_and_the_registry_keeps_the_first()
    {
        var got = new List<PoseInfo>();
        Action<PoseInfo> callback = got.Add;
        _rig.Gestures.RequestPoseForTap(callback, SubscriptionType.OneShot);
        // The second attempt asks for a persistent request, so a registry that replaced the first
        // would answer both of the taps below.
        Assert.Throws<ArgumentException>(() => _rig.Gestures.RequestPoseForTap(callback, SubscriptionType.Persistent));

        _rig.Down(Floor);
        _rig.Up();
        _rig.Down(Floor);
        _rig.Up();
        Assert.Single(got); // still the one-shot request, gone after its tap
    }

    [Fact]
    public void A_tap_callback_may_ask_again_for_the_next_tap()
    {
        var taps = 0;
        // Registering itself again from inside the callback works only if the used one-shot entry
        // is already gone, since a duplicate would throw. The count of three also shows that the
        // new request waits for the next tap and is not answered by the current one.
        void OnTap(PoseInfo _)
        {
            taps++;
            _rig.Gestures.RequestPoseForTap(OnTap, SubscriptionType.OneShot);
        }
        _rig.Gestures.RequestPoseForTap(OnTap, SubscriptionType.OneShot);

        for (var i = 0; i < 3; i++)
        {
            _rig.Down(Floor);
            _rig.Up();
        }
        Assert.Equal(3, taps);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_others_still_get_the_tap()
    {
        var got = 0;
        // The failing callback is registered first, so the second one is reached only if the
        // exception is contained. Two taps show that the failure does not end later deliveries
        // either.
        _rig.Gestures.RequestPoseForTap(_ => throw new InvalidOperationException("boom"), SubscriptionType.Persistent);
        _rig.Gestures.RequestPoseForTap(_ => got++, SubscriptionType.Persistent);

        _rig.Down(Floor);
        _rig.Up();
        _rig.Down(Floor);

        Assert.Equal(2, got);
        Assert.Contains(_rig.Host.LogLines, l => l.Level == LogLevel.Error && l.Text.Contains("boom"));
    }

    [Theory]
    [InlineData(null, false)]                          // no UI at all
    [InlineData("Untagged", true)]                     // a UI element catches the finger
    [InlineData(EventSystem.IgnoreRaycastTag, false)]  // an element that lets the pointer through
    public void UI_under_the_finger_swallows_taps_and_drags_unless_it_ignores_ray_casts(string? uiTag, bool swallowed)
    {
        // The cube has the default Draggable tag, so pressing it starts a drag and adds no tap.
        var cube = _rig.AddInstance("Cube", new Vector3(0, -0.75f, 3));
        var onCube = _rig.ScreenOf(cube.Transform.Position);
        if (uiTag != null)
        {
            UiFactory.CreateEventSystem();
            var canvas = UiFactory.CreateCanvas();
            var panel = UiFactory.CreateImage(canvas.Transform, "Panel", Color.White);
            // Stretched over the whole canvas, the panel lies under both touches, on the floor and
            // on the cube.
            UiFactory.Stretch(panel.RectTransform);
            panel.SceneObject.Tag = uiTag;
            _rig.Host.Step();
        }
        var taps = 0;
        _rig.Gestures.RequestPoseForTap(_ => taps++, SubscriptionType.Persistent);

        _rig.Down(Floor);
        _rig.Up();
        _rig.Down(onCube);
        // One millisecond past the tap threshold, so the next movement is a drag.
        _rig.Wait(GestureRig.TapMs + 1);
        _rig.MoveTo(Floor);
        _rig.Up();

        Assert.Equal(swallowed ? 0 : 1, taps);
        // The cube must stay exactly in place when the panel catches the finger and must have
        // moved otherwise, so the drag is checked in both directions.
        Assert.Equal(swallowed, cube.Transform.Position == new Vector3(0, -0.75f, 3));
    }

    [Fact]
    public void Colliders_without_an_interaction_tag_are_taps()
    {
        // Has a collider like the cube above but no interaction tag, so the touch goes on to the
        // floor as a tap and nothing is logged as found.
        _rig.AddInstance("Wall", new Vector3(0, -0.75f, 3), tag: "Untagged");
        var taps = new List<PoseInfo>();
        _rig.Gestures.RequestPoseForTap(taps.Add, SubscriptionType.Persistent);

        _rig.Down(_rig.ScreenOf(new Vector3(0, -0.75f, 3)));

        Assert.Single(taps);
        Assert.DoesNotContain(_rig.Lines(ARGestureManager.LOGGING_TAG), l => l.Contains("found"));
    }

    [Fact]
    public void Two_callbacks_on_one_screen_position_are_answered_in_order_every_frame_until_discarded()
    {
        var calls = new List<string>();
        _rig.Gestures.RequestPoseForScreenPos(Floor, _ => calls.Add("first"));
        _rig.Gestures.RequestPoseForScreenPos(Floor, _ => calls.Add("second"));
        _rig.Gestures.RequestPoseForScreenPos(new Vector2(270, 900), _ => calls.Add("sky")); // above the horizon: no pose

        _rig.Host.StepFrames(2);
        // Two frames with two callbacks each give four calls, in order of registration within each
        // frame. The sky request adds none, as its ray meets no plane.
        Assert.Equal(["first", "second", "first", "second"], calls);
        Assert.Contains(_rig.Lines(ARGestureManager.LOGGING_TAG), l => l.EndsWith("requesting pose for screen position (270.0, 150.0)"));

        // Discarding goes by position, so this one call removes both callbacks and the count stays
        // at four.
        _rig.Gestures.DiscardPoseForScreenPos(Floor);
        _rig.Host.StepFrames(2);
        Assert.Equal(4, calls.Count);
    }

    [Fact]
    public void Without_any_plane_no_pose_is_found_and_the_pose_is_cleared()
    {
        // Hiding the mock floor takes away the only plane there is, as the session is off.
        _rig.Lifecycle.Mock.instance!.SetActive(false);
        _rig.Host.Step();

        Assert.False(_rig.Gestures.PointToPose(Floor, out var pose));
        Assert.Equal(default, pose);
        Assert.False(_rig.Gestures.CoordToPose(Vector3.Zero, RequestType.LowestPlane, out pose));
        Assert.Equal(default, pose);
    }
}

/// <summary>
/// Builds its own rig because it needs the editor flag; here the session stays on, and the floor is
/// again a mock 1 m down.
/// </summary>
public sealed class EditorTapTests
{
    [Fact]
    public void In_the_desktop_editor_the_mouse_is_the_finger_and_a_click_is_one_tap()
    {
        using var rig = new GestureRig(editor: true);
        rig.MockFloorAt(-1);
        rig.Host.Step();
        var taps = new List<PoseInfo>();
        rig.Gestures.RequestPoseForTap(taps.Add, SubscriptionType.Persistent);

        rig.Down(new Vector2(270, 150));
        rig.Up();

        var tap = Assert.Single(taps);
        Assert.Equal(-1, tap.pose.Position.Y, 3);
    }
}
