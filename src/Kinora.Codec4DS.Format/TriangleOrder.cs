namespace Kinora.Codec4DS.Format;

/// <summary>
/// Orders a frame's triangles for locality, so that meshes that arrive in no useful order (as capture and remeshing
/// tools often write them) code nearly as compactly as ordered ones: the vertex-cache order of Sander, Nehab and Barczak's
/// "Tipsify" (fast triangle order optimisation, 2007), which fans around one vertex at a time and moves on to a
/// neighbour still in a cache of <see cref="CacheSize"/> vertices. Linear in the number of triangles. The vertices are
/// renumbered in first-use order afterwards by <see cref="QuantizedMesh"/>.
/// </summary>
public static class TriangleOrder
{
    /// <summary>Larger than a GPU's cache: here it only sets how far the fans wander; sizes from 16 to 64 code within 2 % of each other.</summary>
    public const int CacheSize = 32;

    private const int MaxSortedFan = 64;

    /// <summary>
    /// The mesh with its triangles in vertex-cache order, each turned (keeping its winding) by <see cref="TurnCorners"/>;
    /// the vertices are untouched.
    /// </summary>
    public static MeshData ForLocality(MeshData mesh)
    {
        var order = VertexCacheOrder(mesh.Indices.AsSpan(0, mesh.TriangleCount * 3), mesh.VertexCount, CacheSize);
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
        var fanTriangles = new List<int>();
        var time = cacheSize + 1;
        var cursor = 0;
        var written = 0;
        var fan = triangleCount > 0 ? indices[0] : -1;
        while (fan >= 0)
        {
            candidates.Clear();
            fanTriangles.Clear();
            for (var a = start[fan]; a < start[fan + 1]; a++)
                if (!emitted[adjacent[a]]) fanTriangles.Add(adjacent[a]);
            AroundTheFan(indices, fan, fanTriangles);
            foreach (var t in fanTriangles)
            {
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

    /// <summary>
    /// Sorts a fan's triangles in turn around its vertex, each sharing an edge with the one before where the surface
    /// allows, as in a strip: the triangles come in the order they happen to be listed otherwise.
    /// </summary>
    private static void AroundTheFan(ReadOnlySpan<int> indices, int fan, List<int> triangles)
    {
        // Larger fans (a pole of a remeshed surface) keep their order: the walk below is quadratic in the fan's size.
        if (triangles.Count is < 3 or > MaxSortedFan) return;
        // Each triangle as (fan, a, b) in its winding; the next one around starts where this one ends, at b.
        Span<int> from = stackalloc int[triangles.Count];
        Span<int> to = stackalloc int[triangles.Count];
        for (var i = 0; i < triangles.Count; i++)
        {
            var t = triangles[i] * 3;
            var c = indices[t] == fan ? 0 : indices[t + 1] == fan ? 1 : 2;
            from[i] = indices[t + (c + 1) % 3];
            to[i] = indices[t + (c + 2) % 3];
        }
        Span<int> sorted = stackalloc int[triangles.Count];
        Span<bool> taken = stackalloc bool[triangles.Count];
        var count = 0;
        while (count < triangles.Count)
        {
            // Start an arc at a triangle that no remaining one leads to, or anywhere on a closed ring.
            var at = -1;
            for (var i = 0; i < triangles.Count && at < 0; i++)
                if (!taken[i] && !LedTo(from[i], to, taken)) at = i;
            if (at < 0) at = taken.IndexOf(false);
            while (at >= 0)
            {
                taken[at] = true;
                sorted[count++] = triangles[at];
                var next = -1;
                for (var i = 0; i < triangles.Count && next < 0; i++)
                    if (!taken[i] && from[i] == to[at]) next = i;
                at = next;
            }
        }
        for (var i = 0; i < count; i++) triangles[i] = sorted[i];
    }

    private static bool LedTo(int vertex, ReadOnlySpan<int> to, ReadOnlySpan<bool> taken)
    {
        for (var i = 0; i < to.Length; i++)
            if (!taken[i] && to[i] == vertex) return true;
        return false;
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
