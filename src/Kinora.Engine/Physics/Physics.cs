using System.Numerics;

namespace Kinora.Engine;

/// <summary>Physics queries against the enabled colliders of the running engine.</summary>
public static class Physics
{
    private static PhysicsWorld World => PhysicsWorld.Of(EngineCore.Current);

    public static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>
    /// Every collider the ray meets within <paramref name="maxDistance"/> (unlimited by default), one hit per
    /// collider at its nearest point, ordered nearest first; equal distances keep the colliders' enabling order.
    /// </summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity)
    {
        var hits = new List<RaycastHit>();
        World.RaycastAll(ray, maxDistance, hits);
        return hits.ToArray();
    }

    /// <summary>As <see cref="RaycastAll(Ray, float)"/>, into a list the caller keeps: a query every frame allocates nothing.</summary>
    public static void RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity) =>
        World.RaycastAll(ray, maxDistance, results);

    /// <summary>The nearest hit, if any.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        var hits = new List<RaycastHit>();
        World.RaycastAll(ray, maxDistance, hits);
        hit = hits.Count > 0 ? hits[0] : default;
        return hits.Count > 0;
    }
}
