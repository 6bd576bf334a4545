/*
 * Checks texture storage and image conversion without an engine host: byte sizes per format, the
 * guards on raw data and compressed pixels, and PNG and JPEG decoding. The tests build small
 * textures in memory and use the StbImage libraries as an independent encoder or decoder, so that
 * a mistake made the same way in both directions would still show.
 */
using Kinora.Engine;

namespace Kinora.Engine.Tests;

public sealed class RenderingTextureTests
{
    /// <summary>
    /// Block formats round each edge up to whole blocks. DXT1 at edge 6 needs 2 x 2 blocks of 8
    /// bytes, which is 32; ASTC_8x8 at 1020 needs 128 x 128 blocks of 16 bytes, the same 262144 as
    /// at 1024. RGB24 at edge 3 is 3 x 3 x 3 = 27, so rows carry no padding.
    /// </summary>
    [Theory]
    [InlineData(TextureFormat.DXT1, 1024, 524288)]
    [InlineData(TextureFormat.ETC_RGB4, 1024, 524288)]
    [InlineData(TextureFormat.PVRTC_RGB2, 1024, 262144)]
    [InlineData(TextureFormat.PVRTC_RGB4, 1024, 524288)]
    [InlineData(TextureFormat.ASTC_8x8, 1024, 262144)]
    [InlineData(TextureFormat.ASTC_8x8, 1020, 262144)]
    [InlineData(TextureFormat.DXT1, 6, 32)]
    [InlineData(TextureFormat.RGB24, 3, 27)]
    [InlineData(TextureFormat.RGBA32, 3, 36)]
    public void Raw_data_size_follows_the_format_blocks(TextureFormat format, int edge, int bytes)
    {
        Assert.Equal(bytes, TextureFormatInfo.DataSize(format, edge, edge));
        Assert.Equal(bytes, new Texture2D(edge, edge, format).RawData.Length);
    }

    [Fact]
    public void Raw_data_too_short_for_the_format_is_refused_and_apply_counts_versions()
    {
        var texture = new Texture2D(8, 8, TextureFormat.DXT1);
        // An 8 x 8 DXT1 texture holds 2 x 2 blocks of 8 bytes, 32 in all. One byte less is
        // refused, while the surplus of the 40 bytes below is accepted.
        Assert.Throws<ArgumentException>(() => texture.LoadRawTextureData(new byte[31]));
        texture.LoadRawTextureData(new byte[40]);
        // Read after the load, so that the difference measures Apply alone.
        int before = texture.Version;
        texture.Apply();
        Assert.Equal(before + 1, texture.Version);
    }

    [Fact]
    public void Compressed_pixels_cannot_be_read_on_the_cpu()
    {
        var texture = new Texture2D(4, 4, TextureFormat.ETC2_RGB);
        Assert.Throws<InvalidOperationException>(() => texture.GetPixels32());
    }

    [Fact]
    public void Png_round_trip_keeps_pixels_and_bottom_to_top_rows()
    {
        var texture = new Texture2D(2, 2);
        // The bottom row comes first: red and green are row 0, the half-transparent blue and the
        // dark pixel are row 1.
        Color32[] pixels = [new(255, 0, 0), new(0, 255, 0), new(0, 0, 255, 128), new(10, 20, 30)];
        texture.SetPixels32(pixels);

        byte[] png = ImageConversion.EncodeToPNG(texture);
        // Starts at another size on purpose: LoadImage has to resize the texture to the 2 x 2 of
        // the file.
        var decoded = new Texture2D(1, 1);
        Assert.True(ImageConversion.LoadImage(decoded, png));

        Assert.Equal((2, 2, TextureFormat.RGBA32), (decoded.Width, decoded.Height, decoded.Format));
        Assert.Equal(pixels, decoded.GetPixels32());
        // In the file the first row is the image's top: the texture's row 1.
        var top = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal([0, 0, 255, 128], top.Data[..4]);
    }

    [Fact]
    public void Jpeg_decodes_to_about_its_colours()
    {
        var red = new byte[16 * 16 * 3];
        for (int i = 0; i < red.Length; i += 3) red[i] = 250;
        var jpeg = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(red, 16, 16, StbImageWriteSharp.ColorComponents.RedGreenBlue, jpeg, 90);

        var texture = new Texture2D(1, 1);
        Assert.True(ImageConversion.LoadImage(texture, jpeg.ToArray()));

        var pixel = texture.GetPixel(8, 8);
        Assert.Equal((16, 16), (texture.Width, texture.Height));
        // JPEG is lossy, so the colour written as 250, 0, 0 is checked within a tolerance.
        Assert.InRange(pixel.R, 240, 255);
        Assert.InRange(pixel.G + pixel.B, 0, 20);
    }

    [Fact]
    public void Unreadable_image_bytes_leave_the_texture_as_it_was()
    {
        // The uneven size and the remembered version would reveal a partial replacement by the
        // failed load.
        var texture = new Texture2D(3, 5);
        int version = texture.Version;
        Assert.False(ImageConversion.LoadImage(texture, "not an image"u8));
        Assert.Equal((3, 5, version), (texture.Width, texture.Height, texture.Version));
    }

    [Fact]
    public void Png_of_a_compressed_texture_is_refused()
    {
        Assert.Throws<InvalidOperationException>(() => ImageConversion.EncodeToPNG(new Texture2D(4, 4, TextureFormat.DXT1)));
    }
}
