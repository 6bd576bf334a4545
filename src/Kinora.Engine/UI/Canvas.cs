namespace Kinora.Engine.UI;

/// <summary>
/// The root of a tree of UI elements drawn over the scene, covering the whole screen. Canvases with a higher
/// <see cref="SortingOrder"/> are drawn above and hit first.
/// </summary>
public sealed class Canvas : Component
{
    [Serialized] private int _sortingOrder;
    [Serialized] private float _scaleFactor = 1f;

    public int SortingOrder { get => _sortingOrder; set => _sortingOrder = value; }

    /// <summary>Pixels per canvas unit.</summary>
    public float ScaleFactor { get => _scaleFactor; set => _scaleFactor = value > 0 ? value : 1f; }

    /// <summary>True when no canvas sits above this one; nested canvases draw as part of their root.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    protected override void OnEnable() => UiRegistry.Current.Canvases.Add(this);
    protected override void OnDisable() => UiRegistry.Current.Canvases.Remove(this);
}
