using System.Numerics;

namespace Kinora.Engine;

/// <summary>A box in the object's own space, a unit cube by default.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center = Vector3.Zero;
    public Vector3 size = Vector3.One;

    protected override bool RaycastLocal(Vector3 origin, Vector3 direction, out float t, out Vector3 normal) =>
        IntersectionMath.RayBox(origin, direction, center - size / 2, center + size / 2, out t, out normal);
}
