/*
 * Draws UI elements and the diagnostic overlay in a real window and checks where they land, how
 * they are clipped and how they react to the mouse. Drawing tests build a canvas, capture a frame
 * and read pixels just inside and just outside the expected edges, or count lit pixels where glyph
 * shapes are not predictable. Input tests also create an event system and move the mouse through
 * Raylib or RealPointer, and need a frame to run before the engine sees the change. Raylib and the
 * overlay count y from the top, the canvas and captures from the bottom, hence the many
 * subtractions from Height.
 */
using System.Numerics;
using Kinora.Engine;
using Kinora.Engine.UI;
using static Kinora.Desktop.Tests.TestTextures;
using Rl = Raylib_cs;

namespace Kinora.Desktop.Tests;

public sealed class UiDrawingTests : WindowTest
{
    private static readonly Color32 Black = new(0, 0, 0);

    [Fact]
    public void Anchors_place_images_at_fractions_of_the_canvas_and_offsets_in_pixels()
    {
        MainCamera(Color.Black);
        var canvas = UiFactory.CreateCanvas();
        var quarter = UiFactory.CreateImage(canvas.Transform, "BottomRightQuarter", Color.Red);
        // The anchors alone give the rectangle: right half by bottom half, with samples 2 pixels
        // to either side of its left and top edges.
        quarter.RectTransform.SetAnchors(new Vector2(0.5f, 0f), new Vector2(1f, 0.5f));
        var badge = UiFactory.CreateImage(canvas.Transform, "TopLeftBadge", Color.Green, new Vector2(50, 30));
        // With anchor and pivot both at the top left, the position (10, -10) is the gap to the
        // window's corner. The badge covers x 10 to 60 and, measured down from the top, y 10 to
        // 40, so 11 and 59 are inside and 61 is outside.
        badge.RectTransform.AnchorMin = badge.RectTransform.AnchorMax = new Vector2(0, 1);
        badge.RectTransform.Pivot = new Vector2(0, 1);
        badge.RectTransform.AnchoredPosition = new Vector2(10, -10);

        var shot = CaptureFrame();

        Assert.Equal(Red, At(shot, Width * 0.5f + 2, 2));
        Assert.Equal(Red, At(shot, Width - 2, Height * 0.5f - 2));
        Assert.Equal(Black, At(shot, Width * 0.5f - 2, 2));
        Assert.Equal(Black, At(shot, Width - 2, Height * 0.5f + 2));
        Assert.Equal(Green, At(shot, 11, Height - 11));
        Assert.Equal(Green, At(shot, 59, Height - 39));
        Assert.Equal(Black, At(shot, 61, Height - 20));
        Assert.Equal(Black, At(shot, 30, Height - 41));
    }

    [Fact]
    public void Filled_image_draws_only_its_fill_amount()
    {
        MainCamera(Color.Black);
        var canvas = UiFactory.CreateCanvas();
        var bar = UiFactory.CreateImage(canvas.Transform, "Bar", Color.Green);
        UiFactory.Stretch(bar.RectTransform);
        bar.Type = ImageType.Filled;
        // A quarter of 240 pixels puts the edge at x = 60; the samples at 58 and 62 also show that
        // filling starts from the left.
        bar.FillAmount = 0.25f;

        var shot = CaptureFrame();

        Assert.Equal(Green, At(shot, Width * 0.25f - 2, Height / 2f));
        Assert.Equal(Black, At(shot, Width * 0.25f + 2, Height / 2f));
    }

