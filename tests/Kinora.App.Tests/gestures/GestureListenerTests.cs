/*
 * Calls a gesture listener and its helpers directly, without touches: locks and their
 * announcements, event lists on a copied object, turning, and scaling to fit the camera's view.
 * The constructor adds one cube at z = 3 that reports into _said, and most tests change that cube.
 * Fitting spans several objects: FitSetUp joins a scale variable, a ScaleAdjust and a box
 * collider, ScaleInstanceToFrustum writes the new value to the variable, and ScaleAdjust applies
 * its variable to the transform on each frame.
 */
using System.Numerics;
using Kinora.Engine;
using Kinora.Gestures;
using Kinora.Placement;
using Kinora.Shared;

namespace Kinora.App.Tests.Gestures;

public sealed class GestureListenerTests : IDisposable
{
    private readonly GestureRig _rig = new(session: false);
    private readonly List<string> _said = new();
    private readonly ARGestureListener _cube;

    public GestureListenerTests()
    {
        _cube = _rig.AddInstance("Cube", new Vector3(0, 0, 3), announcements: _said);
        _rig.Host.Step();
    }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Lock_setters_announce_the_unlocked_state_every_time_and_freeze_announces_nothing()
    {
        _cube.SetDragLocked(true);
        _cube.SetDragLocked(true);
        _cube.SetDragLocked(false);
        _cube.SetRotateLocked(true);
        // The repeated True is announced again, so listeners hear of each call and not only of
        // changes. The value passed is the unlocked state, the inverse of the argument.
        Assert.Equal(["drag unlocked False", "drag unlocked False", "drag unlocked True", "rotate unlocked False"], _said);

        _said.Clear();
        // Writing the fields directly announces nothing, so the two messages below come from the
        // toggle alone.
        _cube.m_DragLocked = true;
        _cube.m_RotateLocked = false;
        // Each lock is flipped by itself: (true, false) becomes (false, true), rather than both
        // taking one common value.
        _cube.OnToggleEdit();
        Assert.Equal((false, true), (_cube.IsDragLocked(), _cube.IsRotateLocked()));
        Assert.Equal(["drag unlocked True", "rotate unlocked False"], _said);

        _said.Clear();
        _cube.m_LockByTap = _cube.m_UnlockByLongPress = true;
        _cube.Freeze();
        Assert.Empty(_said);
        // Freeze sets both locks and also withdraws both permissions, so neither a tap nor a long
        // press can change the locks afterwards.
        Assert.Equal((true, true, false, false), (_cube.IsDragLocked(), _cube.IsRotateLocked(), _cube.AllowUnlockByLongPress(), _cube.AllowLockByTap()));
    }

