namespace Kinora.Volumetric;

/// <summary>GPU formats of the sequence frame textures.</summary>
public enum TextureFormat
{
    /// <summary>DXT1 (BC1), RGB, 4 bits per pixel.</summary>
    DXT1,
    /// <summary>PVRTC, RGB, 2 bits per pixel.</summary>
    PVRTC_RGB2,
    /// <summary>PVRTC, RGB, 4 bits per pixel.</summary>
    PVRTC_RGB4,
    /// <summary>ASTC, 8x8 blocks, RGBA.</summary>
    ASTC_RGBA_8x8,
    /// <summary>ASTC, 8x8 blocks, the platform's general form.</summary>
    ASTC_8x8,
    /// <summary>ETC1, RGB, 4 bits per pixel.</summary>
    ETC_RGB4,
}
