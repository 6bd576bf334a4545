using System.Numerics;

namespace Kinora.XR;

/// <summary>
/// Turns feature samples into planes. Each room surface collects the grid cells where features were seen; once
/// enough cells are known a plane appears (limited), its boundary is the convex hull of the seen cells, and its
/// height starts a few centimetres off and converges as more is seen. Enough cells and age make it tracking.
/// </summary>
public sealed class PlaneDetector
{
    public const float CellSize = 0.15f;
    public const int CellsToDetect = 6;
    public const int CellsToTrack = 16;
    public const double SecondsToTrack = 0.5;
    /// <summary>After tracking is regained, planes are relocated for this long before they track fully again.</summary>
    public const double SecondsToResume = 0.25;
    private const float HeightRefinement = 0.75f;

    private readonly TrackableIdSource _ids;
    private readonly Random _random;
    private readonly Dictionary<RoomSurface, SurfaceTrack> _tracks = new();
    private readonly List<PlaneGeometry> _planes = new();
    private readonly List<PlaneGeometry> _estimated = new();
    private double? _trackingSince;

    public PlaneDetector(TrackableIdSource ids, int seed)
    {
        _ids = ids;
        _random = new Random(seed);
    }

    public PlaneDetectionMode Mode { get; set; } = PlaneDetectionMode.Horizontal | PlaneDetectionMode.Vertical;

    /// <summary>Range of a new plane's first height error in metres (its sign is random); zero makes heights exact.</summary>
    public float MinInitialHeightError { get; set; } = 0.02f;
    public float MaxInitialHeightError { get; set; } = 0.05f;

    /// <summary>Planes in the order they were detected.</summary>
    public IReadOnlyList<PlaneGeometry> Planes => _planes;

    /// <summary>Horizontal surfaces with some features seen but no plane yet, at their current height guess.</summary>
    public IReadOnlyList<PlaneGeometry> EstimatedSurfaces => _estimated;

    // A loop rather than a predicate: anchors look their plane up every frame, and a capturing lambda allocates.
    public PlaneGeometry? Find(TrackableId id)
    {
        foreach (var plane in _planes)
            if (plane.TrackableId == id) return plane;
        return null;
    }

    public void Observe(IReadOnlyList<SurfaceSample> samples)
    {
        foreach (var sample in samples)
        {
            var surface = sample.Surface;
            if (!surface.IsDetectable || !ModeAllows(surface)) continue;
            if (!_tracks.TryGetValue(surface, out var track))
            {
                var error = (MinInitialHeightError + (float)_random.NextDouble() * (MaxInitialHeightError - MinInitialHeightError)) * (_random.Next(2) == 0 ? -1 : 1);
                _tracks[surface] = track = new SurfaceTrack(surface, error);
            }
            track.Add(surface.ToLocal(sample.Point));
        }
    }

    /// <summary>One detection step at time <paramref name="now"/> (seconds).</summary>
    public PlaneChanges Update(double now, bool sessionTracking)
    {
        var added = new List<PlaneGeometry>();
        var updated = new List<PlaneGeometry>();
        if (!sessionTracking) _trackingSince = null;
        else _trackingSince ??= now;
        var settled = sessionTracking && now - _trackingSince >= SecondsToResume;
        foreach (var track in _tracks.Values)
        {
            var changed = false;
            if (track.Dirty && track.CellCount >= CellsToDetect)
            {
                track.Refine(HeightRefinement);
                if (track.Plane == null)
                {
                    track.Plane = new PlaneGeometry(_ids.Next(), AlignmentOf(track.Surface), Vector3.Zero, track.Surface.Rotation, [], TrackingState.Limited);
                    track.DetectedAt = now;
                    _planes.Add(track.Plane);
                    added.Add(track.Plane);
                }
                else changed = true;
                track.Apply();
            }
            track.Dirty = false;
            if (track.Plane == null) continue;

            var state = settled && track.CellCount >= CellsToTrack && now - track.DetectedAt >= SecondsToTrack
                ? TrackingState.Tracking
                : TrackingState.Limited;
            if (state != track.Plane.TrackingState)
            {
                track.Plane.TrackingState = state;
                changed = true;
            }
            if (changed && !added.Contains(track.Plane)) updated.Add(track.Plane);
        }
        RebuildEstimated();
        return added.Count == 0 && updated.Count == 0 ? PlaneChanges.Empty : new PlaneChanges(added, updated, []);
    }

