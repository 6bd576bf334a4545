using System.Numerics;

namespace Kinora.XR;

/// <summary>
/// Finds features the way a phone camera does: rays at random spots of the view hit the room, and a hit counts
/// as a feature with the surface's feature richness as probability, within the camera's useful depth range.
/// </summary>
public sealed class FeatureSampler
{
    private readonly VirtualRoom _room;
    private readonly Random _random;

    public FeatureSampler(VirtualRoom room, int seed)
    {
        _room = room;
        _random = new Random(seed);
    }

    public float MaxRange { get; set; } = 4.5f;

    public void Sample(Pose camera, float verticalFovDegrees, float aspect, int rays, List<SurfaceSample> samples)
    {
        samples.Clear();
        var tanY = MathF.Tan(verticalFovDegrees * MathF.PI / 360f);
        var tanX = tanY * aspect;
        for (var i = 0; i < rays; i++)
        {
            var sx = (float)(_random.NextDouble() * 2 - 1) * tanX;
            var sy = (float)(_random.NextDouble() * 2 - 1) * tanY;
            var direction = Vector3.Normalize(Vector3.Transform(new Vector3(sx, sy, 1), camera.Rotation));
            if (!_room.Raycast(camera.Position, direction, MaxRange, out var surface, out var distance)) continue;
            if (_random.NextDouble() >= surface!.FeatureRichness) continue;
            samples.Add(new SurfaceSample(surface, camera.Position + direction * distance));
        }
    }
}
