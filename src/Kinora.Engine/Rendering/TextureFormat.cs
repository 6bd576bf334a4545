namespace Kinora.Engine;

/// <summary>GPU layouts a texture's raw data can have.</summary>
public enum TextureFormat
{
    RGBA32,
    RGB24,
    /// <summary>BC1: 4x4 blocks of 8 bytes, RGB.</summary>
    DXT1,
    /// <summary>ETC1: 4x4 blocks of 8 bytes, RGB.</summary>
    ETC_RGB4,
    ETC2_RGB,
    /// <summary>ETC2 with EAC alpha: 4x4 blocks of 16 bytes.</summary>
    ETC2_RGBA8,
    PVRTC_RGB2,
    PVRTC_RGBA2,
    PVRTC_RGB4,
    PVRTC_RGBA4,
    /// <summary>ASTC 8x8 as delivered by encoders that tag it as RGBA; same bytes as <see cref="ASTC_8x8"/>.</summary>
    ASTC_RGBA_8x8,
    ASTC_4x4,
    ASTC_8x8,
}

public enum FilterMode { Point, Bilinear, Trilinear }

public enum TextureWrapMode { Repeat, Clamp, Mirror }
