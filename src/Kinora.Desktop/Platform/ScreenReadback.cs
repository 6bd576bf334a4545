using Kinora.Desktop.Gl;
using Kinora.Engine;

namespace Kinora.Desktop.Platform;

/// <summary>Reads the window's back buffer, which at the end of a frame holds everything drawn in it.</summary>
internal sealed unsafe class ScreenReadback : IScreenCaptureSource
{
    public Texture2D CaptureScreen()
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        int width = Raylib_cs.Raylib.GetRenderWidth(), height = Raylib_cs.Raylib.GetRenderHeight();
        var texture = new Texture2D(width, height, TextureFormat.RGBA32) { Name = "Screenshot" };
        // GL returns rows bottom to top, the engine's own texture order.
        fixed (byte* pixels = texture.GetRawTextureData())
        {
            GlApi.PixelStorei(GlConst.PackAlignment, 4);
            GlApi.ReadPixels(0, 0, width, height, GlConst.Rgba, GlConst.UnsignedByte, pixels);
        }
        // What was drawn is opaque; the back buffer's alpha is whatever blending left there.
        var data = texture.GetRawTextureData();
        for (int i = 3; i < data.Length; i += 4) data[i] = 255;
        texture.Apply();
        return texture;
    }
}
