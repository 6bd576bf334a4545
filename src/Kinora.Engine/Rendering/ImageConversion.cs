using StbImageSharp;
using StbImageWriteSharp;

namespace Kinora.Engine;

/// <summary>PNG encoding and PNG/JPEG decoding of textures. Image files run top to bottom, textures bottom to top.</summary>
public static class ImageConversion
{
    public static byte[] EncodeToPNG(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var (components, bpp) = texture.Format switch
        {
            TextureFormat.RGBA32 => (StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, 4),
            TextureFormat.RGB24 => (StbImageWriteSharp.ColorComponents.RedGreenBlue, 3),
            _ => throw new InvalidOperationException($"a {texture.Format} texture cannot be encoded as PNG"),
        };
        byte[] topDown = FlipRows(texture.RawData, texture.Width * bpp, texture.Height);
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(topDown, texture.Width, texture.Height, components, stream);
        return stream.ToArray();
    }

    /// <summary>
    /// Replaces the texture's size and content with a decoded PNG or JPEG image, as RGBA32, and applies it.
    /// Returns false and leaves the texture unchanged when the bytes are not a readable image.
    /// </summary>
    public static bool LoadImage(Texture2D texture, ReadOnlySpan<byte> encoded)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(encoded.ToArray(), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (InvalidOperationException)
        {
            return false;
        }
        if (image.Width <= 0 || image.Height <= 0) return false;
        texture.Reinitialize(image.Width, image.Height, TextureFormat.RGBA32);
        FlipRows(image.Data, image.Width * 4, image.Height).CopyTo(texture.GetRawTextureData());
        texture.Apply();
        return true;
    }

    private static byte[] FlipRows(ReadOnlySpan<byte> source, int rowBytes, int rows)
    {
        var flipped = new byte[rowBytes * rows];
        for (int y = 0; y < rows; y++)
            source.Slice(y * rowBytes, rowBytes).CopyTo(flipped.AsSpan((rows - 1 - y) * rowBytes, rowBytes));
        return flipped;
    }
}
