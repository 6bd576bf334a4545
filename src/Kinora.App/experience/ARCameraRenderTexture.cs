using System.Collections;
using Kinora.Engine;
using Kinora.XR;

namespace Kinora.Experience;

/// <summary>Turns the AR camera's latest image into a texture on request.</summary>
public class ARCameraRenderTexture : Component
{
    [Serialized] public ARCameraManager? manager;

    /// <summary>A frame task that hands the latest camera image, as an RGB texture, to <paramref name="OnResult"/>; null when there is none.</summary>
    public IEnumerator TryGetImage(Action<Texture2D?> OnResult)
    {
        if (manager is null || !manager.TryAcquireLatestCpuImage(out var image))
        {
            OnResult(null);
            yield break;
        }
        Log.Info($"{image.Width}/{image.Height}");
        var conversion = image.ConvertAsync(new XRCpuImage.ConversionParams(image, CpuImageFormat.RGB24, CpuImageTransformation.MirrorX));
        while (conversion.status is AsyncConversionStatus.Pending or AsyncConversionStatus.Processing)
            yield return null;

        if (conversion.status != AsyncConversionStatus.Ready)
        {
            Log.Error($"Request failed with status {conversion.status}");
            conversion.Dispose();
            yield break;
        }
        var parameters = conversion.Conversion;
        var texture = new Texture2D(parameters.OutputWidth, parameters.OutputHeight, TextureFormat.RGB24);
        texture.LoadRawTextureData(conversion.GetData());
        texture.Apply();
        conversion.Dispose();
        OnResult(texture);
    }
}
