using System.Globalization;

namespace Kinora.XR;

/// <summary>128-bit identity of a trackable (plane, anchor, image); both halves zero means none.</summary>
public readonly record struct TrackableId(ulong SubId1, ulong SubId2)
{
    public static readonly TrackableId InvalidId = default;

    public bool IsValid => SubId1 != 0 || SubId2 != 0;

    /// <summary>Two 16-digit upper-case hexadecimal halves joined by "-".</summary>
    public override string ToString() =>
        SubId1.ToString("X16", CultureInfo.InvariantCulture) + "-" + SubId2.ToString("X16", CultureInfo.InvariantCulture);
}
