using System.Numerics;
using Kinora.Engine;
using Kinora.Engine.UI;

namespace Kinora.Tour.Placement;

/// <summary>Lays the debug overlay's placeable panels out from the top down, as they come and go.</summary>
public sealed class PanelStack : Component
{
    public const float PanelHeight = 112;
    private const float Gap = 4;

    protected override void LateUpdate()
    {
        var y = 0f;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).SceneObject;
            if (child.IsDestroyed || child.GetComponent<RectTransform>() is not { } rect) continue;
            rect.SetAnchors(new Vector2(0, 1), Vector2.One, new Vector2(0, y - PanelHeight), new Vector2(0, y));
            y -= PanelHeight + Gap;
        }
    }
}
