using System.Numerics;

namespace Kinora.Engine.UI;

/// <summary>
/// Moves its <see cref="Content"/> inside the <see cref="Viewport"/> when dragged or scrolled. The vertical
/// position runs from 0 (content bottom at the viewport bottom) to 1 (content top at the viewport top).
/// </summary>
public sealed class ScrollRect : Component, IDragHandler, IScrollHandler
{
    [Serialized] private RectTransform? _content;
    [Serialized] private RectTransform? _viewport;
    [Serialized] private bool _vertical = true;
    [Serialized] private bool _horizontal;
    [Serialized] private float _scrollSensitivity = 20f;

    public RectTransform? Content { get => _content; set => _content = value; }
    /// <summary>The visible window; the scroll view's own rectangle when not set.</summary>
    public RectTransform? Viewport { get => _viewport; set => _viewport = value; }
    public bool Vertical { get => _vertical; set => _vertical = value; }
    public bool Horizontal { get => _horizontal; set => _horizontal = value; }
    public float ScrollSensitivity { get => _scrollSensitivity; set => _scrollSensitivity = value; }

    public float VerticalNormalizedPosition
    {
        get
        {
            if (_content is null) return 0f;
            var view = ViewRect;
            var content = _content.ScreenRect;
            float hidden = content.Height - view.Height;
            if (hidden <= 0) return view.YMin > content.YMin ? 1f : 0f;
            return (view.YMin - content.YMin) / hidden;
        }
        set
        {
            if (_content is null) return;
            var view = ViewRect;
            var content = _content.ScreenRect;
            float hidden = content.Height - view.Height;
            // Content that fits stays at the top, where a clamped scroll view keeps it.
            float targetMin = hidden <= 0 ? view.YMax - content.Height : view.YMin - Math.Clamp(value, 0f, 1f) * hidden;
            MoveContent(new Vector2(0, targetMin - content.YMin));
        }
    }

    public void OnDrag(PointerEventData pointer) => Scroll(pointer.Delta);

    public void OnScroll(PointerEventData pointer) => Scroll(new Vector2(0, -pointer.ScrollDelta * _scrollSensitivity));

    private void Scroll(Vector2 pixels)
    {
        if (_content is null) return;
        if (!_horizontal) pixels.X = 0;
        if (!_vertical) pixels.Y = 0;
        MoveContent(pixels);
        if (_vertical) VerticalNormalizedPosition = Math.Clamp(VerticalNormalizedPosition, 0f, 1f);
    }

    private Rect ViewRect => (_viewport ?? GetComponent<RectTransform>())?.ScreenRect ?? new Rect(0, 0, Screen.Width, Screen.Height);

    private void MoveContent(Vector2 pixels)
    {
        float scale = _content!.Canvas?.ScaleFactor ?? 1f;
        _content.AnchoredPosition += pixels / scale;
    }
}
