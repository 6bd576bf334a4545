/*
 * Checks that texture data in several formats reaches the screen with the right colours in the
 * right places. A test fills a texture, calls Apply, stretches it over the window through
 * FullScreenImage and compares pixels of the captured frame exactly. Point filtering keeps
 * neighbouring texels from blending into the samples. Some tests also compare GpuResource across a
 * refill or search the host's log, because a correct picture alone would not show a replaced
 * texture or a repeated message.
 */
using System.Numerics;
using Kinora.Engine;
using Kinora.Engine.UI;
using static Kinora.Desktop.Tests.TestTextures;

namespace Kinora.Desktop.Tests;

public sealed class TextureUploadTests : WindowTest
{
    /// <summary>
    /// Makes a new canvas per call and returns the image, so a caller can narrow it afterwards; the
    /// placeholder test does this to put two textures side by side.
    /// </summary>
    private RawImage FullScreenImage(Texture texture)
    {
        var canvas = UiFactory.CreateCanvas();
        var image = UiFactory.CreateRawImage(canvas.Transform, "Image", texture);
        UiFactory.Stretch(image.RectTransform);
        return image;
    }

    [Fact]
    public void Dxt1_from_raw_bytes_shows_its_block_colours_in_place()
    {
        MainCamera(Color.Black);
        var texture = new Texture2D(8, 8, TextureFormat.DXT1) { FilterMode = FilterMode.Point };
        // Four blocks of 8 bytes fill the 8x8 texture. Full 5- and 6-bit channels expand to
        // exactly 255, so the colours can be compared without tolerance, and the samples sit in
        // the middle of each block.
        texture.LoadRawTextureData(Dxt1Blocks(Red565, Green565, Blue565, White565));
        texture.Apply();
        FullScreenImage(texture);

        var shot = CaptureFrame();

        Assert.Equal(Red, At(shot, Width * 0.25f, Height * 0.25f));
        Assert.Equal(Green, At(shot, Width * 0.75f, Height * 0.25f));
        Assert.Equal(Blue, At(shot, Width * 0.25f, Height * 0.75f));
        Assert.Equal(White, At(shot, Width * 0.75f, Height * 0.75f));
    }

    [Fact]
    public void Refilled_dxt1_texture_is_sent_again_into_the_same_gl_texture()
    {
        MainCamera(Color.Black);
        var texture = new Texture2D(8, 8, TextureFormat.DXT1) { FilterMode = FilterMode.Point };
        texture.LoadRawTextureData(Dxt1Blocks(Red565, Red565, Red565, Red565));
        texture.Apply();
        FullScreenImage(texture);
        Assert.Equal(Red, At(CaptureFrame(), Width / 2f, Height / 2f));
        // Taken only after a capture has drawn the texture; the refill below must change the
        // pixels and yet keep this same object.
        var gpu = texture.GpuResource;

        texture.LoadRawTextureData(Dxt1Blocks(Blue565, Blue565, Blue565, Blue565));
        texture.Apply();

        Assert.Equal(Blue, At(CaptureFrame(), Width / 2f, Height / 2f));
        Assert.Same(gpu, texture.GpuResource);
    }

    [Fact]
    public void Format_the_driver_lacks_draws_a_flat_placeholder_and_is_named_once_in_the_log()
    {
        MainCamera(Color.Black);
        // Two textures of one format are needed to show that the log names the format once and not
        // once per texture. No pixel data is loaded, as only the grey placeholder is expected.
        var first = new Texture2D(64, 64, TextureFormat.PVRTC_RGB4);
        var second = new Texture2D(64, 64, TextureFormat.PVRTC_RGB4);
        first.Apply();
        second.Apply();
        FullScreenImage(first).RectTransform.SetAnchors(Vector2.Zero, new Vector2(0.5f, 1f));
        FullScreenImage(second).RectTransform.SetAnchors(new Vector2(0.5f, 0f), Vector2.One);

        var shot = CaptureFrame();

        Assert.Equal(new Color32(128, 128, 128), At(shot, Width * 0.25f, Height / 2f));
        Assert.Equal(new Color32(128, 128, 128), At(shot, Width * 0.75f, Height / 2f));
        Assert.Single(Host.LogTexts, t => t.Contains("PVRTC_RGB4"));
    }

    // ETC1 individual mode, both base colours (15, 0, 0) -> (255, 0, 0), table 0, all indices 0: modifier +2.
    private static readonly byte[] EtcRed = [0xFF, 0x00, 0x00, 0x00, 0, 0, 0, 0];
    // EAC alpha: base 255, multiplier 0, so every texel is opaque whatever its index.
    private static readonly byte[] EacOpaque = [0xFF, 0x00, 0, 0, 0, 0, 0, 0];
    // ASTC void-extent block: one constant 16-bit colour for any block size, here (0, 0xFFFF, 0, 0xFFFF).
    private static readonly byte[] AstcGreen = [0xFC, 0xFD, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0, 0, 0xFF, 0xFF, 0, 0, 0xFF, 0xFF];

    /// <summary>
    /// Format, edge length, raw block and expected colour. The edge equals the block's edge, so one
    /// block covers the whole texture. The ETC modifier of +2 is added to all three channels of
    /// (255, 0, 0) and red is clamped, which gives (255, 2, 2). ETC2_RGBA8 puts the 8 alpha bytes
    /// before the 8 colour bytes.
    /// </summary>
    public static TheoryData<TextureFormat, int, byte[], Color32> DriverDecodedBlocks => new()
    {
        { TextureFormat.ETC_RGB4, 4, EtcRed, new Color32(255, 2, 2) },
        { TextureFormat.ETC2_RGB, 4, EtcRed, new Color32(255, 2, 2) },
        { TextureFormat.ETC2_RGBA8, 4, [.. EacOpaque, .. EtcRed], new Color32(255, 2, 2) },
        { TextureFormat.ASTC_4x4, 4, AstcGreen, Green },
        { TextureFormat.ASTC_8x8, 8, AstcGreen, Green },
    };

    [Theory]
    [MemberData(nameof(DriverDecodedBlocks))]
    public void Compressed_blocks_the_driver_has_are_sent_as_they_are_and_decoded_by_it(TextureFormat format, int edge, byte[] block, Color32 expected)
    {
        MainCamera(Color.Black);
        var texture = new Texture2D(edge, edge, format) { FilterMode = FilterMode.Point };
        texture.LoadRawTextureData(block);
        texture.Apply();
        FullScreenImage(texture);

        var shot = CaptureFrame();

        Assert.Equal(expected, At(shot, Width / 2f, Height / 2f));
        // The colour shows that the block was decoded; the log shows that the format was not
        // reported as unsupported.
        Assert.DoesNotContain(Host.LogTexts, t => t.Contains("not supported"));
    }

    [Fact]
    public void Uncompressed_rgb24_rows_of_odd_width_arrive_intact()
    {
        MainCamera(Color.Black);
        // Three pixels of 3 bytes make a row of 9 bytes, which is no multiple of OpenGL's default
        // row alignment of 4.
        var texture = new Texture2D(3, 1, TextureFormat.RGB24) { FilterMode = FilterMode.Point };
        texture.SetPixels32([Red, Green, Blue]);
        texture.Apply();
        FullScreenImage(texture);

        var shot = CaptureFrame();

        // Sixths of the width are the middles of the three texels: 40, 120 and 200 in a window 240
        // wide.
        Assert.Equal(Red, At(shot, Width / 6f, Height / 2f));
        Assert.Equal(Green, At(shot, Width / 2f, Height / 2f));
        Assert.Equal(Blue, At(shot, Width * 5 / 6f, Height / 2f));
    }
}
