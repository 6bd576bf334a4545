using System.Numerics;

namespace Kinora.XR;

/// <summary>
/// A printed image hung in the room. Its pose follows the tracked-image convention: local up leaves the print
/// towards the viewer, local x runs along the picture's width and local z along its height.
/// </summary>
public sealed class Poster
{
    public Poster(string name, ImagePixels picture, float physicalWidth, Vector3 center, Quaternion rotation)
    {
        Name = name;
        Picture = picture;
        PhysicalWidth = physicalWidth;
        Center = center;
        Rotation = rotation;
    }

    public string Name { get; }
    public ImagePixels Picture { get; }
    public float PhysicalWidth { get; }
    public float PhysicalHeight => PhysicalWidth * Picture.Aspect;
    public Vector3 Center { get; }
    public Quaternion Rotation { get; }
    public Vector3 Normal => Vector3.Transform(Vector3.UnitY, Rotation);
    public Pose Pose => new(Center, Rotation);

    /// <summary>Picture coordinates (0..1) of a world point on the print, or null when it lies outside.</summary>
    public Vector2? PictureCoordinates(Vector3 world)
    {
        var local = Vector3.Transform(world - Center, Quaternion.Conjugate(Rotation));
        var u = local.X / PhysicalWidth + 0.5f;
        var v = local.Z / PhysicalHeight + 0.5f;
        return u is >= 0 and <= 1 && v is >= 0 and <= 1 ? new Vector2(u, v) : null;
    }
}
