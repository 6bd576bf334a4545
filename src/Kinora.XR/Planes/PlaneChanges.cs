namespace Kinora.XR;

/// <summary>Planes added, updated and removed by one detection step.</summary>
public sealed record PlaneChanges(IReadOnlyList<PlaneGeometry> Added, IReadOnlyList<PlaneGeometry> Updated, IReadOnlyList<PlaneGeometry> Removed)
{
    public static readonly PlaneChanges Empty = new([], [], []);
    public bool IsEmpty => Added.Count == 0 && Updated.Count == 0 && Removed.Count == 0;
}
