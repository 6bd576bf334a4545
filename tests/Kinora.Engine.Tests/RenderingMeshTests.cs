/*
 * Checks that a mesh keeps its vertices and indices consistent, works out its bounds and refills
 * without new arrays, and that primitives, materials and renderers keep their own rules. The order
 * of calls matters for a mesh: vertices go in first, because indices are checked against the
 * current vertex count, and the vertices can't shrink below an index still in use. The later tests
 * place primitives in the scene and read their materials, world bounds and entries in
 * RenderRegistry.
 */
using System.Numerics;
using Kinora.Engine;

namespace Kinora.Engine.Tests;

public sealed class RenderingMeshTests : HostedTest
{
    [Fact]
    public void Sixteen_bit_indices_reach_65535_vertices_and_more_need_32_bits()
    {
        var mesh = new Mesh();
        // A new mesh uses 16-bit indices, and 65535 vertices need indices only up to 65534. The
        // 70000 tried afterwards would go past what 16 bits can address.
        mesh.SetVertices(new Vector3[65535]);
        mesh.SetTriangles([0, 1, 65534]);
        Assert.Throws<ArgumentException>(() => mesh.SetVertices(new Vector3[70000]));

        var big = new Mesh { IndexFormat = IndexFormat.UInt32 };
        big.SetVertices(new Vector3[70000]);
        big.SetTriangles([0, 1, 69999]);
        // Going back to 16 bits is refused while the mesh holds 70000 vertices.
        Assert.Throws<InvalidOperationException>(() => big.IndexFormat = IndexFormat.UInt16);
    }

