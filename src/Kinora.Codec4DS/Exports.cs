/*
 * Exposes sequences to a C host as flat functions keyed by an integer handle. CreateSequence
 * registers a sequence in SequenceTable and returns its handle; the other calls look the handle up
 * again and forward to the Sequence found, so no playback state is held here. Exceptions are
 * absorbed by the shared wrappers Read and Guard, or by a local catch where the result or failure
 * value differs. HTTP settings should be made right after creation, because the first play, seek,
 * buffer cap or update starts the worker threads that read frames.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Kinora.Codec4DS.Playback;
using Kinora.Codec4DS.Sources;

namespace Kinora.Codec4DS;

/// <summary>
/// The C entry points of the library. None lets an exception out (it would take the host down): failures
/// become 0, -1 or a no-op, and an unknown handle is a no-op.
/// </summary>
public static unsafe class Exports
{
    /// <summary>The caller's error buffer holds 600 bytes, the terminating NUL included.</summary>
    public const int ErrorBufferSize = 600;

    /// <summary>
    /// Returns the new handle, or 0 with the reason written to errorMsg. The strings cross as
    /// UTF-8, and errorMsg may be null if the caller wants no text.
    /// </summary>
    [UnmanagedCallersOnly(EntryPoint = "CreateSequence", CallConvs = [typeof(CallConvCdecl)])]
    public static int CreateSequence(int key, byte* dataPath, int rangeBegin, int rangeEnd, int outRangeMode, byte* errorMsg)
    {
        try
        {
            // A null pointer becomes an empty path, so both end in the same "no data path given"
            // failure below.
            var path = dataPath is null ? "" : Marshal.PtrToStringUTF8((nint)dataPath) ?? "";
            // Either branch sets both the handle and error, so one WriteError call serves success
            // and failure alike.
            var handle = path.Length == 0
                ? Fail("no data path given", out var error)
                : SequenceTable.Create(path, rangeBegin, rangeEnd, outRangeMode, out error);
            WriteError(errorMsg, error);
            return handle;
        }
        catch (Exception e)
        {
            WriteError(errorMsg, $"unexpected failure: {e.Message}");
            return 0;
        }
    }

    [UnmanagedCallersOnly(EntryPoint = "DestroySequence", CallConvs = [typeof(CallConvCdecl)])]
    public static void DestroySequence(int handle) => Guard(() => SequenceTable.Destroy(handle));

    [UnmanagedCallersOnly(EntryPoint = "Stop", CallConvs = [typeof(CallConvCdecl)])]
    public static void Stop(int handle) => Guard(() => SequenceTable.Find(handle)?.Stop());

    /// <summary>
    /// Any nonzero value plays; 0 pauses and keeps the position.
    /// </summary>
    [UnmanagedCallersOnly(EntryPoint = "Play", CallConvs = [typeof(CallConvCdecl)])]
    public static void Play(int handle, int on) => Guard(() => SequenceTable.Find(handle)?.Play(on != 0));

    /// <summary>
    /// Returns the number of the frame delivered, or -1 for a null pointer, an unknown handle, no
    /// frame due or a failure alike. When no frame is due, the buffers and both counts keep their
    /// previous contents, so the caller must test the result before using them.
    /// </summary>
    [UnmanagedCallersOnly(EntryPoint = "UpdateModel", CallConvs = [typeof(CallConvCdecl)])]
    public static int UpdateModel(int handle, float* ptrVertices, float* ptrUVs, int* ptrTriangles, byte* texture, float* normals,
        int lastModelId, int* nbVertices, int* nbTriangles)
    {
        try
        {
            if (ptrVertices is null || ptrUVs is null || ptrTriangles is null || texture is null || normals is null || nbVertices is null || nbTriangles is null)
                return -1;
            return SequenceTable.Find(handle)?.UpdateModel(ptrVertices, ptrUVs, ptrTriangles, texture, normals, nbVertices, nbTriangles) ?? -1;
        }
        catch (Exception)
        {
            return -1;
        }
    }

    [UnmanagedCallersOnly(EntryPoint = "GetTextureSize", CallConvs = [typeof(CallConvCdecl)])]
    public static int GetTextureSize(int handle) => Read(handle, s => s.Header.TextureEdge);

    [UnmanagedCallersOnly(EntryPoint = "GetTextureEncoding", CallConvs = [typeof(CallConvCdecl)])]
    public static int GetTextureEncoding(int handle) => Read(handle, s => s.Header.TextureEncodingCode);

    [UnmanagedCallersOnly(EntryPoint = "GetSequenceMaxVertices", CallConvs = [typeof(CallConvCdecl)])]
    public static int GetSequenceMaxVertices(int handle) => Read(handle, s => s.Header.MaxVertices);

    [UnmanagedCallersOnly(EntryPoint = "GetSequenceMaxTriangles", CallConvs = [typeof(CallConvCdecl)])]
    public static int GetSequenceMaxTriangles(int handle) => Read(handle, s => s.Header.MaxTriangles);

    /// <summary>
    /// Has its own catch because Read handles only int getters; 0 means no rate is available.
    /// </summary>
    [UnmanagedCallersOnly(EntryPoint = "GetSequenceFramerate", CallConvs = [typeof(CallConvCdecl)])]
    public static float GetSequenceFramerate(int handle)
    {
        try { return SequenceTable.Find(handle)?.Header.FrameRate ?? 0f; }
        catch (Exception) { return 0f; }
    }

    /// <summary>
    /// Counts the frames in the header, not those in the active range given at creation.
    /// </summary>
    [UnmanagedCallersOnly(EntryPoint = "GetSequenceNbFrames", CallConvs = [typeof(CallConvCdecl)])]
    public static int GetSequenceNbFrames(int handle) => Read(handle, s => s.Header.FrameCount);

    /// <summary>
    /// The next UpdateModel may block for up to Sequence.SeekWait while the target frame is
    /// decoded.
    /// </summary>
    [UnmanagedCallersOnly(EntryPoint = "GotoFrame", CallConvs = [typeof(CallConvCdecl)])]
    public static void GotoFrame(int handle, int frame) => Guard(() => SequenceTable.Find(handle)?.GotoFrame(frame));

    /// <summary>
    /// A negative or non-finite ratio becomes 0, which holds the clock still.
    /// </summary>
    [UnmanagedCallersOnly(EntryPoint = "SetSpeed", CallConvs = [typeof(CallConvCdecl)])]
    public static void SetSpeed(int handle, float speedRatio) => Guard(() => SequenceTable.Find(handle)?.SetSpeed(speedRatio));

    /// <summary>
    /// The number of records queued at this moment, neither the cap nor a size in bytes.
    /// </summary>
    [UnmanagedCallersOnly(EntryPoint = "GetChunkBufferSize", CallConvs = [typeof(CallConvCdecl)])]
    public static int GetChunkBufferSize(int handle) => Read(handle, s => s.ChunkBufferSize);

    [UnmanagedCallersOnly(EntryPoint = "GetMeshBufferSize", CallConvs = [typeof(CallConvCdecl)])]
    public static int GetMeshBufferSize(int handle) => Read(handle, s => s.MeshBufferSize);

    /// <summary>
    /// Counts records, not bytes; values below 1 are raised to 1.
    /// </summary>
    [UnmanagedCallersOnly(EntryPoint = "SetChunkBufferMaxSize", CallConvs = [typeof(CallConvCdecl)])]
    public static void SetChunkBufferMaxSize(int handle, int size) => Guard(() => SequenceTable.Find(handle)?.SetChunkBufferMaxSize(size));

    [UnmanagedCallersOnly(EntryPoint = "SetMeshBufferMaxSize", CallConvs = [typeof(CallConvCdecl)])]
    public static void SetMeshBufferMaxSize(int handle, int size) => Guard(() => SequenceTable.Find(handle)?.SetMeshBufferMaxSize(size));

    [UnmanagedCallersOnly(EntryPoint = "SetHTTPDownloadSize", CallConvs = [typeof(CallConvCdecl)])]
    public static void SetHTTPDownloadSize(int handle, int size) => Guard(() => { if (SequenceTable.Find(handle) is { } s) s.Http.DownloadSize = size; });

    [UnmanagedCallersOnly(EntryPoint = "SetHTTPKeepInCache", CallConvs = [typeof(CallConvCdecl)])]
    public static void SetHTTPKeepInCache(int handle, int val) => Guard(() =>
    {
        if (SequenceTable.Find(handle) is not { } s) return;
        // Must be set before TrimCache, which reads it: switching on applies the current limit at
        // once, switching off trims nothing.
        s.Http.KeepInCache = val != 0;
        TrimCache(s.Http);
    });

    [UnmanagedCallersOnly(EntryPoint = "SetHTTPCacheSize", CallConvs = [typeof(CallConvCdecl)])]
    public static void SetHTTPCacheSize(int handle, long size) => Guard(() =>
    {
        if (SequenceTable.Find(handle) is not { } s) return;
        // Stored even while caching is off, so that switching it on later trims to this size.
        s.Http.CacheSize = size;
        TrimCache(s.Http);
    });

    // A lowered limit holds at once, not only from the next block written: a cached sequence may write none.
    private static void TrimCache(HttpSettings http)
    {
        if (http.KeepInCache) DiskBlockCache.Trim(http.CacheSize);
    }

    /// <summary>
    /// Lets a failure be written as an expression: handle 0, with the message passed out.
    /// </summary>
    private static int Fail(string message, out string error)
    {
        error = message;
        return 0;
    }

    /// <summary>
    /// 0 can also be a genuine answer, such as an empty buffer, so callers can't use it to detect a
    /// bad handle.
    /// </summary>
    private static int Read(int handle, Func<Sequence, int> getter)
    {
        try { return SequenceTable.Find(handle) is { } s ? getter(s) : 0; }
        catch (Exception) { return 0; }
    }

    private static void Guard(Action action)
    {
        try { action(); }
        catch (Exception) { /* nothing may cross into the host */ }
    }

    /// <summary>Writes UTF-8 text cut at a character boundary to fit, always NUL-terminated.</summary>
    private static void WriteError(byte* buffer, string text)
    {
        if (buffer is null) return;
        var dest = new Span<byte>(buffer, ErrorBufferSize);
        var bytes = Encoding.UTF8.GetBytes(text);
        // One byte is kept for the NUL. If a three-byte character fills bytes 598 to 600, n starts
        // at 599, on a continuation byte, and steps back to 598, dropping the whole character.
        // Text that fits has n equal to its length, so the loop never reads past the end.
        var n = Math.Min(bytes.Length, ErrorBufferSize - 1);
        while (n > 0 && n < bytes.Length && (bytes[n] & 0xC0) == 0x80) n--;
        bytes.AsSpan(0, n).CopyTo(dest);
        dest[n] = 0;
    }
}