    [Fact]
    public void Text_and_open_dropdown_list_are_drawn_inside_their_rectangles()
    {
        MainCamera(Color.Black);
        var canvas = UiFactory.CreateCanvas();
        var label = UiFactory.CreateText(canvas.Transform, "Label", "<b>HELLO</b> world", 20, new Vector2(200, 40));
        label.Color = Color.White;
        label.RectTransform.AnchoredPosition = new Vector2(0, 100);
        var dropdown = UiFactory.CreateDropdown(canvas.Transform, "Choice", ["One", "Two"]);
        dropdown.Show();

        var shot = CaptureFrame();

        var labelRect = label.RectTransform.ScreenRect;
        Assert.True(CountLit(shot, labelRect) > 50, "the label's glyphs are drawn");
        // A strip 20 pixels high just above the label must stay dark, so glyphs that spill over
        // the top of the rectangle are noticed.
        Assert.Equal(0, CountLit(shot, new Rect(labelRect.X, labelRect.YMax + 2, labelRect.Width, 20)));
        var option = dropdown.OptionRect(1);
        // Text alone would light only a small part of the row; more than half means that the row's
        // background is drawn too.
        Assert.True(CountLit(shot, option) > option.Width * option.Height / 2, "the second option row is drawn below the control");
    }

    [Fact]
    public void Pointer_over_a_ui_element_is_caught_and_over_an_ignore_raycast_element_is_not()
    {
        MainCamera(Color.Black);
        var canvas = UiFactory.CreateCanvas();
        UiFactory.CreateEventSystem();
        var caught = UiFactory.CreateImage(canvas.Transform, "Caught", Color.Red);
        caught.RectTransform.SetAnchors(Vector2.Zero, new Vector2(0.5f, 1f));
        var ignored = UiFactory.CreateImage(canvas.Transform, "Ignored", Color.Green);
        ignored.RectTransform.SetAnchors(new Vector2(0.5f, 0f), Vector2.One);
        ignored.SceneObject.Tag = EventSystem.IgnoreRaycastTag;

        // Falls in the left half, over the caught image; 180 below falls in the right half. The
        // height stays the same, so only the element under the pointer differs.
        Rl.Raylib.SetMousePosition(60, 100);
        // Input takes up the new mouse position during a frame, so reading it before this call
        // would give the old one.
        Window.Frame(1f / 60f);
        Assert.Equal(new Vector2(60, Height - 100), Input.MousePosition);
        Assert.True(EventSystem.Current!.IsPointerOverUI(Input.MousePosition));

        Rl.Raylib.SetMousePosition(180, 100);
        Window.Frame(1f / 60f);
        Assert.False(EventSystem.Current!.IsPointerOverUI(Input.MousePosition));
    }

    [Fact]
    public void Real_mouse_click_in_the_window_presses_a_button_and_drags_a_slider()
    {
        MainCamera(Color.Black);
        var canvas = UiFactory.CreateCanvas();
        UiFactory.CreateEventSystem();
        var button = UiFactory.CreateButton(canvas.Transform, "Button", "Press");
        button.RectTransform.AnchoredPosition = new Vector2(0, 60);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var slider = UiFactory.CreateSlider(canvas.Transform, "Slider", new Vector2(200, 30));
        slider.RectTransform.AnchoredPosition = new Vector2(0, -60);
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        Window.Frame(1f / 60f);

        // Window coordinates: the button's centre is 60 px above the middle, the slider's 60 px below.
        var pointer = new RealPointer(Window);
        pointer.ClickAt(Width / 2, Height / 2 - 60);
        // The slider is 200 wide and centred, so it begins at x = 20. A click 150 pixels in stands
        // for 150 / 200 = 0.75, and the tolerance of 0.02 allows for 4 pixels.
        pointer.ClickAt(20 + 150, Height / 2 + 60);

        Assert.Equal(1, clicks);
        Assert.Equal(0.75f, slider.Value, 0.02f);
        // The press changes the value once; the release at the same place must not report it
        // again.
        Assert.Single(values);
    }

