namespace Kinora.Engine;

/// <summary>A GPU image a camera can draw into and UI can show. Its pixels live only on the GPU.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depthBits = 24) : base(width, height)
    {
        DepthBits = depthBits;
    }

    public int DepthBits { get; }

    /// <summary>Frees the GPU image; the next draw into it creates a new one.</summary>
    public void Release()
    {
        GpuResource?.Dispose();
        GpuResource = null;
    }
}
