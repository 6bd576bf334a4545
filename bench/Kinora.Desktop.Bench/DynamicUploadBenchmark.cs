using BenchmarkDotNet.Attributes;
using System.Numerics;
using Kinora.Engine;

namespace Kinora.Desktop.Bench;

/// <summary>
/// One window frame in which a 65,535-vertex mesh (16-bit indices, marked dynamic) and a 1024x1024 DXT1
/// texture are both refilled from their CPU arrays and sent to the GPU again, as a volumetric frame upload does.
/// Without <see cref="Resend"/> the same frame only draws them, which tells the sending apart from the drawing.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class DynamicUploadBenchmark
{
    private const int Columns = 255, Rows = 257; // 65,535 vertices
    private WindowBench _bench = null!;
    private Mesh _mesh = null!;
    private Texture2D _texture = null!;
    private Vector3[] _vertices = null!;
    private Vector2[] _uv = null!;
    private Vector3[] _normals = null!;
    private int[] _triangles = null!;
    private byte[] _dxt1 = null!;
    private int _frame;

    [Params(true, false)]
    public bool Resend;

    [GlobalSetup]
    public void Setup()
    {
        _bench = new WindowBench();
        (_vertices, _uv, _normals, _triangles) = Grid(Columns, Rows);
        _dxt1 = new byte[TextureFormatInfo.DataSize(TextureFormat.DXT1, 1024, 1024)];
        new Random(7).NextBytes(_dxt1);
        _mesh = new Mesh();
        _mesh.MarkDynamic();
        _texture = new Texture2D(1024, 1024, TextureFormat.DXT1);
        var obj = new SceneObject("Volumetric");
        obj.AddComponent<MeshFilter>().SharedMesh = _mesh;
        var material = new Material(Shader.Lit);
        material.SetTexture("_BaseMap", _texture);
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
        Refill();
        for (int i = 0; i < 3; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        if (Resend) Refill();
        _bench.Frame();
    }

    private void Refill()
    {
        // A new frame's data: shift the surface and touch the texture, then hand both over whole.
        _vertices[0].Z = (_frame++ & 1) * 0.01f;
        _dxt1[0] ^= 0xFF;
        _mesh.SetVertices(_vertices);
        _mesh.SetUVs(_uv);
        _mesh.SetTriangles(_triangles);
        _mesh.SetNormals(_normals);
        _mesh.UploadMeshData();
        _texture.LoadRawTextureData(_dxt1);
        _texture.Apply();
    }

    [GlobalCleanup]
    public void Cleanup() => _bench.Dispose();

    private static (Vector3[], Vector2[], Vector3[], int[]) Grid(int columns, int rows)
    {
        var vertices = new Vector3[columns * rows];
        var uv = new Vector2[vertices.Length];
        var normals = new Vector3[vertices.Length];
        for (int r = 0; r < rows; r++)
        for (int c = 0; c < columns; c++)
        {
            int i = r * columns + c;
            float u = (float)c / (columns - 1), v = (float)r / (rows - 1);
            vertices[i] = new Vector3((u - 0.5f) * 8f, (v - 0.5f) * 8f, 0f);
            uv[i] = new Vector2(u, v);
            normals[i] = -Vector3.UnitZ;
        }
        var triangles = new int[(columns - 1) * (rows - 1) * 6];
        int t = 0;
        for (int r = 0; r < rows - 1; r++)
        for (int c = 0; c < columns - 1; c++)
        {
            int bl = r * columns + c, br = bl + 1, tl = bl + columns, tr = tl + 1;
            triangles[t++] = bl; triangles[t++] = tl; triangles[t++] = br;
            triangles[t++] = tl; triangles[t++] = tr; triangles[t++] = br;
        }
        return (vertices, uv, normals, triangles);
    }
}
