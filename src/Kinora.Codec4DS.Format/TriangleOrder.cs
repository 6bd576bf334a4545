namespace Kinora.Codec4DS.Format;

/// <summary>
/// Orders a frame's triangles for locality, so that meshes that arrive in no useful order (as capture and remeshing
/// tools often write them) code as compactly as ordered ones: the vertex-cache order of Sander, Nehab and Barczak's
/// "Tipsify" (fast triangle order optimisation, 2007), which fans around one vertex at a time and moves on to a
/// neighbour still in a cache of <see cref="CacheSize"/> vertices. Linear in the number of triangles. The vertices are
/// renumbered in first-use order afterwards by <see cref="QuantizedMesh"/>.
/// </summary>
public static class TriangleOrder
{
    /// <summary>Larger than a GPU's cache: here it only sets how far the fans wander, and 32 codes smallest on remeshed figures.</summary>
    public const int CacheSize = 32;

    /// <summary>The mesh with its triangles in vertex-cache order; vertices and each triangle's corners are untouched.</summary>
    public static MeshData ForLocality(MeshData mesh)
    {
        var order = VertexCacheOrder(mesh.Indices.AsSpan(0, mesh.TriangleCount * 3), mesh.VertexCount, CacheSize);
        var indices = new int[order.Length * 3];
        for (var t = 0; t < order.Length; t++)
            mesh.Indices.AsSpan(order[t] * 3, 3).CopyTo(indices.AsSpan(t * 3));
        return new MeshData(mesh.Positions.AsSpan(0, mesh.VertexCount * 3).ToArray(), mesh.Uvs.AsSpan(0, mesh.VertexCount * 2).ToArray(),
            mesh.Normals.AsSpan(0, mesh.VertexCount * 3).ToArray(), indices);
    }

    /// <summary>The old triangle number for each new position; every triangle appears once.</summary>
    public static int[] VertexCacheOrder(ReadOnlySpan<int> indices, int vertexCount, int cacheSize)
    {
        var triangleCount = indices.Length / 3;
        // Triangles of each vertex, as one flat list with a start per vertex.
        var live = new int[vertexCount];
        foreach (var v in indices)
        {
            if ((uint)v >= (uint)vertexCount) throw new ArgumentException($"index {v} is outside the {vertexCount} vertices");
            live[v]++;
        }
        var start = new int[vertexCount + 1];
        for (var v = 0; v < vertexCount; v++) start[v + 1] = start[v] + live[v];
        var fill = start[..vertexCount];
        var adjacent = new int[indices.Length];
        for (var k = 0; k < indices.Length; k++) adjacent[fill[indices[k]]++] = k / 3;

        var stamp = new int[vertexCount];
        var emitted = new bool[triangleCount];
        var order = new int[triangleCount];
        var deadEnds = new Stack<int>();
        var candidates = new List<int>();
        var time = cacheSize + 1;
        var cursor = 0;
        var written = 0;
        var fan = triangleCount > 0 ? indices[0] : -1;
        while (fan >= 0)
        {
            candidates.Clear();
            for (var a = start[fan]; a < start[fan + 1]; a++)
            {
                var t = adjacent[a];
                if (emitted[t]) continue;
                emitted[t] = true;
                order[written++] = t;
                for (var c = 0; c < 3; c++)
                {
                    var v = indices[t * 3 + c];
                    deadEnds.Push(v);
                    candidates.Add(v);
                    live[v]--;
                    if (time - stamp[v] > cacheSize) stamp[v] = time++;
                }
            }
            fan = NextFan(candidates, live, stamp, time, cacheSize);
            if (fan < 0) fan = SkipDeadEnd(deadEnds, live, ref cursor);
        }
        return order;
    }

    /// <summary>The neighbour that stays longest in the cache while its remaining triangles are fanned, if any still has some.</summary>
    private static int NextFan(List<int> candidates, int[] live, int[] stamp, int time, int cacheSize)
    {
        var best = -1;
        var bestPriority = -1;
        foreach (var v in candidates)
        {
            if (live[v] == 0) continue;
            var age = time - stamp[v];
            var priority = age + 2 * live[v] <= cacheSize ? age : 0;
            if (priority > bestPriority) (best, bestPriority) = (v, priority);
        }
        return best;
    }

    /// <summary>The most recent vertex with triangles left, else the next such vertex by number; -1 when all are done.</summary>
    private static int SkipDeadEnd(Stack<int> deadEnds, int[] live, ref int cursor)
    {
        while (deadEnds.TryPop(out var v))
            if (live[v] > 0) return v;
        for (; cursor < live.Length; cursor++)
            if (live[cursor] > 0) return cursor;
        return -1;
    }
}
