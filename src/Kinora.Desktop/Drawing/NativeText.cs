using System.Text;
using Rl = Raylib_cs;

namespace Kinora.Desktop.Drawing;

/// <summary>Draws and measures text in raylib's built-in font from character spans, through one reused UTF-8 buffer.</summary>
internal static unsafe class NativeText
{
    private static byte[] s_buffer = new byte[1024];

    public static int Measure(ReadOnlySpan<char> text, int fontSize)
    {
        if (text.IsEmpty) return 0;
        fixed (byte* p = Encode(text)) return Rl.Raylib.MeasureText((sbyte*)p, fontSize);
    }

    public static void Draw(ReadOnlySpan<char> text, float x, float y, int fontSize, Rl.Color color, bool bold)
    {
        if (text.IsEmpty) return;
        fixed (byte* p = Encode(text))
        {
            Rl.Raylib.DrawText((sbyte*)p, (int)x, (int)y, fontSize, color);
            // The built-in font has no bold face: a second pass one pixel over thickens the strokes.
            if (bold) Rl.Raylib.DrawText((sbyte*)p, (int)x + 1, (int)y, fontSize, color);
        }
    }

    private static byte[] Encode(ReadOnlySpan<char> text)
    {
        int needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (s_buffer.Length < needed) s_buffer = new byte[Math.Max(needed, s_buffer.Length * 2)];
        int written = Encoding.UTF8.GetBytes(text, s_buffer);
        s_buffer[written] = 0;
        return s_buffer;
    }
}
