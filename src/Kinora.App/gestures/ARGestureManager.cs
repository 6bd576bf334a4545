using System.Numerics;
using Kinora.Engine;
using Kinora.Engine.UI;
using Kinora.Placement;
using Kinora.Shared;
using Kinora.XR;

namespace Kinora.Gestures;

/// <summary>
/// The one reader of touch input in an AR scene. Each frame, just before drawing, it answers the standing pose
/// requests (under a screen position, below a world coordinate), then follows the first touch and turns it into
/// a tap on empty space (a pose on a plane for whoever asked for taps), a drag of a placed object across the
/// planes, or a horizontal swipe that turns one. In the desktop editor the left mouse button is the finger.
/// </summary>
public class ARGestureManager : Component
{
    public static string LOGGING_TAG = "GestureManager";

    public enum InteractionType
    {
        Draggable = 0,
        Rotatable = 1,
    }

    private const TrackableType BoundedPlanes = TrackableType.PlaneWithinPolygon | TrackableType.PlaneWithinBounds;

    public int m_TapThreshold;
    public int m_LongTouchThreshold;
    public ARSessionOrigin? m_TrackingOrigin;
    public ARRaycastManager? m_RaycastService;
    private readonly Dictionary<int, TouchInfo> m_TrackingTouchInfo = new();
    private readonly Dictionary<Vector2, List<Action<PoseInfo>>> m_ScreenPosSubscriptions = new();
    private readonly Dictionary<Action<PoseInfo>, SubscriptionType> m_TapSubscriptions = new();
    private readonly Dictionary<(Vector3 Coord, Action<PoseInfo> Callback, RequestType Type), SubscriptionType> m_CoordSubscriptions = new();

    // Kept between frames so that standing requests and drags allocate nothing.
    private readonly List<(Action<PoseInfo> Callback, PoseInfo Pose)> _answers = new();
    private readonly List<(Vector3, Action<PoseInfo>, RequestType)> _answeredCoords = new();
    private readonly List<Action<PoseInfo>> _answeredTaps = new();
    private readonly List<ARRaycastHit> _boundedHits = new();
    private readonly List<ARRaycastHit> _allHits = new();
    private readonly List<ARRaycastHit> _joinedHits = new();
    private readonly List<RaycastHit> _physicsHits = new();
    private readonly List<RaycastHit> _debugHits = new();
    private readonly List<RaycastHit> _touchHits = new();
    private readonly List<RaycastResult> _uiHits = new();
    private readonly PointerEventData _pointer = new(Vector2.Zero);
    private EngineCore? _engine;
    private Action? _onUpdate;
    private Camera? _arCamera;
    private int _lastFrame = -1;

    public static string? TagForInteractionType(InteractionType t) => t switch
    {
        InteractionType.Draggable => "Draggable",
        InteractionType.Rotatable => "Rotatable",
        _ => null,
    };

    /// <summary>Asks for the pose of the next tap (or every tap). A callback registered already is refused.</summary>
    public void RequestPoseForTap(Action<PoseInfo> onPoseFound, SubscriptionType type)
    {
        if (!m_TapSubscriptions.TryAdd(onPoseFound, type))
            throw new ArgumentException("This callback already waits for taps.", nameof(onPoseFound));
    }

    /// <summary>Asks, every frame until discarded, for the pose under a screen position.</summary>
    public void RequestPoseForScreenPos(Vector2 screenPos, Action<PoseInfo> onPoseFound)
    {
        SessionLogger.LogInfo(LOGGING_TAG, "requesting pose for screen position " + VectorText.Format(screenPos));
        if (!m_ScreenPosSubscriptions.TryGetValue(screenPos, out var callbacks))
            m_ScreenPosSubscriptions[screenPos] = callbacks = new List<Action<PoseInfo>>();
        callbacks.Add(onPoseFound);
    }

    public void DiscardPoseForScreenPos(Vector2 screenPos) => m_ScreenPosSubscriptions.Remove(screenPos);

