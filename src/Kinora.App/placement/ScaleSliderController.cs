using Kinora.Engine;
using Kinora.Engine.UI;
using Kinora.Gestures;
using Kinora.Shared;

namespace Kinora.Placement;

/// <summary>Binds one slider to the scale of whichever placed instance is unlocked for editing, and hides it when that one is locked.</summary>
public class ScaleSliderController : Component
{
    public static string LOGGING_TAG = "ScaleSliderController";
    public const string ControllerObjectName = "ARController";

    [NotSerialized] private AbstractGestureListener? m_CurrentListener;
    public Slider? m_Slider;
    [NotSerialized] public IPlaceablesManager? m_Manager;

    protected override void Awake()
    {
        var manager = SceneObject.Find(ControllerObjectName)?.GetComponent<AbstractPlaceablesManager>();
        if (manager == null)
        {
            Log.Warning("Couldn't find object with tag PlaceablesManager");
            return;
        }
        m_Manager = manager as IPlaceablesManager;
        manager.OnPlaceableAdded.AddListener(OnPlaceableAdded);
    }

    // One callable per placement: the placeable's OnPlaced is cleared at the start of every request, just before this.
    private void OnPlaceableAdded(Placeable p) => p.OnPlaced.AddListener(() =>
    {
        var instance = p.GetInstance();
        if (!instance.IsAlive()) return;
        SessionLogger.LogInfo(LOGGING_TAG, instance!.Name + " registered for scaling");
        instance.GetComponent<AbstractGestureListener>()?.OnDragLockChanged?.AddListener(unlocked => OnDragLockChanged(p, unlocked));
    });

    private void OnDragLockChanged(Placeable p, bool unlocked)
    {
        if (unlocked)
        {
            if (p.GetInstance().IsAlive()) SetScalingInstance(p.GetInstance()!, p.m_MinScale, p.m_MaxScale);
            return;
        }
        m_CurrentListener = null;
        if (!m_Slider.IsAlive()) return;
        m_Slider!.OnValueChanged.RemoveAllListeners();
        m_Slider.SceneObject.SetActive(false);
    }

    /// <summary>Locks the instance bound before (which hides the slider), then shows the slider over this one's scale.</summary>
    public void SetScalingInstance(SceneObject instance, float min, float max)
    {
        if (m_CurrentListener.IsAlive())
        {
            if (!m_CurrentListener!.m_RotateLocked) m_CurrentListener.SetRotateLocked(true);
            if (!m_CurrentListener.m_DragLocked) m_CurrentListener.SetDragLocked(true);
        }
        if (!m_Slider.IsAlive()) return;
        m_Slider!.OnValueChanged.RemoveAllListeners();
        m_CurrentListener = instance.GetComponentInChildren<AbstractGestureListener>();
        var scale = instance.GetComponentInChildren<ScaleAdjust>()?.m_Variable;
        if (scale == null)
        {
            SessionLogger.LogInfo(LOGGING_TAG, instance.Name + " has no scale variable to bind the slider to");
            return;
        }
        m_Slider.MinValue = min;
        m_Slider.MaxValue = max;
        m_Slider.Value = scale.Value;
        m_Slider.OnValueChanged.AddListener(value => scale.Value = value);
        m_Slider.SceneObject.SetActive(true);
    }
}
