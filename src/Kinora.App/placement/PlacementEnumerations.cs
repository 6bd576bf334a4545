namespace Kinora.Placement;

/// <summary>How a placeable's pose is found.</summary>
public enum PlacementStrategy
{
    TapOnPlane = 0,
    CenterScreen = 1,
    ImageTarget = 2,
    RelativeTransform = 3,
}

/// <summary>Preview shown for a screen-centre placement.</summary>
public enum SilhouetteType
{
    Template = 0,
    Shade = 1,
}

/// <summary>Where a relative placement's height counts from, and which plane corrects it.</summary>
public enum OrientationType
{
    Ground = 0,
    Device = 1,
}

/// <summary>Kind of anchor a gesture listener holds.</summary>
public enum AnchorStrategy
{
    Pose = 0,
    Plane = 1,
}

/// <summary>A one-shot request is dropped after its first answer; a persistent one is answered every time.</summary>
public enum SubscriptionType
{
    OneShot = 0,
    Persistent = 1,
}

/// <summary>Which plane hit below a world coordinate answers a coordinate request.</summary>
public enum RequestType
{
    LowestPlane = 0,
    HighestPlane = 1,
}

/// <summary>The AR session lifecycle. Ordered: a state counts as reached when the current state is at or above it.</summary>
public enum ARLifecycleState
{
    Scanning = 0,
    Tracking = 1,
    PlanesFound = 2,
}
