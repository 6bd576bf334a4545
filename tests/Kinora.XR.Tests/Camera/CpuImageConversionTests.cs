/*
 * Checks cropping, scaling, mirroring and bounds of the RGBA to RGB24 conversion on one tiny image
 * whose bytes reveal which source pixel each output pixel came from.
 */
using Kinora.XR;

namespace Kinora.XR.Tests.Camera;

public class CpuImageConversionTests
{
    // 2 x 3 RGBA image whose red channel numbers the pixels row by row from the top.
    private static readonly byte[] Input = Enumerable.Range(0, 6).SelectMany(i => new[] { (byte)i, (byte)(10 + i), (byte)(20 + i), (byte)255 }).ToArray();

    [Fact]
    public void Mirrored_rgb24_reverses_the_rows_and_drops_alpha()
    {
        var output = CpuImageConversion.ToRgb24(Input, 2, 3, new RectInt(0, 0, 2, 3), 2, 3, mirrorX: true);

        Assert.Equal(18, output.Length);
        // Reds run 4, 5, 2, 3, 0, 1: the rows swap top to bottom while each keeps its
        // left-to-right order, although the flag is mirrorX.
        Assert.Equal(new byte[] { 4, 14, 24, 5, 15, 25, 2, 12, 22, 3, 13, 23, 0, 10, 20, 1, 11, 21 }, output);
    }

    [Fact]
    public void Crop_and_scale_take_the_nearest_source_pixel()
    {
        // The crop holds pixels 3 and 5; the single output pixel must be 3 unblended, where
        // averaging would give 4.
        var output = CpuImageConversion.ToRgb24(Input, 2, 3, new RectInt(1, 1, 1, 2), 1, 1, mirrorX: false);
        Assert.Equal(new byte[] { 3, 13, 23 }, output);
    }

    /// <summary>
    /// With int.MaxValue, x + width wraps negative in unchecked int arithmetic, so a plain sum
    /// check would let it through.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 2, 3)]
    [InlineData(int.MaxValue, 0, 1, 1)]
    [InlineData(0, int.MaxValue, 1, 1)]
    public void A_rectangle_outside_the_image_is_refused(int x, int y, int width, int height)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => CpuImageConversion.ToRgb24(Input, 2, 3, new RectInt(x, y, width, height), 2, 3, false));
    }
}
