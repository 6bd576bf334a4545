using System.Numerics;
using Kinora.Engine;

namespace Kinora.XR;

/// <summary>
/// The anchor facility: makes free anchors and anchors attached to planes, finds them by id and removes them.
/// It refuses (returns none) while the session does not track. An anchor's tracking degrades while tracking is
/// lost, when it is far from the camera, or with its plane; changes are raised in <see cref="anchorsChanged"/>.
/// </summary>
public sealed class ARAnchorManager : Component
{
    /// <summary>Template cloned for each anchor; a plain object when none.</summary>
    public SceneObject? anchorPrefab;

    [NotSerialized] private readonly List<ARAnchor> _anchors = new();
    [NotSerialized] private readonly List<ARAnchor> _added = new();
    [NotSerialized] private readonly List<ARAnchor> _removed = new();
    [NotSerialized] private readonly List<ARAnchor> _updated = new();

    public event Action<ARAnchorsChangedEventArgs>? anchorsChanged;

    public IReadOnlyList<ARAnchor> trackables => _anchors;

    public ARAnchor? AddAnchor(Pose pose)
    {
        if (!SimulatedDevice.Current.IsTracking) return null;
        return Make(pose, TrackableId.InvalidId);
    }

    /// <summary>An anchor on a plane at a pose; none when not tracking or the plane is no longer detected.</summary>
    public ARAnchor? AttachAnchor(ARPlane plane, Pose pose)
    {
        var device = SimulatedDevice.Current;
        if (!device.IsTracking || plane.IsDestroyed || plane.trackingState == TrackingState.None || device.PlaneDetector.Find(plane.trackableId) == null)
            return null;
        var anchor = Make(pose, plane.trackableId);
        anchor.HeightAbovePlane = Vector3.Dot(pose.Position - plane.center, plane.normal);
        return anchor;
    }

    // A loop, not a predicate: listeners look anchors up on every drag frame, and a capturing lambda is garbage each time.
    public ARAnchor? GetAnchor(TrackableId id)
    {
        if (!id.IsValid) return null;
        foreach (var anchor in _anchors)
            if (anchor.trackableId == id) return anchor;
        return null;
    }

    /// <summary>Removes the anchor and destroys its object (with what hangs under it).</summary>
    public bool TryRemoveAnchor(ARAnchor? anchor)
    {
        if (anchor == null || !_anchors.Remove(anchor)) return false;
        _added.Remove(anchor);
        anchor.trackingState = TrackingState.None;
        _removed.Add(anchor);
        Destroy(anchor.SceneObject);
        return true;
    }

    protected override void Awake() => SimulatedDevice.Current.TrackablesCleared += OnCleared;

    protected override void OnDestroy() => SimulatedDevice.Current.TrackablesCleared -= OnCleared;

    protected override void Update()
    {
        var device = SimulatedDevice.Current;
        var updated = _updated;
        updated.Clear();
        foreach (var anchor in _anchors)
        {
            var changed = anchor.planeId.IsValid && FollowPlane(anchor, device);
            var distance = Vector3.Distance(anchor.Transform.Position, device.CameraPose.Position);
            TrackingState? planeState = anchor.planeId.IsValid ? device.PlaneDetector.Find(anchor.planeId)?.TrackingState ?? TrackingState.None : null;
            var state = AnchorTrackingRules.Evaluate(device.IsTracking, distance, planeState);
            if (state != anchor.trackingState)
            {
                anchor.trackingState = state;
                changed = true;
            }
            if (changed && !_added.Contains(anchor)) updated.Add(anchor);
        }
        if (_added.Count == 0 && updated.Count == 0 && _removed.Count == 0) return;
        var args = new ARAnchorsChangedEventArgs(_added.ToList(), updated.ToList(), _removed.ToList());
        _added.Clear();
        _removed.Clear();
        Raise(args);
    }

    // On its own, so that the closure over the arguments is made only for a frame that raises.
    private void Raise(ARAnchorsChangedEventArgs args) => GuardedCalls.Each(anchorsChanged, h => h(args), "An anchors-changed listener");

    private ARAnchor Make(Pose pose, TrackableId planeId)
    {
        var id = SimulatedDevice.Current.Ids.Next();
        var anchor = ARTrackable.Spawn<ARAnchor>(this, anchorPrefab, "Anchor " + id);
        anchor.trackableId = id;
        anchor.planeId = planeId;
        anchor.trackingState = TrackingState.Tracking;
        anchor.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        _anchors.Add(anchor);
        _added.Add(anchor);
        return anchor;
    }

    private static bool FollowPlane(ARAnchor anchor, SimulatedDevice device)
    {
        if (device.PlaneDetector.Find(anchor.planeId) is not { } geometry) return false;
        // The surface does not move as the plane's outline grows; only its height estimate does.
        var pose = device.RoomToWorld(geometry.Pose);
        var normal = Vector3.Transform(Vector3.UnitY, pose.Rotation);
        var position = anchor.Transform.Position;
        var correction = anchor.HeightAbovePlane - Vector3.Dot(position - pose.Position, normal);
        if (MathF.Abs(correction) < 1e-5f) return false;
        anchor.Transform.Position = position + normal * correction;
        return true;
    }

    private void OnCleared()
    {
        foreach (var anchor in _anchors.ToArray()) TryRemoveAnchor(anchor);
    }
}
