namespace Kinora.Engine.UI;

/// <summary>Clips the elements below it to its own rectangle, for drawing and for pointer hits.</summary>
public sealed class RectMask : Component
{
    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
}
