using Kinora.Engine;


namespace Kinora.Desktop.Gpu;

/// <summary>Resolves any engine texture to the GL texture that shows it, uploading what changed.</summary>
internal static class GpuTextures
{
    /// <summary>GL id and size; null textures resolve to raylib's 1x1 white texture.</summary>
    public static (uint Id, int Width, int Height) Resolve(Texture? texture, GpuContext context) => texture switch
    {
        Texture2D { IsDestroyed: false } t2d => Of(GpuTexture.Sync(t2d, context)),
        Kinora.Engine.RenderTexture { IsDestroyed: false } rt => (GpuRenderTarget.Sync(rt, context).ColorTextureId, rt.Width, rt.Height),
        _ => (Raylib_cs.Rlgl.GetTextureIdDefault(), 1, 1),
    };

    private static (uint, int, int) Of(GpuTexture gpu) => gpu.IsPlaceholder ? (gpu.Id, 1, 1) : (gpu.Id, gpu.Width, gpu.Height);
}
