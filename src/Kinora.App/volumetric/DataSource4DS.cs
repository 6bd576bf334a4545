using System.Runtime.InteropServices;
using System.Text;
using Kinora.Engine;

namespace Kinora.Volumetric;

/// <summary>
/// One opened 4DS sequence: the codec library's handle and the facts the player needs to size its buffers.
/// <see cref="CreateDataSource"/> turns the player's settings into a location and opens it.
/// </summary>
public sealed class DataSource4DS
{
    /// <summary>Characters of the error text; the codec library writes up to twice as many bytes.</summary>
    private const int ErrorTextLength = 300;

    public int FDVUUID;
    public TextureFormat TextureFormat;
    public int TextureSize;
    public int MaxVertices;
    public int MaxTriangles;
    public float FrameRate;

    /// <summary>Opens <paramref name="rootpath"/>; <paramref name="errorMsg"/> comes back holding the codec library's error text.</summary>
    public DataSource4DS(int key, string rootpath, int activeRangeBegin, int activeRangeEnd, OUT_RANGE_MODE outRangeMode, out bool success, ref string errorMsg)
    {
        FDVUUID = 0;
        success = true;

        // A byte array stands in for the pinned text buffer: the library writes 8-bit text into it, and .NET strings must not be written to.
        var buffer = new byte[Math.Max(errorMsg.Length, ErrorTextLength) * 2];
        buffer.AsSpan().Fill((byte)' ');
        var pin = GCHandle.Alloc(buffer, GCHandleType.Pinned);
        try
        {
            FDVUUID = Bridge4DS.CreateSequence(key, rootpath, activeRangeBegin, activeRangeEnd, outRangeMode, pin.AddrOfPinnedObject());
            var end = Array.IndexOf(buffer, (byte)0);
            errorMsg = Encoding.UTF8.GetString(buffer, 0, end < 0 ? buffer.Length : end);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            errorMsg = $"the codec library {Bridge4DS.IMPORT_NAME} cannot be loaded: {e.Message}";
        }
        finally
        {
            pin.Free();
        }

        if (FDVUUID == 0)
        {
            success = false;
            return;
        }

        var size = Bridge4DS.GetTextureSize(FDVUUID);
        TextureSize = size == 0 ? 1024 : size;
        TextureFormat = FormatOf(Bridge4DS.GetTextureEncoding(FDVUUID));
        var vertices = Bridge4DS.GetSequenceMaxVertices(FDVUUID);
        MaxVertices = vertices == 0 ? 65535 : vertices;
        var triangles = Bridge4DS.GetSequenceMaxTriangles(FDVUUID);
        MaxTriangles = triangles == 0 ? 65535 : triangles;
        FrameRate = Bridge4DS.GetSequenceFramerate(FDVUUID);
    }

    public static TextureFormat FormatOf(int encoding) => encoding switch
    {
        1 or 100 => TextureFormat.DXT1,
        4 or 131 => TextureFormat.PVRTC_RGB2,
        6 or 130 => TextureFormat.PVRTC_RGB4,
        8 or 164 => TextureFormat.ASTC_RGBA_8x8,
        _ => TextureFormat.ETC_RGB4,
    };

    /// <summary>Resolves the location from the player's settings and opens it; null after logging why.</summary>
    public static DataSource4DS? CreateDataSource(int key, string sequenceName, bool dataInStreamingAssets, string mainPath,
        int activeRangeBegin, int activeRangeLastFrame, OUT_RANGE_MODE outRangeMode, bool s3 = false)
    {
        var errorMsg = new string(' ', ErrorTextLength);
        var isUrl = sequenceName.StartsWith("http", StringComparison.Ordinal);

        if (s3)
        {
            var path = AppPaths.PersistentDataPath + "/" + sequenceName;
            var source = new DataSource4DS(key, path, activeRangeBegin, activeRangeLastFrame, outRangeMode, out var ok, ref errorMsg);
            if (ok)
            {
                Log.Info("S3 Instance Created ");
                return source;
            }
            Log.Error("FDV Error: cannot find data source at location " + path);
            return null;
        }

        if (key != 0 || isUrl || !dataInStreamingAssets)
        {
            var path = isUrl ? sequenceName : mainPath + sequenceName;
            var source = new DataSource4DS(key, path, activeRangeBegin, activeRangeLastFrame, outRangeMode, out var ok, ref errorMsg);
            if (ok) return source;
            Log.Error("FDV Error: cannot open file at location " + path);
            Log.Error(errorMsg);
            return null;
        }

        var rootPath = PackagedPath(AppPaths.PackagedDataPath + "/" + mainPath + sequenceName, sequenceName);
        Log.Info("Create Instance");
        var packaged = new DataSource4DS(0, rootPath, activeRangeBegin, activeRangeLastFrame, outRangeMode, out var opened, ref errorMsg);
        if (opened)
        {
            Log.Info("Instance Created ");
            return packaged;
        }
        Log.Error("FDV Error: cannot open 4ds file at location " + rootPath);
        Log.Error(errorMsg);
        return null;
    }

    /// <summary>
    /// A packaged sequence inside an archive is copied once into the persistent data folder, where the codec
    /// library can read it; a copy already there is used as it is, without reading the package. Anything else
    /// is opened in place.
    /// </summary>
    private static string PackagedPath(string packagedPath, string sequenceName)
    {
        if (!packagedPath.StartsWith("jar", StringComparison.Ordinal)) return packagedPath;

        var persistentPath = AppPaths.PersistentDataPath + "/" + sequenceName;
        // The name comes with the scene content: it may not write outside the persistent folder.
        var target = AppPaths.ResolveInsidePersistent(sequenceName);
        if (target is not null && File.Exists(target)) return persistentPath;

        var bytes = PackagedFileReader.ReadAll(packagedPath, out var error);
        if (bytes is not null && target is null) error = "the sequence name leaves the persistent data folder";
        if (bytes is not null && target is not null)
        {
            Log.Info("FDV: NEW Roopath: " + persistentPath);
            if (WriteWhole(target, bytes, out error))
            {
                Log.Info("FDV: data copied");
                return persistentPath;
            }
        }
        Log.Error("PATH : " + packagedPath);
        Log.Error("Can't read data in streaming assets: " + error);
        return packagedPath;
    }

    /// <summary>Copies whole or not at all (an interrupted copy never passes for a finished one); false with the reason.</summary>
    private static bool WriteWhole(string target, byte[] bytes, out string? error)
    {
        error = null;
        try
        {
            FileReplace.WriteAllBytes(target, bytes, overwrite: false);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }
}
