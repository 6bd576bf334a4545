/*
 * Works out how many bytes a texture's raw data takes, which Texture2D uses to allocate its CPU
 * copy and to check loaded bytes against. Uncompressed formats count bytes per pixel, while the
 * others count whole blocks, so a partly covered edge block costs as much as a full one. A format
 * added to the enum counts as compressed until IsCompressed names it, and DataSize throws for it
 * until it has a case.
 */
namespace Kinora.Engine;

/// <summary>Sizes of raw texture data for each format.</summary>
public static class TextureFormatInfo
{
    public static bool IsCompressed(TextureFormat format) => format is not (TextureFormat.RGBA32 or TextureFormat.RGB24);

    public static int BytesPerPixel(TextureFormat format) => format switch
    {
        TextureFormat.RGBA32 => 4,
        TextureFormat.RGB24 => 3,
        _ => throw new ArgumentException($"{format} is block compressed and has no whole bytes per pixel", nameof(format)),
    };

    /// <summary>Bytes of one mip level of the given size.</summary>
    public static int DataSize(TextureFormat format, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        // A 10x10 DXT1 image takes 3 * 3 * 8 = 72 bytes.
        return format switch
        {
            TextureFormat.RGBA32 => width * height * 4,
            TextureFormat.RGB24 => width * height * 3,
            TextureFormat.DXT1 or TextureFormat.ETC_RGB4 or TextureFormat.ETC2_RGB => Blocks(width, 4) * Blocks(height, 4) * 8,
            TextureFormat.ETC2_RGBA8 or TextureFormat.ASTC_4x4 => Blocks(width, 4) * Blocks(height, 4) * 16,
            TextureFormat.ASTC_8x8 or TextureFormat.ASTC_RGBA_8x8 => Blocks(width, 8) * Blocks(height, 8) * 16,
            // PVRTC images are at least 2x2 blocks; 2 bpp blocks are 8x4 pixels, 4 bpp blocks 4x4, 8 bytes each.
            TextureFormat.PVRTC_RGB2 or TextureFormat.PVRTC_RGBA2 => Math.Max(Blocks(width, 8), 2) * Math.Max(Blocks(height, 4), 2) * 8,
            TextureFormat.PVRTC_RGB4 or TextureFormat.PVRTC_RGBA4 => Math.Max(Blocks(width, 4), 2) * Math.Max(Blocks(height, 4), 2) * 8,
            _ => throw new ArgumentOutOfRangeException(nameof(format), format, null),
        };
    }

    /// <summary>
    /// Rounds up, so 5 pixels with an edge of 4 give (5 + 3) / 4 = 2 blocks, and 0 pixels give 0.
    /// </summary>
    private static int Blocks(int pixels, int blockEdge) => (pixels + blockEdge - 1) / blockEdge;
}
