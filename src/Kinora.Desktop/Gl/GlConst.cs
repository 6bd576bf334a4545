/*
 * Holds the numeric values of the OpenGL enumerants that the desktop renderer passes to GL calls,
 * so the callers can use names in place of raw hex. The values are fixed by the GL standard and
 * its extensions, so changing one makes GL reject the call or do something else. The type follows
 * the parameter that a value is passed to.
 */
namespace Kinora.Desktop.Gl;

internal static class GlConst
{
    public const uint Renderer = 0x1F01, Version = 0x1F02, Extensions = 0x1F03;
    public const uint NumExtensions = 0x821D;
    public const uint NumCompressedTextureFormats = 0x86A2, CompressedTextureFormats = 0x86A3;

    public const uint Texture2D = 0x0DE1, Texture0 = 0x84C0;
    public const uint UnsignedByte = 0x1401, UnsignedShort = 0x1403, UnsignedInt = 0x1405, Float = 0x1406;
    public const uint Rgb = 0x1907, Rgba = 0x1908;
    public const uint UnpackAlignment = 0x0CF5, PackAlignment = 0x0D05;
    public const uint TextureMagFilter = 0x2800, TextureMinFilter = 0x2801, TextureWrapS = 0x2802, TextureWrapT = 0x2803;
    public const uint TextureBaseLevel = 0x813C, TextureMaxLevel = 0x813D;
    /// <summary>
    /// These are int because they go to TexParameteri as the value being set, while the parameter
    /// names above are uint.
    /// </summary>
    public const int Nearest = 0x2600, Linear = 0x2601, Repeat = 0x2901, ClampToEdge = 0x812F, MirroredRepeat = 0x8370;

    public const uint CompressedRgbS3tcDxt1 = 0x83F0;
    public const uint CompressedRgb8Etc2 = 0x9274, CompressedRgba8Etc2Eac = 0x9278;
    public const uint CompressedRgbPvrtc4 = 0x8C00, CompressedRgbPvrtc2 = 0x8C01, CompressedRgbaPvrtc4 = 0x8C02, CompressedRgbaPvrtc2 = 0x8C03;
    public const uint CompressedRgbaAstc4x4 = 0x93B0, CompressedRgbaAstc8x8 = 0x93B7;

    public const uint ArrayBuffer = 0x8892, ElementArrayBuffer = 0x8893;
    public const uint StaticDraw = 0x88E4, DynamicDraw = 0x88E8;
    public const uint Triangles = 0x0004;
    public const uint DepthTest = 0x0B71, CullFaceCap = 0x0B44, Blend = 0x0BE2, ScissorTest = 0x0C11;
    public const uint DepthBufferBit = 0x0100, ColorBufferBit = 0x4000;
    public const uint Cw = 0x0900, Ccw = 0x0901, Back = 0x0405;
}
