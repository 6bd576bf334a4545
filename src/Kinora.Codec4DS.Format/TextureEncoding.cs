namespace Kinora.Codec4DS.Format;

/// <summary>Texture encoding codes stored in the header; the player maps them to GPU formats.</summary>
public static class TextureEncoding
{
    public const int Dxt1 = 1;

    /// <summary>Bytes of one frame texture of edge <paramref name="edge"/> in DXT1: 8 bytes per 4x4 block.</summary>
    public static int Dxt1Size(int edge) => checked(((edge + 3) / 4) * ((edge + 3) / 4) * 8);
}
