namespace Kinora.Engine.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum FontStyle { Normal, Bold }

/// <summary>
/// Text in the platform's built-in font, laid out inside the rectangle. Rich-text tags such as
/// "&lt;b&gt;" are honoured for bold and left out of what is shown.
/// </summary>
public sealed class Text : Graphic
{
    [Serialized] private string _text = "";
    [Serialized] private int _fontSize = 14;
    [Serialized] private TextAnchor _alignment = TextAnchor.UpperLeft;
    [Serialized] private FontStyle _fontStyle = FontStyle.Normal;

    public Text() => Color = new Color(0.2f, 0.2f, 0.2f);

    public string Value { get => _text; set => _text = value ?? ""; }
    public int FontSize { get => _fontSize; set => _fontSize = Math.Max(1, value); }
    public TextAnchor Alignment { get => _alignment; set => _alignment = value; }
    public FontStyle FontStyle { get => _fontStyle; set => _fontStyle = value; }

    public override string ToString() => $"{Name} (Text \"{_text}\")";
}
