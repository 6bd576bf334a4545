using System.Numerics;

namespace Kinora.Engine.UI;

/// <summary>
/// A UI rectangle laid out inside its parent's rectangle. The anchors are fractions of the parent (0,0 its
/// bottom left, 1,1 its top right); <see cref="SizeDelta"/> is what the size adds to the anchors' span and
/// <see cref="AnchoredPosition"/> moves the pivot from the anchors' point. Lengths are canvas units, pixels
/// times the canvas's scale factor. The rectangle of a canvas's own object is the whole screen.
/// </summary>
public sealed class RectTransform : Component
{
    [Serialized] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [Serialized] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [Serialized] private Vector2 _pivot = new(0.5f, 0.5f);
    [Serialized] private Vector2 _anchoredPosition;
    [Serialized] private Vector2 _sizeDelta = new(100f, 100f);

    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = value; }
    public Vector2 Pivot { get => _pivot; set => _pivot = value; }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => _anchoredPosition = value; }
    public Vector2 SizeDelta { get => _sizeDelta; set => _sizeDelta = value; }

    /// <summary>Distance of the bottom-left corner from the anchor-min corner.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set => SetOffsets(value, OffsetMax);
    }

    /// <summary>Distance of the top-right corner from the anchor-max corner.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set => SetOffsets(OffsetMin, value);
    }

    /// <summary>Anchors at fractions of the parent with fixed insets (a common shortcut).</summary>
    public void SetAnchors(Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin = default, Vector2 offsetMax = default)
    {
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        SetOffsets(offsetMin, offsetMax);
    }

    private void SetOffsets(Vector2 offsetMin, Vector2 offsetMax)
    {
        _sizeDelta = offsetMax - offsetMin;
        _anchoredPosition = offsetMin + _sizeDelta * _pivot;
    }

    /// <summary>The rectangle in screen pixels (origin bottom left, y up).</summary>
    public Rect ScreenRect
    {
        get
        {
            if (GetComponent<Canvas>() is { IsRootCanvas: true }) return ScreenBounds;
            var parentRect = Transform.Parent?.SceneObject.GetComponent<RectTransform>()?.ScreenRect ?? ScreenBounds;
            float scale = ScaleFactor;
            Vector2 parentMin = parentRect.Min, parentSize = parentRect.Size;
            Vector2 size = (_anchorMax - _anchorMin) * parentSize + _sizeDelta * scale;
            Vector2 pivotPoint = parentMin + Vector2.Lerp(_anchorMin, _anchorMax, _pivot) * parentSize + _anchoredPosition * scale;
            Vector2 min = pivotPoint - size * _pivot;
            return new Rect(min.X, min.Y, size.X, size.Y);
        }
    }

    /// <summary>The size in canvas units.</summary>
    public Vector2 Size => ScreenRect.Size / ScaleFactor;

    /// <summary>The root canvas above (or on) this object, or null.</summary>
    public Canvas? Canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = Transform; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { } c) found = c;
            return found;
        }
    }

    private float ScaleFactor => Canvas?.ScaleFactor ?? 1f;

    private static Rect ScreenBounds => new(0, 0, Screen.Width, Screen.Height);
}
