namespace Kinora.Desktop.Gpu;

/// <summary>Keeps count of the live GL copies by kind and of the storage they hold.</summary>
internal sealed class GpuLedger
{
    private int _meshes, _textures, _renderTargets;
    private long _bytes;

    public GpuResourceCounts Counts => new(_meshes, _textures, _renderTargets, _bytes);

    public void MeshCreated() => _meshes++;
    public void MeshDeleted() => _meshes--;
    public void TextureCreated() => _textures++;
    public void TextureDeleted() => _textures--;
    public void RenderTargetCreated() => _renderTargets++;
    public void RenderTargetDeleted() => _renderTargets--;

    /// <summary>Storage given to (positive) or taken back from (negative) a GL object.</summary>
    public void Stored(long bytes) => _bytes += bytes;
}
