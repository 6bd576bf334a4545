using System.Runtime.InteropServices;

namespace Kinora.Codec4DS.Format;

/// <summary>
/// The system's Zstandard library (libzstd.so.1, which the package manager itself depends on), called directly:
/// it decodes our planes about a quarter faster than a managed port.
/// </summary>
public static unsafe partial class Zstd
{
    private const string Library = "libzstd.so.1";

    // Parameter numbers of zstd's stable advanced API.
    private const int CompressionLevel = 100;
    private const int MinMatch = 105;

    /// <summary>Compresses at <paramref name="level"/>; a <paramref name="minMatch"/> above 0 overrides the level's shortest match.</summary>
    public static byte[] Compress(ReadOnlySpan<byte> raw, int level, int minMatch = 0)
    {
        var context = ZSTD_createCCtx();
        if (context == 0) throw new OutOfMemoryException("zstd could not allocate a compression context");
        try
        {
            Check(ZSTD_CCtx_setParameter(context, CompressionLevel, level));
            if (minMatch > 0) Check(ZSTD_CCtx_setParameter(context, MinMatch, minMatch));
            var buffer = new byte[(int)ZSTD_compressBound((nuint)raw.Length)];
            nuint written;
            fixed (byte* src = raw)
            fixed (byte* dst = buffer)
                written = Check(ZSTD_compress2(context, dst, (nuint)buffer.Length, src, (nuint)raw.Length));
            return buffer.AsSpan(0, (int)written).ToArray();
        }
        finally
        {
            ZSTD_freeCCtx(context);
        }
    }

    private static nuint Check(nuint result) =>
        ZSTD_isError(result) == 0 ? result : throw new InvalidOperationException($"zstd compression failed: {ErrorName(result)}");

    internal static string ErrorName(nuint code) => Marshal.PtrToStringUTF8((nint)ZSTD_getErrorName(code)) ?? "unknown error";

    [LibraryImport(Library)] private static partial nint ZSTD_createCCtx();
    [LibraryImport(Library)] private static partial nuint ZSTD_freeCCtx(nint context);
    [LibraryImport(Library)] private static partial nuint ZSTD_CCtx_setParameter(nint context, int parameter, int value);
    [LibraryImport(Library)] private static partial nuint ZSTD_compress2(nint context, byte* dst, nuint dstCapacity, byte* src, nuint srcSize);
    [LibraryImport(Library)] private static partial nuint ZSTD_compressBound(nuint srcSize);
    [LibraryImport(Library)] internal static partial nint ZSTD_createDCtx();
    [LibraryImport(Library)] internal static partial nuint ZSTD_freeDCtx(nint context);
    [LibraryImport(Library)] internal static partial nuint ZSTD_decompressDCtx(nint context, byte* dst, nuint dstCapacity, byte* src, nuint srcSize);
    [LibraryImport(Library)] internal static partial uint ZSTD_isError(nuint code);
    [LibraryImport(Library)] private static partial byte* ZSTD_getErrorName(nuint code);
}

/// <summary>A zstd decoding context with its scratch memory; one per thread.</summary>
public sealed unsafe class ZstdDecoder : IDisposable
{
    private nint _context = Zstd.ZSTD_createDCtx();

    public ZstdDecoder()
    {
        if (_context == 0) throw new OutOfMemoryException("zstd could not allocate a decoding context");
    }

    /// <summary>Decodes one zstd frame into <paramref name="dest"/>; returns the bytes written or throws on a corrupt frame.</summary>
    public int Decompress(ReadOnlySpan<byte> stored, Span<byte> dest)
    {
        ObjectDisposedException.ThrowIf(_context == 0, this);
        nuint written;
        fixed (byte* src = stored)
        fixed (byte* dst = dest)
            written = Zstd.ZSTD_decompressDCtx(_context, dst, (nuint)dest.Length, src, (nuint)stored.Length);
        if (Zstd.ZSTD_isError(written) != 0) throw new SequenceFormatException($"corrupt zstd stream: {Zstd.ErrorName(written)}");
        return (int)written;
    }

    public void Dispose()
    {
        if (_context == 0) return;
        Zstd.ZSTD_freeDCtx(_context);
        _context = 0;
    }
}
