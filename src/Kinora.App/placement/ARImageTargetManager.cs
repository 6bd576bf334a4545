using System.Collections;
using System.Numerics;
using Kinora.Engine;
using Kinora.Shared;
using Kinora.XR;

namespace Kinora.Placement;

/// <summary>
/// Answers requests for the pose of a printed reference image: whenever the AR framework reports the named
/// image fully tracked, its pose goes to the callables registered for that name, once or every time. Images
/// come with the scene's library or are added at run time from a texture into a mutable library. In the
/// desktop editor every request gets a fixed mock pose once a second.
/// </summary>
public class ARImageTargetManager : Component
{
    public static string LOGGING_TAG = "ImageTargetManager";

    /// <summary>The runtime facility lets this many images move at the same time.</summary>
    public const int RuntimeMovingImages = 10;

    public ARSession? m_SessionService;
    public ARTrackedImageManager? m_TrackedImageService;
    public float m_DebugDistance;
    private readonly OrderedDictionary<(string Name, SubscriptionType Type), List<Action<Pose>>> m_ReferenceImageSubscriptions = new();
    private MutableRuntimeReferenceImageLibrary? m_Library;
    private ARTrackedImageManager? m_RuntimeImageManager;
    private ARTrackedImageManager? _subscribedTo;
    private bool _replacingFacility;

    protected override void Awake()
    {
        SubscribeCurrent();
        if (Platform.IsEditor) StartTask(DebugPose());
    }

    // The scene may set the facility only after creating the manager.
    protected override void Start() => SubscribeCurrent();

    protected override void OnDestroy() => Subscribe(null);

    public void RequestPoseForReferenceImage(string m_ReferenceImage, Action<Pose> onPose, SubscriptionType type)
    {
        if (m_SessionService.IsAlive()) m_SessionService!.matchFrameRateRequested = true;
        if (m_TrackedImageService.IsAlive()) m_TrackedImageService!.Enabled = true;
        if (m_RuntimeImageManager.IsAlive()) m_RuntimeImageManager!.Enabled = true;
        SubscribeCurrent();
        SessionLogger.LogInfo(LOGGING_TAG, "requesting pose for " + m_ReferenceImage);
        if (!Platform.IsEditor && !AnyLibraryHolds(m_ReferenceImage))
            SessionLogger.LogWarning(LOGGING_TAG, "no reference image library holds " + m_ReferenceImage + "; its request waits until one does");

        var key = (m_ReferenceImage, type);
        if (!m_ReferenceImageSubscriptions.TryGetValue(key, out var callables))
            m_ReferenceImageSubscriptions.Add(key, callables = new List<Action<Pose>>());
        callables.Add(onPose);
    }

    /// <summary>A frame task (the caller starts it) that adds a picture as a reference image, then requests its pose.</summary>
    public IEnumerator RequestPoseForRuntimeReferenceImage(ImagePixels tex, string name, float width, Action<Pose> onPose, SubscriptionType type)
    {
        if (m_RuntimeImageManager == null && _replacingFacility)
        {
            // Another runtime image is replacing the facility: share what it makes.
            while (m_RuntimeImageManager == null) yield return null;
        }
        if (m_RuntimeImageManager == null)
        {
            _replacingFacility = true;
            var holder = m_TrackedImageService.IsAlive() ? m_TrackedImageService!.SceneObject : SceneObject;
            Destroy(m_TrackedImageService);
            yield return null;
            var facility = holder.AddComponent<ARTrackedImageManager>();
            facility.requestedMaxNumberOfMovingImages = RuntimeMovingImages;
            m_RuntimeImageManager = facility;
            Subscribe(facility);
            _replacingFacility = false;
        }

        var runtime = m_RuntimeImageManager;
        if (runtime.subsystem is not { } tracking)
        {
            Log.Warning("Runtime manager has no subsystem. Are you trying to invoke it in the editor?");
            yield break;
        }
        if (!tracking.SupportsMutableLibrary)
        {
            Log.Error("Current subsystem doesn't support mutable libraries");
            yield break;
        }
        if (m_Library == null)
        {
            m_Library = runtime.CreateRuntimeLibrary();
            runtime.referenceLibrary = m_Library;
        }
        if (runtime.referenceLibrary is not MutableRuntimeReferenceImageLibrary library)
        {
            Log.Error("Image target manager isn't of type runtime");
            yield break;
        }
        if (tex == null)
        {
            Log.Error("Reference image " + name + " has no picture to add");
            yield break;
        }

        var job = library.ScheduleAddImageWithValidationJob(tex, name, width);
        while (!job.IsComplete) yield return null;
        if (job.Status != AddReferenceImageJobStatus.Success)
        {
            // A refused picture would never be tracked; the request is not registered rather than wait for ever.
            Log.Error("Reference image " + name + " could not be added: " + job.Status);
            yield break;
        }

        RequestPoseForReferenceImage(name, onPose, type);
        SessionLogger.LogInfo(LOGGING_TAG, "created runtime image manager and added iamage, setting it to enabled");
        runtime.Enabled = true;
    }

