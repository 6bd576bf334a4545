using Kinora.Engine;

namespace Kinora.Volumetric;

public partial class Plugin4DS
{
    // A preview texture is converted at most once a second.
    private const double PreviewIntervalMs = 1000;

    private DateTime last_preview_time;

    /// <summary>For authoring: opens the sequence and shows <see cref="PreviewFrame"/> on the object without playing.</summary>
    public void Preview()
    {
        var (geometryBuffers, textureBuffers, debugInfo) = (_nbGeometryBuffers, _nbTextureBuffers, _debugInfo);
        (_nbGeometryBuffers, _nbTextureBuffers, _debugInfo) = (1, 1, false);
        try
        {
            if (_isInitialized && _dataSource is null) _isInitialized = false;
            Initialize(true);
            if (!_isInitialized) return;
            GotoFrame(_previewFrame);
            UploadNewFrame();
            if (_rendererComponent.IsAlive() && _rendererComponent!.SharedMaterial is { } shared)
                _rendererComponent.SharedMaterial = new Material(shared) { MainTexture = shared.MainTexture };
        }
        finally
        {
            (_nbGeometryBuffers, _nbTextureBuffers, _debugInfo) = (geometryBuffers, textureBuffers, debugInfo);
        }
    }

    /// <summary>
    /// For authoring: replaces a compressed preview texture by an uncompressed RGBA one, at most once a second.
    /// DXT1 is drawn as it is; formats the CPU cannot read are left alone with a warning.
    /// </summary>
    public void ConvertPreviewTexture()
    {
        if (!_rendererComponent.IsAlive()) _rendererComponent = GetComponent<MeshRenderer>();
        if (_rendererComponent?.SharedMaterial is not { MainTexture: Texture2D texture } material) return;
        var now = Clock.Now;
        if ((now - last_preview_time).TotalMilliseconds < PreviewIntervalMs || texture.Format == TextureFormat.DXT1) return;
        last_preview_time = now;
        if (texture.Format == TextureFormat.RGBA32) return;
        if (TextureFormatInfo.IsCompressed(texture.Format))
        {
            Log.Warning($"Plugin 4DS: a {texture.Format} preview texture cannot be read back to convert it");
            return;
        }
        var rgba = new Texture2D(texture.Width, texture.Height, TextureFormat.RGBA32) { Name = texture.Name, WrapMode = TextureWrapMode.Clamp };
        rgba.SetPixels32(texture.GetPixels32());
        rgba.Apply();
        material.MainTexture = rgba;
    }
}
