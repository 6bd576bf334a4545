namespace Kinora.Desktop;

/// <summary>
/// The GL objects the window holds for the engine's meshes, textures and render textures, and the storage they were
/// given in bytes. Each lives until its engine object is destroyed (or released), so a count that keeps rising while
/// scenes come and go is a leak.
/// </summary>
public readonly record struct GpuResourceCounts(int Meshes, int Textures, int RenderTargets, long Bytes)
{
    public override string ToString() =>
        $"{Meshes} meshes, {Textures} textures, {RenderTargets} render targets, {Bytes / (1024.0 * 1024.0):F1} MiB";
}
