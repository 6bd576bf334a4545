/*
 * Checks where UI rectangles end up on a 540x960 screen whose origin is the lower left corner,
 * with y growing upwards. The tests build a canvas and its children through UiFactory, set layout
 * properties, then read back computed values such as ScreenRect, without stepping the host in
 * between. Beyond plain rectangles they cover the visible part of filled images, the order of the
 * draw list and the scroll position of a scroll view.
 */
using System.Numerics;
using Kinora.Engine;
using Kinora.Engine.UI;

namespace Kinora.Engine.Tests;

public sealed class UiLayoutTests : HostedTest
{
    /// <summary>
    /// The size is the anchor span times the parent's size, plus sizeDelta. The pivot point is the
    /// anchor point plus the position, and the lower left corner lies pivot × size before it. In
    /// the fourth row the anchor is (0, 960), so the pivot point is (10, 950); a pivot of (0, 1)
    /// with height 30 puts the bottom at 920. In the last row the anchor height is 240, raised by
    /// 10 to 250.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Layouts => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect in a 540x960 screen
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new Rect(220, 455, 100, 50) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Rect(0, 0, 540, 960) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -40), new Rect(10, 20, 520, 920) },
        { new(0, 1), new(0, 1), new(0, 1), new(10, -10), new(50, 30), new Rect(10, 920, 50, 30) },
        { new(1, 0), new(1, 0), new(1, 0), new(-5, 5), new(40, 20), new Rect(495, 5, 40, 20) },
        { new(0.5f, 0), new(1, 0.5f), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Rect(270, 0, 270, 480) },
        { new(0, 0.25f), new(1, 0.25f), new(0.5f, 0), new(0, 10), new(0, 30), new Rect(0, 250, 540, 30) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Rect_follows_anchors_pivot_position_and_size(Vector2 min, Vector2 max, Vector2 pivot, Vector2 position, Vector2 size, Rect expected)
    {
        var canvas = UiFactory.CreateCanvas();
        var image = UiFactory.CreateImage(canvas.Transform, "Image", Color.White);
        var rect = image.RectTransform;
        // All five inputs are overwritten, so the result does not depend on the defaults the
        // factory chose.
        rect.AnchorMin = min;
        rect.AnchorMax = max;
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;

        Assert.Equal(expected, rect.ScreenRect);
    }

    [Fact]
    public void Nested_rects_are_fractions_of_their_parent_and_offsets_scale_with_the_canvas()
    {
        var canvas = UiFactory.CreateCanvas();
        canvas.ScaleFactor = 2f;
        var panel = UiFactory.CreateImage(canvas.Transform, "Panel", Color.White);
        // No offsets are given, so the panel fills the upper right quarter exactly. Being purely a
        // fraction of its parent, it covers the same pixels at any scale factor.
        panel.RectTransform.SetAnchors(new Vector2(0.5f, 0.5f), Vector2.One);
        var inner = UiFactory.CreateImage(panel.Transform, "Inner", Color.White, new Vector2(10, 10));
        inner.RectTransform.AnchorMin = inner.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        inner.RectTransform.AnchoredPosition = new Vector2(5, 0);

        Assert.Equal(new Rect(270, 480, 270, 480), panel.RectTransform.ScreenRect);
        // Centre of the panel (405, 720), moved 5 units = 10 px; 10 units wide = 20 px.
        Assert.Equal(new Rect(405, 710, 20, 20), inner.RectTransform.ScreenRect);
        // Size is in canvas units, before scaling, while ScreenRect is in pixels: 10 here against
        // 20 there.
        Assert.Equal(new Vector2(10, 10), inner.RectTransform.Size);
        // The canvas is found through the panel, as the inner image is not its direct child.
        Assert.Same(canvas, inner.RectTransform.Canvas);
    }

    [Fact]
    public void Offsets_describe_the_corners_relative_to_the_anchors()
    {
        var canvas = UiFactory.CreateCanvas();
        var rect = UiFactory.CreateImage(canvas.Transform, "Image", Color.White).RectTransform;
        // The offsets move the corners to (10, 20) and (540 - 30, 960 - 40) = (510, 920), which
        // leaves 500 by 900. Negative maximum offsets therefore pull the upper right corner
        // inwards.
        rect.SetAnchors(Vector2.Zero, Vector2.One, new Vector2(10, 20), new Vector2(-30, -40));
        Assert.Equal(new Vector2(10, 20), rect.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), rect.OffsetMax);
        Assert.Equal(new Rect(10, 20, 500, 900), rect.ScreenRect);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 0, 0, 135, 960)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 405, 0, 135, 960)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 0, 0, 540, 480)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, 0, 480, 540, 480)]
    public void Filled_image_shows_the_fill_amount_from_its_origin(FillMethod method, int origin, float amount, float x, float y, float w, float h)
    {
        var canvas = UiFactory.CreateCanvas();
        var image = UiFactory.CreateImage(canvas.Transform, "Bar", Color.White);
        // Covers the whole screen, so dividing the expected pixels by 540 and 960 gives the
        // matching texture part.
        UiFactory.Stretch(image.RectTransform);
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;

        // Screen and texture parts are cut alike, so the picture is cropped and not squeezed. A
        // quarter from origin 1 is 135 wide and starts at 540 - 135 = 405, with u running from
        // 0.75 to 1.
        var (screen, uv) = image.VisiblePart();

        Assert.Equal(new Rect(x, y, w, h), screen);
        Assert.Equal(new Rect(x / 540, y / 960, w / 540, h / 960), uv);
    }

    [Fact]
    public void Draw_list_runs_canvases_by_sorting_order_then_parents_before_children()
    {
        // Created first but sorted last, so the expected order cannot come from creation order.
        var top = UiFactory.CreateCanvas("Top", sortingOrder: 5);
        var bottom = UiFactory.CreateCanvas("Bottom", sortingOrder: 0);
        var a = UiFactory.CreateImage(top.Transform, "A", Color.White);
        var b = UiFactory.CreateImage(bottom.Transform, "B", Color.White);
        var c = UiFactory.CreateImage(b.Transform, "C", Color.White);
        var hidden = UiFactory.CreateImage(bottom.Transform, "Hidden", Color.White);
        hidden.SceneObject.SetActive(false);

        var list = new UiDrawList();
        list.Build();

        // The hidden image is left out of the list altogether, which is why three entries remain.
        Assert.Equal(["B", "C", "A"], Enumerable.Range(0, list.Count).Select(i => list[i].Graphic.Name));
        Assert.Same(top, list[2].Canvas);
        Assert.NotNull(c);
        Assert.NotNull(a);
    }

    [Fact]
    public void Scroll_view_vertical_position_runs_from_bottom_to_top_of_the_content()
    {
        var canvas = UiFactory.CreateCanvas();
        var scroll = UiFactory.CreateScrollView(canvas.Transform, "Log", new Vector2(200, 100), contentHeight: 500);

        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 1e-4f);
        scroll.VerticalNormalizedPosition = 0f;
        var view = scroll.Viewport!.ScreenRect;
        // At 0 the bottom edges of content and view meet; at 1, the starting value, the view shows
        // the top.
        Assert.Equal(view.YMin, scroll.Content!.ScreenRect.YMin, 1e-3f);
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 1e-4f);
    }

    [Fact]
    public void Scroll_view_content_that_fits_stays_at_the_top()
    {
        var canvas = UiFactory.CreateCanvas();
        var scroll = UiFactory.CreateScrollView(canvas.Transform, "Short", new Vector2(200, 100), contentHeight: 40);
        // The content is 60 units shorter than the view, so there is nothing to scroll. Aligning
        // the bottom edges here would drop its top 60 units below the view's.
        scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(scroll.Viewport!.ScreenRect.YMax, scroll.Content!.ScreenRect.YMax, 1e-3f);
    }
}
