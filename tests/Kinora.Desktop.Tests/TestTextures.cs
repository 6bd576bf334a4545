using Kinora.Engine;

namespace Kinora.Desktop.Tests;

internal static class TestTextures
{
    public static readonly Color32 Red = new(255, 0, 0), Green = new(0, 255, 0), Blue = new(0, 0, 255), White = new(255, 255, 255);

    /// <summary>2x2 RGBA, point-sampled: bottom row red, green; top row blue, white.</summary>
    public static Texture2D Quadrants()
    {
        var texture = new Texture2D(2, 2) { FilterMode = FilterMode.Point };
        texture.SetPixels32([Red, Green, Blue, White]);
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// 8x8 DXT1 of four solid 4x4 blocks, given as RGB565 colours in block order (bottom left, bottom right,
    /// top left, top right). Each block has color0 = the colour, color1 = 0 and all indices 0.
    /// </summary>
    public static byte[] Dxt1Blocks(params ushort[] colors)
    {
        var bytes = new byte[colors.Length * 8];
        for (int b = 0; b < colors.Length; b++)
        {
            bytes[b * 8] = (byte)colors[b];
            bytes[b * 8 + 1] = (byte)(colors[b] >> 8);
        }
        return bytes;
    }

    public const ushort Red565 = 0xF800, Green565 = 0x07E0, Blue565 = 0x001F, White565 = 0xFFFF, Black565 = 0x0000;
}
