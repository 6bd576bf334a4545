namespace Kinora.Encoder.Generation;

/// <summary>
/// Paints the figure's RGBA texture for one frame in its style's colours: clothing bands with a pattern that drifts over time, and per-pixel
/// noise that changes every frame, as a camera's does, so that the texture weighs and decodes as a recorded one would.
/// </summary>
public static class TexturePainter
{
    /// <summary>Noise of up to this many levels either way on each channel.</summary>
    public const int NoiseLevels = 12;

    public static byte[] Paint(int edge, float time, FigureStyle? style = null)
    {
        style ??= FigureStyle.Figure;
        var seed = (uint)BitConverter.SingleToInt32Bits(time);
        var rgba = new byte[edge * edge * 4];
        Parallel.For(0, edge, row =>
        {
            // Rows run top to bottom, as in a picture; v = 1 is the top row.
            var v = 1f - (row + 0.5f) / edge;
            var colour = v switch
            {
                > 0.86f => style.Skin,
                > 0.5f => style.Top,
                > 0.06f => style.Trousers,
                _ => style.Shoes,
            };
            var (r, g, b) = (colour.X, colour.Y, colour.Z);
            for (var col = 0; col < edge; col++)
            {
                var u = (col + 0.5f) / edge;
                var stripe = 0.85f + 0.15f * MathF.Sin((u * 24f + v * 8f + time * 2f) * MathF.Tau);
                var checker = ((int)(u * 32) + (int)(v * 32 + time * 4)) % 2 == 0 ? 1f : 0.9f;
                var k = stripe * checker;
                var o = (row * edge + col) * 4;
                var noise = Hash((uint)(row * edge + col) ^ (seed * 0x9E3779B9u));
                rgba[o] = Noisy(255 * r * k, noise);
                rgba[o + 1] = Noisy(255 * g * k, noise >> 8);
                rgba[o + 2] = Noisy(255 * b * k, noise >> 16);
                rgba[o + 3] = 255;
            }
        });
        return rgba;
    }

    private static byte Noisy(float value, uint noise) => (byte)Math.Clamp((int)value + (int)(noise & 0xFF) * (2 * NoiseLevels + 1) / 256 - NoiseLevels, 0, 255);

    /// <summary>A fast integer mix (lowbias32): every bit of the input moves about half of the output's.</summary>
    private static uint Hash(uint x)
    {
        x ^= x >> 16;
        x *= 0x7FEB352Du;
        x ^= x >> 15;
        x *= 0x846CA68Bu;
        x ^= x >> 16;
        return x;
    }
}
