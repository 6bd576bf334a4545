namespace Kinora.Engine.UI;

/// <summary>
/// A choice among text options. A click opens the list of options below the control (drawn above all
/// other UI); choosing one sets <see cref="Value"/>, which raises <see cref="OnValueChanged"/> when it changes.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    [Serialized] private List<string> _options = [];
    [Serialized] private int _value;
    [Serialized] private Text? _captionText;
    [Serialized] private CallbackList<int> _onValueChanged = new();

    public IReadOnlyList<string> Options => _options;
    public CallbackList<int> OnValueChanged => _onValueChanged;

    /// <summary>Shows the chosen option's text.</summary>
    public Text? CaptionText { get => _captionText; set { _captionText = value; RefreshShownValue(); } }

    /// <summary>Index of the chosen option, kept within the options (so -1 becomes 0).</summary>
    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public bool IsExpanded => UiRegistry.Current.ExpandedDropdown == this;

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    public void AddOptions(IEnumerable<string> options)
    {
        _options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        _options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        if (_captionText is not null)
            _captionText.Value = _value >= 0 && _value < _options.Count ? _options[_value] : "";
    }

    public void Show()
    {
        if (Interactable && _options.Count > 0) UiRegistry.Current.ExpandedDropdown = this;
    }

    public void Hide()
    {
        if (IsExpanded) UiRegistry.Current.ExpandedDropdown = null;
    }

    /// <summary>Screen rectangle of option <paramref name="index"/> in the open list, stacked below the control.</summary>
    public Rect OptionRect(int index)
    {
        var rect = RectTransform.ScreenRect;
        return new Rect(rect.X, rect.Y - rect.Height * (index + 1), rect.Width, rect.Height);
    }

    /// <summary>The option under a screen point while the list is open, else -1.</summary>
    public int OptionAt(System.Numerics.Vector2 position)
    {
        for (int i = 0; i < _options.Count; i++)
            if (OptionRect(i).Contains(position)) return i;
        return -1;
    }

    public void Choose(int index)
    {
        Hide();
        Value = index;
    }

    public void OnPointerClick(PointerEventData pointer)
    {
        if (!Interactable) return;
        if (IsExpanded) Hide();
        else Show();
    }

    protected override void OnDisable() => Hide();

    private void Set(int value, bool notify)
    {
        if (_options.Count == 0) return;
        int clamped = Math.Clamp(value, 0, _options.Count - 1);
        if (clamped == _value) return;
        _value = clamped;
        RefreshShownValue();
        if (notify) _onValueChanged.Invoke(_value);
    }
}
