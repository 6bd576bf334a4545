using System.Numerics;
using Kinora.Engine;

namespace Kinora.XR;

/// <summary>
/// The tracked-image facility: looks for the pictures of its reference library among the room's posters.
/// A poster seen well (in view, facing, close) is added and tracked; seen steeply or from afar, or out of view,
/// it is only limited. At most <see cref="requestedMaxNumberOfMovingImages"/> images track fully at once,
/// the nearest first. Fully tracked images are reported updated every frame; others when their state changes.
/// A picture is recognised by its pixels; the distance is judged from the library's printed width.
/// </summary>
public sealed class ARTrackedImageManager : Component
{
    public int requestedMaxNumberOfMovingImages = 4;
    public SceneObject? trackedImagePrefab;

    [NotSerialized] private IReferenceImageLibrary? _library;
    [NotSerialized] private bool _libraryChanged;
    [NotSerialized] private bool _cleared;
    [NotSerialized] private readonly List<ARTrackedImage> _images = new();
    // Scratch lists of each frame, kept so that a frame without changes allocates nothing.
    [NotSerialized] private readonly List<ARTrackedImage> _added = new(), _updated = new(), _removed = new();
    [NotSerialized] private readonly List<(ARTrackedImage Image, float Distance)> _good = new();

    public event Action<ARTrackedImagesChangedEventArgs>? trackedImagesChanged;

    public IReadOnlyList<ARTrackedImage> trackables => _images;

    public IReferenceImageLibrary? referenceLibrary
    {
        get => _library;
        set
        {
            if (ReferenceEquals(value, _library)) return;
            _library = value;
            _libraryChanged = true;
        }
    }

    public int currentMaxNumberOfMovingImages => requestedMaxNumberOfMovingImages;

    /// <summary>Image tracking of the device; none where there is no AR framework (the desktop editor) or the loader is down.</summary>
    public ImageTrackingSubsystem? subsystem =>
        EngineCore.TryGetCurrent() is { } e && SimulatedDevice.Of(e) is { IsSupported: true, LoaderInitialized: true } d ? d.ImageTracking : null;

    public MutableRuntimeReferenceImageLibrary CreateRuntimeLibrary() =>
        (subsystem ?? throw new InvalidOperationException("Image tracking is not running.")).CreateRuntimeLibrary();

    protected override void Awake() => SimulatedDevice.Current.TrackablesCleared += OnCleared;

    protected override void OnDestroy()
    {
        SimulatedDevice.Current.TrackablesCleared -= OnCleared;
        foreach (var image in _images) Destroy(image.SceneObject);
        _images.Clear();
    }

    protected override void Update()
    {
        var device = SimulatedDevice.Current;
        var removed = _removed;
        removed.Clear();
        if (_cleared)
        {
            _cleared = false;
            removed.AddRange(_images);
            _images.Clear();
        }
        if (subsystem == null || !device.IsSessionRunning)
        {
            if (removed.Count == 0) return;
            Raise(new ARTrackedImagesChangedEventArgs([], [], removed.ToList()));
            foreach (var image in removed) Destroy(image.SceneObject);
            return;
        }

        if (_libraryChanged)
        {
            _libraryChanged = false;
            removed.AddRange(_images);
            _images.Clear();
        }

        var (added, updated, good) = (_added, _updated, _good);
        added.Clear();
        updated.Clear();
        good.Clear();
        for (var i = 0; _library != null && i < _library.Count; i++)
        {
            var reference = _library[i];
            var posters = device.Room.Posters;
            for (var k = 0; k < posters.Count; k++)
            {
                var poster = posters[k];
                if (!poster.Picture.SameContent(reference.Texture)) continue;
                var view = device.IsTracking
                    ? PosterViewRules.Evaluate(device.Body.Pose, device.VerticalFieldOfView, device.Aspect, poster, device.Room)
                    : PosterView.NotSeen;
                var image = Tracked(reference, poster);
                if (image == null)
                {
                    if (view != PosterView.Good) continue;
                    image = Spawn(reference, poster, device);
                    added.Add(image);
                }
                if (view != PosterView.NotSeen) MoveToEstimate(image, device);
                if (view == PosterView.Good) good.Add((image, Vector3.Distance(poster.Center, device.Body.Position)));
                else SetState(image, TrackingState.Limited, added, updated);
            }
        }

        // Only so many images move at once: the nearest get full tracking.
        good.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        for (var i = 0; i < good.Count; i++)
        {
            var image = good[i].Image;
            var state = i < requestedMaxNumberOfMovingImages ? TrackingState.Tracking : TrackingState.Limited;
            SetState(image, state, added, updated);
            if (state == TrackingState.Tracking && !added.Contains(image) && !updated.Contains(image)) updated.Add(image);
        }

        if (added.Count == 0 && updated.Count == 0 && removed.Count == 0) return;
        Raise(new ARTrackedImagesChangedEventArgs(added.ToList(), updated.ToList(), removed.ToList()));
        foreach (var image in removed) Destroy(image.SceneObject);
    }

    private ARTrackedImage? Tracked(XRReferenceImage reference, Poster poster)
    {
        foreach (var image in _images)
            if (image.referenceImage.Guid == reference.Guid && image.Poster == poster) return image;
        return null;
    }

    private ARTrackedImage Spawn(XRReferenceImage reference, Poster poster, SimulatedDevice device)
    {
        var image = ARTrackable.Spawn<ARTrackedImage>(this, trackedImagePrefab, reference.Name);
        image.referenceImage = reference;
        image.Poster = poster;
        image.trackableId = device.Ids.Next();
        image.trackingState = TrackingState.None;
        _images.Add(image);
        return image;
    }

    private static void SetState(ARTrackedImage image, TrackingState state, List<ARTrackedImage> added, List<ARTrackedImage> updated)
    {
        if (image.trackingState == state) return;
        image.trackingState = state;
        if (!added.Contains(image) && !updated.Contains(image)) updated.Add(image);
    }

    // The tracker judges distance from the printed width it was told; a wrong width puts the image nearer or further.
    private static void MoveToEstimate(ARTrackedImage image, SimulatedDevice device)
    {
        var camera = device.Body.Position;
        var scale = image.referenceImage.Size.X / image.Poster.PhysicalWidth;
        var room = new Pose(camera + (image.Poster.Center - camera) * scale, image.Poster.Rotation);
        var pose = device.RoomToWorld(room);
        image.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
    }

    private void OnCleared() => _cleared = _images.Count > 0;

    private void Raise(ARTrackedImagesChangedEventArgs args) => GuardedCalls.Each(trackedImagesChanged, h => h(args), "A tracked-images-changed listener");
}