    /// <summary>Asks for the pose of the lowest or highest plane below a world coordinate. The same request twice is refused.</summary>
    public void requestPoseForCoordinate(Vector3 coord, Action<PoseInfo> onPoseFound, RequestType reqType, SubscriptionType type)
    {
        SessionLogger.LogInfo(LOGGING_TAG, "requesting pose for coordinate " + VectorText.Format(coord));
        if (!m_CoordSubscriptions.TryAdd((coord, onPoseFound, reqType), type))
            throw new ArgumentException("This callback already waits for a pose below " + VectorText.Format(coord) + " of the " + reqType + ".", nameof(onPoseFound));
    }

    protected override void OnEnable()
    {
        _engine = EngineCore.Current;
        _onUpdate ??= OnUpdate;
        _engine.BeforeRender += _onUpdate;
    }

    protected override void OnDisable()
    {
        if (_engine != null) _engine.BeforeRender -= _onUpdate;
        _engine = null;
    }

    // The editor also steps here; the step runs once a frame all the same, so a tap there is not counted twice.
    protected override void Update()
    {
        if (Platform.IsEditor) OnUpdate();
    }

    internal void OnUpdate()
    {
        var frame = Time.FrameCount;
        if (frame == _lastFrame) return;
        _lastFrame = frame;
        Recognise();
    }

    /// <summary>One step, whether or not one ran this frame already (a benchmark repeats it).</summary>
    internal void Recognise()
    {
        AnswerScreenPositions();
        AnswerCoordinates();
        FollowTouch();
    }

    private void AnswerScreenPositions()
    {
        _answers.Clear();
        foreach (var (position, callbacks) in m_ScreenPosSubscriptions)
        {
            if (!PointToPose(position, out var pose)) continue;
            foreach (var callback in callbacks) _answers.Add((callback, pose));
        }
        CallAnswers();
    }

    private void AnswerCoordinates()
    {
        _answers.Clear();
        _answeredCoords.Clear();
        foreach (var (key, type) in m_CoordSubscriptions)
        {
            if (!CoordToPose(key.Coord, key.Type, out var pose)) continue;
            _answers.Add((key.Callback, pose));
            if (type == SubscriptionType.OneShot) _answeredCoords.Add(key);
        }
        foreach (var key in _answeredCoords) m_CoordSubscriptions.Remove(key);
        CallAnswers();
    }

    /// <summary>Every registered callback gets every tap that finds a pose; one-shot ones are then gone.</summary>
    internal void HandleTap(PoseInfo p)
    {
        _answers.Clear();
        _answeredTaps.Clear();
        foreach (var (callback, type) in m_TapSubscriptions)
        {
            _answers.Add((callback, p));
            if (type == SubscriptionType.OneShot) _answeredTaps.Add(callback);
        }
        foreach (var callback in _answeredTaps) m_TapSubscriptions.Remove(callback);
        CallAnswers();
    }

    // The registries are settled before any callback runs, so a callback may place new requests (answered from
    // the next walk on) or discard others; one that fails is logged and the rest still get their pose.
    private void CallAnswers()
    {
        var count = _answers.Count;
        for (var i = 0; i < count; i++)
        {
            var (callback, pose) = _answers[i];
            try { callback(pose); }
            catch (Exception e) { Kinora.Engine.Log.Error("Pose callback failed: " + e); }
        }
        _answers.Clear();
    }

    private void FollowTouch()
    {
        int key;
        Vector2 position;
        bool began, ended;
        if (Platform.IsEditor)
        {
            if (!Input.GetMouseButton(0) && !Input.GetMouseButtonUp(0)) return;
            key = 0;
            position = Input.MousePosition;
            began = Input.GetMouseButtonDown(0);
            ended = Input.GetMouseButtonUp(0);
        }
        else
        {
            if (Input.TouchCount == 0) return;
            var touch = Input.GetTouch(0);
            key = touch.FingerId;
            position = touch.Position;
            began = touch.Phase == TouchPhase.Began;
            ended = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
        }

        if (!m_TrackingTouchInfo.TryGetValue(key, out var entry))
        {
            if (began) BeginTouch(key, position);
            return;
        }
        if (ended)
        {
            EndTouch(key, entry);
            return;
        }
        if (entry.IsCanceled()) return;
        if (entry is RotationTouch rotation) Rotate(rotation, position);
        else if (entry is RepositionTouch) Drag(entry, position);
    }

