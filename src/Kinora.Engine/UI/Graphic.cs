namespace Kinora.Engine.UI;

/// <summary>A visible UI element filling its <see cref="UI.RectTransform"/>; a pointer ray cast can hit it.</summary>
public abstract class Graphic : Component
{
    [Serialized] private Color _color = Color.White;
    [Serialized] private bool _raycastTarget = true;
    private RectTransform? _rect;

    public Color Color { get => _color; set => _color = value; }

    /// <summary>Whether pointer ray casts can hit this element.</summary>
    public bool RaycastTarget { get => _raycastTarget; set => _raycastTarget = value; }

    public RectTransform RectTransform
    {
        get
        {
            if (_rect is null || _rect.IsDestroyed)
                _rect = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
            return _rect;
        }
    }
}
