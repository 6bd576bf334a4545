/*
 * Turns an engine colour into raylib's four-byte form through the implicit conversion to Color32.
 */
namespace Kinora.Desktop.Drawing;

internal static class Colors
{
    public static Raylib_cs.Color ToRaylib(Kinora.Engine.Color c)
    {
        Kinora.Engine.Color32 b = c;
        return new Raylib_cs.Color(b.R, b.G, b.B, b.A);
    }
}
