/*
 * Finds where a ray meets a box or a triangle, for the colliders' local-space casts. Distances are
 * parameters along the direction as given, which need not be unit length, so the hit lies at
 * origin + direction * distance. Hits behind the origin are rejected.
 */
using System.Numerics;

namespace Kinora.Engine;

/// <summary>Ray intersection primitives in a shape's own space.</summary>
internal static class IntersectionMath
{
    /// <summary>Slab test against an axis-aligned box; a ray starting inside hits the far side.</summary>
    public static bool RayBox(Vector3 origin, Vector3 direction, Vector3 min, Vector3 max, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = Vector3.Zero;
        var tNear = float.NegativeInfinity;
        var tFar = float.PositiveInfinity;
        var nearAxis = -1;
        var farAxis = -1;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = direction[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                // Parallel to this pair of planes: the ray lies between them for its whole length
                // or misses the box.
                if (o < min[axis] || o > max[axis]) return false;
                continue;
            }
            // Origin -2, direction 4 and planes at -0.5 and 0.5 give t1 = 0.375 and t2 = 0.625.
            var t1 = (min[axis] - o) / d;
            var t2 = (max[axis] - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tNear) { tNear = t1; nearAxis = axis; }
            if (t2 < tFar) { tFar = t2; farAxis = axis; }
            if (tNear > tFar || tFar < 0) return false;
        }

        var inside = tNear < 0;
        distance = inside ? tFar : tNear;
        var hitAxis = inside ? farAxis : nearAxis;
        // Every axis was skipped, as with a zero direction.
        if (hitAxis < 0) return false;
        var n = Vector3.Zero;
        n[hitAxis] = direction[hitAxis] > 0 ? -1 : 1;
        // n points against the ray, which at an exit face is inward; flipping it keeps the normal
        // outward.
        normal = inside ? -n : n;
        return true;
    }

    /// <summary>Möller–Trumbore; both faces count.</summary>
    public static bool RayTriangle(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, Vector3 c, out float distance)
    {
        distance = 0;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(direction, e2);
        var det = Vector3.Dot(e1, p);
        // Near zero when the ray runs parallel to the triangle's plane or the triangle has no
        // area.
        if (MathF.Abs(det) < 1e-10f) return false;
        var inv = 1f / det;
        var s = origin - a;
        var u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(direction, q) * inv;
        if (v < 0 || u + v > 1) return false;
        distance = Vector3.Dot(e2, q) * inv;
        return distance >= 0;
    }
}
