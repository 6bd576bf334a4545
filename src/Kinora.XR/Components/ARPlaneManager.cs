using Kinora.Engine;

namespace Kinora.XR;

/// <summary>
/// The plane facility: while enabled the device turns what its camera sees into planes. Each frame with
/// changes raises <see cref="planesChanged"/> with the planes added, updated and removed.
/// </summary>
public sealed class ARPlaneManager : Component
{
    /// <summary>Template cloned for each plane; a plain object with a plane and its mesh drawing when none.</summary>
    public SceneObject? planePrefab;
    public PlaneDetectionMode requestedDetectionMode = PlaneDetectionMode.Horizontal | PlaneDetectionMode.Vertical;

    [NotSerialized] private readonly List<ARPlane> _planes = new();
    [NotSerialized] private readonly Dictionary<TrackableId, ARPlane> _byId = new();
    [NotSerialized] private readonly List<ARPlane> _removedOnClear = new();

    public event Action<ARPlanesChangedEventArgs>? planesChanged;

    /// <summary>The current planes in the order they were detected.</summary>
    public IReadOnlyList<ARPlane> trackables => _planes;

    public ARPlane? GetPlane(TrackableId id) => _byId.GetValueOrDefault(id);

    public bool TryGetPlane(TrackableId id, out ARPlane plane)
    {
        plane = GetPlane(id)!;
        return plane != null;
    }

    protected override void Awake() => SimulatedDevice.Current.TrackablesCleared += OnCleared;

    protected override void OnDestroy()
    {
        SimulatedDevice.Current.TrackablesCleared -= OnCleared;
        foreach (var plane in _planes) Destroy(plane.SceneObject);
    }

    protected override void Update()
    {
        var device = SimulatedDevice.Current;
        var detector = device.PlaneDetector;
        detector.Mode = requestedDetectionMode;
        var changes = PlaneChanges.Empty;
        if (device.IsSessionRunning)
        {
            detector.Observe(device.FrameSamples);
            changes = detector.Update(device.Now, device.IsTracking);
        }
        // The device outlives any one facility: planes it found before this one existed arrive as added.
        var unknown = detector.Planes.Count != _byId.Count;
        if (changes.IsEmpty && _removedOnClear.Count == 0 && !unknown) return;

        var added = new List<ARPlane>();
        foreach (var geometry in detector.Planes)
            if (!_byId.ContainsKey(geometry.TrackableId)) added.Add(Spawn(geometry, device));
        var updated = new List<ARPlane>();
        foreach (var geometry in changes.Updated)
        {
            if (!_byId.TryGetValue(geometry.TrackableId, out var plane) || added.Contains(plane)) continue;
            plane.Apply(geometry, device);
            updated.Add(plane);
        }
        var removed = _removedOnClear.ToList();
        _removedOnClear.Clear();
        if (added.Count == 0 && updated.Count == 0 && removed.Count == 0) return;
        Raise(new ARPlanesChangedEventArgs(added, updated, removed));
        foreach (var plane in removed) Destroy(plane.SceneObject);
    }

    // On its own, so that the closure over the arguments is made only for a frame that raises.
    private void Raise(ARPlanesChangedEventArgs args) => GuardedCalls.Each(planesChanged, h => h(args), "A planes-changed listener");

    private ARPlane Spawn(PlaneGeometry geometry, SimulatedDevice device)
    {
        var plane = ARTrackable.Spawn<ARPlane>(this, planePrefab, "ARPlane " + geometry.TrackableId);
        if (plane.GetComponent<ARPlaneMeshVisualizer>() == null) plane.AddComponent<ARPlaneMeshVisualizer>();
        plane.Apply(geometry, device);
        _planes.Add(plane);
        _byId[plane.trackableId] = plane;
        return plane;
    }

    private void OnCleared()
    {
        foreach (var plane in _planes)
        {
            plane.trackingState = TrackingState.None;
            _removedOnClear.Add(plane);
        }
        _planes.Clear();
        _byId.Clear();
    }
}
