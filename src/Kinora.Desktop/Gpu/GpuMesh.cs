/*
 * Keeps an engine mesh mirrored in GL buffers and draws it. Sync finds or creates the copy stored
 * in the mesh's GpuResource and calls Upload when the version numbers differ; Upload sends each
 * array through Fill and wires it to the vertex array through Attribute. Draw then needs only the
 * vertex array and the index count. Sizes and object counts are reported to the context's ledger,
 * and Dispose takes the same amounts back.
 */
using Kinora.Desktop.Gl;
using Kinora.Engine;

namespace Kinora.Desktop.Gpu;

/// <summary>
/// The GL copy of a <see cref="Mesh"/>: one vertex array with position, UV and normal buffers and an index
/// buffer. A refill of the same size goes into the existing buffers; the GL objects live as long as the mesh.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    /// <summary>
    /// The vertex shader's inputs have to sit at these locations, since the buffers are attached by
    /// number.
    /// </summary>
    public const uint PositionLocation = 0, UVLocation = 1, NormalLocation = 2;

    private readonly GpuContext _context;
    private uint _vao, _positions, _uvs, _normals, _indices;
    /// <summary>
    /// Bytes allocated for each buffer, not bytes in use: they grow with the largest upload and do
    /// not shrink until Dispose.
    /// </summary>
    private nint _positionBytes, _uvBytes, _normalBytes, _indexBytes;
    /// <summary>
    /// Scratch space for narrowing indices, kept between uploads so a mesh refilled often does not
    /// allocate each time.
    /// </summary>
    private ushort[] _shortIndices = [];
    /// <summary>
    /// A starting value that real versions are not expected to have, so the first Sync uploads.
    /// </summary>
    private int _version = int.MinValue;

    private GpuMesh(GpuContext context)
    {
        _context = context;
        uint vao;
        GlApi.GenVertexArrays(1, &vao);
        _vao = vao;
        uint* buffers = stackalloc uint[4];
        GlApi.GenBuffers(4, buffers);
        (_positions, _uvs, _normals, _indices) = (buffers[0], buffers[1], buffers[2], buffers[3]);
        context.Live.MeshCreated();
    }

    /// <summary>The GL names of the vertex array and the index buffer.</summary>
    public (uint VertexArray, uint IndexBuffer) Names => (_vao, _indices);

    public int IndexCount { get; private set; }
    public uint IndexType { get; private set; } = GlConst.UnsignedShort;
    public bool HasUV { get; private set; }
    public bool HasNormals { get; private set; }

    /// <summary>
    /// Returns a copy that matches the mesh's current version. A copy made for another context is
    /// disposed first, which settles the counts in that context's own ledger, and a new one takes
    /// its place.
    /// </summary>
    public static GpuMesh Sync(Mesh mesh, GpuContext context)
    {
        if (mesh.GpuResource is not GpuMesh gpu || gpu._context != context)
        {
            mesh.GpuResource?.Dispose();
            gpu = new GpuMesh(context);
            mesh.GpuResource = gpu;
        }
        if (gpu._version != mesh.Version)
            gpu.Upload(mesh);
        return gpu;
    }

    private void Upload(Mesh mesh)
    {
        uint usage = mesh.IsDynamic ? GlConst.DynamicDraw : GlConst.StaticDraw;
        int vertexCount = mesh.VertexCount;
        // An array counts only when it has one entry per vertex. With 24 vertices and 20 UVs,
        // HasUV is false and the shader reads the constant set in Draw.
        HasUV = vertexCount > 0 && mesh.UV.Length == vertexCount;
        HasNormals = vertexCount > 0 && mesh.Normals.Length == vertexCount;

        // The vertex array must be bound before the rest: it records the attribute pointers and
        // the index buffer binding made below.
        GlApi.BindVertexArray(_vao);
        Fill(GlConst.ArrayBuffer, _positions, ref _positionBytes, mesh.Vertices, usage);
        Attribute(PositionLocation, _positions, 3, enabled: vertexCount > 0);
        if (HasUV) Fill(GlConst.ArrayBuffer, _uvs, ref _uvBytes, mesh.UV, usage);
        Attribute(UVLocation, _uvs, 2, HasUV);
        if (HasNormals) Fill(GlConst.ArrayBuffer, _normals, ref _normalBytes, mesh.Normals, usage);
        Attribute(NormalLocation, _normals, 3, HasNormals);

        ReadOnlySpan<int> triangles = mesh.Triangles;
        if (mesh.IndexFormat == IndexFormat.UInt32)
        {
            Fill(GlConst.ElementArrayBuffer, _indices, ref _indexBytes, triangles, usage);
            IndexType = GlConst.UnsignedInt;
        }
        else
        {
            // The scratch array may be longer than this mesh's index list, so only the first
            // triangles.Length entries are sent. A 16-bit index can address vertices 0 to 65535.
            if (_shortIndices.Length < triangles.Length)
                _shortIndices = new ushort[triangles.Length];
            for (int i = 0; i < triangles.Length; i++)
                _shortIndices[i] = (ushort)triangles[i];
            Fill(GlConst.ElementArrayBuffer, _indices, ref _indexBytes, _shortIndices.AsSpan(0, triangles.Length), usage);
            IndexType = GlConst.UnsignedShort;
        }
        IndexCount = triangles.Length;
        // The vertex array is unbound first, so later index buffer bindings cannot change what it
        // recorded.
        GlApi.BindVertexArray(0);
        GlApi.BindBuffer(GlConst.ArrayBuffer, 0);
        // Recorded last, so an upload that throws is tried again at the next Sync.
        _version = mesh.Version;
    }

    /// <summary>
    /// Puts data into a buffer, reallocating only when it does not fit. Starting from capacity 0,
    /// 36 bytes allocate 36; a refill of 24 is written in place and capacity stays 36; a refill of
    /// 48 reallocates and adds 12 to the ledger. Empty data on a new buffer allocates one byte, and
    /// on an existing one it does nothing. The usage hint takes effect only when storage is
    /// allocated.
    /// </summary>
    private void Fill<T>(uint target, uint buffer, ref nint capacity, ReadOnlySpan<T> data, uint usage)
        where T : unmanaged
    {
        nint bytes = data.Length * sizeof(T);
        GlApi.BindBuffer(target, buffer);
        fixed (T* p = data)
        {
            if (bytes > capacity || capacity == 0)
            {
                // Grows the storage of the same buffer object; refills of this size or smaller go in place.
                GlApi.BufferData(target, Math.Max(bytes, 1), bytes == 0 ? null : p, usage);
                _context.Live.Stored(Math.Max(bytes, 1) - capacity);
                capacity = Math.Max(bytes, 1);
            }
            else if (bytes > 0)
            {
                GlApi.BufferSubData(target, 0, bytes, p);
            }
        }
    }

    /// <summary>
    /// Attaches a buffer to a shader input, or turns the input off so that it reads a constant. The
    /// pointer call captures whichever array buffer is bound at that moment, hence the bind just
    /// before it. Values are tightly packed floats: the stride is 12 bytes for three components and
    /// 8 for two.
    /// </summary>
    private static void Attribute(uint location, uint buffer, int components, bool enabled)
    {
        if (!enabled)
        {
            GlApi.DisableVertexAttribArray(location);
            return;
        }
        GlApi.BindBuffer(GlConst.ArrayBuffer, buffer);
        GlApi.VertexAttribPointer(location, components, GlConst.Float, 0, components * sizeof(float), null);
        GlApi.EnableVertexAttribArray(location);
    }

    /// <summary>Draws the triangles; the caller has the program and uniforms set.</summary>
    public void Draw()
    {
        if (IndexCount == 0) return;
        GlApi.BindVertexArray(_vao);
        // Attributes without arrays read these constants, which are context state, not vertex-array state.
        if (!HasUV) GlApi.VertexAttrib4f(UVLocation, 0f, 0f, 0f, 1f);
        if (!HasNormals) GlApi.VertexAttrib4f(NormalLocation, 0f, 1f, 0f, 0f);
        GlApi.DrawElements(GlConst.Triangles, IndexCount, IndexType, null);
        GlApi.BindVertexArray(0);
    }

    /// <summary>
    /// Can be called repeatedly: a zero vertex array name marks the copy as released. The ledger is
    /// settled even after the window has closed, when the GL deletes are skipped.
    /// </summary>
    public void Dispose()
    {
        if (_vao != 0 && _context.IsOpen)
        {
            uint vao = _vao;
            GlApi.DeleteVertexArrays(1, &vao);
            uint* buffers = stackalloc uint[4] { _positions, _uvs, _normals, _indices };
            GlApi.DeleteBuffers(4, buffers);
        }
        if (_vao != 0)
        {
            _context.Live.MeshDeleted();
            _context.Live.Stored(-(_positionBytes + _uvBytes + _normalBytes + _indexBytes));
        }
        _vao = 0;
    }
}
