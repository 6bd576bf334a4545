using Kinora.Engine;
using Rl = Raylib_cs;

namespace Kinora.Desktop.Drawing;

/// <summary>2D drawing helpers in raylib's screen space (origin top left, y down).</summary>
internal static class Flat
{
    /// <summary>Converts an engine screen rectangle (origin bottom left, y up) to raylib's space.</summary>
    public static Rl.Rectangle ToTopLeft(Rect rect, int screenHeight) =>
        new(rect.X, screenHeight - rect.YMax, rect.Width, rect.Height);

    /// <summary>
    /// Draws the part of a texture given in UV units (v up). Texture rows run bottom to top while raylib
    /// reads the first row as the top, so the source is flipped with a negative height.
    /// </summary>
    public static void DrawTexture(Rl.Texture2D texture, Rect uv, Rl.Rectangle destination, Rl.Color tint)
    {
        var source = new Rl.Rectangle(uv.X * texture.Width, uv.Y * texture.Height, uv.Width * texture.Width, -uv.Height * texture.Height);
        Rl.Raylib.DrawTexturePro(texture, source, destination, System.Numerics.Vector2.Zero, 0f, tint);
    }

    public static Rl.Texture2D Wrap((uint Id, int Width, int Height) gpu) =>
        new() { Id = gpu.Id, Width = gpu.Width, Height = gpu.Height, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
}
