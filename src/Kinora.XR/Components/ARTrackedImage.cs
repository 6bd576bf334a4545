using System.Numerics;

namespace Kinora.XR;

/// <summary>A recognised printed image: its transform is the print's pose (local up out of the print, x along its width).</summary>
public sealed class ARTrackedImage : ARTrackable
{
    public XRReferenceImage referenceImage { get; internal set; } = null!;
    public Vector2 size => referenceImage.Size;

    internal Poster Poster { get; set; } = null!;
}
