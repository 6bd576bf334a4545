namespace Kinora.Codec4DS.Format;

/// <summary>
/// Orders a frame's triangles for locality, so that meshes that arrive in no useful order (as capture and remeshing
/// tools often write them) code as compactly as ordered ones: a walk from triangle to triangle across shared edges,
/// as a greedy stripifier makes, each step to the neighbour with the fewest neighbours left (so the walk hugs the
/// border of what is done rather than cutting the rest into islands), and where none is left back to the latest
/// triangle passed by. Each new vertex then comes with the triangle before it on the other side of its edge, and
/// its newer corner is mostly the vertex just before it, which is what the prediction and the index code favour:
/// a vertex-cache order (fans around one vertex at a time) codes about a tenth larger and decodes slower. The
/// vertices are renumbered in first-use order afterwards by <see cref="QuantizedMesh"/>.
/// </summary>
public static class TriangleOrder
{
    /// <summary>
    /// The mesh with its triangles in edge-walk order, each turned (keeping its winding) by <see cref="TurnCorners"/>;
    /// the vertices are untouched.
    /// </summary>
    public static MeshData ForLocality(MeshData mesh)
    {
        var order = EdgeWalkOrder(mesh.Indices.AsSpan(0, mesh.TriangleCount * 3), mesh.VertexCount);
        var indices = new int[order.Length * 3];
        for (var t = 0; t < order.Length; t++)
            mesh.Indices.AsSpan(order[t] * 3, 3).CopyTo(indices.AsSpan(t * 3));
        TurnCorners(indices, mesh.VertexCount);
        return new MeshData(mesh.Positions.AsSpan(0, mesh.VertexCount * 3).ToArray(), mesh.Uvs.AsSpan(0, mesh.VertexCount * 2).ToArray(),
            mesh.Normals.AsSpan(0, mesh.VertexCount * 3).ToArray(), indices);
    }

    /// <summary>
    /// Starts each triangle at the corner whose index code (its distance below the next new vertex, 0 for a new vertex)
    /// is smallest, then the smaller of the other two, as far as the winding allows: the codes of a fan then repeat
    /// from triangle to triangle, which the compressor takes up (about 8 % off a shuffled figure's mesh stream).
    /// </summary>
    public static void TurnCorners(Span<int> indices, int vertexCount)
    {
        var first = new int[vertexCount];
        Array.Fill(first, -1);
        var next = 0;
        Span<int> codes = stackalloc int[3];
        Span<int> numbers = stackalloc int[3];
        for (var t = 0; t < indices.Length; t += 3)
        {
            var triangle = indices.Slice(t, 3);
            var best = 0;
            (int, int, int) bestCodes = (int.MaxValue, 0, 0);
            for (var turn = 0; turn < 3; turn++)
            {
                var fresh = next;
                for (var c = 0; c < 3; c++)
                {
                    var v = triangle[(turn + c) % 3];
                    var known = first[v];
                    // A corner repeated within the triangle (a degenerate one) refers to the number its first use took.
                    for (var j = 0; j < c && known < 0; j++)
                        if (triangle[(turn + j) % 3] == v) known = numbers[j];
                    numbers[c] = known >= 0 ? known : fresh++;
                    codes[c] = known >= 0 ? fresh - known : 0;
                }
                var key = (codes[0], codes[1], codes[2]);
                if (key.CompareTo(bestCodes) < 0) (best, bestCodes) = (turn, key);
            }
            (triangle[0], triangle[1], triangle[2]) = (triangle[best], triangle[(best + 1) % 3], triangle[(best + 2) % 3]);
            foreach (var v in triangle)
                if (first[v] < 0) first[v] = next++;
        }
    }

    /// <summary>The old triangle number for each new position; every triangle appears once.</summary>
    public static int[] EdgeWalkOrder(ReadOnlySpan<int> indices, int vertexCount)
    {
        var triangleCount = indices.Length / 3;
        var across = Neighbours(indices, vertexCount);
        var done = new bool[triangleCount];
        var order = new int[triangleCount];
        var passedBy = new Stack<int>();
        var cursor = 0;
        for (var written = 0; written < triangleCount;)
        {
            var t = -1;
            while (t < 0 && passedBy.TryPop(out var latest))
                if (!done[latest]) t = latest;
            if (t < 0)
            {
                while (done[cursor]) cursor++;
                t = cursor;
            }
            while (t >= 0)
            {
                done[t] = true;
                order[written++] = t;
                var next = -1;
                var nextLeft = int.MaxValue;
                for (var e = 3 * t; e < 3 * t + 3; e++)
                {
                    var u = across[e];
                    if (u < 0 || done[u]) continue;
                    var left = NeighboursLeft(across, done, u);
                    if (left < nextLeft) (next, nextLeft) = (u, left);
                }
                for (var e = 3 * t; e < 3 * t + 3; e++)
                    if (across[e] >= 0 && !done[across[e]] && across[e] != next) passedBy.Push(across[e]);
                t = next;
            }
        }
        return order;
    }

    /// <summary>
    /// For each edge (corner k to the next corner of triangle k / 3) the triangle on its other side, or -1 where it has
    /// none or more than one (a border, an edge of a corner repeated, an edge shared by three or more triangles).
    /// </summary>
    private static int[] Neighbours(ReadOnlySpan<int> indices, int vertexCount)
    {
        var keys = new long[indices.Length];
        var edges = new int[indices.Length];
        for (var e = 0; e < indices.Length; e++)
        {
            var (a, b) = (indices[e], indices[e % 3 == 2 ? e - 2 : e + 1]);
            if ((uint)a >= (uint)vertexCount) throw new ArgumentException($"index {a} is outside the {vertexCount} vertices");
            keys[e] = a == b ? -1 : (long)Math.Min(a, b) * vertexCount + Math.Max(a, b);
            edges[e] = e;
        }
        Array.Sort(keys, edges);
        var across = new int[indices.Length];
        Array.Fill(across, -1);
        for (var i = 0; i < keys.Length;)
        {
            var j = i + 1;
            while (j < keys.Length && keys[j] == keys[i]) j++;
            if (j - i == 2 && keys[i] >= 0)
            {
                across[edges[i]] = edges[i + 1] / 3;
                across[edges[i + 1]] = edges[i] / 3;
            }
            i = j;
        }
        return across;
    }

    private static int NeighboursLeft(int[] across, bool[] done, int t)
    {
        var left = 0;
        for (var e = 3 * t; e < 3 * t + 3; e++)
            if (across[e] >= 0 && !done[across[e]]) left++;
        return left;
    }
}
