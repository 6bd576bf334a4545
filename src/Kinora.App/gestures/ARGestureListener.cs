using System.Numerics;
using Kinora.Engine;
using Kinora.Placement;
using Kinora.XR;

namespace Kinora.Gestures;

/// <summary>
/// The gesture listener of AR instances: applies moves and turns, and keeps the instance fixed in the world by
/// hanging it under an AR anchor, on the plane under it when there is one, renewed when the anchor's tracking
/// degrades or the instance has moved away from it. Reports the anchor's tracking state.
/// </summary>
public class ARGestureListener : AbstractGestureListener
{
    /// <summary>Beyond this many metres from its anchor an instance is anchored again.</summary>
    public const float FarFromAnchor = 0.5f;

    /// <summary>Free anchors for poses without a plane are renewed at most this often.</summary>
    public const double FreeAnchorIntervalMs = 1000;

    private const string ImproveTracking = " to improve tracking state";
    private const string CloserToPose = " to anchor closer to world position";

    public ARSessionOrigin? m_TrackingOrigin;
    public ARAnchorManager? m_AnchorService;
    public ARLifecycleManager? m_LifecycleManager;
    public TrackingStateEvent OnTrackingStateChanged = new();
    [NotSerialized] public ARAnchor? Anchor;
    [NotSerialized] public AnchorStrategy AnchorStrategy;
    [NotSerialized] public TrackableId TrackableId;
    [NotSerialized] public DateTime lastAnchoredAt = DateTime.MinValue;
    [NotSerialized] private TrackingState m_LastKnownTrackingState;

    public TrackingState LastKnownTrackingState
    {
        get => m_LastKnownTrackingState;
        set
        {
            if (value == m_LastKnownTrackingState) return;
            Log(InstanceName + " tracking state changed to " + value);
            m_LastKnownTrackingState = value;
            OnTrackingStateChanged?.Invoke(value);
        }
    }

    private string InstanceName => positionTransform.IsAliveTransform() ? positionTransform!.SceneObject.Name : SceneObject.Name;

    protected override void Awake()
    {
        // Callers subscribe after creation; whatever a template held is dropped.
        OnTrackingStateChanged = new TrackingStateEvent();
        EnsureBoolEvents();
    }

    protected override void Update()
    {
        if (IsAnchored() && Anchor!.trackingState != m_LastKnownTrackingState) LastKnownTrackingState = Anchor.trackingState;
    }

    public override void OnPositionAdjust(PoseInfo p)
    {
        if (!positionTransform.IsAliveTransform()) return;
        positionTransform!.Position = p.pose.Position;
        if (PlaceableSettings != null && PlaceableSettings.m_Anchor && !m_AnchorPaused && !Platform.IsEditor)
            AnchorTransformToPoseInfo(p);
    }

    public override void OnRotationAdjust(float x, float y, float z)
    {
        if (rotationTransform.IsAliveTransform()) rotationTransform!.Rotate(new Vector3(x, y, z));
    }

    public override void OnRotationAdjust(PoseInfo pi)
    {
        if (positionTransform.IsAliveTransform()) positionTransform!.Rotation = pi.pose.Rotation;
    }

    public void SetAnchor(ARAnchor? anchor, AnchorStrategy strategy, TrackableId trackableId)
    {
        Anchor = anchor;
        AnchorStrategy = strategy;
        TrackableId = trackableId;
    }

    public ARAnchor? GetAnchor() => Anchor;

    public bool IsAnchored() => Anchor.IsAlive();

    public void AnchorTransformToPoseInfo(PoseInfo p)
    {
        if (m_AnchorService == null || !positionTransform.IsAliveTransform()) return;
        var pos = p.pose.Position;
        var wasAnchored = IsAnchored();
        ARAnchor? made;
        AnchorStrategy strategy;
        TrackableId id;

        // What is about to happen is only told once the facility has made the new anchor: when it makes none,
        // the listener keeps its anchor, parent and fields, and nothing is logged.
        List<string>? said = null;
        void Say(string line) => (said ??= new List<string>(3)).Add(line);
        var free = false;

        if (p.trackableId.IsValid)
        {
            var known = m_AnchorService.GetAnchor(p.trackableId);
            if (known != null && wasAnchored && TrackableId == known.trackableId)
            {
                var reason = Degraded(known, pos);
                if (reason == null)
                {
                    Log(string.Format("re-anchoring not required, pose: {0}, anchor: {1}, trackingstate: {2}",
                        VectorText.Format(pos), VectorText.Format(known.Transform.Position), known.trackingState));
                    return;
                }
                Say("re-anchoring to " + p.trackableId + reason);
            }

            ARPlane? plane = null;
            if (m_LifecycleManager != null && m_LifecycleManager.TryGetPlane(p.trackableId, out plane) && plane != null)
            {
                if (wasAnchored)
                {
                    if (TrackableId == plane.trackableId && AnchorStrategy == AnchorStrategy.Plane)
                    {
                        var reason = Degraded(Anchor!, pos);
                        if (reason == null) return;
                        Say("re-anchoring to " + plane.trackableId + reason);
                    }
                    Say(string.Format("anchoring {0} to {1} (was {2})", InstanceName, plane.trackableId, TrackableId));
                }
                else Say(string.Format("anchoring {0} to {1}", InstanceName, plane.trackableId));
                made = m_AnchorService.AttachAnchor(plane, p.pose);
                strategy = AnchorStrategy.Plane;
                id = plane.trackableId;
            }
            else
            {
                Log("failed to get plane");
                made = m_AnchorService.AddAnchor(p.pose);
                strategy = AnchorStrategy.Pose;
                id = TrackableId.InvalidId;
            }
        }
        else
        {
            if (wasAnchored)
            {
                var reason = Degraded(Anchor!, pos);
                if (reason == null) return;
                if ((Clock.Now - lastAnchoredAt).TotalMilliseconds <= FreeAnchorIntervalMs) return;
                Say("re-anchoring without trackable id" + reason);
            }
            else Say("added anchor without trackable id");
            free = true;
            made = m_AnchorService.AddAnchor(p.pose);
            strategy = AnchorStrategy.Pose;
            id = TrackableId.InvalidId;
        }

        if (made == null) return;
        if (said != null) foreach (var line in said) Log(line);
        if (free) lastAnchoredAt = Clock.Now;
        positionTransform!.SetParent(made.Transform, keepWorldPose: true);
        if (wasAnchored)
        {
            Log("removing anchor " + Anchor!.trackableId);
            m_AnchorService.TryRemoveAnchor(Anchor);
        }
        SetAnchor(made, strategy, id);
    }

    /// <summary>Why an anchor should be renewed for a pose, or null when it still serves.</summary>
    private static string? Degraded(ARAnchor anchor, Vector3 pos)
    {
        if (anchor.trackingState is TrackingState.None or TrackingState.Limited) return ImproveTracking;
        if (Vector3.Distance(anchor.Transform.Position, pos) > FarFromAnchor) return CloserToPose;
        return null;
    }
}
