using System.Numerics;

namespace Kinora.Engine.UI;

/// <summary>A pointer (touch or mouse) at a screen position, in pixels with the origin bottom left.</summary>
public sealed class PointerEventData
{
    public PointerEventData(Vector2 position) => Position = position;

    public Vector2 Position { get; set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public float ScrollDelta { get; internal set; }
    /// <summary>The element that received the press.</summary>
    public SceneObject? PointerPress { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData pointer); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData pointer); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData pointer); }
public interface IDragHandler { void OnDrag(PointerEventData pointer); }
public interface IScrollHandler { void OnScroll(PointerEventData pointer); }

/// <summary>One UI element under the pointer.</summary>
public readonly record struct RaycastResult(Graphic Graphic, Canvas Canvas, Vector2 ScreenPosition)
{
    public SceneObject SceneObject => Graphic.SceneObject;
}
