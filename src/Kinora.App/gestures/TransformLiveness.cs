using Kinora.Engine;

namespace Kinora.Gestures;

internal static class TransformLiveness
{
    /// <summary>A transform still exists while its object does.</summary>
    public static bool IsAliveTransform(this Transform? transform) => transform is not null && transform.SceneObject.IsAlive();
}
