using System.Collections;
using System.Numerics;
using Kinora.Engine;
using Kinora.Gestures;
using Kinora.Shared;
using Kinora.XR;

namespace Kinora.Placement;

/// <summary>
/// Turns a placeable into an instance in the AR scene. A placement request announces the placeable, asks the
/// source its strategy names for a pose (a tap, the screen centre under a silhouette confirmed by a tap, a
/// printed image, or a lifecycle state for a spot relative to the session origin) and ends once the placeable
/// is placed. Every instance gets a gesture listener wired to the AR facilities and a scale adjuster of its own.
/// </summary>
public partial class ARPlaceablesManager : AbstractPlaceablesManager, IPlaceablesManager
{
    public static string LOGGING_TAG = "ARPlaceablesManager";

    /// <summary>Tag of the colliders a drag picks up.</summary>
    public const string DraggableTag = "Draggable";

    /// <summary>Tag of the colliders a swipe turns.</summary>
    public const string RotatableTag = "Rotatable";

    public ARLifecycleManager? m_LifecycleManager;
    public ARImageTargetManager? m_ImageTargetManager;
    public ARAnchorManager? m_AnchorService;
    public ARGestureManager? m_GestureManager;
    public ARSessionOrigin? m_TrackingOrigin;
    [NotSerialized] private PlaceableEvent? _OnPlaceableAdded;
    [NotSerialized] private PlaceableEvent? _OnPlaceableRemoved;
    [NotSerialized] public Vector2 centerScreen;
    [NotSerialized] public SceneObject? SilhouetteInstance;

    public override PlaceableEvent OnPlaceableAdded => _OnPlaceableAdded ??= new PlaceableEvent();

    public override PlaceableEvent OnPlaceableRemoved => _OnPlaceableRemoved ??= new PlaceableEvent();

    // Halved as whole numbers and never updated, so requests and their withdrawal always use the same key.
    protected override void Awake() => centerScreen = new Vector2(Screen.Width / 2, Screen.Height / 2);

    public IEnumerator InstantiatePlaceable(Placeable p, Action<SceneObject>? onPlaced)
    {
        if (p.m_Template == null)
        {
            Log.Warning($"{LOGGING_TAG}: placeable \"{p.Name}\" has no template and is not placed.");
            yield break;
        }
        var name = NameOf(p);
        SessionLogger.LogInfo(LOGGING_TAG, "instantiating placeable " + name + " with strategy " + p.m_PlacementStrategy);
        p.SetNotPlaced();
        _OnPlaceableAdded?.Invoke(p);

        var tapBeforeSilhouette = new MissedConfirmation();
        if (!RequestPose(p, tapBeforeSilhouette)) yield break;

        // Tested once a frame from the next one on, also when the pose came at once.
        do
        {
            yield return null;
            if (tapBeforeSilhouette.Missed && !p.IsPlaced())
            {
                // Asked again from here: a tap callback must not add to the tap requests being answered.
                tapBeforeSilhouette.Missed = false;
                RequestConfirmingTap(p, tapBeforeSilhouette);
            }
        } while (!p.IsPlaced());

        var instance = p.GetInstance();
        if (!instance.IsAlive())
        {
            SessionLogger.LogInfo(LOGGING_TAG, "instance of " + name + " was destroyed before it could be reported as placed");
            yield break;
        }
        SessionLogger.LogInfo(LOGGING_TAG, "reporting " + name + " as placed");
        onPlaced?.Invoke(instance!);
    }

    public void DestroyPlaceable(Placeable p)
    {
        if (!p.IsPlaced()) return;
        SessionLogger.LogInfo(LOGGING_TAG, "destroying placeable " + NameOf(p));
        Destroy(p.GetInstance());
        p.SetNotPlaced();
        _OnPlaceableRemoved?.Invoke(p);
    }

    /// <summary>Asks the strategy's pose source; false when the scene lacks it, which is logged.</summary>
    private bool RequestPose(Placeable p, MissedConfirmation tapBeforeSilhouette)
    {
        switch (p.m_PlacementStrategy)
        {
            case PlacementStrategy.TapOnPlane:
                if (!Has(m_GestureManager, "gesture manager", p)) return false;
                m_GestureManager!.RequestPoseForTap(pose => Guarded(p, () => InstantiatePlaceableAtPose(p, pose, false)), SubscriptionType.OneShot);
                return true;
            case PlacementStrategy.CenterScreen:
                if (!Has(m_GestureManager, "gesture manager", p)) return false;
                m_GestureManager!.RequestPoseForScreenPos(centerScreen, pose => Guarded(p, () => OnPoseForScreenPos(pose, p)));
                RequestConfirmingTap(p, tapBeforeSilhouette);
                return true;
            case PlacementStrategy.ImageTarget:
                return RequestImagePose(p);
            case PlacementStrategy.RelativeTransform:
                if (!Has(m_LifecycleManager, "lifecycle manager", p)) return false;
                var correction = RelativeCorrection(p);
                m_LifecycleManager!.AwaitLifecycleState(p.m_LifecycleTrigger, () => Guarded(p, () => PlaceRelative(p, correction)), SubscriptionType.OneShot);
                return true;
            default:
                return true;
        }
    }

