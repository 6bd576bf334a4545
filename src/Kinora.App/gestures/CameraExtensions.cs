using System.Numerics;
using Kinora.Engine;

namespace Kinora.Gestures;

public static class CameraExtensions
{
    /// <summary>Width and height of the camera's view at a distance along its forward axis.</summary>
    public static Vector2 FrustumAtDistance(this Camera cam, float dist)
    {
        var height = 2.0f * dist * MathF.Tan(cam.FieldOfView * 0.5f * 0.017453292f);
        return new Vector2(height * cam.Aspect, height);
    }

    /// <summary>A ray from the camera through a screen point (pixels, origin bottom left).</summary>
    public static Ray ScreenPointToRay(this Camera cam, Vector2 screenPoint)
    {
        var origin = cam.Transform.Position;
        return new Ray(origin, cam.ScreenToWorldPoint(new Vector3(screenPoint, 1f)) - origin);
    }
}
