using System.Collections;
using Kinora.Engine;

namespace Kinora.Placement;

/// <summary>Places and removes placeables.</summary>
public interface IPlaceablesManager
{
    void DestroyPlaceable(Placeable p);

    /// <summary>A frame task that ends once the placeable is placed, handing its instance to <paramref name="onPlaced"/>.</summary>
    IEnumerator InstantiatePlaceable(Placeable p, Action<SceneObject>? onPlaced);
}
