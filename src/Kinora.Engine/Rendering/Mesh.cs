using System.Numerics;

namespace Kinora.Engine;

/// <summary>
/// Triangle mesh data kept on the CPU. Setters copy into arrays the mesh keeps, reusing them when the
/// length stays the same, so a mesh refilled every frame allocates nothing. A backend re-sends the data
/// whenever <see cref="Version"/> moves on; <see cref="IsDynamic"/> asks it to keep GPU buffers for refills.
/// </summary>
public sealed class Mesh
{
    public const int MaxUInt16Vertices = 65535;

    private Vector3[] _vertices = [];
    private Vector2[] _uv = [];
    private Vector3[] _normals = [];
    private int[] _indices = [];
    private IndexFormat _indexFormat = IndexFormat.UInt16;
    private int _largestIndex = -1;

    public string Name { get; set; } = "";

    public IndexFormat IndexFormat
    {
        get => _indexFormat;
        set
        {
            if (value == IndexFormat.UInt16 && _vertices.Length > MaxUInt16Vertices)
                throw new InvalidOperationException(
                    $"{_vertices.Length} vertices need 32-bit indices; 16-bit indices reach {MaxUInt16Vertices} vertices");
            _indexFormat = value;
            Version++;
        }
    }

    public bool IsDynamic { get; private set; }
    public int Version { get; private set; }
    public Bounds Bounds { get; set; }
    public bool IsDestroyed { get; private set; }

    /// <summary>The drawing backend's GPU copy; released when the mesh is destroyed.</summary>
    public IDisposable? GpuResource { get; set; }

    public ReadOnlySpan<Vector3> Vertices => _vertices;
    public ReadOnlySpan<Vector2> UV => _uv;
    public ReadOnlySpan<Vector3> Normals => _normals;
    /// <summary>Three vertex indices per triangle, clockwise seen from the front.</summary>
    public ReadOnlySpan<int> Triangles => _indices;
    public int VertexCount => _vertices.Length;

    /// <summary>Asks the backend to keep GPU buffers that are refilled in place rather than recreated.</summary>
    public void MarkDynamic() => IsDynamic = true;

    public void SetVertices(ReadOnlySpan<Vector3> vertices) => SetVertices(vertices, recalculateBounds: true);

    /// <summary>Sets the vertices; without <paramref name="recalculateBounds"/> the bounds stay as they were set.</summary>
    public void SetVertices(ReadOnlySpan<Vector3> vertices, bool recalculateBounds)
    {
        ThrowIfDestroyed();
        if (_indexFormat == IndexFormat.UInt16 && vertices.Length > MaxUInt16Vertices)
            throw new ArgumentException(
                $"{vertices.Length} vertices need 32-bit indices; set IndexFormat to UInt32 first", nameof(vertices));
        if (vertices.Length <= _largestIndex)
            throw new ArgumentException(
                $"the triangles use vertex {_largestIndex}, more than the {vertices.Length} given", nameof(vertices));
        CopyInto(ref _vertices, vertices);
        if (recalculateBounds) Bounds = ComputeBounds(_vertices);
    }

    public void SetUVs(ReadOnlySpan<Vector2> uv)
    {
        ThrowIfDestroyed();
        CopyInto(ref _uv, uv);
    }

    public void SetNormals(ReadOnlySpan<Vector3> normals)
    {
        ThrowIfDestroyed();
        CopyInto(ref _normals, normals);
    }

    /// <summary>Sets the triangle list; every index must name an existing vertex. An empty list draws nothing.</summary>
    public void SetTriangles(ReadOnlySpan<int> indices)
    {
        ThrowIfDestroyed();
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"{indices.Length} indices do not make whole triangles", nameof(indices));
        int count = _vertices.Length;
        if (_indices.Length != indices.Length) _indices = new int[indices.Length];
        // Checked while copied, so the indices are read once: a refused list leaves the mesh without triangles.
        var (smallest, largest) = indices.IsEmpty ? (0, -1) : MeshDataScan.CopyWithMinMax(indices, _indices);
        Version++;
        if (smallest < 0 || largest >= count)
        {
            _indices = [];
            _largestIndex = -1;
            foreach (int index in indices)
                if ((uint)index >= (uint)count)
                    throw new ArgumentException($"index {index} is outside the {count} vertices", nameof(indices));
        }
        _largestIndex = largest;
    }

    /// <summary>Computes bounds from the vertices (setting vertices does this too).</summary>
    public void RecalculateBounds() => Bounds = ComputeBounds(_vertices);

    /// <summary>Computes smooth normals by averaging the faces around each vertex.</summary>
    public void RecalculateNormals()
    {
        ThrowIfDestroyed();
        var normals = new Vector3[_vertices.Length];
        for (int i = 0; i + 2 < _indices.Length; i += 3)
        {
            int a = _indices[i], b = _indices[i + 1], c = _indices[i + 2];
            // Clockwise front faces in a left-handed world: (b - a) x (c - a) points out of the front.
            Vector3 face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            normals[a] += face;
            normals[b] += face;
            normals[c] += face;
        }
        for (int i = 0; i < normals.Length; i++)
            normals[i] = normals[i] == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(normals[i]);
        _normals = normals;
        Version++;
    }

    /// <summary>Hands the current data to the GPU on the next draw; the CPU copy is always kept.</summary>
    public void UploadMeshData()
    {
        ThrowIfDestroyed();
        Version++;
    }

    public void Clear()
    {
        ThrowIfDestroyed();
        _vertices = [];
        _uv = [];
        _normals = [];
        _indices = [];
        _largestIndex = -1;
        Bounds = default;
        Version++;
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        GpuResource?.Dispose();
        GpuResource = null;
    }

    private void CopyInto<T>(ref T[] target, ReadOnlySpan<T> source)
    {
        if (target.Length != source.Length)
            target = source.ToArray();
        else
            source.CopyTo(target);
        Version++;
    }

    private static Bounds ComputeBounds(ReadOnlySpan<Vector3> vertices)
    {
        if (vertices.IsEmpty) return default;
        var (min, max) = MeshDataScan.Box(vertices);
        return Bounds.FromMinMax(min, max);
    }

    private void ThrowIfDestroyed() => ObjectDisposedException.ThrowIf(IsDestroyed, this);
}