    [Fact]
    public void Indices_outside_the_vertices_or_not_in_threes_are_refused()
    {
        var mesh = new Mesh();
        mesh.SetVertices(new Vector3[3]);
        // Three vertices allow the indices 0 to 2, so 3 is the first one outside. The next call
        // fails because two indices don't make a triangle.
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1, 3]));
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1]));
        mesh.SetTriangles([0, 1, 2]);
        // Index 2 is in use, so cutting the list to two vertices would leave it pointing at
        // nothing. Emptying the triangles first lifts that limit.
        Assert.Throws<ArgumentException>(() => mesh.SetVertices(new Vector3[2]));
        mesh.SetTriangles([]);
        mesh.SetVertices(new Vector3[2]);
        Assert.Equal(0, mesh.Triangles.Length);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(13)]
    [InlineData(1001)]
    public void Bounds_and_index_checks_hold_for_any_length(int count)
    {
        // Seeding with the count gives the same points on each run, so a failure can be repeated.
        var random = new Random(count);
        var points = Enumerable.Range(0, count).Select(_ => new Vector3(random.NextSingle() * 8 - 4, random.NextSingle() * 3, -random.NextSingle())).ToArray();
        var mesh = new Mesh();

        mesh.SetVertices(points);

        // The plain one-by-one minimum and maximum serve as the reference for the bounds the mesh
        // works out itself.
        var min = points.Aggregate(Vector3.Min);
        var max = points.Aggregate(Vector3.Max);
        Assert.Equal(Bounds.FromMinMax(min, max), mesh.Bounds);
        var set = new Bounds(Vector3.One, new Vector3(4));
        mesh.Bounds = set;
        // The doubled points would give other bounds, so finding the set ones unchanged shows that
        // the flag was respected.
        mesh.SetVertices(points.Select(p => p * 2).ToArray(), recalculateBounds: false);
        Assert.Equal(set, mesh.Bounds);

        // Three times the count is always a whole number of triangles, and the remainder keeps
        // each index valid: for 5 vertices, 15 indices run 0 to 4 three times over.
        var indices = Enumerable.Range(0, count * 3).Select(i => i % count).ToArray();
        mesh.SetTriangles(indices);
        // An index out of range anywhere, in the vectorised body or in the tail, is refused.
        foreach (var at in new[] { 0, indices.Length / 2, indices.Length - 1 })
        foreach (var bad in new[] { -1, count })
        {
            var broken = (int[])indices.Clone();
            broken[at] = bad;
            // A valid list goes in before each broken one, so that the refusal has triangles to
            // clear. The bad values -1 and count lie just outside either end of the range.
            mesh.SetTriangles(indices);
            var e = Assert.Throws<ArgumentException>(() => mesh.SetTriangles(broken));
            Assert.Contains($"index {bad} is outside the {count} vertices", e.Message);
            // Refused, the list leaves no triangles behind, and the vertices are free to shrink again.
            Assert.Equal(0, mesh.Triangles.Length);
            mesh.SetVertices(points[..1]);
            mesh.SetVertices(points);
        }
    }

    [Fact]
    public void Refill_of_the_same_length_reuses_the_meshs_own_copy_and_moves_the_version()
    {
        var mesh = new Mesh();
        var vertices = new Vector3[] { new(-1, 0, 2), new(3, 1, 0), new(0, -2, 1) };
        mesh.SetVertices(vertices);
        // Changing the caller's array after the call must not reach the mesh. The bounds run from
        // (-1, -2, 0) to (3, 1, 2), with no trace of the 9s.
        vertices[0] = new Vector3(9, 9, 9);
        Assert.Equal(new Vector3(-1, 0, 2), mesh.Vertices[0]);
        Assert.Equal(Bounds.FromMinMax(new(-1, -2, 0), new(3, 1, 2)), mesh.Bounds);

        int version = mesh.Version;
        mesh.UploadMeshData();
        Assert.True(mesh.Version > version);

        // A frame-sized refill: big enough that a fresh array per setter would show in the allocation count.
        const int count = 20_000;
        var big = new Mesh { IndexFormat = IndexFormat.UInt32 };
        var positions = new Vector3[count];
        var uv = new Vector2[count];
        var normals = new Vector3[count];
        // The length is cut to a multiple of three: 20,000 leaves a remainder of 2, so 19,998
        // indices are used.
        var indices = Enumerable.Range(0, count - count % 3).ToArray();
        Refill(big, positions, uv, normals, indices, 1);
        Refill(big, positions, uv, normals, indices, 2); // the refill path is warm before it is measured

        version = big.Version;
        // Only this thread's allocations are counted, so work elsewhere can't disturb the result.
        // A single fresh array of 20,000 Vector3 values would take 240,000 bytes, far above the
        // 1024 allowed.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Refill(big, positions, uv, normals, indices, 3);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated < 1024, $"a same-length refill allocated {allocated} bytes");
        Assert.True(big.Version > version);
        // The 3 in these values comes from the last refill, which shows that the data was really
        // stored and not skipped to save memory.
        Assert.Equal(new Vector3(3, count - 1, 0), big.Vertices[^1]);
        Assert.Equal(new Vector2(3, 0), big.UV[0]);
        Assert.Equal(new Vector3(0, 0, 3), big.Normals[^1]);
        Assert.Equal(2, big.Triangles[2]);
    }

    /// <summary>Writes a frame number into the caller's arrays and hands all four to the mesh.</summary>
    private static void Refill(Mesh mesh, Vector3[] positions, Vector2[] uv, Vector3[] normals, int[] indices, int frame)
    {
        // Writes in place and allocates no arrays, so the bytes measured around a call come from
        // the mesh's setters.
        for (int i = 0; i < positions.Length; i++)
        {
            positions[i] = new Vector3(frame, i, 0);
            uv[i] = new Vector2(frame, 0);
            normals[i] = new Vector3(0, 0, frame);
        }
        mesh.SetVertices(positions);
        mesh.SetUVs(uv);
        mesh.SetNormals(normals);
        mesh.SetTriangles(indices);
    }

    /// <summary>
    /// The cube has 24 vertices and not 8 because each of its six faces has four of its own, which
    /// lets every face keep its own normal.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveType.Quad, 4)]
    [InlineData(PrimitiveType.Cube, 24)]
    [InlineData(PrimitiveType.Plane, 121)]
    [InlineData(PrimitiveType.Sphere, 425)]
    public void Primitives_wind_clockwise_from_outside_and_normals_point_outward(PrimitiveType type, int vertexCount)
    {
        var mesh = Primitives.CreateMesh(type);
        Assert.Equal(vertexCount, mesh.VertexCount);
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // For corners (0,0,0), (0,1,0) and (1,0,0), clockwise when seen from -Z, the cross
            // product is (0,0,-1) and points back at the viewer. Requiring a result above zero
            // also rejects triangles without any area.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var normal = mesh.Normals[t[i]];
            Assert.True(Vector3.Dot(face, normal) > 0, $"triangle {i / 3} of {type} faces inward");
        }
        if (type == PrimitiveType.Quad) Assert.Equal(-Vector3.UnitZ, mesh.Normals[0]);
        if (type == PrimitiveType.Sphere) Assert.Equal(0.5f, mesh.Bounds.Extents.X, 1e-4f);
    }

    [Fact]
    public void Lit_material_has_the_base_map_slot_as_main_texture_and_no_others()
    {
        var material = new Material(Shader.Lit);
        var texture = new Texture2D(2, 2);
        Assert.True(material.HasTexture("_BaseMap"));
        Assert.False(material.HasTexture("_BaseColorMap"));
        material.SetTexture("_BaseMap", texture);
        Assert.Same(texture, material.MainTexture);
        // A slot the shader lacks is an error and is not silently ignored.
        Assert.Throws<ArgumentException>(() => material.SetTexture("_UnlitColorMap", texture));
        Assert.True(new Material(Shader.UnlitColorMap).HasTexture("_UnlitColorMap"));
        Assert.Same(Shader.LitColorMap, Shader.Find("Lit/ColorMap"));
    }

    [Fact]
    public void Renderer_material_is_its_own_copy_while_the_shared_one_stays_untouched()
    {
        var shared = new Material(Shader.Standard) { Color = Color.Red };
        var a = Primitives.Create(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        var b = Primitives.Create(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // Reading Material gives this renderer a copy of its own, which also takes the place of
        // its SharedMaterial. The other renderer keeps pointing at the shared one.
        a.Material.Color = Color.Blue;

        Assert.Equal(Color.Red, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        Assert.NotSame(shared, a.SharedMaterial);
        Assert.Same(a.Material, a.SharedMaterial);
    }

    [Fact]
    public void Renderer_bounds_are_the_mesh_bounds_in_the_world()
    {
        var cube = Primitives.Create(PrimitiveType.Cube);
        cube.Transform.Position = new Vector3(1, 2, 3);
        cube.Transform.LocalScale = new Vector3(2, 4, 6);
        var bounds = cube.GetComponent<MeshRenderer>()!.Bounds;
        Assert.Equal(new Vector3(1, 2, 3), bounds.Center);
        // Extents are half sizes: a cube of side 1 scaled by (2, 4, 6) gives (1, 2, 3). That this
        // equals the centre is down to the numbers chosen.
        Assert.Equal(new Vector3(1, 2, 3), bounds.Extents);
    }

    [Fact]
    public void Only_enabled_renderers_on_active_objects_are_registered_for_drawing()
    {
        var cube = Primitives.Create(PrimitiveType.Cube);
        var renderer = cube.GetComponent<MeshRenderer>()!;
        // Fetched once and read again after each change, so the list has to be a live view and not
        // a snapshot.
        var drawn = RenderRegistry.Current.Renderers;
        Assert.Equal(1, drawn.Count);
        renderer.Enabled = false;
        Assert.Equal(0, drawn.Count);
        renderer.Enabled = true;
        cube.SetActive(false);
        Assert.Equal(0, drawn.Count);
        cube.SetActive(true);
        Assert.Same(renderer, drawn[0]);
    }
}