    private void BeginTouch(int key, Vector2 position)
    {
        _touchHits.Clear();
        if (Camera.Main is { } cam) Physics.RaycastAll(cam.ScreenPointToRay(position), _touchHits);
        var overUi = IsPointerOverUIObject();
        if (_touchHits.Count > 0 && !overUi)
        {
            if (TestForInteractionType(InteractionType.Draggable, _touchHits, out var dragged))
            {
                SessionLogger.LogInfo(LOGGING_TAG, "found draggable " + NameOf(dragged!.positionTransform));
                m_TrackingTouchInfo[key] = new RepositionTouch(dragged);
                dragged.OnDragging?.Invoke(true);
                return;
            }
            if (TestForInteractionType(InteractionType.Rotatable, _touchHits, out var turned))
            {
                SessionLogger.LogInfo(LOGGING_TAG, "found rotatable " + NameOf(turned!.rotationTransform));
                m_TrackingTouchInfo[key] = new RotationTouch(turned, position.X, position.Y);
                turned.OnRotating?.Invoke(true);
                return;
            }
        }
        if (overUi) return;
        // A tap counts when the finger goes down; the touch is not followed afterwards.
        if (PointToPose(position, out var pose)) HandleTap(pose);
    }

    private void EndTouch(int key, TouchInfo entry)
    {
        var listener = entry.listener;
        if (entry is RepositionTouch && entry.IsBelowThreshold(m_TapThreshold) && listener.m_LockByTap)
        {
            if (!listener.m_DragLocked) listener.SetDragLocked(true);
            if (!listener.m_RotateLocked) listener.SetRotateLocked(true);
        }
        listener.OnDragging?.Invoke(false);
        listener.OnRotating?.Invoke(false);
        m_TrackingTouchInfo.Remove(key);
    }

    private void Rotate(RotationTouch entry, Vector2 position)
    {
        var listener = entry.listener;
        if (!listener.IsAlive() || !listener.rotationTransform.IsAliveTransform())
        {
            entry.Cancel();
            return;
        }
        var percentage = (entry.initialX - position.X) / Screen.Width * 100f;
        var delta = RotationDifferenceSinceLastFrame(percentage, entry.lastAppliedXRotation);
        entry.lastAppliedXRotation = percentage;
        listener.OnRotationAdjust(0, delta / 100f * 360f, 0);
    }

    private void Drag(TouchInfo entry, Vector2 position)
    {
        var listener = entry.listener;
        if (!listener.IsAlive() || !listener.positionTransform.IsAliveTransform())
        {
            entry.Cancel();
            return;
        }
        if (!listener.m_DragLocked)
        {
            if (!PointToPose(position, out var pose)) return;
            if (entry.IsAboveThreshold(m_TapThreshold) || !listener.m_LockByTap) listener.OnPositionAdjust(pose);
        }
        else if (entry.IsAboveThreshold(m_LongTouchThreshold) && listener.m_UnlockByLongPress)
        {
            // The finger must be lifted before the unlocked object can be dragged.
            listener.SetDragLocked(false);
            listener.SetRotateLocked(false);
            entry.Cancel();
        }
    }

    internal static float RotationDifferenceSinceLastFrame(float percentage, float lastAppliedRotation) => percentage - lastAppliedRotation;

    /// <summary>The pose under a screen point: the nearest bounded plane, else the farthest of any plane, else a mock plane.</summary>
    internal bool PointToPose(Vector2 screenHit, out PoseInfo targetPose)
    {
        targetPose = default;
        if (!TryArCameraRay(screenHit, out var ray)) return false;
        var (bounded, all, debug) = RayToHits(ray);
        if (bounded.Count > 0) targetPose = FromPlaneHit(bounded[0]);
        else if (all.Count > 0) targetPose = FromPlaneHit(all[^1]);
        else if (debug.Count > 0) targetPose = FromDebugHit(debug[^1]);
        else return false;
        return true;
    }

