namespace Kinora.XR;

/// <summary>Kinds of trackable a ray cast may hit; used both as a request mask and as a hit's type.</summary>
[Flags]
public enum TrackableType
{
    None = 0,
    PlaneWithinPolygon = 1,
    PlaneWithinBounds = 2,
    PlaneWithinInfinity = 4,
    PlaneEstimated = 8,
    Planes = PlaneWithinPolygon | PlaneWithinBounds | PlaneWithinInfinity | PlaneEstimated,
    FeaturePoint = 16,
    Image = 32,
    All = Planes | FeaturePoint | Image,
}
