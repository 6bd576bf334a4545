/*
 * Decides once, from what the GL driver reports, which engine texture formats can be uploaded
 * unchanged, and translates the compressed ones to GL enumerants. Query fills the supported set,
 * and GpuTexture then asks IsSupported before it allocates storage. A format outside the set gets
 * a placeholder there, with FirstMissing limiting the log to one line per format.
 */
using Kinora.Desktop.Gl;
using Kinora.Engine;

namespace Kinora.Desktop.Gpu;

/// <summary>Which texture formats this GL context can take as they are, and how they are named to GL.</summary>
internal sealed class GpuFormats
{
    private readonly HashSet<TextureFormat> _supported = [];
    private readonly HashSet<TextureFormat> _reportedMissing = [];

    private GpuFormats() { }

    /// <summary>
    /// Needs a current GL context, because both lists are read from the driver. The result
    /// describes that context only.
    /// </summary>
    public static GpuFormats Query()
    {
        var formats = new GpuFormats();
        var extensions = GlApi.Extensions();
        var compressed = GlApi.CompressedFormats();
        // Either source is enough: the driver's list of compressed formats or any one of the named
        // extensions. A driver may leave a format out of the list and still announce its
        // extension.
        bool Has(uint glFormat, params string[] extensionNames) =>
            compressed.Contains((int)glFormat) || extensionNames.Any(extensions.Contains);

        // Plain uncompressed formats need no driver check, so they are added unconditionally.
        formats._supported.Add(TextureFormat.RGBA32);
        formats._supported.Add(TextureFormat.RGB24);
        if (Has(GlConst.CompressedRgbS3tcDxt1, "GL_EXT_texture_compression_s3tc", "GL_EXT_texture_compression_dxt1"))
            formats._supported.Add(TextureFormat.DXT1);
        // ETC2 decoders read ETC1 data unchanged, so ETC1 rides on ETC2 where the OES name is absent.
        bool etc2 = Has(GlConst.CompressedRgb8Etc2, "GL_ARB_ES3_compatibility");
        if (etc2)
        {
            formats._supported.Add(TextureFormat.ETC_RGB4);
            formats._supported.Add(TextureFormat.ETC2_RGB);
            formats._supported.Add(TextureFormat.ETC2_RGBA8);
        }
        // One enumerant stands for the whole PVRTC family: finding the 4-bit RGB format or the
        // extension enables the 2-bit and alpha variants too.
        if (Has(GlConst.CompressedRgbPvrtc4, "GL_IMG_texture_compression_pvrtc"))
        {
            formats._supported.Add(TextureFormat.PVRTC_RGB2);
            formats._supported.Add(TextureFormat.PVRTC_RGB4);
            formats._supported.Add(TextureFormat.PVRTC_RGBA2);
            formats._supported.Add(TextureFormat.PVRTC_RGBA4);
        }
        // The 8x8 block size vouches for 4x4 as well.
        if (Has(GlConst.CompressedRgbaAstc8x8, "GL_KHR_texture_compression_astc_ldr"))
        {
            formats._supported.Add(TextureFormat.ASTC_4x4);
            formats._supported.Add(TextureFormat.ASTC_8x8);
            formats._supported.Add(TextureFormat.ASTC_RGBA_8x8);
        }
        return formats;
    }

    public bool IsSupported(TextureFormat format) => _supported.Contains(format);

    /// <summary>True the first time a missing format is met, so it is logged once.</summary>
    public bool FirstMissing(TextureFormat format) => _reportedMissing.Add(format);

    /// <summary>
    /// Covers exactly the compressed formats that Query can add. A new compressed format needs an
    /// entry in both places, or its first allocation throws here. ETC_RGB4 is named to GL as ETC2
    /// RGB, so an ETC1 texture and an ETC2 RGB texture reach the driver the same way.
    /// </summary>
    public static uint CompressedGlFormat(TextureFormat format) => format switch
    {
        TextureFormat.DXT1 => GlConst.CompressedRgbS3tcDxt1,
        TextureFormat.ETC_RGB4 or TextureFormat.ETC2_RGB => GlConst.CompressedRgb8Etc2,
        TextureFormat.ETC2_RGBA8 => GlConst.CompressedRgba8Etc2Eac,
        TextureFormat.PVRTC_RGB2 => GlConst.CompressedRgbPvrtc2,
        TextureFormat.PVRTC_RGB4 => GlConst.CompressedRgbPvrtc4,
        TextureFormat.PVRTC_RGBA2 => GlConst.CompressedRgbaPvrtc2,
        TextureFormat.PVRTC_RGBA4 => GlConst.CompressedRgbaPvrtc4,
        TextureFormat.ASTC_4x4 => GlConst.CompressedRgbaAstc4x4,
        TextureFormat.ASTC_8x8 or TextureFormat.ASTC_RGBA_8x8 => GlConst.CompressedRgbaAstc8x8,
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, "not a compressed format"),
    };
}
