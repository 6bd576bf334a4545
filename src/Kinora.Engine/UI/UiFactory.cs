/*
 * Assembles UI controls as small trees of scene objects and returns the main component of each.
 * Element makes the bare rectangle under a parent; the image and text builders add a graphic to
 * it, and the larger controls combine those and wire the parts into their own component. Creation
 * order matters, because later siblings are drawn over earlier ones. The results are drawn only
 * when they stand below a root canvas.
 */
using System.Numerics;

namespace Kinora.Engine.UI;

/// <summary>Builds the standard UI elements out of rectangles, images and texts, ready to lay out.</summary>
public static class UiFactory
{
    /// <summary>
    /// A canvas with a higher sorting order is drawn over those with lower ones.
    /// </summary>
    public static Canvas CreateCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<RectTransform>();
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    public static EventSystem CreateEventSystem() => new SceneObject("EventSystem").AddComponent<EventSystem>();

    public static Image CreateImage(Transform parent, string name, Color color, Vector2? size = null)
    {
        // Only null takes the default size; an explicit zero size is kept.
        var image = Element(parent, name, size ?? new Vector2(100, 100)).AddComponent<Image>();
        image.Color = color;
        return image;
    }

    public static RawImage CreateRawImage(Transform parent, string name, Texture? texture, Vector2? size = null)
    {
        var image = Element(parent, name, size ?? new Vector2(100, 100)).AddComponent<RawImage>();
        image.Texture = texture;
        return image;
    }

    public static Text CreateText(Transform parent, string name, string value, int fontSize = 14, Vector2? size = null)
    {
        var text = Element(parent, name, size ?? new Vector2(160, 30)).AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        return text;
    }

    public static Button CreateButton(Transform parent, string name, string label, Vector2? size = null)
    {
        var background = CreateImage(parent, name, new Color(0.9f, 0.9f, 0.9f), size ?? new Vector2(160, 40));
        // The button shares the object of its background image, so the returned component's
        // rectangle is the visible one.
        var button = background.SceneObject.AddComponent<Button>();
        button.TargetGraphic = background;
        var text = CreateText(background.Transform, "Text", label);
        Stretch(text.RectTransform);
        text.Alignment = TextAnchor.MiddleCenter;
        // The label covers the whole background, so it is taken out of raycasts to leave the
        // background as the pointer's target.
        text.RaycastTarget = false;
        return button;
    }

    public static Slider CreateSlider(Transform parent, string name, Vector2? size = null)
    {
        var root = Element(parent, name, size ?? new Vector2(160, 20));
        var background = CreateImage(root.Transform, "Background", new Color(0.75f, 0.75f, 0.75f));
        // The insets take 5 off the bottom and the top, so a slider 20 high shows a bar 10 high.
        Stretch(background.RectTransform, new Vector2(0, 5), new Vector2(0, -5));
        var fill = CreateImage(root.Transform, "Fill", new Color(0.35f, 0.6f, 0.95f));
        Stretch(fill.RectTransform, new Vector2(0, 5), new Vector2(0, -5));
        fill.RaycastTarget = false;
        // The height is 0 because the slider anchors the handle across its full height; along the
        // slider both anchors coincide, so the 20 is its actual width.
        var handle = CreateImage(root.Transform, "Handle", Color.White, new Vector2(20, 0));
        handle.RectTransform.SizeDelta = new Vector2(20, 0);
        var slider = root.AddComponent<Slider>();
        // The root has no graphic of its own, so the lookup on the same object would find none.
        slider.TargetGraphic = background;
        // Assigning each rectangle runs the slider's UpdateVisuals, which replaces the anchors set
        // above: at the initial value of 0 the fill spans 0 to 0 and the handle sits at the left
        // end.
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        return slider;
    }

    public static Dropdown CreateDropdown(Transform parent, string name, IEnumerable<string> options, Vector2? size = null)
    {
        var background = CreateImage(parent, name, new Color(0.9f, 0.9f, 0.9f), size ?? new Vector2(160, 30));
        var caption = CreateText(background.Transform, "Label", "");
        // Leaves 10 free on the left and right, so a dropdown 160 wide has 140 for its caption.
        Stretch(caption.RectTransform, new Vector2(10, 0), new Vector2(-10, 0));
        caption.Alignment = TextAnchor.MiddleLeft;
        caption.RaycastTarget = false;
        var dropdown = background.SceneObject.AddComponent<Dropdown>();
        dropdown.TargetGraphic = background;
        dropdown.CaptionText = caption;
        dropdown.AddOptions(options);
        return dropdown;
    }

    /// <summary>A scroll view with a clipping viewport; put the scrolled elements under <see cref="ScrollRect.Content"/>.</summary>
    public static ScrollRect CreateScrollView(Transform parent, string name, Vector2? size = null, float contentHeight = 400)
    {
        var background = CreateImage(parent, name, new Color(1, 1, 1, 0.4f), size ?? new Vector2(200, 200));
        // The size is left at zero because Stretch sets the rectangle from the parent.
        var viewport = Element(background.Transform, "Viewport", Vector2.Zero);
        var viewportRect = viewport.GetComponent<RectTransform>()!;
        Stretch(viewportRect);
        // The mask clips the graphics on the viewport and below it; the background is its parent
        // and stays outside that clip.
        viewport.AddComponent<RectMask>();
        var content = Element(viewport.Transform, "Content", Vector2.Zero).GetComponent<RectTransform>()!;
        // Both anchors lie on the viewport's top edge and the pivot is at the top, so the content
        // keeps the viewport's width and extends downwards. With the defaults, 400 of content in a
        // viewport 200 high leaves 200 to scroll.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, contentHeight);
        var scroll = background.SceneObject.AddComponent<ScrollRect>();
        scroll.Viewport = viewportRect;
        scroll.Content = content;
        return scroll;
    }

    /// <summary>Fills the parent, with optional insets.</summary>
    public static void Stretch(RectTransform rect, Vector2 offsetMin = default, Vector2 offsetMax = default) =>
        rect.SetAnchors(Vector2.Zero, Vector2.One, offsetMin, offsetMax);

    private static SceneObject Element(Transform parent, string name, Vector2 size)
    {
        var obj = new SceneObject(name);
        // The local pose is kept rather than the world pose, so the element is placed relative to
        // its parent.
        obj.Transform.SetParent(parent, keepWorldPose: false);
        obj.AddComponent<RectTransform>().SizeDelta = size;
        return obj;
    }
}
