using System.Numerics;
using Kinora.Engine;
using Kinora.Engine.UI;

namespace Kinora.Tour.Walk;

/// <summary>The look the tour's own full-screen pages share: a dark page, a title, lines of text and wide buttons.</summary>
public static class Screens
{
    public static readonly Color Page = new(0.08f, 0.09f, 0.12f);
    public static readonly Color Accent = new(0.95f, 0.75f, 0.3f);

    public static Canvas Canvas(string name)
    {
        var canvas = UiFactory.CreateCanvas(name);
        UiFactory.Stretch(UiFactory.CreateImage(canvas.Transform, "Page", Page).RectTransform);
        return canvas;
    }

    /// <summary>A line of text across the page, its middle at <paramref name="fromTop"/> of the page's height.</summary>
    public static Text Line(Transform parent, string name, string value, int fontSize, float fromTop, Color? color = null)
    {
        var text = UiFactory.CreateText(parent, name, value, fontSize);
        text.Color = color ?? Color.White;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        var height = fontSize * 2.6f;
        text.RectTransform.SetAnchors(new Vector2(0, 1 - fromTop), new Vector2(1, 1 - fromTop), new Vector2(20, -height / 2), new Vector2(-20, height / 2));
        return text;
    }

    public static Button Button(Transform parent, string name, string label, float fromTop, Action onClick)
    {
        var button = UiFactory.CreateButton(parent, name, label, new Vector2(320, 64));
        var rect = button.RectTransform;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1 - fromTop);
        rect.AnchoredPosition = Vector2.Zero;
        var text = button.GetComponentInChildren<Text>()!;
        text.FontSize = 24;
        button.OnClick.AddListener(onClick);
        return button;
    }
}
