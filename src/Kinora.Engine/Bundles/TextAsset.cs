using System.Text;

namespace Kinora.Engine.Bundles;

/// <summary>A plain file from a bundle: its bytes, and the same bytes read as UTF-8 text.</summary>
public sealed class TextAsset
{
    private readonly byte[] _bytes;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        _bytes = bytes;
    }

    public string Name { get; }

    public ReadOnlySpan<byte> Bytes => _bytes;

    public string Text => Encoding.UTF8.GetString(_bytes);

    public override string ToString() => $"TextAsset '{Name}' {_bytes.Length} bytes";
}