    [Fact]
    public void A_new_listener_drops_the_template_tracking_list_keeps_its_wired_bool_list_and_makes_the_missing_ones()
    {
        var template = SceneObject.CreateTemplate("Template");
        var original = template.AddComponent<ARGestureListener>();
        original.OnDragging = new BoolEvent();
        // PassEventArgument hands the event's own bool to SetActive, unlike the call below, which
        // carries a fixed false.
        original.OnDragging.m_Calls.Persistent.Add(new PersistentCall { Target = template, MethodName = "SetActive", PassEventArgument = true });
        original.OnTrackingStateChanged.m_Calls.Persistent.Add(new PersistentCall { Target = template, MethodName = "SetActive", Argument = false });

        // Instantiate points the wired calls at the copy, and the new listener then empties its
        // tracking list and creates the bool events that the template left unset.
        var copy = SceneObject.Instantiate(template).GetComponent<ARGestureListener>()!;

        Assert.Empty(copy.OnTrackingStateChanged.m_Calls.Persistent);
        Assert.Single(copy.OnDragging!.m_Calls.Persistent);
        Assert.NotNull(copy.OnRotating);
        Assert.NotNull(copy.OnDragLockChanged);
        Assert.NotNull(copy.OnRotateLockChanged);
        copy.OnDragging.Invoke(false); // wired to the copy itself
        Assert.False(copy.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Turning_to_the_camera_keeps_the_instance_upright_and_on_its_spot()
    {
        _cube.Transform.Position = new Vector3(2, -1, 2);
        // The pitch of 20 and roll of 10 must both be gone afterwards; only the turn about the
        // vertical may remain.
        _cube.Transform.Rotation = Rotations.FromEuler(20, 70, 10);

        _cube.RotateInstanceToCamera();

        var camera = _rig.Camera.Transform.Position;
        // The height difference is dropped, since an upright object can face the camera only
        // within the horizontal plane.
        var toCamera = Vector3.Normalize(new Vector3(camera.X - 2, 0, camera.Z - 2));
        Assert.Equal(1, Vector3.Dot(_cube.Transform.Forward, toCamera), 4);
        Assert.Equal(1, _cube.Transform.Up.Y, 4);
        Assert.Equal(new Vector3(2, -1, 2), _cube.Transform.Position);
    }

    [Fact]
    public void Pose_rotation_sets_the_position_transform_and_euler_turns_the_rotation_transform_about_its_own_up()
    {
        var turntable = new SceneObject("Turntable");
        turntable.Transform.SetParent(_cube.Transform, keepWorldPose: false);
        // With the turntable on its side, its own up is horizontal. A turn about the world's up
        // would swing that axis and fail the check, so the two cases can be told apart.
        turntable.Transform.LocalRotation = Rotations.FromEuler(90, 0, 0); // lying on its side
        _cube.rotationTransform = turntable.Transform;
        var up = turntable.Transform.Up;

        _cube.OnRotationAdjust(0, 30, 0);
        Assert.Equal(1, Vector3.Dot(up, turntable.Transform.Up), 4);
        Assert.Equal(30, Rotations.Angle(Rotations.FromEuler(90, 0, 0), turntable.Transform.LocalRotation), 3);

        var facing = Rotations.FromEuler(0, 45, 0);
        // The pose also carries the position (1, 1, 1), which a rotation adjustment must ignore:
        // the cube is still at (0, 0, 3) below.
        _cube.OnRotationAdjust(new PoseInfo(new Kinora.XR.Pose(Vector3.One, facing)));
        Assert.Equal(0, Rotations.Angle(facing, _cube.Transform.Rotation), 3);
        Assert.Equal(new Vector3(0, 0, 3), _cube.Transform.Position);
    }

    [Fact]
    public void Frustum_size_follows_the_vertical_field_of_view_and_the_aspect()
    {
        var camera = new SceneObject("Lens").AddComponent<Camera>();
        camera.FieldOfView = 60;
        camera.Aspect = 0.5f;

        var size = camera.FrustumAtDistance(3);

        // The height is 2 × 3 × tan(30°) = 3.464, and the width is that times the aspect of 0.5,
        // so 1.732.
        Assert.Equal(3.464, size.Y, 3);
        Assert.Equal(1.732, size.X, 3);
    }

    /// <summary>
    /// Prepares the cube for fitting, with a collider 3 m in front of the camera and a variable
    /// holding the given start value. Null settings leave the fit without the placeable's bounds.
    /// </summary>
    private FloatVariable FitSetUp(float value, Placeable? settings)
    {
        var variable = DataAsset.Create<FloatVariable>("Scale");
        variable.Value = value;
        _cube.AddComponent<ScaleAdjust>().SetVariable(variable);
        var box = new SceneObject("Box").AddComponent<BoxCollider>();
        box.size = new Vector3(1, 0.5f, 1);
        // The collider's size of 0.5 times this scale of 2 gives 1 m, so the fit has to count the
        // transform's scale as well as the box size.
        box.Transform.LocalScale = new Vector3(1, 2, 1); // effective height 1 m
        box.Transform.Position = _rig.Camera.Transform.Position + new Vector3(0, 0, 3);
        _cube.m_ScalingCollider = box;
        _cube.PlaceableSettings = settings;
        return variable;
    }

    // At 3 m with a 60 degree view a third of the height is 1.1547 m: 1 m tall times 20 gives 23.09 per unit of value.
    private const float PerValue = 23.094011f;

    [Theory]
    [InlineData(7f, 0.5f, 2f, 2f)]                 // given bounds: clamped to the top
    [InlineData(1f, 30f, 40f, 30f)]                // given bounds: clamped to the bottom
    [InlineData(7f, AbstractGestureListener.NoBound, AbstractGestureListener.NoBound, 5f)] // the placeable's 0.1 to 5
    [InlineData(3f, AbstractGestureListener.NoBound, AbstractGestureListener.NoBound, 3f)]
    public void Fitting_the_view_scales_the_collider_to_a_third_of_the_view_within_the_bounds(float unclamped, float min, float max, float expected)
    {
        // Dividing by PerValue picks the start value whose fit comes out at the wanted number
        // before clamping. For 7 that is about 0.303, and 0.303 × 23.094 gives 7 again, which the
        // first row then clamps to 2.
        var variable = FitSetUp(unclamped / PerValue, DataAsset.Create<Placeable>("Statue"));

        _cube.ScaleInstanceToFrustum(min, max);

        Assert.Equal(expected, variable.Value, 4);
        var line = Assert.Single(_rig.Lines(AbstractGestureListener.LOGGING_TAG), l => l.Contains("to fit frustum"));
        // The log line ends with the scale before clamping, so the raw result can be checked even
        // where the bounds hide it in the variable.
        var from = float.Parse(line[(line.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(unclamped, from, 3);
        Assert.Contains("scaling Cube to ", line);
        Assert.Contains(" to fit frustum at distance 3,", line);
        Assert.Contains(_rig.Lines(AbstractGestureListener.LOGGING_TAG), l => l.EndsWith("Scaling collider effective height is 1"));
    }

    [Fact]
    public void Fitting_without_placeable_settings_or_bounds_gives_exactly_one()
    {
        var variable = FitSetUp(0.3f, null);
        _cube.ScaleInstanceToFrustum();
        // Compared without a tolerance. The fit alone would give 0.3 × 23.094, about 6.9, so the 1
        // is not a rounded fit.
        Assert.Equal(1f, variable.Value);
    }

    [Fact]
    public void Fitting_does_nothing_without_collider_scale_adjuster_or_variable()
    {
        var variable = FitSetUp(0.3f, null);
        _cube.m_ScalingCollider = null;
        _cube.ScaleInstanceToFrustum();
        // A collider is present again here, so the missing variable is the only thing that stops
        // the second call.
        _cube.m_ScalingCollider = new SceneObject("Other").AddComponent<BoxCollider>();
        _cube.GetComponent<ScaleAdjust>()!.SetVariable(null);
        _cube.ScaleInstanceToFrustum();

        // The variable is no longer attached to the adjuster but was during the first call, so it
        // would show a change made then. The empty log covers both calls.
        Assert.Equal(0.3f, variable.Value);
        Assert.Empty(_rig.Lines(AbstractGestureListener.LOGGING_TAG));
    }

    [Fact]
    public void The_scale_adjuster_multiplies_the_first_frame_scale_by_its_variable()
    {
        var obj = new SceneObject("Statue");
        obj.Transform.LocalScale = new Vector3(2);
        var adjust = obj.AddComponent<ScaleAdjust>();
        adjust.SetValue(4); // no variable yet: nothing
        // The first frame fixes the base scale at 2, and later values multiply that base: 0.5
        // gives 1 and 3 gives 6.
        _rig.Host.Step();
        Assert.Equal(new Vector3(2), obj.Transform.LocalScale);

        var variable = DataAsset.Create<FloatVariable>("Scale");
        variable.Value = 0.5f;
        adjust.SetVariable(variable);
        _rig.Host.Step();
        Assert.Equal(new Vector3(1), obj.Transform.LocalScale);

        adjust.SetValue(3);
        // Had the adjuster taken its base from the current scale, this 9 would lead to 27 instead
        // of 6.
        obj.Transform.LocalScale = new Vector3(9); // anything else is overwritten
        _rig.Host.Step();
        Assert.Equal(new Vector3(6), obj.Transform.LocalScale);
    }
}
