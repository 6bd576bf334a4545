namespace Kinora.Encoder.Generation;

/// <summary>Paints the figure's RGBA texture for one frame: clothing bands with a pattern that drifts over time.</summary>
public static class TexturePainter
{
    public static byte[] Paint(int edge, float time)
    {
        var rgba = new byte[edge * edge * 4];
        Parallel.For(0, edge, row =>
        {
            // Rows run top to bottom, as in a picture; v = 1 is the top row.
            var v = 1f - (row + 0.5f) / edge;
            var (r, g, b) = v switch
            {
                > 0.86f => (0.93f, 0.76f, 0.62f),
                > 0.5f => (0.2f, 0.45f, 0.75f),
                > 0.06f => (0.25f, 0.25f, 0.3f),
                _ => (0.1f, 0.08f, 0.06f),
            };
            for (var col = 0; col < edge; col++)
            {
                var u = (col + 0.5f) / edge;
                var stripe = 0.85f + 0.15f * MathF.Sin((u * 24f + v * 8f + time * 2f) * MathF.Tau);
                var checker = ((int)(u * 32) + (int)(v * 32 + time * 4)) % 2 == 0 ? 1f : 0.9f;
                var k = stripe * checker;
                var o = (row * edge + col) * 4;
                rgba[o] = (byte)(255 * r * k);
                rgba[o + 1] = (byte)(255 * g * k);
                rgba[o + 2] = (byte)(255 * b * k);
                rgba[o + 3] = 255;
            }
        });
        return rgba;
    }
}
