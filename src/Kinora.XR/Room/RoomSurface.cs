using System.Numerics;

namespace Kinora.XR;

/// <summary>
/// One flat rectangle of the virtual room. Its local up is the surface normal; its extent runs along local x and z,
/// which is also the frame of the plane that detection makes from it.
/// </summary>
public sealed class RoomSurface
{
    public RoomSurface(string name, SurfaceKind kind, Vector3 center, Quaternion rotation, Vector2 halfSize, RgbColor color, float featureRichness)
    {
        Name = name;
        Kind = kind;
        Center = center;
        Rotation = rotation;
        HalfSize = halfSize;
        Color = color;
        FeatureRichness = featureRichness;
    }

    public string Name { get; }
    public SurfaceKind Kind { get; }
    public Vector3 Center { get; }
    public Quaternion Rotation { get; }
    /// <summary>Half width along local x, half depth along local z, in metres.</summary>
    public Vector2 HalfSize { get; }
    public RgbColor Color { get; }
    /// <summary>0..1: how much texture the camera finds on it; plain surfaces are slow to detect.</summary>
    public float FeatureRichness { get; }

    public Vector3 Normal => Vector3.Transform(Vector3.UnitY, Rotation);
    public bool IsHorizontal => MathF.Abs(Normal.Y) > 0.9f;
    public bool IsDetectable => Kind != SurfaceKind.Ceiling;

    public Vector2 ToLocal(Vector3 world)
    {
        var local = Vector3.Transform(world - Center, Quaternion.Conjugate(Rotation));
        return new Vector2(local.X, local.Z);
    }

    public Vector3 ToWorld(Vector2 local) => Center + Vector3.Transform(new Vector3(local.X, 0, local.Y), Rotation);

    public bool ContainsLocal(Vector2 local) => MathF.Abs(local.X) <= HalfSize.X && MathF.Abs(local.Y) <= HalfSize.Y;

    /// <summary>Both faces count: the camera sees a surface from either side.</summary>
    public bool TryIntersect(Vector3 origin, Vector3 direction, out float distance)
    {
        if (!RayMath.TryIntersectPlane(origin, direction, Center, Normal, frontOnly: false, out distance)) return false;
        return ContainsLocal(ToLocal(origin + direction * distance));
    }
}
