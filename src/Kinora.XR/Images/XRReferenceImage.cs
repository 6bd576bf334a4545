using System.Numerics;

namespace Kinora.XR;

/// <summary>A picture the tracker looks for, with its name and printed size in metres.</summary>
public sealed record XRReferenceImage(Guid Guid, string Name, ImagePixels Texture, Vector2 Size)
{
    public static XRReferenceImage Create(string name, ImagePixels texture, float widthInMeters) =>
        new(Guid.NewGuid(), name, texture, new Vector2(widthInMeters, widthInMeters * texture.Aspect));
}
