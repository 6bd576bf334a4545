/*
 * Follows placeables from the request to the reported instance and its removal, for the strategies
 * of tapping a plane, confirming a silhouette, a relative transform and an image target. A test
 * configures a Placeable, hands it to the rig's Request, then steps frames, taps or moves the
 * simulated device. Request returns a running task and the list that receives the instance, and
 * placing and reporting are separate moments: an instance may exist a frame before it is reported.
 * Options such as the strategy, trigger state and anchoring are set before Request, and planes
 * must be under the tapped point before a tap can place anything.
 */
using System.Numerics;
using Kinora.Engine;
using Kinora.Gestures;
using Kinora.Placement;
using Kinora.Shared;
using Kinora.XR;

namespace Kinora.App.Tests.Placement;

public class ARPlaceablesManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each row of data, so placeables and placed
    /// instances do not carry over from one to the next.
    /// </summary>
    private readonly PlacementRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private static Vector2 Centre => PlacementRig.ScreenCentre;

    /// <summary>
    /// Waits for both conditions, because planes may be found while the screen centre still looks
    /// past them. The device is then held still, so that a target computed before a tap stays valid
    /// until the tap is handled.
    /// </summary>
    private void PlanesUnderTheCentre()
    {
        _rig.Lifecycle.LookAtFloorUntil(() => _rig.Lifecycle.Manager.State == ARLifecycleState.PlanesFound && _rig.PlaneUnder(Centre) != null);
        _rig.HoldStill();
    }

    /// <summary>
    /// Counts by gesture listener because a placed instance carries one, so scene objects that
    /// merely share the name are left out.
    /// </summary>
    private static int Instances(string name) =>
        SceneObject.FindAll<ARGestureListener>().Count(l => l.Name == name);

    [Fact]
    public void The_centre_of_the_screen_is_halved_in_whole_pixels()
    {
        // An odd width makes whole-pixel halving visible: 1081 / 2 gives 540, where a division in
        // floating point would give 540.5.
        Screen.Width = 1081;
        Screen.Height = 2340;
        var manager = new SceneObject("Another").AddComponent<ARPlaceablesManager>();
        Assert.Equal(new Vector2(540, 1170), manager.centerScreen);
    }

    [Fact]
    public void A_tap_on_a_plane_places_one_instance_there_anchored_with_its_own_scale_and_later_taps_place_nothing()
    {
        var p = PlacementRig.Placeable(PlacementStrategy.TapOnPlane);
        var events = new List<string>();
        // The OnPlaced listener is attached from inside OnPlaceableAdded, so it can fire only if
        // adding is announced before placing. Its text also records that the placeable already
        // counts as placed and has scale 1 at that moment.
        _rig.Manager.OnPlaceableAdded.AddListener(added =>
        {
            events.Add("added");
            added.OnPlaced.AddListener(() => events.Add($"placed {added.IsPlaced()} scale {added.GetInstance()!.GetComponent<ScaleAdjust>()!.m_Variable!.Value}"));
        });
        PlanesUnderTheCentre();
        var (task, reported) = _rig.Request(p);
        // No frame has been stepped since the request, so the announcement is made within the
        // request itself and does not wait for the tap.
        Assert.Equal(["added"], events);
        Assert.Equal("instantiating placeable Statue with strategy TapOnPlane", _rig.ManagerLines.Last());

        // Computed before the tap, as the point the tap should hit; the distance below allows 2
        // cm.
        var target = _rig.PlaneUnder(Centre)!.Value;
        _rig.Tap(Centre);
        _rig.Host.StepFrames(2);

        Assert.False(task.IsRunning);
        var instance = Assert.Single(reported);
        Assert.Same(instance, p.GetInstance());
        Assert.True(Vector3.Distance(target, instance.Transform.Position) < 0.02f, $"placed at {instance.Transform.Position}, tapped {target}");
        Assert.Equal(["added", "placed True scale 1"], events);
        var listener = instance.GetComponent<ARGestureListener>()!;
        Assert.Same(p, listener.PlaceableSettings);
        Assert.Same(instance.Transform, listener.positionTransform);
        Assert.Same(_rig.Rig.Anchors, listener.m_AnchorService);
        Assert.True(listener.IsAnchored());
        Assert.Contains("reporting Statue as placed", _rig.ManagerLines);

        // A tap 60 pixels away from the first one. The request is fulfilled by now, so the count
        // has to stay at one.
        _rig.Tap(Centre + new Vector2(0, -60));
        _rig.Host.StepFrames(2);
        Assert.Equal(1, Instances("Statue"));
    }

    [Fact]
    public void A_shade_silhouette_follows_the_centre_untouchable_until_a_tap_confirms_it()
    {
        var p = PlacementRig.Placeable(PlacementStrategy.CenterScreen);
        p.m_SilhouetteType = SilhouetteType.Shade;
        p.m_SilhouetteShadeWidth = 0.5f;
        p.m_SilhouetteShadeDepth = 0.3f;
        PlanesUnderTheCentre();
        var (task, reported) = _rig.Request(p);
        _rig.Host.StepFrames(2);

        var silhouette = _rig.Manager.SilhouetteInstance!;
        Assert.Equal("Silhouette", silhouette.Name);
        var quad = silhouette.Transform.GetChild(0);
        // The quad is laid flat, so the configured depth of 0.3 becomes its local Y scale and the
        // width of 0.5 its X scale.
        Assert.Equal(new Vector3(0.5f, 0.3f, 1), quad.LocalScale);
        // Its visible side faces up: the quad's own -z points along the world's up.
        Assert.True(Vector3.Dot(quad.TransformDirection(-Vector3.UnitZ), Vector3.UnitY) > 0.999f);
        var shade = silhouette.GetComponent<ARGestureListener>()!;
        // The silhouette uses the same listener component as a placed object, so dragging and
        // turning must both be locked, with no gesture that unlocks them. Anchoring is paused
        // because the silhouette has to keep following the screen centre.
        Assert.True(shade.m_DragLocked && shade.m_RotateLocked && !shade.m_UnlockByLongPress && !shade.m_LockByTap && shade.m_AnchorPaused);
        Assert.False(shade.IsAnchored());
        var under = _rig.PlaneUnder(Centre)!.Value;
        Assert.True(Vector3.Distance(under, silhouette.Transform.Position) < 0.02f);

        // The tap is deliberately off the centre. In this strategy it only confirms, so the
        // instance must stand where the silhouette stood and not under the finger.
        _rig.Tap(Centre + new Vector2(40, -80));
        _rig.Host.StepFrames(2);

        var instance = Assert.Single(reported);
        Assert.False(task.IsRunning);
        // Exact equality, without a tolerance, shows that the position is taken over from the
        // silhouette and not found again by a new ray.
        Assert.Equal(silhouette.Transform.Position, instance.Transform.Position);
        Assert.True(silhouette.IsDestroyed);
        Assert.Null(_rig.Manager.SilhouetteInstance);
        // The pause belongs to the silhouette alone; a placed instance that kept it could not be
        // anchored.
        Assert.False(instance.GetComponent<ARGestureListener>()!.m_AnchorPaused);
        // Further frames with a plane still under the centre must not bring a silhouette back once
        // the request is fulfilled.
        _rig.Host.StepFrames(5);
        Assert.Null(_rig.Manager.SilhouetteInstance);
        Assert.Single(_rig.ManagerLines, l => l == "instantiating silhouette for Statue");
        Assert.Contains("confirming silhouette for Statue", _rig.ManagerLines);
    }

    [Fact]
    public void A_tap_before_the_template_silhouette_is_shown_waits_for_the_next_tap()
    {
        var p = PlacementRig.Placeable(PlacementStrategy.CenterScreen);
        p.m_Silhouette = PlacementRig.Template("Outline", colliders: false);
        PlanesUnderTheCentre();
        // Level: the centre looks at the far wall and finds no floor, while a tap low on the screen still does.
        _rig.LookTo(0);
        var (_, reported) = _rig.Request(p);
        _rig.Host.StepFrames(2);
        Assert.Null(_rig.Manager.SilhouetteInstance);

        // Y is 30, near the lower edge of the screen, where the ray still reaches the floor. The
        // tap itself would hit a plane, so it is the missing silhouette that holds the placement
        // back.
        _rig.Tap(new Vector2(Centre.X, 30));
        _rig.Host.StepFrames(2);
        Assert.Contains("no silhouette for Statue under the screen centre yet; waiting for another tap", _rig.ManagerLines);
        // The early tap is used up and not stored. If it were remembered, the object would appear
        // as soon as the silhouette did, without the second tap.
        Assert.Empty(reported);

        _rig.LookTo(50);
        Assert.Equal("Outline", _rig.Manager.SilhouetteInstance!.Name);
        Assert.Same(p, _rig.Manager.SilhouetteInstance.GetComponent<ARGestureListener>()!.PlaceableSettings);
        _rig.Tap(Centre);
        _rig.Host.StepFrames(2);
        Assert.Single(reported);
    }

    /// <summary>
    /// Both rows use the same offset of 2 m ahead and differ in the origin of height: Device starts
    /// from the device at 0, Ground from an assumed floor at -1.2.
    /// </summary>
    [Theory]
    [InlineData(OrientationType.Ground, -1.2f)]
    [InlineData(OrientationType.Device, 0f)]
    public void A_relative_placement_waits_for_its_state_then_stands_where_configured(OrientationType orientation, float height)
    {
        var p = PlacementRig.Placeable(PlacementStrategy.RelativeTransform);
        p.m_LifecycleTrigger = ARLifecycleState.Tracking;
        p.m_OrientationType = orientation;
        p.m_PositionZ = 2;
        p.m_RotationY = 90;
        // Anchoring is off because an anchored ground placement is lowered onto the detected
        // floor, and the configured height could then not be checked.
        p.m_Anchor = false;
        var (_, reported) = _rig.Request(p);
        Assert.Equal(ARLifecycleState.Scanning, _rig.Lifecycle.Manager.State);
        _rig.Host.Step();
        // The step gives the request a chance to place too early. The device is still scanning, so
        // the trigger state Tracking has not been reached.
        Assert.False(p.IsPlaced());

        _rig.Lifecycle.StepUntilTracking();
        _rig.Host.StepFrames(2);

        var instance = Assert.Single(reported);
        Assert.True(Vector3.Distance(new Vector3(0, height, 2), instance.Transform.Position) < 1e-4f, $"at {instance.Transform.Position}");
        Assert.Equal(90, instance.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void A_ground_placement_with_anchoring_comes_down_onto_the_floor_found_below_it()
    {
        var p = PlacementRig.Placeable(PlacementStrategy.RelativeTransform);
        p.m_PositionZ = 2;
        p.m_PositionY = 0.1f;
        _rig.Request(p);
        _rig.Host.Step();
        _rig.ReachPlanesFound();
        _rig.Host.StepFrames(3);

        // The floor lies 1.4 m below where the session started.
        var position = p.GetInstance()!.GetComponent<ARGestureListener>()!.positionTransform!.Position;
        // The offset of 0.1 has to survive the correction: the assumed floor at -1.2 gives -1.1 at
        // first, the real one at -1.4 gives -1.3. The tolerance of 0.03 is far smaller than this
        // difference of 0.2, so an instance that was not lowered fails.
        Assert.True(MathF.Abs(position.Y - (-1.4f + 0.1f)) < 0.03f, $"at {position}");
        Assert.Equal(2, position.Z, 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void On_a_poster_the_instance_stands_at_the_image_and_follows_it_when_asked(bool respectRotation)
    {
        var template = PlacementRig.Template();
        // The template's own turn of 30 degrees makes the two rows distinguishable: without
        // respect for the pose the instance keeps it, with respect it takes the rotation of the
        // image.
        template.Transform.LocalRotation = Rotations.FromEuler(0, 30, 0);
        var p = PlacementRig.Placeable(PlacementStrategy.ImageTarget, template);
        p.m_ReferenceImageName = "Dancer";
        p.m_UpdatePositionToTarget = true;
        p.m_RespectPoseRotation = respectRotation;
        p.m_Anchor = false;
        _rig.Lifecycle.StepUntilTracking();
        var (_, reported) = _rig.Request(p);
        // Checked before a frame is stepped, so the request itself must have switched the image
        // facility on.
        Assert.True(_rig.Images.Enabled);

        // Up to the far wall, level, in front of the poster, slowly enough to keep tracking.
        var poster = _rig.Lifecycle.Device.Room.FindPoster("Dancer")!;
        var stand = new Vector3(poster.Center.X, 0, poster.Center.Z - 1.4f);
        _rig.Lifecycle.Device.FollowPath(new DevicePath().At(0, Vector3.Zero).At(4, stand));
        // The walk to 1.4 m before the poster takes four seconds, or 240 frames, so a limit of 600
        // leaves time for recognition after the arrival.
        Assert.True(_rig.Host.StepUntil(() => reported.Count == 1, 600), "never placed on the poster");

        var instance = reported[0];
        var image = SceneObject.FindAll<ARTrackedImage>().Single(i => i.referenceImage.Name == "Dancer");
        Assert.True(Vector3.Distance(image.Transform.Position, instance.Transform.Position) < 0.05f);
        var expected = respectRotation ? image.Transform.Rotation : template.Transform.LocalRotation;
        Assert.True(Rotations.Angle(expected, instance.Transform.Rotation) < 1f, $"turned {instance.Transform.EulerAngles}");

        // Moved off the poster, the instance goes back the next time the image is tracked fully.
        instance.Transform.Position += new Vector3(1, 0, 0);
        // The instance was pushed 1 m aside and anchoring is off, so nothing but a new pose from
        // the image can bring it back within 5 cm.
        _rig.Host.StepFrames(3);
        Assert.True(Vector3.Distance(image.Transform.Position, instance.Transform.Position) < 0.05f);
    }

    [Fact]
    public void Fitting_to_the_view_ends_within_the_bounds_after_listeners_saw_scale_1_and_facing_turns_to_the_camera()
    {
        var template = PlacementRig.Template();
        var listener = template.AddComponent<ARGestureListener>();
        // The template brings its own listener, and its collider "Top" is the one whose bounds are
        // used for scaling.
        listener.positionTransform = listener.rotationTransform = template.Transform;
        listener.m_ScalingCollider = template.Transform.Find("Top")!.SceneObject.GetComponent<BoxCollider>();
        var p = PlacementRig.Placeable(PlacementStrategy.RelativeTransform, template);
        // Placed to the side, so that neither the template's own rotation nor a glance straight
        // ahead would already face the camera.
        p.m_PositionX = 1.5f;
        p.m_PositionZ = 3;
        p.m_ScaleToFrustumWhenPlaced = true;
        p.m_FaceCameraWhenPlaced = true;
        p.m_Anchor = false;
        float? seen = null;
        _rig.Manager.OnPlaceableAdded.AddListener(a => a.OnPlaced.AddListener(() => seen = a.GetInstance()!.GetComponent<ScaleAdjust>()!.m_Variable!.Value));

        _rig.Request(p);

        // Listeners must see the unscaled object, so fitting has to follow the placed event. Null
        // here would mean that the event never came.
        Assert.Equal(1f, seen);
        var instance = p.GetInstance()!;
        var value = instance.GetComponent<ScaleAdjust>()!.m_Variable!.Value;
        // The fitted value has to stay within 0.1 to 5 and differ from 1, which shows that fitting
        // ran and respected the limits.
        Assert.InRange(value, 0.1f, 5f);
        Assert.NotEqual(1f, value);
        var toCamera = Camera.Main!.Transform.Position - instance.Transform.Position;
        // The height difference is dropped because the instance turns about the vertical axis only
        // and must not tilt up towards the camera.
        toCamera.Y = 0;
        Assert.True(Vector3.Dot(Vector3.Normalize(toCamera), instance.Transform.Forward) > 0.999f);
    }

    [Fact]
    public void Removal_destroys_the_instance_marks_it_not_placed_then_announces_and_does_nothing_when_not_placed()
    {
        var p = PlacementRig.Placeable(PlacementStrategy.RelativeTransform);
        p.m_Anchor = false;
        var removed = new List<bool>();
        // Records the placed flag as a listener sees it during the event. The expected false shows
        // that the mark is cleared before removal is announced.
        _rig.Manager.OnPlaceableRemoved.AddListener(r => removed.Add(r.IsPlaced()));
        _rig.Request(p);
        var instance = p.GetInstance()!;

        _rig.Manager.DestroyPlaceable(p);
        _rig.Host.Step();
        Assert.True(instance.IsDestroyed);
        Assert.Equal([false], removed);
        Assert.Contains("destroying placeable Statue", _rig.ManagerLines);

        var lines = _rig.ManagerLines.Count();
        // A second removal must pass in silence, so both the events and the number of log lines
        // are compared with those from before.
        _rig.Manager.DestroyPlaceable(p);
        Assert.Equal([false], removed);
        Assert.Equal(lines, _rig.ManagerLines.Count());
    }

    [Fact]
    public void A_placeable_without_a_template_is_neither_announced_nor_requested_and_says_so()
    {
        var p = DataAsset.Create<Placeable>("Empty");
        var announced = 0;
        _rig.Manager.OnPlaceableAdded.AddListener(_ => announced++);

        var (task, _) = _rig.Request(p);

        // The task has ended without a frame being stepped, so a caller waiting for it is released
        // at once and does not wait for a placement that cannot come.
        Assert.False(task.IsRunning);
        Assert.Equal(0, announced);
        // The warning is looked for in the host's whole log, since the lines of the manager itself
        // stay empty.
        Assert.Empty(_rig.ManagerLines);
        Assert.Contains(_rig.Host.LogLines, l => l.Level == LogLevel.Warning && l.Text.Contains("\"Empty\" has no template"));
    }

    [Fact]
    public void A_template_without_gesture_colliders_is_placed_with_a_warning_line()
    {
        var p = PlacementRig.Placeable(PlacementStrategy.RelativeTransform, PlacementRig.Template("Plain", colliders: false));
        p.m_Anchor = false;
        var (_, reported) = _rig.Request(p);

        // Placed at once, since its state is reached; reported on the next frame, when the request looks again.
        Assert.True(p.IsPlaced());
        Assert.Empty(reported);
        _rig.Host.Step();
        Assert.Single(reported);
        Assert.Contains("placeable Plain has no collider tagged Draggable or Rotatable; touches cannot move or turn it", _rig.ManagerLines);
    }

    [Fact]
    public void An_instance_destroyed_before_it_is_reported_is_logged_and_other_placements_go_on()
    {
        var doomed = PlacementRig.Placeable(PlacementStrategy.TapOnPlane, name: "Doomed");
        doomed.m_Anchor = false;
        _rig.Manager.OnPlaceableAdded.AddListener(a =>
        {
            // Destroys the instance inside its own placed event, in the gap between being placed
            // and being reported, where the request still expects to find it.
            if (a == doomed) a.OnPlaced.AddListener(() => SceneObject.DestroyImmediate(a.GetInstance()));
        });
        var other = PlacementRig.Placeable(PlacementStrategy.RelativeTransform, name: "Other");
        other.m_LifecycleTrigger = ARLifecycleState.PlanesFound;
        other.m_Anchor = false;
        PlanesUnderTheCentre();
        var (doomedTask, doomedReported) = _rig.Request(doomed);

        _rig.Tap(Centre);
        _rig.Host.StepFrames(2);
        var (_, otherReported) = _rig.Request(other);
        _rig.Host.StepFrames(2);

        // The request has to end without a report; if it kept looking for the destroyed instance,
        // its task would run on.
        Assert.False(doomedTask.IsRunning);
        Assert.Empty(doomedReported);
        Assert.Contains("instance of Doomed was destroyed before it could be reported as placed", _rig.ManagerLines);
        // A later request is served as usual, and no error is logged, so the loss of one instance
        // stays confined to its own request.
        Assert.Single(otherReported);
        Assert.DoesNotContain(_rig.Host.LogLines, l => l.Level == LogLevel.Error);
    }
}
