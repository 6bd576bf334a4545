using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Kinora.Codec4DS.Format;

/// <summary>
/// Which earlier vertices predict each vertex, found from the triangles alone, so that the decoder needs no side
/// information. The triangle that introduces a vertex (its index code 0) predicts it from its other two corners when
/// both are known: a parallelogram over their edge with a known triangle on the other side of it, else the newer of
/// the two. The triangle across is looked for only where it mostly is, so that finding it stays cheap: the triangle
/// before this one, then the one that introduced the newer corner, then the one that introduced the older. With one
/// corner known, that corner predicts; with none, and for vertices no triangle uses, the previous vertex.
/// Vertex v is then predicted as a + b - c on the channels that take the parallelogram, else as a; b = c when there is no
/// parallelogram. Each reference is an earlier vertex, or -1 for the all-zero vertex.
/// </summary>
internal static unsafe class VertexPrediction
{
    /// <param name="codes">The index code plane: 0 marks a vertex used for the first time.</param>
    /// <param name="indices">The decoded indices, three per triangle, every one already checked to lie inside the vertices.</param>
    /// <param name="corners">Scratch of at least <see cref="CornerScratch"/> entries.</param>
    /// <param name="references">Receives a, b and c of each vertex in turn: 3 x <paramref name="vertexCount"/> entries.</param>
    /// <param name="parallelograms">
    /// False when no channel takes the parallelogram: b and c are then set equal to a without looking for the triangle
    /// across, which is most of the walk's time and changes no prediction.
    /// </param>
    public static void Walk(byte* codes, int* indices, int indexCount, int vertexCount, int* corners, int* references, bool parallelograms)
    {
        var v = 0;
        for (var block = 0; block < indexCount; block += Block)
        {
            for (var zeros = CodeMask.Of(codes + block, Math.Min(Block, indexCount - block), 0); zeros != 0; zeros &= zeros - 1, v++)
            {
                // The v-th code 0 is vertex v: the index decode numbers new vertices so and keeps them below the count.
                var t = OtherCorners(indices, block, BitOperations.TrailingZeroCount(zeros), out var x, out var y);
                var (a, b, c) = References(indices, corners, t, x, y, v, parallelograms);
                Set(references, v, a, b, c);
            }
        }
        for (; v < vertexCount; v++) Set(references, v, v - 1, v - 1, v - 1);
    }

    /// <summary>
    /// The walk without parallelograms, each vertex rebuilt as soon as its newer corner is known: the prediction is then
    /// a alone, found without branches. This is the pass most frames take, so it is kept to few instructions per vertex.
    /// </summary>
    /// <param name="vertices">Vertex 0 first, each holding its residuals; slot -1 is the all-zero vertex.</param>
    public static void RebuildFromCorners(byte* codes, int* indices, int indexCount, int vertexCount, Vector128<ushort>* vertices)
    {
        var v = 0;
        ref var next = ref MemoryMarshal.GetReference(NextCorner);
        ref var previous = ref MemoryMarshal.GetReference(PreviousCorner);
        for (var block = 0; block < indexCount; block += Block)
        {
            var triangles = indices + block;
            for (var zeros = CodeMask.Of(codes + block, Math.Min(Block, indexCount - block), 0); zeros != 0; zeros &= zeros - 1, v++)
            {
                var i = (nint)BitOperations.TrailingZeroCount(zeros);
                vertices[v] += vertices[NewerKnownCorner(triangles[Unsafe.Add(ref next, i)], triangles[Unsafe.Add(ref previous, i)], v)];
            }
        }
        for (var last = vertices[v - 1]; v < vertexCount; v++) vertices[v] = last += vertices[v];
    }

    /// <summary>
    /// The newer of x and y below v, else the previous vertex, in arithmetic alone: which corner is known follows
    /// no pattern a branch predictor could learn.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int NewerKnownCorner(int x, int y, int v)
    {
        // Below v a corner's distance to v wraps to 2^31 or more as an unsigned number, and the newer the larger; corners
        // not yet known stay below 2^31. The larger distance thus names the newer known corner when there is one. x and y
        // are vertices and v at most their count, so neither difference overflows.
        var p = (uint)(x - v);
        var q = (uint)(y - v);
        var d = (long)p - q;
        var newer = (int)(p - (uint)(d & (d >> 63)));
        var known = newer >> 31;
        return (newer & known) + v - 1 - known;
    }

    /// <summary>The walk with parallelograms, each vertex rebuilt as soon as its references are known.</summary>
    /// <param name="vertices">Vertex 0 first, each holding its residuals; slot -1 is the all-zero vertex.</param>
    /// <param name="parallelogram">All ones in the lanes of the channels that take the parallelogram.</param>
    public static void RebuildFromParallelograms(byte* codes, int* indices, int indexCount, int vertexCount, int* corners,
        Vector128<ushort>* vertices, Vector128<ushort> parallelogram)
    {
        var v = 0;
        for (var block = 0; block < indexCount; block += Block)
        {
            for (var zeros = CodeMask.Of(codes + block, Math.Min(Block, indexCount - block), 0); zeros != 0; zeros &= zeros - 1, v++)
            {
                var t = OtherCorners(indices, block, BitOperations.TrailingZeroCount(zeros), out var x, out var y);
                var (a, b, c) = References(indices, corners, t, x, y, v, parallelograms: true);
                vertices[v] += vertices[a] + ((vertices[b] - vertices[c]) & parallelogram);
            }
        }
        for (var last = vertices[v - 1]; v < vertexCount; v++) vertices[v] = last += vertices[v];
    }

