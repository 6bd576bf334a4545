using System.Numerics;
using System.Runtime.InteropServices;
using Kinora.Engine;

namespace Kinora.Volumetric;

/// <summary>
/// Plays one 4DS sequence on its scene object. The codec library writes decoded frames straight into five
/// pinned buffers; once per displayed frame the newest one is copied into one of two meshes and one of two
/// textures, used in turn, and shown through the object's mesh holder and renderer (and its mesh collider, when
/// it has one).
/// </summary>
public partial class Plugin4DS : Component, IPlugin4DSInterface
{
    /// <summary>Largest vertex count of 16-bit mesh indices.</summary>
    public const int MAX_SHORT = 65535;

    [Serialized] private string _sequenceName = "";
    [Serialized] private SOURCE_TYPE _sourceType = SOURCE_TYPE.Local;
    [Serialized] private string _mainDataPath = "";
    [Serialized] private bool _dataInStreamingAssets;
    [Serialized] private int _meshBufferMaxSize = 10;
    [Serialized] private int _chunkBufferMaxSize = 180;
    [Serialized] private int _HTTPDownloadSize = 10000000;
    [Serialized] private bool _HTTPKeepInCache;
    [Serialized] private bool _autoPlay = true;
    [Serialized] private OUT_RANGE_MODE _outRangeMode = OUT_RANGE_MODE.Loop;
    [Serialized] private bool _loop = true;
    [Serialized] private float _activeRangeMin;
    [Serialized] private float _activeRangeMax = -1;
    [Serialized] private bool _debugInfo;
    [Serialized] private float _speedRatio = 1;
    [Serialized] private int _previewFrame;

    private DataSource4DS? _dataSource;
    private bool _isInitialized;
    private bool _isPlaying;
    private bool _isSequenceTriggerON;
    private float _triggerRate = 0.3f;
    private int _lastModelId = -1;
    private int prevFrame = -1;
    private int _nbFrames;
    private int _nbVertices;
    private int _nbTriangles;
    private bool _newMeshAvailable;

    private Vector3[]? _newVertices;
    private Vector2[]? _newUVs;
    private Vector3[]? _newNormals;
    private int[]? _newTriangles;
    private byte[]? _newTextureData;
    private GCHandle _newVerticesHandle, _newUVsHandle, _newTrianglesHandle, _newTextureDataHandle, _newNormalsHandle;

    private Mesh[]? _meshes;
    private Texture2D[]? _textures;
    private int _nbGeometryBuffers = 2;
    private int _nbTextureBuffers = 2;
    private int _currentGeometryBuffer;
    private int _currentTextureBuffer;

    private MeshFilter? _meshComponent;
    private MeshRenderer? _rendererComponent;
    private MeshCollider? _meshCollider;

    /// <summary>A frame was uploaded.</summary>
    public event EventFDV? OnNewModel;

    /// <summary>The sequence cannot be opened.</summary>
    public event EventFDV? OnModelNotFound;

    /// <summary>The last active frame was shown, or playback wrapped.</summary>
    public event EventFDV? OnLastFrame;

    public int CurrentFrame
    {
        get => GetCurrentFrame();
        set => GotoFrame(value);
    }

    public float Framerate => GetFrameRate();
    public int SequenceNbOfFrames => GetSequenceNbFrames();
    public int ActiveNbOfFrames => GetActiveNbFrames();

    public int FirstActiveFrame
    {
        get => (int)_activeRangeMin;
        set => _activeRangeMin = value;
    }

    public int LastActiveFrame
    {
        get => (int)_activeRangeMax == -1 ? SequenceNbOfFrames - 1 : (int)_activeRangeMax;
        set => _activeRangeMax = value;
    }

    public TextureFormat TextureEncoding => GetTextureFormat();
    public int TextureSize => _dataSource is null ? 0 : Bridge4DS.GetTextureSize(_dataSource.FDVUUID);
    public int MeshBufferSize => _dataSource is null ? 0 : Bridge4DS.GetMeshBufferSize(_dataSource.FDVUUID);
    public int ChunkBufferSize => _dataSource is null ? 0 : Bridge4DS.GetChunkBufferSize(_dataSource.FDVUUID);
    public int NbVertices => _nbVertices;
    public int NbTriangles => _nbTriangles;
    public bool IsInitialized => _isInitialized;

    public bool AutoPlay { get => _autoPlay; set => _autoPlay = value; }

    /// <summary>Writing only sets the flag; <see cref="Play"/> starts and pauses.</summary>
    public bool IsPlaying { get => _isPlaying; set => _isPlaying = value; }

    public string SequenceName { get => _sequenceName; set => _sequenceName = value; }
    public string SequenceDataPath { get => _mainDataPath; set => _mainDataPath = value; }
    public SOURCE_TYPE SourceType { get => _sourceType; set => _sourceType = value; }
    public bool DataInStreamingAssets { get => _dataInStreamingAssets; set => _dataInStreamingAssets = value; }
    public OUT_RANGE_MODE OutRangeMode { get => _outRangeMode; set => _outRangeMode = value; }
    public bool Loop { get => _loop; set => _loop = value; }
    public int PreviewFrame { get => _previewFrame; set => _previewFrame = value; }

    /// <summary>Reaches the codec library when the sequence opens; a later change applies from the next opening.</summary>
    public float SpeedRatio { get => _speedRatio; set => _speedRatio = value; }

    public int MeshBufferMaxSize { get => _meshBufferMaxSize; set => _meshBufferMaxSize = value; }
    public int ChunkBufferMaxSize { get => _chunkBufferMaxSize; set => _chunkBufferMaxSize = value; }
    public int HTTPDownloadSize { get => _HTTPDownloadSize; set => _HTTPDownloadSize = value; }
    public bool HTTPKeepInCache { get => _HTTPKeepInCache; set => _HTTPKeepInCache = value; }

    /// <summary>One value shared by every player.</summary>
    public long HTTPCacheSize { get => SharedHttpCacheSize.Bytes; set => SharedHttpCacheSize.Bytes = value; }

    public bool DebugInfo { get => _debugInfo; set => _debugInfo = value; }

    /// <summary>The open sequence's facts, or null while none is open.</summary>
    public DataSource4DS? DataSource => _dataSource;

    private int GetCurrentFrame() => _lastModelId < 0 ? 0 : _lastModelId;
    private float GetFrameRate() => _dataSource?.FrameRate ?? 0f;
    private int GetSequenceNbFrames() => _dataSource is null ? _nbFrames : Bridge4DS.GetSequenceNbFrames(_dataSource.FDVUUID);
    private int GetActiveNbFrames() => (int)_activeRangeMax + 1 - (int)_activeRangeMin;
    private TextureFormat GetTextureFormat() => _dataSource?.TextureFormat ?? default;

    protected override void Awake()
    {
        last_preview_time = Clock.Now;
        if (_isInitialized) Uninitialize();
        if (_sequenceName.Length > 0) Initialize(true);
        _meshComponent ??= GetComponent<MeshFilter>();
        // Nothing shows before the first decoded frame.
        if (_meshComponent is not null) _meshComponent.SharedMesh = null;
    }

    protected override void Start()
    {
        if (!_isInitialized && _sequenceName.Length > 0) Initialize(true);
        if (_dataSource is not null && _autoPlay) Play(true);
    }

    protected override void Update() => UploadNewFrame();

    protected override void OnDestroy() => Close();
}
