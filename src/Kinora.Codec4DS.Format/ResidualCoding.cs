using System.Numerics;

namespace Kinora.Codec4DS.Format;

/// <summary>
/// The encoder's side of the vertex prediction: finds each vertex's references as the decoder will, picks per channel
/// whether the parallelogram predicts better than the newer corner alone, and writes the residual planes.
/// </summary>
internal static unsafe class ResidualCoding
{
    /// <summary>Writes the 14 attribute planes at the start of <paramref name="raw"/>; returns the parallelogram channels.</summary>
    public static int Write(QuantizedMesh mesh, ReadOnlySpan<byte> codePlane, Span<byte> raw)
    {
        var n = mesh.VertexCount;
        var references = new References { A = new int[n], B = new int[n], C = new int[n] };
        var firstTriangle = new int[n];
        fixed (byte* codes = codePlane)
        fixed (int* indices = mesh.Indices)
        fixed (int* first = firstTriangle)
            VertexPrediction.Walk(codes, indices, mesh.Indices.Length, n, first, ref references);

        var parallelogram = 0;
        for (var c = 0; c < QuantizedMesh.Channels; c++)
        {
            var q = mesh.Values[c];
            if (Cost(q, references, true) < Cost(q, references, false)) parallelogram |= 1 << c;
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
    private static long Cost(ushort[] q, in References r, bool parallelogram)
    {
        long bits = 0;
        for (var v = 0; v < q.Length; v++) bits += 32 - BitOperations.LeadingZeroCount(ZigZag(q, r, v, parallelogram));
        return bits;
    }

    private static uint ZigZag(ushort[] q, in References r, int v, bool parallelogram)
    {
        var prediction = Value(q, r.A[v]) + (parallelogram ? Value(q, r.B[v]) - Value(q, r.C[v]) : 0);
        var residual = (short)(q[v] - prediction);
        return (ushort)((residual << 1) ^ (residual >> 15));
    }

    private static int Value(ushort[] q, int vertex) => vertex < 0 ? 0 : q[vertex];

    private struct References : IPredictionSink
    {
        public int[] A, B, C;

        public readonly void Vertex(int v, int a, int b, int c) => (A[v], B[v], C[v]) = (a, b, c);
    }
}
