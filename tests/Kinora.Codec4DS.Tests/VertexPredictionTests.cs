using System.Runtime.Intrinsics;
using Kinora.Codec4DS.Format;

namespace Kinora.Codec4DS.Tests;

public sealed unsafe class VertexPredictionTests
{
    /// <summary>
    /// Each vertex's references (a, b, c), checked to name only earlier vertices; a walk that skips the search for
    /// parallelograms must find the same a.
    /// </summary>
    private static int[] Walk(byte[] codes, int[] indices, int vertexCount)
    {
        var (full, cornersOnly) = (Walk(codes, indices, vertexCount, true), Walk(codes, indices, vertexCount, false));
        for (var v = 0; v < vertexCount; v++)
        {
            for (var k = 0; k < 3; k++) Assert.InRange(full[3 * v + k], -1, v - 1);
            Assert.Equal((full[3 * v], full[3 * v], full[3 * v]), (cornersOnly[3 * v], cornersOnly[3 * v + 1], cornersOnly[3 * v + 2]));
        }
        return full;
    }

    private static int[] Walk(byte[] codes, int[] indices, int vertexCount, bool parallelograms)
    {
        var references = new int[3 * vertexCount];
        var scratch = new int[VertexPrediction.CornerScratch(vertexCount)];
        // Scratch left over from another frame must not change anything.
        Array.Fill(scratch, 12345);
        Array.Fill(references, int.MinValue);
        fixed (byte* c = codes)
        fixed (int* i = indices)
        fixed (int* s = scratch)
        fixed (int* r = references)
            VertexPrediction.Walk(c, i, indices.Length, vertexCount, s, r, parallelograms);
        return references;
    }

    /// <summary>
    /// Any code plane whose new vertices stay within the count, with any indices inside the vertices (escapes may name
    /// vertices not yet introduced, and damage may put a code 0 anywhere): every vertex is predicted from earlier
    /// vertices only.
    /// </summary>
    [Fact]
    public void Whatever_the_codes_and_indices_each_vertex_is_predicted_from_earlier_ones_only()
    {
        var random = new Random(23);
        for (var round = 0; round < 300; round++)
        {
            var vertexCount = random.Next(1, 40);
            var indexCount = 3 * random.Next(0, 30);
            var codes = new byte[indexCount];
            var indices = new int[indexCount];
            var fresh = 0;
            for (var k = 0; k < indexCount; k++)
            {
                var isNew = fresh < vertexCount && random.Next(3) == 0;
                codes[k] = isNew ? (byte)0 : (byte)random.Next(1, 256);
                indices[k] = isNew ? fresh++ : random.Next(vertexCount);
            }
            var references = Walk(codes, indices, vertexCount);
            AssertRebuildMatches(codes, indices, vertexCount, references, random);
        }
    }

    /// <summary>
    /// The decoder rebuilds vertices in passes of its own, with parallelograms and without; they must give what the
    /// references the encoder codes against give, vertex by vertex, with 16-bit lanes wrapping.
    /// </summary>
    private static void AssertRebuildMatches(byte[] codes, int[] indices, int vertexCount, int[] references, Random random)
    {
        var residuals = new ushort[vertexCount * 8];
        for (var i = 0; i < residuals.Length; i++) residuals[i] = (ushort)random.Next(65536);
        var channels = random.Next(1, 1 << QuantizedMesh.Channels);
        foreach (var parallelograms in new[] { 0, channels })
        {
            var expected = new ushort[vertexCount * 8];
            int Value(int vertex, int lane) => vertex < 0 ? 0 : expected[8 * vertex + lane];
            for (var v = 0; v < vertexCount; v++)
                for (var lane = 0; lane < 8; lane++)
                {
                    var (a, b, c) = (references[3 * v], references[3 * v + 1], references[3 * v + 2]);
                    var across = (parallelograms >> lane & 1) != 0 ? Value(b, lane) - Value(c, lane) : 0;
                    expected[8 * v + lane] = (ushort)(residuals[8 * v + lane] + Value(a, lane) + across);
                }
            var slots = new Vector128<ushort>[vertexCount + 1];
            for (var v = 0; v < vertexCount; v++) slots[v + 1] = Vector128.Create<ushort>(residuals.AsSpan(8 * v, 8));
            fixed (byte* c = codes)
            fixed (int* i = indices)
            fixed (int* corners = new int[VertexPrediction.CornerScratch(vertexCount)])
            fixed (Vector128<ushort>* s = slots)
            {
                if (parallelograms == 0) VertexPrediction.RebuildFromCorners(c, i, indices.Length, vertexCount, s + 1);
                else VertexPrediction.RebuildFromParallelograms(c, i, indices.Length, vertexCount, corners, s + 1, QuantizedVertices.ChannelMask(parallelograms));
            }
            for (var v = 0; v < vertexCount; v++)
                for (var lane = 0; lane < 8; lane++)
                    Assert.Equal(expected[8 * v + lane], slots[v + 1].GetElement(lane));
        }
    }

    /// <summary>
    /// On a regular grid (a tilted plane) each vertex lies where the parallelogram puts it, up to the rounding of the
    /// quantisation: a residual of at most 1, zig-zag coded as at most 2, except for the first few vertices.
    /// </summary>
    [Fact]
    public void A_regular_grid_is_predicted_by_parallelograms_across_shared_edges()
    {
        const int side = 12;
        var positions = new List<float>();
        for (var row = 0; row < side; row++)
            for (var column = 0; column < side; column++)
                positions.AddRange([column * 0.01f, row * 0.01f, 0.25f * column + 0.5f * row]);
        var triangles = new List<int>();
        for (var row = 0; row + 1 < side; row++)
            for (var column = 0; column + 1 < side; column++)
            {
                var at = row * side + column;
                triangles.AddRange([at, at + 1, at + side, at + 1, at + side + 1, at + side]);
            }
        var n = side * side;
        var mesh = new MeshData([.. positions], new float[2 * n], Enumerable.Repeat(new[] { 0f, 0f, 1f }, n).SelectMany(x => x).ToArray(), [.. triangles]);
        var quantized = QuantizedMesh.From(mesh);
        var (raw, parallelogram) = MeshStream.Encode(quantized);

        Assert.Equal(0b111, parallelogram & 0b111);
        var large = Enumerable.Range(0, n).Count(v => Enumerable.Range(0, 3).Any(c => raw[2 * c * n + v] > 2 || raw[2 * c * n + n + v] != 0));
        Assert.InRange(large, 1, 3);

        var head = new FrameRecord(n, triangles.Count / 3, quantized.PositionMin, quantized.PositionStep, quantized.UvMin, quantized.UvStep,
            StreamCodec.Stored, StreamCodec.Stored, QuantizedMesh.NormalBits, raw.Length, raw.Length, 0, VertexPredictor.Mesh, parallelogram);
        var decoded = new MeshData(n, triangles.Count / 3);
        MeshStream.Decode(raw, head, decoded, new VertexBuffers());
        for (var v = 0; v < n; v++)
            for (var c = 0; c < 3; c++)
                Assert.Equal(quantized.PositionMin[c] + quantized.Values[c][v] * quantized.PositionStep[c], decoded.Positions[3 * v + c]);
    }
}
