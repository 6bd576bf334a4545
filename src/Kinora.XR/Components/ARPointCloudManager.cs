/*
 * Turns each frame's camera samples into one cloud backed by a rolling queue. Update deals with a
 * pending clear first, then queues the frame's samples, spawns the cloud if there is none, and
 * hands it fresh arrays. SetPoints notifies the cloud's own listeners, such as its mesh
 * visualizer, before pointCloudsChanged is raised. TrackablesCleared only sets a flag, so the
 * removal is reported and carried out in the next Update.
 */
using System.Numerics;
using Kinora.Engine;

namespace Kinora.XR;

/// <summary>
/// The point-cloud facility: while enabled and tracking it keeps one cloud of the most recent feature points.
/// Disabled, no new points arrive; the cloud's object stays (it can be deactivated to hide it).
/// </summary>
public sealed class ARPointCloudManager : Component
{
    public const int MaxPoints = 300;

    public SceneObject? pointCloudPrefab;

    [NotSerialized] private readonly List<ARPointCloud> _clouds = new();
    [NotSerialized] private readonly Queue<(Vector3 Point, ulong Id)> _recent = new();
    /// <summary>
    /// Not reset by a clear, so points of a new cloud never reuse the ids of the old one.
    /// </summary>
    [NotSerialized] private ulong _nextId = 1;
    [NotSerialized] private bool _cleared;

    public event Action<ARPointCloudChangedEventArgs>? pointCloudsChanged;

    public IReadOnlyList<ARPointCloud> trackables => _clouds;

    protected override void Awake() => SimulatedDevice.Current.TrackablesCleared += OnCleared;

    protected override void OnDestroy() => SimulatedDevice.Current.TrackablesCleared -= OnCleared;

    protected override void Update()
    {
        var device = SimulatedDevice.Current;
        if (_cleared)
        {
            _cleared = false;
            var removed = _clouds.ToList();
            _clouds.Clear();
            _recent.Clear();
            // Raised before the objects are destroyed, so listeners can still read the removed
            // cloud.
            Raise(new ARPointCloudChangedEventArgs([], [], removed));
            foreach (var gone in removed) Destroy(gone.SceneObject);
        }
        if (device.FrameSamples.Count == 0) return;

        foreach (var sample in device.FrameSamples)
        {
            _recent.Enqueue((device.RoomToWorld(sample.Point), _nextId++));
            // With 300 points queued, the 301st pushes out the oldest.
            if (_recent.Count > MaxPoints) _recent.Dequeue();
        }
        var added = new List<ARPointCloud>();
        if (_clouds.Count == 0)
        {
            var made = ARTrackable.Spawn<ARPointCloud>(this, pointCloudPrefab, "ARPointCloud");
            made.trackableId = device.Ids.Next();
            if (made.GetComponent<ARPointCloudMeshVisualizer>() == null) made.AddComponent<ARPointCloudMeshVisualizer>();
            _clouds.Add(made);
            added.Add(made);
        }
        var cloud = _clouds[0];
        cloud.trackingState = TrackingState.Tracking;
        cloud.SetPoints(_recent.Select(p => p.Point).ToArray(), _recent.Select(p => p.Id).ToArray());
        // A cloud made in this frame is reported as added only, not as updated too.
        Raise(new ARPointCloudChangedEventArgs(added, added.Count == 0 ? [cloud] : [], []));
    }

    /// <summary>
    /// Without a cloud the queue is empty as well, since Update fills both together.
    /// </summary>
    private void OnCleared() => _cleared = _clouds.Count > 0;

    private void Raise(ARPointCloudChangedEventArgs args) => GuardedCalls.Each(pointCloudsChanged, h => h(args), "A point-clouds-changed listener");
}
