using System.Numerics;

namespace Kinora.Codec4DS.Format;

/// <summary>
/// The encoder's side of the vertex prediction: finds each vertex's references as the decoder will, picks per channel
/// whether the parallelogram predicts better than the newer corner alone, and writes the residual planes.
/// </summary>
internal static unsafe class ResidualCoding
{
    /// <summary>
    /// The share of the residual bits the parallelograms must save for a frame to take them: the generated figure saves
    /// about 2 % over the newer corner alone in its scan order and 3 % in the encoder's walk, a vertex-cache order about 8 %.
    /// </summary>
    public const double MinParallelogramSaving = 0.04;

    /// <summary>Writes the 14 attribute planes at the start of <paramref name="raw"/>; returns the parallelogram channels.</summary>
    public static int Write(QuantizedMesh mesh, ReadOnlySpan<byte> codePlane, Span<byte> raw)
    {
        var n = mesh.VertexCount;
        var references = new int[3 * n];
        fixed (byte* codes = codePlane)
        fixed (int* indices = mesh.Indices)
        fixed (int* corners = new int[VertexPrediction.CornerScratch(n)])
        fixed (int* r = references)
            VertexPrediction.Walk(codes, indices, mesh.Indices.Length, n, corners, r, parallelograms: true);

        var parallelogram = 0;
        long corner = 0, best = 0;
        for (var c = 0; c < QuantizedMesh.Channels; c++)
        {
            var (with, without) = (Cost(mesh.Values[c], references, true), Cost(mesh.Values[c], references, false));
            if (with < without) parallelogram |= 1 << c;
            corner += without;
            best += Math.Min(with, without);
        }
        // Looking for the triangles across is most of the decoder's prediction time; a frame that gains little skips it.
        if (best > corner * (1 - MinParallelogramSaving)) parallelogram = 0;

        for (var c = 0; c < QuantizedMesh.Channels; c++)
        {
            var q = mesh.Values[c];
            var lo = raw.Slice(c * 2 * n, n);
            var hi = raw.Slice(c * 2 * n + n, n);
            for (var v = 0; v < n; v++)
            {
                var zigzag = ZigZag(q, references, v, (parallelogram >> c & 1) != 0);
                lo[v] = (byte)zigzag;
                hi[v] = (byte)(zigzag >> 8);
            }
        }
        return parallelogram;
    }

    /// <summary>Bits of all the channel's zig-zag residuals: a close enough stand-in for their compressed size to choose by.</summary>
    private static long Cost(ushort[] q, int[] r, bool parallelogram)
    {
        long bits = 0;
        for (var v = 0; v < q.Length; v++) bits += 32 - BitOperations.LeadingZeroCount(ZigZag(q, r, v, parallelogram));
        return bits;
    }

    private static uint ZigZag(ushort[] q, int[] r, int v, bool parallelogram)
    {
        var prediction = Value(q, r[3 * v]) + (parallelogram ? Value(q, r[3 * v + 1]) - Value(q, r[3 * v + 2]) : 0);
        var residual = (short)(q[v] - prediction);
        return (ushort)((residual << 1) ^ (residual >> 15));
    }

    private static int Value(ushort[] q, int vertex) => vertex < 0 ? 0 : q[vertex];
}