    private bool RequestImagePose(Placeable p)
    {
        if (!Has(m_ImageTargetManager, "image target manager", p)) return false;
        if (string.IsNullOrEmpty(p.m_ReferenceImageName))
        {
            SessionLogger.LogInfo(LOGGING_TAG, "placeable " + NameOf(p) + " names no reference image; it cannot be placed on one");
            return false;
        }
        m_ImageTargetManager!.Enabled = true;
        Action<Pose> onImage = pose => Guarded(p, () => OnPoseForImage(p, pose));
        if (p.m_ReferenceRuntimeImage)
        {
            if (p.m_ReferenceImageTexture == null)
            {
                SessionLogger.LogInfo(LOGGING_TAG, "placeable " + NameOf(p) + " has no picture for its runtime image " + p.m_ReferenceImageName);
                return false;
            }
            StartTask(m_ImageTargetManager.RequestPoseForRuntimeReferenceImage(p.m_ReferenceImageTexture, p.m_ReferenceImageName, p.m_TargetWidth,
                pose => onImage(pose), SubscriptionType.OneShot));
        }
        else
        {
            m_ImageTargetManager.RequestPoseForReferenceImage(p.m_ReferenceImageName, pose => onImage(pose), SubscriptionType.OneShot);
        }
        return true;
    }

    private void RequestConfirmingTap(Placeable p, MissedConfirmation tapBeforeSilhouette) =>
        m_GestureManager!.RequestPoseForTap(_ => Guarded(p, () => ConfirmSilhouette(p, tapBeforeSilhouette)), SubscriptionType.OneShot);

    /// <summary>Clones the template, wires it, puts it at the pose and marks the placeable placed; then fits and faces it when asked.</summary>
    private void InstantiatePlaceableAtPose(Placeable placeable, PoseInfo pose, bool ignoreRotation)
    {
        if (!placeable.m_Template.IsAlive())
        {
            SessionLogger.LogInfo(LOGGING_TAG, "template of " + NameOf(placeable) + " is gone; nothing is placed");
            return;
        }
        var instance = SceneObject.Instantiate(placeable.m_Template!);
        var listener = AppendComponentsToInstance(instance, placeable);
        WarnWithoutGestureColliders(instance, placeable);
        listener.OnTrackingStateChanged?.AddListener(state =>
            SessionLogger.LogInfo(LOGGING_TAG, string.Format("placeable {0} trackingstate changed to {1}", instance.Name, state)));
        listener.OnPositionAdjust(pose);
        if (!ignoreRotation) listener.OnRotationAdjust(pose);

        var scale = DataAsset.Create<FloatVariable>(instance.Name + " scale");
        var adjust = instance.GetComponent<ScaleAdjust>() ?? instance.AddComponent<ScaleAdjust>();
        adjust.m_Variable = scale;
        scale.Value = 1;

        placeable.SetPlaced(instance);
        if (placeable.m_ScaleToFrustumWhenPlaced) listener.ScaleInstanceToFrustum();
        if (placeable.m_FaceCameraWhenPlaced) listener.RotateInstanceToCamera();
    }

    /// <summary>The instance's own AR gesture listener, or a new one on its root; wired to this placeable and the AR facilities.</summary>
    private ARGestureListener AppendComponentsToInstance(SceneObject instance, Placeable placeable)
    {
        if (instance.GetComponentInParent<AbstractGestureListener>() is not ARGestureListener listener)
        {
            listener = instance.AddComponent<ARGestureListener>();
            listener.positionTransform = instance.Transform;
            listener.rotationTransform = instance.Transform;
        }
        listener.PlaceableSettings = placeable;
        listener.m_TrackingOrigin = m_TrackingOrigin;
        listener.m_AnchorService = m_AnchorService;
        listener.m_LifecycleManager = m_LifecycleManager;
        return listener;
    }

    private static void WarnWithoutGestureColliders(SceneObject instance, Placeable placeable)
    {
        foreach (var collider in instance.GetComponentsInChildren<Collider>(true))
            if (collider.SceneObject.CompareTag(DraggableTag) || collider.SceneObject.CompareTag(RotatableTag)) return;
        SessionLogger.LogInfo(LOGGING_TAG, "placeable " + NameOf(placeable) + " has no collider tagged " + DraggableTag + " or " + RotatableTag
            + "; touches cannot move or turn it");
    }

    /// <summary>Runs one step of a placement for a pose source, so that a fault in it is logged and the source and the frame go on.</summary>
    private static void Guarded(Placeable p, Action step)
    {
        try { step(); }
        catch (Exception e) { SessionLogger.LogWarning(LOGGING_TAG, "placing " + NameOf(p) + " failed: " + e.Message); }
    }

    private static bool Has(object? facility, string what, Placeable p)
    {
        if (facility != null) return true;
        SessionLogger.LogInfo(LOGGING_TAG, "no " + what + " in the scene; " + NameOf(p) + " cannot be placed by " + p.m_PlacementStrategy);
        return false;
    }

    private static string NameOf(Placeable p) => p.m_Template?.Name ?? p.Name;

    /// <summary>Set when a confirming tap came before any silhouette stood under the screen centre.</summary>
    private sealed class MissedConfirmation
    {
        public bool Missed;
    }
}
