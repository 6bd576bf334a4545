namespace Kinora.Engine.UI;

public enum ImageType { Simple, Filled }

public enum FillMethod { Horizontal, Vertical }

/// <summary>
/// A tinted texture (or flat colour without one). Filled images show only the part <see cref="FillAmount"/>
/// says, growing from the left or bottom (origin 0) or from the right or top (origin 1).
/// </summary>
public sealed class Image : Graphic
{
    [Serialized] private Texture? _texture;
    [Serialized] private ImageType _type = ImageType.Simple;
    [Serialized] private FillMethod _fillMethod = FillMethod.Horizontal;
    [Serialized] private int _fillOrigin;
    [Serialized] private float _fillAmount = 1f;

    public Texture? Texture { get => _texture; set => _texture = value; }
    public ImageType Type { get => _type; set => _type = value; }
    public FillMethod FillMethod { get => _fillMethod; set => _fillMethod = value; }
    public int FillOrigin { get => _fillOrigin; set => _fillOrigin = value; }
    public float FillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(value, 0f, 1f); }

    /// <summary>The part of the screen rectangle drawn, and the matching part of the texture in UV units.</summary>
    public (Rect Screen, Rect UV) VisiblePart()
    {
        var rect = RectTransform.ScreenRect;
        if (_type != ImageType.Filled) return (rect, new Rect(0, 0, 1, 1));
        float f = _fillAmount;
        bool fromEnd = _fillOrigin == 1;
        if (_fillMethod == FillMethod.Horizontal)
        {
            float w = rect.Width * f;
            return fromEnd
                ? (new Rect(rect.XMax - w, rect.Y, w, rect.Height), new Rect(1 - f, 0, f, 1))
                : (new Rect(rect.X, rect.Y, w, rect.Height), new Rect(0, 0, f, 1));
        }
        float h = rect.Height * f;
        return fromEnd
            ? (new Rect(rect.X, rect.YMax - h, rect.Width, h), new Rect(0, 1 - f, 1, f))
            : (new Rect(rect.X, rect.Y, rect.Width, h), new Rect(0, 0, 1, f));
    }
}