    /// <summary>Scratch entries the walks with parallelograms need for <paramref name="vertexCount"/> vertices.</summary>
    public static int CornerScratch(int vertexCount) => 4 * vertexCount;

    /// <summary>
    /// The references of new vertex v, whose triangle starts at t and whose other corners are x and y. The corners of
    /// the triangle that introduced each vertex are kept by the vertex, so that the triangles across the newer and the
    /// older corner cost one load each rather than a load of their position and then of their corners.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static (int A, int B, int C) References(int* indices, int* corners, int t, int x, int y, int v, bool parallelograms)
    {
        var own = corners + 4 * v;
        (own[0], own[1], own[2]) = (x, y, v);
        if (x < v && y < v)
        {
            // Newer and older without a branch: which corner is newer follows no pattern.
            var d = x - y;
            var b = y + (d & (d >> 31));
            var a = x + y - b;
            if (!parallelograms) return (a, a, a);
            var c = t >= 3 ? Opposite(indices + t - 3, x, y, v) : -1;
            if (c < 0) c = Opposite(corners + 4 * a, x, y, v);
            if (c < 0) c = Opposite(corners + 4 * b, x, y, v);
            return c < 0 ? (a, a, a) : (a, b, c);
        }
        if (x < v) return (x, x, x);
        if (y < v) return (y, y, y);
        return (v - 1, v - 1, v - 1);
    }

    /// <summary>
    /// The other two corners of the triangle of index position block + i (i below <see cref="Block"/>); returns that
    /// triangle's first position. A block holds whole triangles, so a table gives the corners' places in it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int OtherCorners(int* indices, int block, int i, out int x, out int y)
    {
        // The next and the previous corner in the winding.
        x = indices[block + Unsafe.Add(ref MemoryMarshal.GetReference(NextCorner), i)];
        y = indices[block + Unsafe.Add(ref MemoryMarshal.GetReference(PreviousCorner), i)];
        return block + Unsafe.Add(ref MemoryMarshal.GetReference(TriangleStart), i);
    }

    /// <summary>Index codes walked at a time: whole triangles, and few enough for one mask.</summary>
    private const int Block = 48;

    private static ReadOnlySpan<byte> NextCorner => [1, 2, 0, 4, 5, 3, 7, 8, 6, 10, 11, 9, 13, 14, 12, 16, 17, 15, 19, 20, 18, 22, 23, 21, 25, 26, 24, 28, 29, 27, 31, 32, 30, 34, 35, 33, 37, 38, 36, 40, 41, 39, 43, 44, 42, 46, 47, 45];
    private static ReadOnlySpan<byte> PreviousCorner => [2, 0, 1, 5, 3, 4, 8, 6, 7, 11, 9, 10, 14, 12, 13, 17, 15, 16, 20, 18, 19, 23, 21, 22, 26, 24, 25, 29, 27, 28, 32, 30, 31, 35, 33, 34, 38, 36, 37, 41, 39, 40, 44, 42, 43, 47, 45, 46];
    private static ReadOnlySpan<byte> TriangleStart => [0, 0, 0, 3, 3, 3, 6, 6, 6, 9, 9, 9, 12, 12, 12, 15, 15, 15, 18, 18, 18, 21, 21, 21, 24, 24, 24, 27, 27, 27, 30, 30, 30, 33, 33, 33, 36, 36, 36, 39, 39, 39, 42, 42, 42, 45, 45, 45];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Set(int* references, int v, int a, int b, int c)
    {
        references[3 * v] = a;
        references[3 * v + 1] = b;
        references[3 * v + 2] = c;
    }

    /// <summary>
    /// The corner across the edge (x, y) of an earlier triangle, when it has both corners and its third one is below
    /// <paramref name="v"/>; else -1. In a triangle with a corner twice the sum below gives some number, taken when it
    /// is a vertex below <paramref name="v"/>, as the encoder does. The triangle of v itself, which is what a corner
    /// introduced by it keeps, gives v and so is never taken.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Opposite(int* triangle, int x, int y, int v)
    {
        int p = triangle[0], q = triangle[1], r = triangle[2];
        bool both;
        if (Vector128.IsHardwareAccelerated)
        {
            // Two compares of all corners at once; the fourth lane, always readable (the next triangle's first corner
            // or a kept vertex's spare entry), belongs to no triangle.
            var corners = Vector128.Load(triangle);
            var hasX = Vector128.Equals(corners, Vector128.Create(x)).ExtractMostSignificantBits() & 7;
            var hasY = Vector128.Equals(corners, Vector128.Create(y)).ExtractMostSignificantBits() & 7;
            both = (hasX != 0) & (hasY != 0);
        }
        else
            both = ((p == x) | (q == x) | (r == x)) & ((p == y) | (q == y) | (r == y));
        var c = p + q + r - x - y;
        return both & (uint)c < (uint)v ? c : -1;
    }
}
