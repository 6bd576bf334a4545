using System.Collections;
using Kinora.Engine;
using Kinora.Placement;
using Kinora.Shared;

namespace Kinora.Diagnostics;

/// <summary>
/// Places a fixed list of placeables one after another, on the first frame or once the lifecycle reaches a
/// state, so a scene can be tried without the app's own placement logic; removes them when it goes.
/// </summary>
public class PlaceableDebugger : Component
{
    public const string PlaceablesManagerTag = "PlaceablesManager";

    [NotSerialized] private ARLifecycleManager? m_LifecycleManager;
    [NotSerialized] private ARPlaceablesManager? m_PlaceablesManager;
    public ARLifecycleState m_LifecycleTrigger;
    public Placeable[] m_Placeables = [];
    public GameEvent? m_OnModelPlaced;
    public bool m_AutoPlace;
    [NotSerialized] private bool m_Initialised;

    protected override void Start()
    {
        m_PlaceablesManager = SceneObject.FindWithTag(PlaceablesManagerTag)?.GetComponent<ARPlaceablesManager>();
        m_LifecycleManager = SceneObject.FindFirst<ARLifecycleManager>();
        if (m_AutoPlace) Place();
        else if (m_LifecycleManager != null) m_LifecycleManager.AwaitLifecycleState(m_LifecycleTrigger, Place, SubscriptionType.OneShot);
        else Log.Warning($"PlaceableDebugger on \"{Name}\" found no lifecycle manager to wait on; nothing is placed.");
    }

    public void Place()
    {
        if (m_Initialised) return;
        if (m_PlaceablesManager == null)
        {
            Log.Warning($"PlaceableDebugger on \"{Name}\" found no object tagged {PlaceablesManagerTag} with a placeables manager; nothing is placed.");
            return;
        }
        StartTask(PlaceQueue(m_Placeables));
    }

    private IEnumerator PlaceQueue(Placeable[] placeables)
    {
        m_Initialised = true;
        foreach (var placeable in placeables)
        {
            var placement = StartTask(m_PlaceablesManager!.InstantiatePlaceable(placeable, _ => m_OnModelPlaced?.Raise()));
            // Image targets are placed alongside the rest: the image may take long to be seen.
            if (placeable.m_PlacementStrategy == PlacementStrategy.ImageTarget) yield return null;
            else yield return placement;
        }
    }

    protected override void OnDestroy()
    {
        foreach (var placeable in m_Placeables)
        {
            if (!placeable.IsPlaced()) continue;
            Destroy(placeable.GetInstance());
            placeable.SetNotPlaced();
        }
    }
}
