/*
 * Builds the text that describes a sequence from its header and index alone, without decoding a
 * frame.
 */
using Kinora.Codec4DS.Format;

namespace Kinora.Encoder.Commands;

/// <summary>The facts of a sequence as printed by the info command.</summary>
public static class SequenceInfo
{
    public static string Describe(string path)
    {
        using var reader = SequenceReader.OpenFile(path);
        var h = reader.Header;
        // Sizes are widened to long before adding, so a total past 2 GB still fits; the average
        // below is a whole-number division and drops the fraction.
        var bytes = reader.Index.Sum(e => (long)e.Size);
        return string.Join(Environment.NewLine,
            $"file: {path}",
            $"frames: {h.FrameCount}",
            $"frame rate: {h.FrameRate:0.###} fps",
            $"duration: {h.FrameCount / h.FrameRate:0.###} s",
            $"largest frame: {h.MaxVertices} vertices, {h.MaxTriangles} triangles",
            $"texture: encoding {h.TextureEncodingCode} (DXT1), {h.TextureEdge}x{h.TextureEdge}",
            $"frame data: {bytes} bytes, {bytes / h.FrameCount} per frame on average");
    }
}
