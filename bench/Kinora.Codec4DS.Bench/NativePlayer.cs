using System.Runtime.InteropServices;
using System.Text;
using Kinora.Volumetric;

namespace Kinora.Codec4DS.Bench;

/// <summary>
/// A sequence opened through the native library with the calls and buffers the player uses: the opening order,
/// five pinned buffers at the declared maxima, and polls of <see cref="Poll"/>.
/// </summary>
public sealed class NativePlayer : IDisposable
{
    private readonly GCHandle[] _pins;
    private int _nbVertices, _nbTriangles;

    public NativePlayer(string path, OUT_RANGE_MODE mode = OUT_RANGE_MODE.Loop)
    {
        var error = new byte[600];
        var errorPin = GCHandle.Alloc(error, GCHandleType.Pinned);
        try { Handle = Bridge4DS.CreateSequence(0, path, 0, -1, mode, errorPin.AddrOfPinnedObject()); }
        finally { errorPin.Free(); }
        if (Handle == 0) throw new InvalidOperationException(Encoding.UTF8.GetString(error, 0, Array.IndexOf(error, (byte)0)));

        var edge = Bridge4DS.GetTextureSize(Handle);
        Bridge4DS.GetTextureEncoding(Handle);
        var maxVertices = Bridge4DS.GetSequenceMaxVertices(Handle);
        var maxTriangles = Bridge4DS.GetSequenceMaxTriangles(Handle);
        FrameRate = Bridge4DS.GetSequenceFramerate(Handle);
        Bridge4DS.GetSequenceNbFrames(Handle);
        Bridge4DS.SetSpeed(Handle, 1f);
        Bridge4DS.SetChunkBufferMaxSize(Handle, 180);
        Bridge4DS.SetMeshBufferMaxSize(Handle, DecodedFrameCap);
        Array[] buffers = [new float[maxVertices * 3], new float[maxVertices * 2], new int[maxTriangles * 3], new byte[edge * edge / 2], new float[maxVertices * 3]];
        _pins = buffers.Select(b => GCHandle.Alloc(b, GCHandleType.Pinned)).ToArray();
    }

    /// <summary>How the library's threads are named ("4DS read-ahead", "4DS decode").</summary>
    public const string LibraryThreadPrefix = "4DS";

    /// <summary>The decoded-frame buffer cap the player sets.</summary>
    public const int DecodedFrameCap = 10;

    public int Handle { get; }
    public float FrameRate { get; }
    public int LastFrame { get; private set; } = -1;

    /// <summary>One <c>UpdateModel</c>; true when it delivered a frame other than the one held.</summary>
    public bool Poll()
    {
        var r = Bridge4DS.UpdateModel(Handle, _pins[0].AddrOfPinnedObject(), _pins[1].AddrOfPinnedObject(), _pins[2].AddrOfPinnedObject(),
            _pins[3].AddrOfPinnedObject(), _pins[4].AddrOfPinnedObject(), LastFrame, ref _nbVertices, ref _nbTriangles);
        var fresh = r != -1 && r != LastFrame;
        if (r != -1) LastFrame = r;
        return fresh;
    }

    public void Dispose()
    {
        Bridge4DS.Stop(Handle);
        Bridge4DS.DestroySequence(Handle);
        foreach (var pin in _pins) pin.Free();
    }
}
