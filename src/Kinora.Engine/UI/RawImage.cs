namespace Kinora.Engine.UI;

/// <summary>Shows any texture, a render texture included, through a UV window.</summary>
public sealed class RawImage : Graphic
{
    [Serialized] private Texture? _texture;
    [Serialized] private Rect _uvRect = new(0, 0, 1, 1);

    public Texture? Texture { get => _texture; set => _texture = value; }
    public Rect UVRect { get => _uvRect; set => _uvRect = value; }
}
