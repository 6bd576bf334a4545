using System.Collections;
using Kinora.Engine;
using Kinora.Shared;

namespace Kinora.Placement;

/// <summary>
/// Puts a content scene's placeables into the AR view when enabled, at once or when the lifecycle reaches each
/// one's state, moves the instances into the helper's own scene, and removes them again when disabled.
/// </summary>
public class PlacementHelper : Component
{
    public bool m_PlaceOnEnable = true;
    public bool m_DestroyOnDisable = true;
    public PlacementConfig[] m_PlacementConfigs = [];
    public ARLifecycleManager? m_LifecycleManager;
    public ARPlaceablesManager? m_PlaceablesManager;
    public GameEvent? m_OnModelPlaced;
    [NotSerialized] private List<Placeable> m_Placeables = new();
    [NotSerialized] private Scene? m_ActiveScene;

    /// <summary>Every placeable this helper has started to place, in start order.</summary>
    public IReadOnlyList<Placeable> Placeables => m_Placeables;

    protected override void Awake()
    {
        m_ActiveScene = SceneObject.Scene;
        m_PlaceablesManager = SceneObject.FindFirst<ARPlaceablesManager>() ?? m_PlaceablesManager;
        m_LifecycleManager = SceneObject.FindFirst<ARLifecycleManager>() ?? m_LifecycleManager;
        m_Placeables = new List<Placeable>();
    }

    protected override void OnEnable()
    {
        if (m_PlaceOnEnable) PlaceConfigs();
    }

    protected override void OnDisable()
    {
        if (!m_DestroyOnDisable || m_PlaceablesManager == null) return;
        foreach (var placeable in m_Placeables)
            if (placeable.IsPlaced()) m_PlaceablesManager.DestroyPlaceable(placeable);
    }

    /// <summary>Auto-placed configurations place their data asset itself; the others a fresh copy each time their state is reached.</summary>
    public void PlaceConfigs()
    {
        if (m_PlaceablesManager == null)
        {
            Log.Warning($"PlacementHelper on \"{Name}\" found no placeables manager; nothing is placed.");
            return;
        }
        foreach (var config in m_PlacementConfigs)
        {
            if (config.m_Placeable is not { } placeable)
            {
                Log.Warning($"PlacementHelper on \"{Name}\" has a configuration without a placeable; it is skipped.");
                continue;
            }
            if (config.m_AutoPlace) StartTask(Place(placeable));
            else if (m_LifecycleManager != null)
                m_LifecycleManager.AwaitLifecycleState(config.m_LifecycleTrigger, () => StartTask(Place(DataAsset.Instantiate(placeable))), SubscriptionType.OneShot);
            else Log.Warning($"PlacementHelper on \"{Name}\" found no lifecycle manager to wait on for {placeable.Name}.");
        }
    }

    private IEnumerator Place(Placeable m_Placeable)
    {
        m_Placeables.Add(m_Placeable);
        var placement = StartTask(m_PlaceablesManager!.InstantiatePlaceable(m_Placeable, OnPlaced));
        // An image may never be seen: the placement goes on by itself and this task ends.
        if (m_Placeable.m_PlacementStrategy == PlacementStrategy.ImageTarget) yield return null;
        else yield return placement;
    }

    // An anchored instance hangs under its anchor and stays there; only a root object can change scenes.
    private void OnPlaced(SceneObject instance)
    {
        if (instance.Transform.Parent == null && m_ActiveScene is { IsLoaded: true } scene && instance.Scene != scene)
            SceneManager.MoveObjectToScene(instance, scene);
        m_OnModelPlaced?.Raise();
    }
}
