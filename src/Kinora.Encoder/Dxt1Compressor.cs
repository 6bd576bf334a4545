using BCnEncoder.Encoder;
using BCnEncoder.Shared;

namespace Kinora.Encoder;

/// <summary>Compresses square RGBA pictures to DXT1 blocks without mip levels.</summary>
public static class Dxt1Compressor
{
    public static byte[] Compress(byte[] rgba, int edge)
    {
        var encoder = new BcEncoder(CompressionFormat.Bc1);
        encoder.OutputOptions.GenerateMipMaps = false;
        encoder.OutputOptions.Quality = CompressionQuality.Fast;
        encoder.Options.IsParallel = true;
        return encoder.EncodeToRawBytes(rgba, edge, edge, PixelFormat.Rgba32, 0, out _, out _);
    }
}
