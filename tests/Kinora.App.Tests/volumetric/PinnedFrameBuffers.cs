/*
 * Gives the native UpdateModel call arrays that stay at fixed addresses and detects writes past
 * their declared ends. For sizes them from an open sequence, Update passes them on, and PollUntil
 * repeats Update while checking the guards after each new frame. Deliveries share the same arrays,
 * so these hold the latest frame only. Dispose releases the pins, so it must come after the last
 * Update.
 */
using System.Runtime.InteropServices;
using Kinora.Volumetric;

namespace Kinora.App.Tests.Volumetric;

/// <summary>
/// The five caller buffers at a sequence's declared maxima, pinned, each followed by a guard region
/// whose sentinel values show any write past the declared size.
/// </summary>
public sealed class PinnedFrameBuffers : IDisposable
{
    /// <summary>
    /// Counted in elements, not bytes: 64 floats or ints are 256 bytes, while the texture's guard
    /// is 64.
    /// </summary>
    private const int Guard = 64;
    /// <summary>
    /// A float holds this value exactly, so the guards can be compared for equality.
    /// </summary>
    private const float FloatSentinel = -12345.5f;
    private const int IntSentinel = -777;
    private const byte ByteSentinel = 0xA5;

    public readonly float[] Vertices, Uvs, Normals;
    public readonly int[] Triangles;
    public readonly byte[] Texture;
    private readonly GCHandle[] _pins;
    private readonly int _maxVertices, _maxTriangles, _textureBytes;
    public int NbVertices, NbTriangles;

    public PinnedFrameBuffers(int maxVertices, int maxTriangles, int textureBytes)
    {
        (_maxVertices, _maxTriangles, _textureBytes) = (maxVertices, maxTriangles, textureBytes);
        Vertices = Filled(maxVertices * 3 + Guard, FloatSentinel);
        Uvs = Filled(maxVertices * 2 + Guard, FloatSentinel);
        Normals = Filled(maxVertices * 3 + Guard, FloatSentinel);
        Triangles = new int[maxTriangles * 3 + Guard];
        // Only the guard is filled here, so the part for data starts as zeros; the float arrays
        // start as sentinels throughout.
        Triangles.AsSpan(maxTriangles * 3).Fill(IntSentinel);
        Texture = new byte[textureBytes + Guard];
        Texture.AsSpan(textureBytes).Fill(ByteSentinel);
        // Update picks the pins by index, so this order (vertices, UVs, triangles, texture,
        // normals) must stay in step with it.
        _pins = [GCHandle.Alloc(Vertices, GCHandleType.Pinned), GCHandle.Alloc(Uvs, GCHandleType.Pinned), GCHandle.Alloc(Triangles, GCHandleType.Pinned),
                 GCHandle.Alloc(Texture, GCHandleType.Pinned), GCHandle.Alloc(Normals, GCHandleType.Pinned)];
    }

    /// <summary>
    /// The texture is square and takes half a byte a pixel, as DXT1 does: an edge of 16 gives 16 ×
    /// 16 / 2 = 128 bytes.
    /// </summary>
    public static PinnedFrameBuffers For(int handle) =>
        new(Bridge4DS.GetSequenceMaxVertices(handle), Bridge4DS.GetSequenceMaxTriangles(handle),
            Bridge4DS.GetTextureSize(handle) * Bridge4DS.GetTextureSize(handle) / 2);

    public int Update(int handle, int lastModelId) =>
        Bridge4DS.UpdateModel(handle, _pins[0].AddrOfPinnedObject(), _pins[1].AddrOfPinnedObject(), _pins[2].AddrOfPinnedObject(),
            _pins[3].AddrOfPinnedObject(), _pins[4].AddrOfPinnedObject(), lastModelId, ref NbVertices, ref NbTriangles);

    /// <summary>Polls until <paramref name="accept"/> holds for a delivered frame number, or the deadline passes; returns all new deliveries.</summary>
    public List<int> PollUntil(int handle, Func<List<int>, bool> accept, double seconds = 15)
    {
        var delivered = new List<int>();
        var last = -1;
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            var r = Update(handle, last);
            // -1 stands for no frame, and the last number again for nothing new. Only the latest
            // number is compared, so a frame that returns after a loop is listed again.
            if (r != -1 && r != last)
            {
                delivered.Add(r);
                last = r;
                AssertGuardsIntact();
                if (accept(delivered)) return delivered;
            }
            Thread.Sleep(2);
        }
        return delivered;
    }

    public void AssertGuardsIntact()
    {
        Assert.All(Vertices.AsSpan(_maxVertices * 3).ToArray(), v => Assert.Equal(FloatSentinel, v));
        Assert.All(Uvs.AsSpan(_maxVertices * 2).ToArray(), v => Assert.Equal(FloatSentinel, v));
        Assert.All(Normals.AsSpan(_maxVertices * 3).ToArray(), v => Assert.Equal(FloatSentinel, v));
        Assert.All(Triangles.AsSpan(_maxTriangles * 3).ToArray(), v => Assert.Equal(IntSentinel, v));
        Assert.All(Texture.AsSpan(_textureBytes).ToArray(), v => Assert.Equal(ByteSentinel, v));
    }

    private static float[] Filled(int length, float value)
    {
        var a = new float[length];
        Array.Fill(a, value);
        return a;
    }

    public void Dispose()
    {
        foreach (var pin in _pins) pin.Free();
    }
}
