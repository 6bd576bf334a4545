using Kinora.Engine;
using System.Numerics;

namespace Kinora.XR;

internal static class RayMath
{
    /// <summary>Distance along a ray to an infinite plane; only hits from the plane's front side when <paramref name="frontOnly"/>.</summary>
    public static bool TryIntersectPlane(Vector3 origin, Vector3 direction, Vector3 pointOnPlane, Vector3 normal, bool frontOnly, out float distance)
    {
        distance = 0;
        var denom = Vector3.Dot(direction, normal);
        if (MathF.Abs(denom) < 1e-6f || (frontOnly && denom > 0)) return false;
        distance = Vector3.Dot(pointOnPlane - origin, normal) / denom;
        return distance >= 0;
    }

    /// <summary>Rotation whose local up is <paramref name="up"/> and whose local forward lies along <paramref name="forwardHint"/> as far as possible.</summary>
    public static Quaternion LookRotationUp(Vector3 up, Vector3 forwardHint)
    {
        up = Vector3.Normalize(up);
        var forward = forwardHint - Vector3.Dot(forwardHint, up) * up;
        if (forward.LengthSquared() < 1e-8f)
            forward = MathF.Abs(up.Y) < 0.9f ? Vector3.UnitY - up.Y * up : Vector3.UnitZ - up.Z * up;
        return Rotations.LookRotation(forward, up);
    }
}