    [Fact]
    public void Scroll_view_shows_only_what_is_inside_its_viewport_and_the_mouse_wheel_scrolls_it()
    {
        MainCamera(Color.Black);
        var canvas = UiFactory.CreateCanvas();
        UiFactory.CreateEventSystem();
        // 200x100 in the middle of the window: x 20..220, y 110..210 from the bottom.
        var scroll = UiFactory.CreateScrollView(canvas.Transform, "List", new Vector2(200, 100), contentHeight: 300);
        // Matches the camera's background, so the view's own area cannot be mistaken for a band.
        scroll.GetComponent<Image>()!.Color = Color.Black;
        Color[] bands = [Color.Red, Color.Green, Color.Blue];
        for (int i = 0; i < bands.Length; i++)
        {
            var band = UiFactory.CreateImage(scroll.Content!.Transform, "Band" + i, bands[i]);
            band.RectTransform.AnchorMin = new Vector2(0, 1);
            // Anchored across the full width of the content's top edge; a size delta of (0, 100)
            // then means the parent's width and a height of 100.
            band.RectTransform.AnchorMax = Vector2.One;
            band.RectTransform.Pivot = new Vector2(0.5f, 1);
            band.RectTransform.SizeDelta = new Vector2(0, 100);
            // Stacks the bands downwards from the content's top: red 0 to 100, green 100 to 200,
            // blue 200 to 300. The viewport is 100 high, so it can hold exactly one band.
            band.RectTransform.AnchoredPosition = new Vector2(0, -100 * i);
        }

        var top = CaptureFrame();
        Assert.Equal(Red, At(top, Width / 2f, 160));
        // Green would lie here, directly below the viewport, if the content were not clipped. The
        // check at 260 after scrolling covers the same case above it.
        Assert.Equal(Black, At(top, Width / 2f, 60));

        scroll.VerticalNormalizedPosition = 0f;
        var bottom = CaptureFrame();
        Assert.Equal(Blue, At(bottom, Width / 2f, 160));
        Assert.Equal(Black, At(bottom, Width / 2f, 260));

        // One notch up moves the content down by the scroll sensitivity, bringing the green band's foot in.
        var pointer = new RealPointer(Window);
        pointer.MoveTo(Width / 2, Height / 2);
        pointer.Wheel(up: true);
        var scrolled = CaptureFrame();
        // The content can travel 300 - 100 = 200 pixels, and a notch of 20 pixels is 0.1 of that.
        // The border between green and blue moves from y = 210 to 190, so 205 shows green and 180
        // blue.
        Assert.Equal(20f / 200f, scroll.VerticalNormalizedPosition, 1e-3f);
        Assert.Equal(Green, At(scrolled, Width / 2f, 205));
        Assert.Equal(Blue, At(scrolled, Width / 2f, 180));
    }

    [Fact]
    public void Overlay_boxes_and_bold_labels_land_at_their_pixel_rectangles_from_the_top_left()
    {
        MainCamera(Color.Black);
        new SceneObject("Diagnostics").AddComponent<OverlayProbe>();

        var shot = CaptureFrame();

        // Overlay rectangles count from the top left; the capture from the bottom left.
        var box = At(shot, 60, Height - 40);
        Assert.InRange(box.R, 12, 24);
        Assert.Equal(box.R, box.B);
        // The box covers 20 to 60 pixels from the top and x 10 to 110, so this point is 10 pixels
        // below it and the next one 5 pixels to its right.
        Assert.Equal(Black, At(shot, 60, Height - 70));
        Assert.Equal(Black, At(shot, 115, Height - 40));
        // The label's rectangle turned over for the capture: its lower edge is 100 + 14 pixels
        // from the top.
        var label = new Rect(10, Height - 114, 60, 14);
        Assert.True(CountLit(shot, label) > 40, "the label's glyphs are drawn");
        // Twenty wide letters cannot fit into 60 pixels, so an empty strip to the right shows that
        // the text is cut off at its rectangle.
        Assert.Equal(0, CountLit(shot, new Rect(label.XMax + 1, label.Y, 100, label.Height)));
    }

    /// <summary>
    /// Issues the overlay calls from within a frame, through the component's OnOverlay; the test
    /// only attaches it and captures.
    /// </summary>
    private sealed class OverlayProbe : Component, IOverlayDrawer
    {
        public void OnOverlay()
        {
            Overlay.Box(new Rect(10, 20, 100, 40));
            Overlay.Label(new Rect(10, 100, 60, 14), "WWWWWWWWWWWWWWWWWWWW", OverlayStyle.BoldWhite);
        }
    }
}
