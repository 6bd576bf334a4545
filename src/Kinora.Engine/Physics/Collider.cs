using System.Numerics;

namespace Kinora.Engine;

/// <summary>A shape that physics rays hit while the collider is enabled on an active object.</summary>
public abstract class Collider : Component
{
    protected override void OnEnable() => PhysicsWorld.Of(EngineCore.Current).Add(this);

    protected override void OnDisable() => PhysicsWorld.Of(EngineCore.Current).Remove(this);

    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>();

    /// <summary>Nearest hit of a world ray with this shape, with the world distance and normal.</summary>
    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        // Cast in the object's own space so scaled and rotated shapes need no special cases. A shape scaled flat or
        // to nothing has no inside to hit.
        if (!Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var toLocal)) return false;
        var localOrigin = Vector3.Transform(ray.Origin, toLocal);
        var localDirection = Vector3.TransformNormal(ray.Direction, toLocal);
        if (localDirection.LengthSquared() < 1e-20f) return false;
        if (!RaycastLocal(localOrigin, localDirection, out var t, out var localNormal)) return false;

        var point = Vector3.Transform(localOrigin + localDirection * t, Transform.LocalToWorldMatrix);
        var distance = Vector3.Dot(point - ray.Origin, ray.Direction);
        if (distance < 0 || distance > maxDistance) return false;
        var normal = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(toLocal));
        hit = new RaycastHit(point, normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : Vector3.UnitY, distance, this);
        return true;
    }

    /// <summary>Intersection in local space; <paramref name="t"/> is the parameter along the (unnormalised) local direction.</summary>
    protected abstract bool RaycastLocal(Vector3 origin, Vector3 direction, out float t, out Vector3 normal);
}
