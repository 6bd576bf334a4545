namespace Kinora.XR;

/// <summary>Pixel conversions of camera images.</summary>
public static class CpuImageConversion
{
    /// <summary>
    /// Crops <paramref name="input"/> (RGBA32, <paramref name="width"/> wide) to the rectangle, scales it to the
    /// output size by nearest sample, writes RGB24 and, when asked, mirrors across X (rows in reverse order).
    /// </summary>
    public static byte[] ToRgb24(ReadOnlySpan<byte> input, int width, int height, RectInt rect, int outWidth, int outHeight, bool mirrorX)
    {
        if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0 || (long)rect.X + rect.Width > width || (long)rect.Y + rect.Height > height)
            throw new ArgumentOutOfRangeException(nameof(rect), "input rectangle must lie inside the image");
        if (outWidth <= 0 || outHeight <= 0) throw new ArgumentOutOfRangeException(nameof(outWidth), "output must not be empty");
        if ((long)outWidth * outHeight * 3 > Array.MaxLength) throw new ArgumentOutOfRangeException(nameof(outWidth), "output is too large for one buffer");

        var output = new byte[outWidth * outHeight * 3];
        for (var y = 0; y < outHeight; y++)
        {
            var sourceRow = rect.Y + (int)((long)y * rect.Height / outHeight);
            var targetRow = mirrorX ? outHeight - 1 - y : y;
            for (var x = 0; x < outWidth; x++)
            {
                var sourceCol = rect.X + (int)((long)x * rect.Width / outWidth);
                var s = (sourceRow * width + sourceCol) * 4;
                var t = (targetRow * outWidth + x) * 3;
                output[t] = input[s];
                output[t + 1] = input[s + 1];
                output[t + 2] = input[s + 2];
            }
        }
        return output;
    }
}
