/*
 * Opens a sequence through Bridge4DS.CreateSequence and turns the bytes it leaves in a pinned
 * buffer into the error text. One overload hands that text back with the handle, for files that
 * may fail; the other builds on it and fails the test if the handle is 0.
 */
using System.Runtime.InteropServices;
using System.Text;
using Kinora.Volumetric;

namespace Kinora.App.Tests.Volumetric;

/// <summary>Opens sequences through the native library the way the data source does, error buffer and all.</summary>
public static class Native
{
    public static int Open(string path, out string error, int begin = 0, int end = -1, OUT_RANGE_MODE mode = OUT_RANGE_MODE.Loop)
    {
        var buffer = new byte[600];
        // A new array is all zeros; filled with spaces, it holds a zero only where the library
        // wrote one.
        buffer.AsSpan().Fill((byte)' ');
        var pin = GCHandle.Alloc(buffer, GCHandleType.Pinned);
        try
        {
            var handle = Bridge4DS.CreateSequence(0, path, begin, end, mode, pin.AddrOfPinnedObject());
            var zero = Array.IndexOf(buffer, (byte)0);
            Assert.True(zero >= 0, "the error text is NUL-terminated");
            error = Encoding.UTF8.GetString(buffer, 0, zero);
            return handle;
        }
        finally
        {
            pin.Free();
        }
    }

    public static int Open(string path, int begin = 0, int end = -1, OUT_RANGE_MODE mode = OUT_RANGE_MODE.Loop)
    {
        var handle = Open(path, out var error, begin, end, mode);
        Assert.True(handle != 0, error);
        return handle;
    }
}
