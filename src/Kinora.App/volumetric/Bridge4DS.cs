/*
 * Calls the native codec through cached function pointers instead of declared imports. A wrapper
 * tests its static slot, asks Resolve for the export while the slot is null, stores the address
 * and calls through it; later calls go straight to the pointer. CreateSequence returns the int
 * handle that the other wrappers take as first argument, and DataSource4DS keeps it as FDVUUID. No
 * handle is tracked or checked here, so its owner has to destroy it and stop using it afterwards.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;

namespace Kinora.Volumetric;

/// <summary>
/// The native 4DS codec library, one function per entry point. Each resolves its entry point by name on
/// first call and keeps the address; the library is loaded by name once, from the app's own folder first.
/// Calls come from the main thread.
/// </summary>
public static unsafe class Bridge4DS
{
    public const string IMPORT_NAME = "BridgeCodec4DS";

    /// <summary>
    /// Guards the library load only; the function slots are filled outside it.
    /// </summary>
    private static readonly object LoadGate = new();
    /// <summary>
    /// Module handle, 0 until the first successful load and never released, which keeps the cached
    /// addresses valid.
    /// </summary>
    private static nint _library;

    /// <summary>
    /// The slot types are the whole contract with the library: the casts from Resolve are
    /// unchecked, so a wrong parameter type, order or calling convention compiles and loads, then
    /// passes garbage.
    /// </summary>
    private static delegate* unmanaged[Cdecl]<int, byte*, int, int, int, byte*, int> _createSequence;
    private static delegate* unmanaged[Cdecl]<int, void> _destroySequence;
    private static delegate* unmanaged[Cdecl]<int, void> _stop;
    private static delegate* unmanaged[Cdecl]<int, int, void> _play;
    private static delegate* unmanaged[Cdecl]<int, nint, nint, nint, nint, nint, int, int*, int*, int> _updateModel;
    private static delegate* unmanaged[Cdecl]<int, int> _getTextureSize;
    private static delegate* unmanaged[Cdecl]<int, int> _getTextureEncoding;
    private static delegate* unmanaged[Cdecl]<int, int> _getSequenceMaxVertices;
    private static delegate* unmanaged[Cdecl]<int, int> _getSequenceMaxTriangles;
    private static delegate* unmanaged[Cdecl]<int, float> _getSequenceFramerate;
    private static delegate* unmanaged[Cdecl]<int, int> _getSequenceNbFrames;
    private static delegate* unmanaged[Cdecl]<int, int, void> _gotoFrame;
    private static delegate* unmanaged[Cdecl]<int, float, void> _setSpeed;
    private static delegate* unmanaged[Cdecl]<int, int> _getChunkBufferSize;
    private static delegate* unmanaged[Cdecl]<int, int> _getMeshBufferSize;
    private static delegate* unmanaged[Cdecl]<int, int, void> _setChunkBufferMaxSize;
    private static delegate* unmanaged[Cdecl]<int, int, void> _setMeshBufferMaxSize;
    private static delegate* unmanaged[Cdecl]<int, int, void> _setHTTPDownloadSize;
    private static delegate* unmanaged[Cdecl]<int, int, void> _setHTTPKeepInCache;
    private static delegate* unmanaged[Cdecl]<int, long, void> _setHTTPCacheSize;

    /// <summary>Opens a sequence; 0 = failure, with a NUL-terminated error text in the 600-byte buffer at <paramref name="errorMsg"/>.</summary>
    public static int CreateSequence(int key, string dataPath, int rangeBegin, int rangeEnd, OUT_RANGE_MODE outRangeMode, IntPtr errorMsg)
    {
        var fn = _createSequence != null ? _createSequence
            : _createSequence = (delegate* unmanaged[Cdecl]<int, byte*, int, int, int, byte*, int>)Resolve(nameof(CreateSequence));
        // A C# string carries a length, but the native side gets only a pointer, so a zero byte is
        // appended to mark the end: "ab" becomes the three bytes 61 62 00.
        var path = Encoding.UTF8.GetBytes(dataPath + "\0");
        // The path stays pinned only during the call. The error buffer is not pinned here; the
        // caller must do that, as DataSource4DS does with a GCHandle.
        fixed (byte* p = path) return fn(key, p, rangeBegin, rangeEnd, (int)outRangeMode, (byte*)errorMsg);
    }

    public static void DestroySequence(int handle) =>
        (_destroySequence != null ? _destroySequence : _destroySequence = (delegate* unmanaged[Cdecl]<int, void>)Resolve(nameof(DestroySequence)))(handle);

    public static void Stop(int handle) =>
        (_stop != null ? _stop : _stop = (delegate* unmanaged[Cdecl]<int, void>)Resolve(nameof(Stop)))(handle);

    /// <summary>
    /// The slot takes a 32-bit int, so the flag is sent as 1 or 0 rather than as a one-byte bool.
    /// </summary>
    public static void Play(int handle, bool on) =>
        (_play != null ? _play : _play = (delegate* unmanaged[Cdecl]<int, int, void>)Resolve(nameof(Play)))(handle, on ? 1 : 0);

    /// <summary>
    /// Copies the newest due frame into the pinned buffers; returns its number, or -1 when nothing was written.
    /// The counts are written only together with a frame.
    /// </summary>
    public static int UpdateModel(int handle, IntPtr ptrVertices, IntPtr ptrUVs, IntPtr ptrTriangles, IntPtr texture, IntPtr normals,
        int lastModelId, ref int nbVertices, ref int nbTriangles)
    {
        // The call passes no buffer lengths, so the caller must have sized and pinned every buffer
        // beforehand, using the sequence maxima and texture size.
        var fn = _updateModel != null ? _updateModel
            : _updateModel = (delegate* unmanaged[Cdecl]<int, nint, nint, nint, nint, nint, int, int*, int*, int>)Resolve(nameof(UpdateModel));
        // The counts may be fields of a heap object that the garbage collector can move, so both
        // are pinned while the library holds their addresses. When -1 comes back they still hold
        // the previous values.
        fixed (int* v = &nbVertices)
        fixed (int* t = &nbTriangles)
            return fn(handle, ptrVertices, ptrUVs, ptrTriangles, texture, normals, lastModelId, v, t);
    }

    /// <summary>
    /// The method's own name, through nameof, is the export looked up, so renaming a wrapper breaks
    /// its lookup at run time. DataSource4DS replaces a size of 0 with 1024.
    /// </summary>
    public static int GetTextureSize(int handle) => IntGetter(ref _getTextureSize, nameof(GetTextureSize))(handle);
    /// <summary>
    /// DataSource4DS.FormatOf maps this code to a texture format, for example 100 to DXT1, with
    /// ETC_RGB4 for codes it does not list.
    /// </summary>
    public static int GetTextureEncoding(int handle) => IntGetter(ref _getTextureEncoding, nameof(GetTextureEncoding))(handle);
    /// <summary>
    /// DataSource4DS reads 0 as unknown and assumes 65535, here and for triangles.
    /// </summary>
    public static int GetSequenceMaxVertices(int handle) => IntGetter(ref _getSequenceMaxVertices, nameof(GetSequenceMaxVertices))(handle);
    public static int GetSequenceMaxTriangles(int handle) => IntGetter(ref _getSequenceMaxTriangles, nameof(GetSequenceMaxTriangles))(handle);

    /// <summary>
    /// Returns a float, so it cannot share IntGetter, whose pointer type returns an int.
    /// </summary>
    public static float GetSequenceFramerate(int handle) =>
        (_getSequenceFramerate != null ? _getSequenceFramerate
            : _getSequenceFramerate = (delegate* unmanaged[Cdecl]<int, float>)Resolve(nameof(GetSequenceFramerate)))(handle);

    public static int GetSequenceNbFrames(int handle) => IntGetter(ref _getSequenceNbFrames, nameof(GetSequenceNbFrames))(handle);
    public static void GotoFrame(int handle, int frame) => IntSetter(ref _gotoFrame, nameof(GotoFrame))(handle, frame);

    public static void SetSpeed(int handle, float speedRatio) =>
        (_setSpeed != null ? _setSpeed : _setSpeed = (delegate* unmanaged[Cdecl]<int, float, void>)Resolve(nameof(SetSpeed)))(handle, speedRatio);

    public static int GetChunkBufferSize(int handle) => IntGetter(ref _getChunkBufferSize, nameof(GetChunkBufferSize))(handle);
    public static int GetMeshBufferSize(int handle) => IntGetter(ref _getMeshBufferSize, nameof(GetMeshBufferSize))(handle);
    public static void SetChunkBufferMaxSize(int handle, int size) => IntSetter(ref _setChunkBufferMaxSize, nameof(SetChunkBufferMaxSize))(handle, size);
    public static void SetMeshBufferMaxSize(int handle, int size) => IntSetter(ref _setMeshBufferMaxSize, nameof(SetMeshBufferMaxSize))(handle, size);
    public static void SetHTTPDownloadSize(int handle, int size) => IntSetter(ref _setHTTPDownloadSize, nameof(SetHTTPDownloadSize))(handle, size);
    public static void SetHTTPKeepInCache(int handle, bool val) => IntSetter(ref _setHTTPKeepInCache, nameof(SetHTTPKeepInCache))(handle, val ? 1 : 0);

    /// <summary>
    /// The size is a 64-bit long, so IntSetter, which passes 32-bit ints, does not fit.
    /// </summary>
    public static void SetHTTPCacheSize(int handle, long size) =>
        (_setHTTPCacheSize != null ? _setHTTPCacheSize
            : _setHTTPCacheSize = (delegate* unmanaged[Cdecl]<int, long, void>)Resolve(nameof(SetHTTPCacheSize)))(handle, size);

    /// <summary>
    /// The slot comes by ref so that the resolved address lands in the caller's static field;
    /// passed by value, it would be looked up again on every call.
    /// </summary>
    private static delegate* unmanaged[Cdecl]<int, int> IntGetter(ref delegate* unmanaged[Cdecl]<int, int> slot, string name) =>
        slot != null ? slot : slot = (delegate* unmanaged[Cdecl]<int, int>)Resolve(name);

    private static delegate* unmanaged[Cdecl]<int, int, void> IntSetter(ref delegate* unmanaged[Cdecl]<int, int, void> slot, string name) =>
        slot != null ? slot : slot = (delegate* unmanaged[Cdecl]<int, int, void>)Resolve(name);

    /// <summary>Throws DllNotFoundException or EntryPointNotFoundException when the library or the entry point is missing.</summary>
    private static nint Resolve(string entryPoint)
    {
        lock (LoadGate)
        {
            // A failed load throws before the assignment, so _library stays 0 and the next call
            // tries again.
            if (_library == 0) _library = NativeLibrary.Load(IMPORT_NAME, Assembly.GetExecutingAssembly(), DllImportSearchPath.AssemblyDirectory);
        }
        // Runs outside the lock because _library no longer changes once set. A missing export
        // throws here, leaving the caller's slot null.
        return NativeLibrary.GetExport(_library, entryPoint);
    }
}
