using Kinora.Engine;
using Kinora.XR;

namespace Kinora.Placement;

/// <summary>
/// One virtual object the visitor can put into the view: what to clone, how its pose is found, its preview,
/// anchoring and scaling, and at run time whether it is placed and by which instance.
/// </summary>
public class Placeable : DataAsset
{
    public bool m_ShowAdvancedSettings;
    public PlacementStrategy m_PlacementStrategy = PlacementStrategy.TapOnPlane;
    public SilhouetteType m_SilhouetteType = SilhouetteType.Template;
    public SceneObject? m_Template;
    public SceneObject? m_Silhouette;
    public float m_SilhouetteShadeWidth;
    public float m_SilhouetteShadeDepth;
    public Material? m_SilhouetteMaterial;
    public bool m_Anchor = true;
    public bool m_ReferenceRuntimeImage;
    public string? m_ReferenceImageName;
    public ImagePixels? m_ReferenceImageTexture;
    public float m_TargetWidth = 1f;
    public bool m_UpdatePositionToTarget;
    public bool m_RespectPoseRotation;
    public bool m_LockToYAxis;
    public ARLifecycleState m_LifecycleTrigger = ARLifecycleState.Scanning;
    public OrientationType m_OrientationType = OrientationType.Ground;
    public float m_PositionX;
    public float m_PositionY;
    public float m_PositionZ;
    public float m_RotationX;
    public float m_RotationY;
    public float m_RotationZ;
    public bool m_ScaleToFrustumWhenPlaced;
    public float m_MinScale = 0.1f;
    public float m_MaxScale = 5f;
    public bool m_FaceCameraWhenPlaced;

    [NotSerialized] private bool m_IsPlaced;
    [NotSerialized] private SceneObject? m_Instance;

    /// <summary>Raised when an instance has been placed. Only listeners added at run time: it starts empty for every asset and copy.</summary>
    [NotSerialized] public CallbackList OnPlaced = new();

    // Authored listeners do not survive creation, loading or copying.
    protected override void OnEnable() => OnPlaced = new CallbackList();

    public bool IsPlaced() => m_IsPlaced;

    /// <summary>Marks placed before notifying, so listeners already see the instance.</summary>
    public void SetPlaced(SceneObject? instance)
    {
        m_IsPlaced = true;
        m_Instance = instance;
        OnPlaced?.Invoke();
    }

    /// <summary>Drops the listeners of the previous placement; the last instance stays readable.</summary>
    public void SetNotPlaced()
    {
        OnPlaced?.RemoveAllListeners();
        m_IsPlaced = false;
    }

    public SceneObject? GetInstance() => m_Instance;

    public SceneObject? GetSilhouetteTemplate() => m_Silhouette;
}
