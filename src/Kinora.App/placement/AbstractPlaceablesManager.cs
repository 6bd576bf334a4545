using Kinora.Engine;

namespace Kinora.Placement;

/// <summary>What the debug overlay and the scale slider need of a placeables manager: its added and removed notifications.</summary>
public abstract class AbstractPlaceablesManager : Component
{
    public abstract PlaceableEvent OnPlaceableAdded { get; }

    public abstract PlaceableEvent OnPlaceableRemoved { get; }
}
