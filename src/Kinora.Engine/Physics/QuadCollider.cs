using System.Numerics;

namespace Kinora.Engine;

/// <summary>The unit square of a quad primitive: one metre each side in the object's own XY plane, hit from both sides.</summary>
public sealed class QuadCollider : Collider
{
    protected override bool RaycastLocal(Vector3 origin, Vector3 direction, out float t, out Vector3 normal)
    {
        normal = direction.Z > 0 ? -Vector3.UnitZ : Vector3.UnitZ;
        t = 0;
        if (MathF.Abs(direction.Z) < 1e-12f) return false;
        t = -origin.Z / direction.Z;
        if (t < 0) return false;
        var p = origin + direction * t;
        return MathF.Abs(p.X) <= 0.5f && MathF.Abs(p.Y) <= 0.5f;
    }
}
