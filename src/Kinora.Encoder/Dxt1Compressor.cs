using BCnEncoder.Encoder;
using BCnEncoder.Shared;

namespace Kinora.Encoder;

/// <summary>
/// Compresses square RGBA pictures to DXT1 blocks without mip levels. Pictures come top row first; the blocks go
/// out bottom row first, the order graphics APIs take texture data in, so that UV v = 0 is the picture's bottom.
/// </summary>
public static class Dxt1Compressor
{
    public static byte[] Compress(byte[] rgba, int edge)
    {
        var encoder = new BcEncoder(CompressionFormat.Bc1);
        encoder.OutputOptions.GenerateMipMaps = false;
        encoder.OutputOptions.Quality = CompressionQuality.Fast;
        encoder.Options.IsParallel = true;
        return encoder.EncodeToRawBytes(BottomRowFirst(rgba, edge), edge, edge, PixelFormat.Rgba32, 0, out _, out _);
    }

    private static byte[] BottomRowFirst(byte[] rgba, int edge)
    {
        var rowBytes = edge * 4;
        var flipped = new byte[rgba.Length];
        for (var row = 0; row < edge; row++)
            rgba.AsSpan(row * rowBytes, rowBytes).CopyTo(flipped.AsSpan((edge - 1 - row) * rowBytes));
        return flipped;
    }
}
