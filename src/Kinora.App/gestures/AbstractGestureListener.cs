using System.Globalization;
using System.Numerics;
using Kinora.Engine;
using Kinora.Placement;
using Kinora.Shared;

namespace Kinora.Gestures;

/// <summary>
/// A placed instance's side of the gesture system: the lock flags that decide whether touches may move or turn
/// it, the callback lists that announce lock and gesture changes, the moves the recogniser hands it, facing the
/// camera and fitting the camera's view.
/// </summary>
public abstract class AbstractGestureListener : Component
{
    public static string LOGGING_TAG = "GestureListener";

    /// <summary>Bound value meaning "not given".</summary>
    public const float NoBound = float.MinValue;

    public bool m_DragLocked;
    public bool m_RotateLocked;
    public bool m_UnlockByLongPress;
    public bool m_LockByTap;
    public Transform? rotationTransform;
    public Transform? positionTransform;
    public BoxCollider? m_ScalingCollider;
    public BoolEvent? OnRotateLockChanged;
    public BoolEvent? OnRotating;
    public BoolEvent? OnDragLockChanged;
    public BoolEvent? OnDragging;
    public Placeable? PlaceableSettings;
    public bool m_AnchorPaused;

    public abstract void OnPositionAdjust(PoseInfo p);

    public abstract void OnRotationAdjust(float x, float y, float z);

    public abstract void OnRotationAdjust(PoseInfo pi);

    protected override void Awake() => EnsureBoolEvents();

    /// <summary>Lists the template object holds are kept; only absent ones are made.</summary>
    protected void EnsureBoolEvents()
    {
        OnRotateLockChanged ??= new BoolEvent();
        OnRotating ??= new BoolEvent();
        OnDragLockChanged ??= new BoolEvent();
        OnDragging ??= new BoolEvent();
    }

    public void SetDragLocked(bool state)
    {
        m_DragLocked = state;
        OnDragLockChanged?.Invoke(!state);
    }

    public void SetRotateLocked(bool state)
    {
        m_RotateLocked = state;
        OnRotateLockChanged?.Invoke(!state);
    }

    public void OnToggleEdit()
    {
        SetDragLocked(!m_DragLocked);
        SetRotateLocked(!m_RotateLocked);
    }

    public bool IsDragLocked() => m_DragLocked;
    public bool IsRotateLocked() => m_RotateLocked;
    public bool AllowUnlockByLongPress() => m_UnlockByLongPress;
    public bool AllowLockByTap() => m_LockByTap;

    /// <summary>Touches can no longer move, unlock or lock the instance; nothing is announced.</summary>
    public void Freeze()
    {
        m_DragLocked = true;
        m_RotateLocked = true;
        m_UnlockByLongPress = false;
        m_LockByTap = false;
    }

    /// <summary>Turns the rotation transform about the vertical to face the main camera, keeping it upright.</summary>
    public void RotateInstanceToCamera()
    {
        if (Camera.Main is not { } cam || !rotationTransform.IsAliveTransform()) return;
        var position = rotationTransform!.Position;
        var target = cam.Transform.Position with { Y = position.Y };
        rotationTransform.Rotation = Rotations.LookRotation(target - position, Vector3.UnitY);
    }

    /// <summary>Sets the scale adjuster so the scaling collider takes a third of the view's height, within the bounds.</summary>
    public void ScaleInstanceToFrustum(float m_MinScale = NoBound, float m_MaxScale = NoBound)
    {
        if (m_ScalingCollider == null || GetComponent<ScaleAdjust>() is not { m_Variable: { } variable } || Camera.Main is not { } cam) return;

        var dist = Vector3.Distance(m_ScalingCollider.Transform.Position, cam.Transform.Position);
        var a = cam.FrustumAtDistance(dist).Y / 3f;
        var h = m_ScalingCollider.size.Y;
        var s = m_ScalingCollider.Transform.LocalScale.Y;
        var e = h * s;
        var v = variable.Value;
        Log("Frustum size determined at " + Number(a));
        Log("Scaling collider height is " + Number(h));
        Log("Scaling collider scale is " + Number(s));
        Log("Scaling collider effective height is " + Number(e));
        Log("Percentage is " + Number(a / e));
        Log("Current value of scale adjuster is " + Number(v));
        Log("Current scale is " + Number(s));
        Log("New scale is " + Number(a / e * v));
        Log("Scale multiplied by 20 and corrected to " + Number(a / e * v * 20));
        var scale = a / e * v * 20;

        float clamped;
        if (m_MinScale > NoBound || m_MaxScale > NoBound) clamped = Clamp(scale, m_MinScale, m_MaxScale);
        else if (PlaceableSettings != null) clamped = Clamp(scale, PlaceableSettings.m_MinScale, PlaceableSettings.m_MaxScale);
        else clamped = 1f;

        Log("scaling " + SceneObject.Name + string.Format(CultureInfo.InvariantCulture,
            " to {0} to fit frustum at distance {1}, clamped from {2}", clamped, dist, scale));
        variable.Value = clamped;
    }

    private static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;

    protected static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);

    protected static void Log(string message) => SessionLogger.LogInfo(LOGGING_TAG, message);
}
