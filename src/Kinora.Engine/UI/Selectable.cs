namespace Kinora.Engine.UI;

/// <summary>A UI control the pointer can operate while <see cref="Interactable"/> is on.</summary>
public abstract class Selectable : Component
{
    [Serialized] private bool _interactable = true;
    [Serialized] private Graphic? _targetGraphic;

    public bool Interactable { get => _interactable; set => _interactable = value; }

    /// <summary>The element that shows the control; found on the same object when not set.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic ??= GetComponent<Graphic>();
        set => _targetGraphic = value;
    }

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
}
