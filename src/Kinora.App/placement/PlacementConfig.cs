namespace Kinora.Placement;

/// <summary>One entry of what a scene places: the placeable, and whether to place at once or on a lifecycle state.</summary>
[Serializable]
public struct PlacementConfig
{
    public ARLifecycleState m_LifecycleTrigger;
    public bool m_AutoPlace;
    public Placeable? m_Placeable;
}
