/*
 * Gives an engine render texture a raylib framebuffer of the same size and replaces it when the
 * size or context changes. Sync returns the one held in GpuResource if it still fits, and
 * otherwise disposes it and loads another. Creation and disposal report equal and opposite amounts
 * to the ledger.
 */
using Raylib_cs;

namespace Kinora.Desktop.Gpu;

/// <summary>The GL framebuffer (colour texture plus depth) behind an engine <see cref="Kinora.Engine.RenderTexture"/>.</summary>
internal sealed class GpuRenderTarget : IDisposable
{
    private readonly GpuContext _context;
    private bool _disposed;

    private GpuRenderTarget(GpuContext context, RenderTexture2D target)
    {
        _context = context;
        // Must be set before the ledger call below, because StoredBytes reads the size from it. A
        // 1920 by 1080 target counts as 16,588,800 bytes.
        Target = target;
        context.Live.RenderTargetCreated();
        context.Live.Stored(StoredBytes);
    }

    /// <summary>Colour and depth, four bytes a pixel each.</summary>
    private long StoredBytes => 8L * Target.Texture.Width * Target.Texture.Height;

    public RenderTexture2D Target { get; }
    public uint ColorTextureId => Target.Texture.Id;

    public static GpuRenderTarget Sync(Kinora.Engine.RenderTexture texture, GpuContext context)
    {
        // A framebuffer is not resized in place, so any difference in size means a new one. The
        // disposed check keeps a released target from being handed out again.
        if (texture.GpuResource is GpuRenderTarget existing && existing._context == context && !existing._disposed
            && existing.Target.Texture.Width == texture.Width && existing.Target.Texture.Height == texture.Height)
            return existing;
        texture.GpuResource?.Dispose();
        var created = new GpuRenderTarget(context, Raylib.LoadRenderTexture(texture.Width, texture.Height));
        texture.GpuResource = created;
        return created;
    }

    public void Dispose()
    {
        if (_disposed) return;
        // Set before the release work, so a second call cannot lower the counts twice.
        _disposed = true;
        _context.Live.RenderTargetDeleted();
        _context.Live.Stored(-StoredBytes);
        if (_context.IsOpen) Raylib.UnloadRenderTexture(Target);
    }
}
