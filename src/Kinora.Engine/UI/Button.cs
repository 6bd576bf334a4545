namespace Kinora.Engine.UI;

/// <summary>Raises <see cref="OnClick"/> when pressed and released over it.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    [Serialized] private CallbackList _onClick = new();

    public CallbackList OnClick => _onClick;

    public void OnPointerClick(PointerEventData pointer)
    {
        if (Interactable) _onClick.Invoke();
    }
}