    /// <summary>The pose of the lowest or highest plane straight below a world coordinate, else a mock plane.</summary>
    internal bool CoordToPose(Vector3 worldSpaceCoord, RequestType type, out PoseInfo targetPose)
    {
        targetPose = default;
        var (bounded, all, debug) = RayToHits(new Ray(worldSpaceCoord, -Vector3.UnitY));
        _joinedHits.Clear();
        _joinedHits.AddRange(bounded);
        _joinedHits.AddRange(all);
        SortHighestFirst(_joinedHits);
        if (_joinedHits.Count > 0)
        {
            switch (type)
            {
                case RequestType.LowestPlane: targetPose = FromPlaneHit(_joinedHits[^1]); return true;
                case RequestType.HighestPlane: targetPose = FromPlaneHit(_joinedHits[0]); return true;
                default: return false;
            }
        }
        if (debug.Count == 0) return false;
        targetPose = FromDebugHit(debug[^1]);
        return true;
    }

    /// <summary>One ray cast three times: bounded planes, every kind of plane, and physics hits on mock planes.</summary>
    internal (List<ARRaycastHit> Bounded, List<ARRaycastHit> All, List<RaycastHit> Debug) RayToHits(Ray r)
    {
        _boundedHits.Clear();
        _allHits.Clear();
        if (m_RaycastService != null)
        {
            m_RaycastService.Raycast(r, _boundedHits, BoundedPlanes);
            m_RaycastService.Raycast(r, _allHits, TrackableType.Planes);
        }
        Physics.RaycastAll(r, _physicsHits);
        _debugHits.Clear();
        foreach (var hit in _physicsHits)
            if (hit.Transform.SceneObject.CompareTag(MockPlaneShape.DebugPlaneTag)) _debugHits.Add(hit);
        return (_boundedHits, _allHits, _debugHits);
    }

    /// <summary>Whether the pointer is over a UI element that catches it (elements tagged "Ignore Raycast" let it through).</summary>
    internal bool IsPointerOverUIObject()
    {
        if (EventSystem.Current is not { } events) return false;
        _pointer.Position = !Platform.IsEditor && Input.TouchCount > 0 ? Input.GetTouch(0).Position : Input.MousePosition;
        events.RaycastAll(_pointer, _uiHits);
        var count = 0;
        foreach (var hit in _uiHits)
            if (!hit.SceneObject.CompareTag(EventSystem.IgnoreRaycastTag)) count++;
        return count > 0;
    }

    /// <summary>The listener of the first hit collider tagged for the interaction, found on it or its nearest ancestor.</summary>
    internal static bool TestForInteractionType(InteractionType t, List<RaycastHit> hits, out AbstractGestureListener? target)
    {
        target = null;
        var tag = TagForInteractionType(t);
        foreach (var hit in hits)
        {
            if (tag == null || !hit.Collider.SceneObject.CompareTag(tag)) continue;
            target = hit.Collider.GetComponentInParent<AbstractGestureListener>();
            if (target == null) SessionLogger.LogInfo(LOGGING_TAG, tag + " collider " + hit.Collider.SceneObject.Name + " has no gesture listener");
            return target != null;
        }
        return false;
    }

    private bool TryArCameraRay(Vector2 screenPoint, out Ray ray)
    {
        if (!_arCamera.IsAlive()) _arCamera = m_TrackingOrigin != null ? m_TrackingOrigin.cameraTransform.SceneObject.GetComponent<Camera>() : null;
        if (_arCamera != null) ray = _arCamera.ScreenPointToRay(screenPoint);
        else if (m_TrackingOrigin != null) ray = m_TrackingOrigin.ScreenPointToRay(screenPoint);
        else
        {
            ray = default;
            return false;
        }
        return true;
    }

    private static PoseInfo FromPlaneHit(ARRaycastHit hit) => new(hit.Pose, hit.HitType, hit.TrackableId);

    private static PoseInfo FromDebugHit(RaycastHit hit) => new(new Pose(hit.Point, Quaternion.Identity));

    // Equal heights keep their order.
    private static void SortHighestFirst(List<ARRaycastHit> hits) =>
        StableSort.Insertion(hits, static (a, b) => a.Pose.Position.Y > b.Pose.Position.Y);

    private static string NameOf(Transform? transform) => transform.IsAliveTransform() ? transform!.SceneObject.Name : "(none)";
}
