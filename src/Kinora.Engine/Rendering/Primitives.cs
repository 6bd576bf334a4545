using System.Numerics;

namespace Kinora.Engine;

public enum PrimitiveType { Quad, Cube, Plane, Sphere }

/// <summary>
/// Built-in shapes, one unit across and centred on the origin (the plane is 10 across), with UVs and normals.
/// Front faces wind clockwise seen from outside. The quad faces -z, towards a camera looking along +z.
/// </summary>
public static class Primitives
{
    /// <summary>A new mesh of the shape, the caller's to change and to destroy.</summary>
    public static Mesh CreateMesh(PrimitiveType type) => type switch
    {
        PrimitiveType.Quad => Faces("Quad", 1, (Vector3.Zero, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, 1f)),
        PrimitiveType.Cube => Faces("Cube", 1,
            (new(0, 0, -0.5f), -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, 1f),
            (new(0, 0, 0.5f), Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, 1f),
            (new(0.5f, 0, 0), Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, 1f),
            (new(-0.5f, 0, 0), -Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, 1f),
            (new(0, 0.5f, 0), Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, 1f),
            (new(0, -0.5f, 0), -Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, 1f)),
        PrimitiveType.Plane => Faces("Plane", 10, (Vector3.Zero, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, 10f)),
        PrimitiveType.Sphere => Sphere(24, 16),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, null),
    };

    /// <summary>
    /// A new object in the active scene with a filter holding the shape and a renderer with a white lit material. The
    /// shape is the engine's one mesh of that kind, shared by every such object: change a mesh of your own from
    /// <see cref="CreateMesh"/> instead.
    /// </summary>
    public static SceneObject Create(PrimitiveType type, string? name = null)
    {
        var obj = new SceneObject(name ?? type.ToString());
        obj.AddComponent<MeshFilter>().SharedMesh = BuiltinMeshes.Of(type);
        obj.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Standard) { Name = "Default" };
        return obj;
    }

    /// <summary>Square faces of <paramref name="cells"/>×<paramref name="cells"/> cells; up × right is the outward normal.</summary>
    private static Mesh Faces(string name, int cells, params (Vector3 Center, Vector3 Normal, Vector3 Right, Vector3 Up, float Size)[] faces)
    {
        int perFace = (cells + 1) * (cells + 1);
        var vertices = new Vector3[perFace * faces.Length];
        var normals = new Vector3[vertices.Length];
        var uv = new Vector2[vertices.Length];
        var triangles = new int[faces.Length * cells * cells * 6];
        int v = 0, t = 0;
        foreach (var (center, normal, right, up, size) in faces)
        {
            int first = v;
            for (int row = 0; row <= cells; row++)
            for (int col = 0; col <= cells; col++)
            {
                float s = (float)col / cells, r = (float)row / cells;
                vertices[v] = center + right * ((s - 0.5f) * size) + up * ((r - 0.5f) * size);
                normals[v] = normal;
                uv[v++] = new Vector2(s, r);
            }
            for (int row = 0; row < cells; row++)
            for (int col = 0; col < cells; col++)
            {
                int bottomLeft = first + row * (cells + 1) + col;
                int bottomRight = bottomLeft + 1, topLeft = bottomLeft + cells + 1, topRight = topLeft + 1;
                // Up, then across: clockwise seen from the side the normal points to.
                triangles[t++] = bottomLeft; triangles[t++] = topLeft; triangles[t++] = bottomRight;
                triangles[t++] = topLeft; triangles[t++] = topRight; triangles[t++] = bottomRight;
            }
        }
        return Build(name, vertices, uv, normals, triangles);
    }

    private static Mesh Sphere(int segments, int rings)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        for (int ring = 0; ring <= rings; ring++)
        {
            float latitude = MathF.PI * ((float)ring / rings - 0.5f);
            for (int seg = 0; seg <= segments; seg++)
            {
                float longitude = 2f * MathF.PI * seg / segments;
                var n = new Vector3(MathF.Cos(latitude) * MathF.Sin(longitude), MathF.Sin(latitude), -MathF.Cos(latitude) * MathF.Cos(longitude));
                vertices.Add(n * 0.5f);
                normals.Add(n);
                uv.Add(new Vector2((float)seg / segments, (float)ring / rings));
            }
        }
        var triangles = new List<int>();
        for (int ring = 0; ring < rings; ring++)
        for (int seg = 0; seg < segments; seg++)
        {
            int a = ring * (segments + 1) + seg, b = a + segments + 1;
            AddOutward(triangles, vertices, a, b, a + 1);
            AddOutward(triangles, vertices, b, b + 1, a + 1);
        }
        return Build("Sphere", [.. vertices], [.. uv], [.. normals], [.. triangles]);
    }

    /// <summary>Adds a triangle wound so that its front faces away from the centre; degenerate pole triangles are dropped.</summary>
    private static void AddOutward(List<int> triangles, List<Vector3> vertices, int a, int b, int c)
    {
        var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
        if (face.LengthSquared() < 1e-12f) return;
        bool outward = Vector3.Dot(face, vertices[a] + vertices[b] + vertices[c]) > 0;
        triangles.Add(a);
        triangles.Add(outward ? b : c);
        triangles.Add(outward ? c : b);
    }

    private static Mesh Build(string name, Vector3[] vertices, Vector2[] uv, Vector3[] normals, int[] triangles)
    {
        var mesh = new Mesh { Name = name };
        mesh.SetVertices(vertices);
        mesh.SetUVs(uv);
        mesh.SetNormals(normals);
        mesh.SetTriangles(triangles);
        return mesh;
    }
}
