/*
 * Opens a volumetric sequence through the codec library, builds the arrays, meshes and textures
 * that playback fills, and takes them all down again. Initialize gets a data source, configures
 * the library through its handle, then allocates the arrays before the meshes, since each mesh is
 * first filled from them. Uninitialize undoes this and drops the data source, so the sequence can
 * be opened again; Close stops playback first. The _isInitialized flag guards both directions, and
 * is set only once the whole setup has run.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Kinora.Engine;

namespace Kinora.Volumetric;

public partial class Plugin4DS
{
    /// <summary>Opens the sequence and allocates everything playback needs; nothing once initialised.</summary>
    public void Initialize(bool resetRange = true)
    {
        // A second pass would overwrite the pinned handles without freeing them and replace the
        // meshes and textures without destroying them.
        if (_isInitialized) return;
        // A data source that already exists is used as it stands: the name, source type and
        // resetRange are then not looked at.
        if (_dataSource is null)
        {
            if (_sourceType == SOURCE_TYPE.Network && !_sequenceName.StartsWith("http", StringComparison.Ordinal))
            {
                Log.Error("Plugin 4DS: Source Type is Network but URL does not start with http://");
                return;
            }
            // With resetRange false, the range already set on the player goes to the data source
            // instead.
            if (resetRange)
            {
                _activeRangeMin = 0;
                _activeRangeMax = -1;
            }
            _dataSource = DataSource4DS.CreateDataSource(0, _sequenceName, _dataInStreamingAssets, _mainDataPath,
                (int)_activeRangeMin, (int)_activeRangeMax, _outRangeMode, _sourceType == SOURCE_TYPE.S3);
            if (_dataSource is null)
            {
                OnModelNotFound.Raise(nameof(OnModelNotFound));
                return;
            }
        }

        _lastModelId = -1;
        // A frame of a sequence closed before is no reason to announce an end on this one's first upload.
        prevFrame = -1;
        _meshComponent = GetComponent<MeshFilter>();
        _rendererComponent = GetComponent<MeshRenderer>();
        _meshCollider = GetComponent<MeshCollider>();

        var handle = _dataSource.FDVUUID;
        _nbFrames = Bridge4DS.GetSequenceNbFrames(handle);
        Bridge4DS.SetSpeed(handle, _speedRatio);
        if (_sourceType == SOURCE_TYPE.Network)
        {
            Bridge4DS.SetHTTPDownloadSize(handle, _HTTPDownloadSize);
            Bridge4DS.SetHTTPKeepInCache(handle, _HTTPKeepInCache);
            Bridge4DS.SetHTTPCacheSize(handle, SharedHttpCacheSize.Bytes);
        }
        Bridge4DS.SetChunkBufferMaxSize(handle, _chunkBufferMaxSize);
        Bridge4DS.SetMeshBufferMaxSize(handle, _meshBufferMaxSize);

        AllocateBuffers(_dataSource);
        CreateMeshes(_dataSource.MaxVertices);
        CreateTextures(_dataSource);

        _currentGeometryBuffer = 0;
        _currentTextureBuffer = 0;
        _nbFrames = Bridge4DS.GetSequenceNbFrames(handle);
        _isInitialized = true;
    }

    /// <summary>Bytes of one frame texture of edge <paramref name="size"/> as the codec library writes it.</summary>
    public static int TextureBufferSize(TextureFormat format, int size) => format switch
    {
        TextureFormat.ASTC_RGBA_8x8 or TextureFormat.ASTC_8x8 => (size + 7) / 8 * ((size + 7) / 8) * 16,
        TextureFormat.PVRTC_RGB2 => size * size / 4,
        _ => size * size / 2,
    };

    private void AllocateBuffers(DataSource4DS source)
    {
        // DXT1 with an edge of 1022 shows why the larger size is taken below: TextureBufferSize
        // gives 1022 * 1022 / 2 = 522242 bytes, while 256 x 256 whole blocks of 8 bytes need
        // 524288.
        _newVertices = new Vector3[source.MaxVertices];
        _newUVs = new Vector2[source.MaxVertices];
        _newNormals = new Vector3[source.MaxVertices];
        _newTriangles = new int[3 * source.MaxTriangles];
        // The texture takes whole blocks, which for an edge that is not a multiple of the block is a little more.
        _newTextureData = new byte[Math.Max(TextureBufferSize(source.TextureFormat, source.TextureSize),
            TextureFormatInfo.DataSize(source.TextureFormat, source.TextureSize, source.TextureSize))];
        // Pinning keeps the garbage collector from moving the arrays, so their addresses stay
        // valid for native code until Uninitialize frees the handles.
        _newVerticesHandle = GCHandle.Alloc(_newVertices, GCHandleType.Pinned);
        _newUVsHandle = GCHandle.Alloc(_newUVs, GCHandleType.Pinned);
        _newTrianglesHandle = GCHandle.Alloc(_newTriangles, GCHandleType.Pinned);
        _newTextureDataHandle = GCHandle.Alloc(_newTextureData, GCHandleType.Pinned);
        _newNormalsHandle = GCHandle.Alloc(_newNormals, GCHandleType.Pinned);
    }

    private void CreateMeshes(int maxVertices)
    {
        _meshes = new Mesh[_nbGeometryBuffers];
        for (var i = 0; i < _meshes.Length; i++)
        {
            var mesh = new Mesh { Name = $"{Name} 4DS mesh {i}" };
            // 16-bit indices cannot address every vertex of a larger mesh, so the format follows
            // the sequence's maximum, not the current frame.
            mesh.IndexFormat = maxVertices > MAX_SHORT ? IndexFormat.UInt32 : IndexFormat.UInt16;
            mesh.MarkDynamic();
            mesh.SetVertices(_newVertices);
            mesh.SetUVs(_newUVs);
            mesh.SetTriangles(_newTriangles);
            mesh.SetNormals(_newNormals);
            // The vertices are still all zero here, so bounds taken from them would have no size;
            // extents of 4 make a box 8 units long on each axis.
            var bounds = mesh.Bounds;
            bounds.Extents = new Vector3(4, 4, 4);
            mesh.Bounds = bounds;
            _meshes[i] = mesh;
        }
    }

    private void CreateTextures(DataSource4DS source)
    {
        _textures = new Texture2D[_nbTextureBuffers];
        for (var i = 0; i < _textures.Length; i++)
        {
            // This changes the data source itself, so later readers see ASTC_8x8 too.
            // TextureBufferSize treats both forms alike.
            if (source.TextureFormat == TextureFormat.ASTC_RGBA_8x8) source.TextureFormat = TextureFormat.ASTC_8x8;
            var texture = new Texture2D(source.TextureSize, source.TextureSize, source.TextureFormat)
            {
                Name = $"{Name} 4DS texture {i}",
                WrapMode = TextureWrapMode.Clamp,
                FilterMode = FilterMode.Bilinear,
            };
            texture.Apply();
            _textures[i] = texture;
        }
    }

    /// <summary>Closes the sequence and releases the buffers, meshes and textures; nothing when not initialised.</summary>
    public void Uninitialize()
    {
        if (!_isInitialized) return;
        // The sequence is closed while the arrays are still pinned; unpinning first would let them
        // move under an open sequence.
        if (_dataSource is not null) Bridge4DS.DestroySequence(_dataSource.FDVUUID);
        FreePin(ref _newVerticesHandle);
        FreePin(ref _newUVsHandle);
        FreePin(ref _newTrianglesHandle);
        FreePin(ref _newTextureDataHandle);
        FreePin(ref _newNormalsHandle);
        foreach (var mesh in _meshes ?? []) mesh.Destroy();
        foreach (var texture in _textures ?? []) texture.Destroy();
        _meshes = null;
        _textures = null;
        _dataSource = null;
        // A poll left running would outlive the buffers and start a second one with the next Play.
        StopTask(SequenceTriggerName);
        _isSequenceTriggerON = false;
        _newMeshAvailable = false;
        _isInitialized = false;
        _newVertices = null;
        _newUVs = null;
        _newNormals = null;
        _newTriangles = null;
        _newTextureData = null;
    }

    /// <summary>Stops playback and closes the sequence.</summary>
    public void Close()
    {
        // Stop has to run while the data source and buffers still exist, as Uninitialize sets them
        // to null.
        Stop();
        Uninitialize();
    }

    /// <summary>
    /// Passed by reference because GCHandle is a struct: freeing a copy would leave the field
    /// looking allocated, and the next call would free it twice.
    /// </summary>
    private static void FreePin(ref GCHandle handle)
    {
        if (handle.IsAllocated) handle.Free();
    }
}
