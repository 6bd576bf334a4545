/*
 * Turns pointer positions into a number within a range and lays out a fill and a handle to show
 * it. A press or drag becomes a fraction in FollowPointer, then a value in NormalizedValue, and
 * ends in Set, as do the value and range setters. Set stores the result and redraws before it
 * notifies, so a listener reads the new value. UpdateVisuals writes anchors and raises no
 * callback.
 */
using System.Numerics;

namespace Kinora.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging along it.
/// Each change of the value raises <see cref="OnValueChanged"/> with the new value; the fill and handle
/// rectangles are anchored to show it.
/// </summary>
public sealed class Slider : Selectable, IPointerDownHandler, IDragHandler
{
    [Serialized] private float _minValue;
    [Serialized] private float _maxValue = 1f;
    [Serialized] private float _value;
    [Serialized] private bool _wholeNumbers;
    [Serialized] private SliderDirection _direction = SliderDirection.LeftToRight;
    [Serialized] private RectTransform? _fillRect;
    [Serialized] private RectTransform? _handleRect;
    [Serialized] private CallbackList<float> _onValueChanged = new();

    public CallbackList<float> OnValueChanged => _onValueChanged;

    /// <summary>
    /// A new limit pulls the value into the range at once and can raise the callback. From the
    /// defaults, setting the minimum to 10 gives 1, since the limits are then 10 and 1; setting the
    /// maximum to 20 next gives 10.
    /// </summary>
    public float MinValue { get => _minValue; set { _minValue = value; Set(_value, notify: true); } }
    public float MaxValue { get => _maxValue; set { _maxValue = value; Set(_value, notify: true); } }
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, notify: true); } }
    public SliderDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }
    public RectTransform? FillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction from minimum (0) to maximum (1).</summary>
    public float NormalizedValue
    {
        // Equal limits give 0 instead of dividing by zero. From -10 to 10, a value of 5 gives
        // 0.75.
        get => _maxValue == _minValue ? 0f : (_value - _minValue) / (_maxValue - _minValue);
        set => Value = _minValue + (_maxValue - _minValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public void OnPointerDown(PointerEventData pointer) => FollowPointer(pointer.Position);

    public void OnDrag(PointerEventData pointer) => FollowPointer(pointer.Position);

    protected override void OnEnable() => UpdateVisuals();

    private void FollowPointer(Vector2 position)
    {
        // Blocks the pointer only; code can still set the value.
        if (!Interactable) return;
        var rect = RectTransform.ScreenRect;
        // With a left edge at 100 and a width of 200, a pointer at 150 gives 0.25, or 0.75 once
        // reversed.
        float t = IsHorizontal
            ? (rect.Width > 0 ? (position.X - rect.X) / rect.Width : 0f)
            : (rect.Height > 0 ? (position.Y - rect.Y) / rect.Height : 0f);
        if (IsReversed) t = 1f - t;
        NormalizedValue = t;
    }

    private bool IsHorizontal => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    private bool IsReversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void Set(float value, bool notify)
    {
        // Math.Clamp throws when its lower bound exceeds the upper, so the limits are sorted
        // first.
        float low = MathF.Min(_minValue, _maxValue), high = MathF.Max(_minValue, _maxValue);
        float clamped = Math.Clamp(value, low, high);
        if (_wholeNumbers) clamped = MathF.Round(clamped);
        // Compared after clamping and rounding, so a drag that stays on the same whole number
        // raises nothing.
        if (clamped == _value) return;
        _value = clamped;
        UpdateVisuals();
        if (notify) _onValueChanged.Invoke(_value);
    }

    private void UpdateVisuals()
    {
        float n = Math.Clamp(NormalizedValue, 0f, 1f);
        // At 0.25 the fill spans 0 to 0.25, or 0.75 to 1 when reversed.
        float start = IsReversed ? 1f - n : 0f, end = IsReversed ? 1f : n;
        float handle = IsReversed ? 1f - n : n;
        if (_fillRect is not null)
        {
            _fillRect.AnchorMin = IsHorizontal ? new Vector2(start, 0) : new Vector2(0, start);
            _fillRect.AnchorMax = IsHorizontal ? new Vector2(end, 1) : new Vector2(1, end);
        }
        if (_handleRect is not null)
        {
            _handleRect.AnchorMin = IsHorizontal ? new Vector2(handle, 0) : new Vector2(0, handle);
            _handleRect.AnchorMax = IsHorizontal ? new Vector2(handle, 1) : new Vector2(1, handle);
        }
    }
}