    private void OnTrackedImagesChanged(ARTrackedImagesChangedEventArgs args)
    {
        foreach (var image in args.removed)
            SessionLogger.LogInfo(LOGGING_TAG, "reference image " + image.referenceImage.Name + " lost tracking");
        foreach (var image in args.added)
            SessionLogger.LogInfo(LOGGING_TAG, "reference image " + image.referenceImage.Name + " found tracking");
        foreach (var image in args.added.Concat(args.updated))
        {
            var name = image.referenceImage.Name;
            if (image.trackingState != TrackingState.Tracking || !IsRequested(name)) continue;
            Answer(key => key.Name == name, new Pose(image.Transform.Position, image.Transform.Rotation));
        }
    }

    private IEnumerator DebugPose()
    {
        while (true)
        {
            yield return new WaitSeconds(1);
            Answer(_ => true, new Pose(Vector3.UnitZ * m_DebugDistance + -Vector3.UnitY * 1.2f, Quaternion.Identity));
        }
    }

    // One-shot keys go before any callable runs, so a callable may place new requests for later notifications.
    private void Answer(Func<(string Name, SubscriptionType Type), bool> matches, Pose pose)
    {
        var working = new List<Action<Pose>>();
        var answered = new List<(string, SubscriptionType)>();
        foreach (var (key, callables) in m_ReferenceImageSubscriptions)
        {
            if (!matches(key)) continue;
            working.AddRange(callables);
            if (key.Type == SubscriptionType.OneShot) answered.Add(key);
        }
        foreach (var key in answered) m_ReferenceImageSubscriptions.Remove(key);
        foreach (var callable in working)
        {
            try { callable(pose); }
            catch (Exception e) { Log.Error("Image pose callback failed: " + e); }
        }
    }

    private bool IsRequested(string name)
    {
        foreach (var key in m_ReferenceImageSubscriptions.Keys)
            if (key.Name == name) return true;
        return false;
    }

    private bool AnyLibraryHolds(string name)
    {
        var library = m_RuntimeImageManager.IsAlive() ? m_RuntimeImageManager!.referenceLibrary
            : m_TrackedImageService.IsAlive() ? m_TrackedImageService!.referenceLibrary : null;
        for (var i = 0; library != null && i < library.Count; i++)
            if (library[i].Name == name) return true;
        return false;
    }

    private void SubscribeCurrent() => Subscribe(m_RuntimeImageManager ?? m_TrackedImageService);

    private void Subscribe(ARTrackedImageManager? facility)
    {
        if (ReferenceEquals(facility, _subscribedTo)) return;
        if (_subscribedTo != null) _subscribedTo.trackedImagesChanged -= OnTrackedImagesChanged;
        _subscribedTo = facility;
        if (facility != null) facility.trackedImagesChanged += OnTrackedImagesChanged;
    }
}
