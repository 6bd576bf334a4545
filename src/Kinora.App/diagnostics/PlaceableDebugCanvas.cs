using Kinora.Engine;
using Kinora.Engine.UI;
using Kinora.Placement;

namespace Kinora.Diagnostics;

/// <summary>
/// The debug overlay: the session origin, lifecycle state and not-tracking reason, and one panel per placeable
/// the manager announces. Hidden (its first child inactive) unless the settings store holds 1 under "APP_DEBUG",
/// or in the desktop editor when enabled there.
/// </summary>
public class PlaceableDebugCanvas : Component
{
    public static string debugTag = "APP_DEBUG";

    public AbstractPlaceablesManager? m_PlaceablesManager;
    public SceneObject? m_TrackingOrigin;
    public ARLifecycleManager? m_LifecycleManager;
    public Text? m_TextView;
    public Transform? m_Transform;
    public SceneObject? m_PanelTemplate;
    public bool m_EnableInEditor;
    [NotSerialized] private Dictionary<Placeable, SceneObject> m_Placeables = new();

    public IReadOnlyDictionary<Placeable, SceneObject> Panels => m_Placeables;

    protected override void Awake()
    {
        var show = m_EnableInEditor && Platform.IsEditor || SettingsStore.Current.GetInt(debugTag) == 1;
        if (show && Transform.ChildCount > 0) Transform.GetChild(0).SceneObject.SetActive(true);
        m_Placeables = new Dictionary<Placeable, SceneObject>();
        if (m_PlaceablesManager == null) return;
        m_PlaceablesManager.OnPlaceableAdded.AddListener(OnPlaceableAdded);
        m_PlaceablesManager.OnPlaceableRemoved.AddListener(OnPlaceableRemoved);
    }

    private void OnPlaceableAdded(Placeable p)
    {
        if (m_Placeables.ContainsKey(p) || m_PanelTemplate == null) return;
        Log.Info("Adding placeable " + p);
        var panelObject = SceneObject.Instantiate(m_PanelTemplate, m_Transform);
        if (panelObject.GetComponent<PlaceableDebugPanel>() is { } panel)
        {
            panel.p = p;
            panel.m_Manager = m_PlaceablesManager;
            panel.m_TrackingOrigin = m_TrackingOrigin;
        }
        m_Placeables[p] = panelObject;
    }

    private void OnPlaceableRemoved(Placeable p)
    {
        if (!m_Placeables.Remove(p, out var panel)) return;
        Destroy(panel);
    }

    protected override void Update()
    {
        // Nobody reads a hidden overlay; building its text would cost every frame for nothing.
        if (!m_TextView.IsAlive() || !m_TextView!.SceneObject.ActiveInHierarchy) return;
        var origin = m_TrackingOrigin.IsAlive() ? VectorText.Format(m_TrackingOrigin!.Transform.Position) : "none";
        m_TextView.Value = "Origin pos: " + origin + "\n"
            + "Lifecycle state: " + m_LifecycleManager?.State + "\n"
            + "Not tracking reason: " + m_LifecycleManager?.NotTrackingReason + "\n";
    }
}
