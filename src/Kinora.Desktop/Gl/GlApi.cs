/*
 * Gives the backend direct OpenGL calls as static function pointers, without marshalling. Load
 * finds the raylib library, and Entry reads the address for a field from one of its exported
 * variables; the host calls Load once the window is open. Until then the fields are null, and the
 * helper methods that call through them cannot be used either. Those helpers turn GL's answers
 * about strings, extensions and compressed formats into managed values.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kinora.Desktop.Gl;

/// <summary>
/// OpenGL entry points taken from the function pointers raylib's loader filled in when the window opened.
/// raylib's own texture update refuses compressed formats and its element draw is 16-bit only, so the
/// backend calls these directly. Valid only while a window (GL context) is open.
/// </summary>
internal static unsafe class GlApi
{
    /// <summary>
    /// Signatures must match GL exactly, since nothing checks them: enums and object names are
    /// uint, GLint and GLsizei are int, GLboolean is byte and buffer sizes are nint.
    /// </summary>
    public static delegate* unmanaged<uint, byte*> GetString;
    public static delegate* unmanaged<uint, uint, byte*> GetStringi;
    /// <summary>
    /// Writes as many ints as the queried name has, so the caller must supply the room.
    /// </summary>
    public static delegate* unmanaged<uint, int*, void> GetIntegerv;
    public static delegate* unmanaged<uint> GetError;
    public static delegate* unmanaged<int, uint*, void> GenTextures;
    public static delegate* unmanaged<int, uint*, void> DeleteTextures;
    public static delegate* unmanaged<uint, uint, void> BindTexture;
    public static delegate* unmanaged<uint, void> ActiveTexture;
    public static delegate* unmanaged<uint, uint, int, void> TexParameteri;
    /// <summary>
    /// Sets row alignment among other things; at GL's default of 4, a row of 5 three-byte pixels
    /// takes 16 bytes, not 15.
    /// </summary>
    public static delegate* unmanaged<uint, int, void> PixelStorei;
    /// <summary>
    /// Allocates storage, and a null pointer leaves the contents undefined. TexSubImage2D replaces
    /// an area without allocating.
    /// </summary>
    public static delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> TexImage2D;
    public static delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> TexSubImage2D;
    /// <summary>
    /// The second-to-last argument is the data size in bytes, counted in whole blocks: 10x10 pixels
    /// in 4x4 blocks of 16 bytes take 3 * 3 * 16 = 144.
    /// </summary>
    public static delegate* unmanaged<uint, int, uint, int, int, int, int, void*, void> CompressedTexImage2D;
    public static delegate* unmanaged<uint, int, int, int, int, int, uint, int, void*, void> CompressedTexSubImage2D;
    public static delegate* unmanaged<int, int, int, int, uint, uint, void*, void> ReadPixels;
    public static delegate* unmanaged<int, uint*, void> GenBuffers;
    public static delegate* unmanaged<int, uint*, void> DeleteBuffers;
    public static delegate* unmanaged<uint, uint, void> BindBuffer;
    /// <summary>
    /// Sizes are in bytes; this allocates anew, while BufferSubData must stay inside the existing
    /// size.
    /// </summary>
    public static delegate* unmanaged<uint, nint, void*, uint, void> BufferData;
    public static delegate* unmanaged<uint, nint, nint, void*, void> BufferSubData;
    public static delegate* unmanaged<int, uint*, void> GenVertexArrays;
    public static delegate* unmanaged<int, uint*, void> DeleteVertexArrays;
    /// <summary>
    /// The bound vertex array remembers the attribute setup and the element buffer.
    /// </summary>
    public static delegate* unmanaged<uint, void> BindVertexArray;
    public static delegate* unmanaged<uint, void> EnableVertexAttribArray;
    public static delegate* unmanaged<uint, void> DisableVertexAttribArray;
    /// <summary>
    /// With a buffer bound, the last argument is a byte offset into it, not an address; the buffer
    /// bound at this call is the one remembered.
    /// </summary>
    public static delegate* unmanaged<uint, int, uint, byte, int, void*, void> VertexAttribPointer;
    public static delegate* unmanaged<uint, float, float, float, float, void> VertexAttrib4f;
    /// <summary>
    /// With an element buffer bound, the pointer is likewise a byte offset: starting at index 6
    /// with 32-bit indices means 24.
    /// </summary>
    public static delegate* unmanaged<uint, int, uint, void*, void> DrawElements;
    public static delegate* unmanaged<uint, void> UseProgram;
    public static delegate* unmanaged<int, int, byte, float*, void> UniformMatrix4fv;
    public static delegate* unmanaged<int, float, float, float, float, void> Uniform4f;
    public static delegate* unmanaged<int, float, float, float, void> Uniform3f;
    public static delegate* unmanaged<int, int, void> Uniform1i;
    public static delegate* unmanaged<uint, void> Enable;
    public static delegate* unmanaged<uint, void> Disable;
    public static delegate* unmanaged<uint, void> FrontFace;
    public static delegate* unmanaged<uint, void> CullFace;
    /// <summary>
    /// Zero stops depth writes, including those of a depth clear.
    /// </summary>
    public static delegate* unmanaged<byte, void> DepthMask;
    public static delegate* unmanaged<uint, void> Clear;

    /// <summary>
    /// Kept so that a later Load reuses the handle.
    /// </summary>
    private static nint s_library;

    /// <summary>Reads the entry points; call after the window has opened.</summary>
    public static void Load()
    {
        // The pointers are filled in the library copy Raylib_cs uses, so the name is resolved for
        // that assembly.
        if (s_library == 0)
            s_library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        // The casts are unchecked and must repeat the field's signature. A missing entry throws at
        // once, leaving the fields after it as they were.
        GetString = (delegate* unmanaged<uint, byte*>)Entry("glGetString");
        GetStringi = (delegate* unmanaged<uint, uint, byte*>)Entry("glGetStringi");
        GetIntegerv = (delegate* unmanaged<uint, int*, void>)Entry("glGetIntegerv");
        GetError = (delegate* unmanaged<uint>)Entry("glGetError");
        GenTextures = (delegate* unmanaged<int, uint*, void>)Entry("glGenTextures");
        DeleteTextures = (delegate* unmanaged<int, uint*, void>)Entry("glDeleteTextures");
        BindTexture = (delegate* unmanaged<uint, uint, void>)Entry("glBindTexture");
        ActiveTexture = (delegate* unmanaged<uint, void>)Entry("glActiveTexture");
        TexParameteri = (delegate* unmanaged<uint, uint, int, void>)Entry("glTexParameteri");
        PixelStorei = (delegate* unmanaged<uint, int, void>)Entry("glPixelStorei");
        TexImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)Entry("glTexImage2D");
        TexSubImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)Entry("glTexSubImage2D");
        CompressedTexImage2D = (delegate* unmanaged<uint, int, uint, int, int, int, int, void*, void>)Entry("glCompressedTexImage2D");
        CompressedTexSubImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, int, void*, void>)Entry("glCompressedTexSubImage2D");
        ReadPixels = (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)Entry("glReadPixels");
        GenBuffers = (delegate* unmanaged<int, uint*, void>)Entry("glGenBuffers");
        DeleteBuffers = (delegate* unmanaged<int, uint*, void>)Entry("glDeleteBuffers");
        BindBuffer = (delegate* unmanaged<uint, uint, void>)Entry("glBindBuffer");
        BufferData = (delegate* unmanaged<uint, nint, void*, uint, void>)Entry("glBufferData");
        BufferSubData = (delegate* unmanaged<uint, nint, nint, void*, void>)Entry("glBufferSubData");
        GenVertexArrays = (delegate* unmanaged<int, uint*, void>)Entry("glGenVertexArrays");
        DeleteVertexArrays = (delegate* unmanaged<int, uint*, void>)Entry("glDeleteVertexArrays");
        BindVertexArray = (delegate* unmanaged<uint, void>)Entry("glBindVertexArray");
        EnableVertexAttribArray = (delegate* unmanaged<uint, void>)Entry("glEnableVertexAttribArray");
        DisableVertexAttribArray = (delegate* unmanaged<uint, void>)Entry("glDisableVertexAttribArray");
        VertexAttribPointer = (delegate* unmanaged<uint, int, uint, byte, int, void*, void>)Entry("glVertexAttribPointer");
        VertexAttrib4f = (delegate* unmanaged<uint, float, float, float, float, void>)Entry("glVertexAttrib4f");
        DrawElements = (delegate* unmanaged<uint, int, uint, void*, void>)Entry("glDrawElements");
        UseProgram = (delegate* unmanaged<uint, void>)Entry("glUseProgram");
        UniformMatrix4fv = (delegate* unmanaged<int, int, byte, float*, void>)Entry("glUniformMatrix4fv");
        Uniform4f = (delegate* unmanaged<int, float, float, float, float, void>)Entry("glUniform4f");
        Uniform3f = (delegate* unmanaged<int, float, float, float, void>)Entry("glUniform3f");
        Uniform1i = (delegate* unmanaged<int, int, void>)Entry("glUniform1i");
        Enable = (delegate* unmanaged<uint, void>)Entry("glEnable");
        Disable = (delegate* unmanaged<uint, void>)Entry("glDisable");
        FrontFace = (delegate* unmanaged<uint, void>)Entry("glFrontFace");
        CullFace = (delegate* unmanaged<uint, void>)Entry("glCullFace");
        DepthMask = (delegate* unmanaged<byte, void>)Entry("glDepthMask");
        Clear = (delegate* unmanaged<uint, void>)Entry("glClear");
    }

    /// <summary>
    /// Copies GL's own string; null when GL returns none.
    /// </summary>
    public static string? String(uint name) => Marshal.PtrToStringAnsi((nint)GetString(name));

    /// <summary>The extension names the context reports.</summary>
    public static HashSet<string> Extensions()
    {
        int count;
        // Names are then read one by one by index, as core contexts do not return them in one
        // string.
        GetIntegerv(GlConst.NumExtensions, &count);
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (uint i = 0; i < count; i++)
        {
            var name = Marshal.PtrToStringAnsi((nint)GetStringi(GlConst.Extensions, i));
            if (name is not null) names.Add(name);
        }
        return names;
    }

    public static HashSet<int> CompressedFormats()
    {
        int count;
        // The count is asked for first, since the next call writes that many values into the
        // array.
        GetIntegerv(GlConst.NumCompressedTextureFormats, &count);
        var formats = new int[count];
        fixed (int* p = formats)
            GetIntegerv(GlConst.CompressedTextureFormats, p);
        return [.. formats];
    }

    private static nint Entry(string name)
    {
        // raylib exports glad's pointer variables; the variable holds the loaded function's address.
        nint variable = NativeLibrary.GetExport(s_library, "glad_" + name);
        // GetExport returns the variable's address, so one more read gets the function; a name the
        // library does not export throws before this.
        nint function = *(nint*)variable;
        if (function == 0)
            throw new InvalidOperationException($"OpenGL function {name} is not loaded; is a window open?");
        return function;
    }
}