    /// <summary>Forgets everything; every plane is reported removed.</summary>
    public PlaneChanges Reset()
    {
        var removed = _planes.ToList();
        _planes.Clear();
        _tracks.Clear();
        _estimated.Clear();
        return removed.Count == 0 ? PlaneChanges.Empty : new PlaneChanges([], [], removed);
    }

    private void RebuildEstimated()
    {
        _estimated.Clear();
        foreach (var track in _tracks.Values)
        {
            if (track.Plane != null || !track.Surface.IsHorizontal) continue;
            var s = track.Surface;
            _estimated.Add(new PlaneGeometry(TrackableId.InvalidId, AlignmentOf(s), s.Center + s.Normal * track.HeightError, s.Rotation,
                [new(-s.HalfSize.X, -s.HalfSize.Y), new(s.HalfSize.X, -s.HalfSize.Y), new(s.HalfSize.X, s.HalfSize.Y), new(-s.HalfSize.X, s.HalfSize.Y)],
                TrackingState.Limited));
        }
    }

    private bool ModeAllows(RoomSurface surface) =>
        (Mode & (surface.IsHorizontal ? PlaneDetectionMode.Horizontal : PlaneDetectionMode.Vertical)) != 0;

    private static PlaneAlignment AlignmentOf(RoomSurface surface) =>
        !surface.IsHorizontal ? PlaneAlignment.Vertical : surface.Normal.Y > 0 ? PlaneAlignment.HorizontalUp : PlaneAlignment.HorizontalDown;

    private sealed class SurfaceTrack
    {
        private readonly HashSet<(int, int)> _cells = new();
        private readonly List<Vector2> _pendingCorners = new();
        private Vector2[] _hull = [];

        public SurfaceTrack(RoomSurface surface, float heightError)
        {
            Surface = surface;
            HeightError = heightError;
        }

        public RoomSurface Surface { get; }
        public float HeightError { get; private set; }
        public PlaneGeometry? Plane { get; set; }
        public double DetectedAt { get; set; }
        public bool Dirty { get; set; }
        public int CellCount => _cells.Count;

        public void Add(Vector2 local)
        {
            var cell = ((int)MathF.Floor(local.X / CellSize), (int)MathF.Floor(local.Y / CellSize));
            if (!_cells.Add(cell)) return;
            Dirty = true;
            var min = new Vector2(cell.Item1, cell.Item2) * CellSize;
            var half = Surface.HalfSize;
            foreach (var corner in (ReadOnlySpan<Vector2>)[min, min + new Vector2(CellSize, 0), min + new Vector2(0, CellSize), min + new Vector2(CellSize)])
                _pendingCorners.Add(Vector2.Clamp(corner, -half, half));
        }

        public void Refine(float factor) => HeightError *= factor;

        /// <summary>Grows the hull by the cells seen since the last step and moves the plane onto it.</summary>
        public void Apply()
        {
            // The hull of (old hull + new corners) equals the hull of every corner seen so far.
            _hull = Polygon2D.ConvexHull(_hull.Concat(_pendingCorners));
            _pendingCorners.Clear();
            var (min, max) = Polygon2D.Bounds(_hull);
            var middle = (min + max) / 2;
            var plane = Plane!;
            plane.Center = Surface.ToWorld(middle) + Surface.Normal * HeightError;
            plane.SetBoundary(_hull.Select(p => p - middle).ToArray());
        }
    }
}
