using System.Numerics;
using Kinora.Engine;
using Kinora.Engine.UI;

namespace Kinora.Tour.Placement;

/// <summary>Small layout helpers shared by the placement controls and the debug overlay.</summary>
internal static class TourUi
{
    public static readonly Color Band = new(0f, 0f, 0f, 0.55f);

    /// <summary>Pins an element to the top of its parent between two distances from the top.</summary>
    public static void Top(RectTransform rect, float fromX, float toX, float below, float height) =>
        rect.SetAnchors(new Vector2(fromX, 1), new Vector2(toX, 1), new Vector2(4, -below - height), new Vector2(-4, -below));

    public static Text Label(Transform parent, string name, string value, int size, TextAnchor alignment)
    {
        var text = UiFactory.CreateText(parent, name, value, size);
        text.Color = Color.White;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A button whose click calls a method of a component by name, so that clones call their own copy.</summary>
    public static Button WiredButton(Transform parent, string name, string label, Component target, string method)
    {
        var button = UiFactory.CreateButton(parent, name, label);
        button.OnClick.Persistent.Add(new PersistentCall { Target = target, MethodName = method });
        return button;
    }
}
