namespace Kinora.Engine.UI;

/// <summary>One element in drawing order with the screen rectangle it is clipped to.</summary>
public readonly record struct UiDrawItem(Graphic Graphic, Canvas Canvas, Rect Clip);

/// <summary>
/// The visible UI elements bottom to top: canvases by ascending sorting order, and inside a canvas parents
/// before children and earlier siblings before later ones. Refilled in place, so building it each frame
/// does not allocate once the lists have grown.
/// </summary>
public sealed class UiDrawList
{
    private readonly List<UiDrawItem> _items = [];
    private readonly List<Canvas> _canvases = [];

    public int Count => _items.Count;
    public UiDrawItem this[int index] => _items[index];

    public void Build()
    {
        _items.Clear();
        _canvases.Clear();
        var registry = UiRegistry.Current.Canvases;
        for (int i = 0; i < registry.Count; i++)
            if (registry[i].IsRootCanvas) InsertBySortingOrder(registry[i]);
        var screen = new Rect(0, 0, Screen.Width, Screen.Height);
        for (int i = 0; i < _canvases.Count; i++)
            Walk(_canvases[i].Transform, _canvases[i], screen);
    }

    private void InsertBySortingOrder(Canvas canvas)
    {
        int at = _canvases.Count;
        while (at > 0 && _canvases[at - 1].SortingOrder > canvas.SortingOrder) at--;
        _canvases.Insert(at, canvas);
    }

    private void Walk(Transform node, Canvas canvas, Rect clip)
    {
        var obj = node.SceneObject;
        if (!obj.ActiveSelf) return;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is RectMask { IsActiveAndEnabled: true } mask)
                clip = Intersect(clip, mask.RectTransform.ScreenRect);
        }
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { IsActiveAndEnabled: true } graphic)
                _items.Add(new UiDrawItem(graphic, canvas, clip));
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
            Walk(children[i], canvas, clip);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x = MathF.Max(a.X, b.X), y = MathF.Max(a.Y, b.Y);
        float xMax = MathF.Min(a.XMax, b.XMax), yMax = MathF.Min(a.YMax, b.YMax);
        return new Rect(x, y, MathF.Max(0, xMax - x), MathF.Max(0, yMax - y));
    }
}
