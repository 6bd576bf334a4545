using Kinora.Codec4DS.Format;

namespace Kinora.Codec4DS.Tests;

[Trait("Category", DecodePaths.Trait)]
public sealed class MeshStreamTests
{
    private const int Vertices = 1300;
    private const int Triangles = 1200;

    /// <summary>
    /// A code plane of new vertices, near distances and about 1,600 escapes mixed at random, so that the escaped chain
    /// runs over several of the decoder's chunks, vector blocks and a tail; each escaped index is random over the vertices.
    /// </summary>
    private static (int[] Expected, byte[] Codes, List<int> EscapePlaces) RandomCodes(int seed)
    {
        var random = new Random(seed);
        var codes = new byte[Triangles * 3];
        var expected = new int[codes.Length];
        var places = new List<int>();
        var next = 0;
        for (var k = 0; k < codes.Length; k++)
        {
            var roll = random.NextDouble();
            if (next < Vertices && roll < 0.3)
            {
                expected[k] = next++;
            }
            else if (next == 0 || roll < 0.75)
            {
                codes[k] = MeshStream.Escape;
                expected[k] = random.Next(Vertices);
                places.Add(k);
            }
            else
            {
                var distance = random.Next(1, Math.Min(254, next) + 1);
                codes[k] = (byte)distance;
                expected[k] = next - distance;
            }
        }
        return (expected, codes, places);
    }

    /// <summary>The raw stream: zero attribute planes, the codes, then the escaped indices as zig-zag differences in 4 byte planes.</summary>
    private static byte[] Stream(byte[] codes, IReadOnlyList<int> escaped)
    {
        var fixedSize = (int)MeshStream.FixedSize(Vertices, Triangles);
        var raw = new byte[fixedSize + 4 * escaped.Count];
        codes.CopyTo(raw, QuantizedMesh.Channels * 2 * Vertices);
        var previous = 0;
        for (var e = 0; e < escaped.Count; e++)
        {
            var difference = unchecked(escaped[e] - previous);
            var zigzag = (uint)((difference << 1) ^ (difference >> 31));
            for (var b = 0; b < 4; b++) raw[fixedSize + b * escaped.Count + e] = (byte)(zigzag >> (8 * b));
            previous = escaped[e];
        }
        return raw;
    }

    private static FrameRecord Head(byte[] raw) =>
        new(Vertices, Triangles, [0, 0, 0], [1, 1, 1], [0, 0], [1, 1], StreamCodec.Stored, StreamCodec.Stored, 10, raw.Length, raw.Length, 0);

    [Fact]
    public void Escaped_indices_mixed_with_other_codes_decode_to_their_places()
    {
        var (expected, codes, places) = RandomCodes(seed: 3);
        Assert.InRange(places.Count, 1100, 2000);
        var raw = Stream(codes, places.Select(k => expected[k]).ToList());
        var decoded = new int[expected.Length];

        MeshStream.DecodeIndices(raw, Head(raw), decoded);

        Assert.Equal(expected, decoded);
    }

    /// <summary>
    /// One escaped index outside the vertices, the chain back inside from the next one on, is refused wherever it falls:
    /// first, inside a vector block, past the first chunks, among the last few.
    /// </summary>
    [Theory]
    [InlineData(0, Vertices)]
    [InlineData(21, -1)]
    [InlineData(700, int.MaxValue)]
    [InlineData(1030, int.MinValue)]
    [InlineData(-2, Vertices)]
    [InlineData(-1, -5)]
    public void An_escaped_index_outside_the_vertices_is_refused(int escape, int value)
    {
        var (expected, codes, places) = RandomCodes(seed: 4);
        var escaped = places.Select(k => expected[k]).ToList();
        escaped[escape < 0 ? escaped.Count + escape : escape] = value;
        var raw = Stream(codes, escaped);

        var refusal = Assert.Throws<SequenceFormatException>(() => MeshStream.DecodeIndices(raw, Head(raw), new int[expected.Length]));
        Assert.Contains("outside the frame's vertices", refusal.Message);
    }
}
