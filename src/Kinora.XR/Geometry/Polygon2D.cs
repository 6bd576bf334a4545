/*
 * Tests, builds and measures polygons held as plain point arrays whose last point joins back to
 * the first. PlaneDetector grows boundaries with the hull and bounds, and PlaneRaycaster tests
 * hits against them.
 */
using System.Numerics;

namespace Kinora.XR;

/// <summary>Small 2D polygon helpers for plane boundaries (points in a plane's local x/z).</summary>
public static class Polygon2D
{
    /// <summary>Even-odd crossing test; points on an edge may fall either way.</summary>
    public static bool Contains(ReadOnlySpan<Vector2> polygon, Vector2 point)
    {
        var inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            // An edge counts only if its ends lie on different sides of the point's height, which
            // also keeps the divisor from being zero. For a square from 0 to 2 and point (1, 1),
            // only the edge at x = 2 flips the result.
            if ((a.Y > point.Y) != (b.Y > point.Y)
                && point.X < (b.X - a.X) * (point.Y - a.Y) / (b.Y - a.Y) + a.X)
                inside = !inside;
        }
        return inside;
    }

    /// <summary>Convex hull by the monotone chain, counter-clockwise, without collinear points.</summary>
    public static Vector2[] ConvexHull(IEnumerable<Vector2> points)
    {
        var sorted = points.Distinct().OrderBy(p => p.X).ThenBy(p => p.Y).ToArray();
        if (sorted.Length < 3) return sorted;

        var hull = new Vector2[sorted.Length * 2];
        var k = 0;
        foreach (var p in sorted)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], p) <= 0) k--;
            hull[k++] = p;
        }
        // The upper chain runs back from the last sorted point; the limit k + 1 stops it from
        // popping the lower chain.
        for (int i = sorted.Length - 2, lower = k + 1; i >= 0; i--)
        {
            var p = sorted[i];
            while (k >= lower && Cross(hull[k - 2], hull[k - 1], p) <= 0) k--;
            hull[k++] = p;
        }
        // The walk ends on its starting point again, so that repeat is dropped.
        return hull[..(k - 1)];
    }

    public static (Vector2 Min, Vector2 Max) Bounds(ReadOnlySpan<Vector2> polygon)
    {
        // An empty polygon returns these infinities, so callers check for points first.
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var p in polygon)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return (min, max);
    }

    public static float Area(ReadOnlySpan<Vector2> polygon)
    {
        var twice = 0f;
        // Shoelace sum; its sign depends on the winding, hence the absolute value below.
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
            twice += polygon[j].X * polygon[i].Y - polygon[i].X * polygon[j].Y;
        return MathF.Abs(twice) * 0.5f;
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
}
