/*
 * Benchmarks single ray casts against a prepared set of planes, once for each of two type masks.
 * Setup generates the planes and 256 rays from a seeded random source, and both benchmarks go
 * through Cast, which takes the next ray in turn. Planes, rays and the hit list are reused between
 * calls, so building them is not part of the measurement.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Kinora.XR.Bench;

/// <summary>
/// One ray cast against 50 detected planes (40 horizontal at staggered heights, 10 walls), each with a
/// 24-point convex boundary, as the gesture recogniser casts them: bounded planes (mask 3) and all planes (mask 15).
/// </summary>
[MemoryDiagnoser]
public class PlaneRaycastBenchmark
{
    private readonly List<PlaneGeometry> _planes = new();
    /// <summary>
    /// Stays empty, so the casts meet only the planes in the other list.
    /// </summary>
    private readonly List<PlaneGeometry> _estimated = new();
    private readonly List<ARRaycastHit> _hits = new();
    private Vector3[] _origins = [];
    private Vector3[] _directions = [];
    private int _next;

    private const int OutlinePoints = 24;

    [Params(50)]
    public int Planes;

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed gives the same planes and rays in each run. Adding, removing or
        // reordering draws changes everything drawn afterwards.
        var random = new Random(1);
        var ids = new TrackableIdSource(1);
        for (var i = 0; i < Planes; i++)
        {
            // Every fifth plane is a wall: i = 4, 9, up to 49 makes 10 of 50.
            var vertical = i % 5 == 4;
            // The right-hand rotation applies first: the plane is tipped upright about X, then
            // turned about Y by i radians so the walls face different ways.
            var rotation = vertical ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, i) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2) : Quaternion.Identity;
            // Horizontal planes take eight heights from -1.4 to -0.35, while x spans -3 to 3 and z
            // spans -1 to 5.
            var center = new Vector3(random.NextSingle() * 6 - 3, vertical ? 0 : -1.4f + (i % 8) * 0.15f, random.NextSingle() * 6 - 1);
            var outline = EllipseOutline(random);
            _planes.Add(new PlaneGeometry(ids.Next(), vertical ? PlaneAlignment.Vertical : PlaneAlignment.HorizontalUp, center, rotation,
                outline, TrackingState.Tracking));
        }
        _origins = Enumerable.Range(0, 256).Select(_ => new Vector3(random.NextSingle() - 0.5f, random.NextSingle() * 0.4f, random.NextSingle() - 0.5f)).ToArray();
        // The y part is at most -0.2 before normalising, so each ray points downwards and the
        // vector cannot have zero length.
        _directions = Enumerable.Range(0, 256).Select(_ => Vector3.Normalize(new Vector3(random.NextSingle() * 2 - 1, -random.NextSingle() - 0.2f, random.NextSingle() * 2))).ToArray();
    }

    /// <summary>24 points on an ellipse of random radii and rotation around the origin, checked to be their own convex hull.</summary>
    private static Vector2[] EllipseOutline(Random random)
    {
        // Radii fall between 0.4 and 1.5, and a half turn covers every distinct orientation of an
        // ellipse.
        var (rx, ry, turn) = (0.4f + random.NextSingle() * 1.1f, 0.4f + random.NextSingle() * 1.1f, random.NextSingle() * MathF.PI);
        var outline = Enumerable.Range(0, OutlinePoints).Select(k =>
        {
            var a = k * 2 * MathF.PI / OutlinePoints;
            var p = new Vector2(rx * MathF.Cos(a), ry * MathF.Sin(a));
            return new Vector2(p.X * MathF.Cos(turn) - p.Y * MathF.Sin(turn), p.X * MathF.Sin(turn) + p.Y * MathF.Cos(turn));
        }).ToArray();
        var hull = Polygon2D.ConvexHull(outline);
        // A hull that dropped points would leave simpler boundaries and so less work per cast than
        // intended.
        if (hull.Length != OutlinePoints) throw new InvalidOperationException($"the outline's hull kept {hull.Length} of {OutlinePoints} points");
        return hull;
    }

    [Benchmark]
    public int BoundedPlanes() => Cast(TrackableType.PlaneWithinPolygon | TrackableType.PlaneWithinBounds);

    [Benchmark]
    public int AllPlanes() => Cast(TrackableType.Planes);

    private int Cast(TrackableType mask)
    {
        // Wraps through the 256 rays, so index 255 is followed by 0. The mask also gives a valid
        // index once the counter overflows to negative values, and it must change along with the
        // array sizes.
        var i = _next++ & 255;
        PlaneRaycaster.Raycast(_origins[i], _directions[i], mask, _planes, _estimated, _hits);
        return _hits.Count;
    }
}
