namespace Kinora.XR;

/// <summary>A library built ahead of time and shipped with a scene; it cannot change at run time.</summary>
public sealed class XRReferenceImageLibrary : IReferenceImageLibrary
{
    private readonly List<XRReferenceImage> _images;

    public XRReferenceImageLibrary(IEnumerable<XRReferenceImage> images) => _images = images.ToList();

    /// <summary>The library of every poster of a room, under the posters' names and sizes.</summary>
    public static XRReferenceImageLibrary FromPosters(VirtualRoom room) =>
        new(room.Posters.Select(p => XRReferenceImage.Create(p.Name, p.Picture, p.PhysicalWidth)));

    public int Count => _images.Count;
    public XRReferenceImage this[int index] => _images[index];
}
