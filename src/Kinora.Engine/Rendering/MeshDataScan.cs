using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Kinora.Engine;

/// <summary>
/// Whole-array scans a mesh runs on every refill, vectorised: a refilled mesh of tens of thousands of vertices
/// checks its indices and bounds every frame, and one element at a time that costs several times the copy itself.
/// </summary>
internal static class MeshDataScan
{
    /// <summary>Copies <paramref name="values"/> into <paramref name="target"/> (as long) and returns their smallest and largest value.</summary>
    public static (int Min, int Max) CopyWithMinMax(ReadOnlySpan<int> values, Span<int> target)
    {
        int min = int.MaxValue, max = int.MinValue;
        var vectors = MemoryMarshal.Cast<int, Vector<int>>(values);
        var targets = MemoryMarshal.Cast<int, Vector<int>>(target);
        if (vectors.Length > 0)
        {
            Vector<int> vmin = vectors[0], vmax = vectors[0];
            for (var i = 0; i < vectors.Length; i++)
            {
                var v = vectors[i];
                targets[i] = v;
                vmin = Vector.Min(vmin, v);
                vmax = Vector.Max(vmax, v);
            }
            for (var k = 0; k < Vector<int>.Count; k++)
            {
                min = Math.Min(min, vmin[k]);
                max = Math.Max(max, vmax[k]);
            }
        }
        for (var i = vectors.Length * Vector<int>.Count; i < values.Length; i++)
        {
            target[i] = values[i];
            min = Math.Min(min, values[i]);
            max = Math.Max(max, values[i]);
        }
        return (min, max);
    }

    /// <summary>The box around the points: four points at a time as three vectors of four floats.</summary>
    public static (Vector3 Min, Vector3 Max) Box(ReadOnlySpan<Vector3> points)
    {
        var floats = MemoryMarshal.Cast<Vector3, float>(points);
        var groups = points.Length / 4;
        Vector3 min = points.IsEmpty ? default : points[0], max = min;
        if (groups > 0)
        {
            var lanes = MemoryMarshal.Cast<float, Vector128<float>>(floats[..(groups * 12)]);
            Vector128<float> minA = lanes[0], minB = lanes[1], minC = lanes[2];
            Vector128<float> maxA = minA, maxB = minB, maxC = minC;
            for (var i = 3; i < lanes.Length; i += 3)
            {
                minA = Vector128.Min(minA, lanes[i]);
                minB = Vector128.Min(minB, lanes[i + 1]);
                minC = Vector128.Min(minC, lanes[i + 2]);
                maxA = Vector128.Max(maxA, lanes[i]);
                maxB = Vector128.Max(maxB, lanes[i + 1]);
                maxC = Vector128.Max(maxC, lanes[i + 2]);
            }
            // Lanes hold x0 y0 z0 x1 | y1 z1 x2 y2 | z2 x3 y3 z3.
            min = Vector3.Min(Vector3.Min(new(minA[0], minA[1], minA[2]), new(minA[3], minB[0], minB[1])),
                Vector3.Min(new(minB[2], minB[3], minC[0]), new(minC[1], minC[2], minC[3])));
            max = Vector3.Max(Vector3.Max(new(maxA[0], maxA[1], maxA[2]), new(maxA[3], maxB[0], maxB[1])),
                Vector3.Max(new(maxB[2], maxB[3], maxC[0]), new(maxC[1], maxC[2], maxC[3])));
        }
        for (var i = groups * 4; i < points.Length; i++)
        {
            min = Vector3.Min(min, points[i]);
            max = Vector3.Max(max, points[i]);
        }
        return (min, max);
    }
}
