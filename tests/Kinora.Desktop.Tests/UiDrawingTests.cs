using System.Diagnostics;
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
        quarter.RectTransform.SetAnchors(new Vector2(0.5f, 0f), new Vector2(1f, 0.5f));
        var badge = UiFactory.CreateImage(canvas.Transform, "TopLeftBadge", Color.Green, new Vector2(50, 30));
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
        Assert.Equal(0, CountLit(shot, new Rect(labelRect.X, labelRect.YMax + 2, labelRect.Width, 20)));
        var option = dropdown.OptionRect(1);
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

        Rl.Raylib.SetMousePosition(60, 100);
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
        ClickAt(Width / 2, Height / 2 - 60);
        ClickAt(20 + 150, Height / 2 + 60);

        Assert.Equal(1, clicks);
        Assert.Equal(0.75f, slider.Value, 0.02f);
        Assert.Single(values);
    }

    private void ClickAt(int x, int y)
    {
        var window = Rl.Raylib.GetWindowPosition();
        Xdotool($"mousemove {(int)window.X + x} {(int)window.Y + y}");
        PumpFrames(3);
        Xdotool("mousedown 1");
        PumpFrames(3);
        Xdotool("mouseup 1");
        PumpFrames(3);
    }

    private void PumpFrames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Window.Frame(1f / 60f);
            Thread.Sleep(15);
        }
    }

    private static void Xdotool(string arguments)
    {
        using var process = Process.Start(new ProcessStartInfo("xdotool", arguments) { UseShellExecute = false })!;
        Assert.True(process.WaitForExit(10_000), "xdotool did not finish");
        Assert.Equal(0, process.ExitCode);
    }

    private static int CountLit(Texture2D shot, Rect area)
    {
        int lit = 0;
        for (int y = (int)area.Y; y < (int)area.YMax; y++)
        for (int x = (int)area.X; x < (int)area.XMax; x++)
        {
            if (x < 0 || y < 0 || x >= shot.Width || y >= shot.Height) continue;
            var c = shot.GetPixel(x, y);
            if (c.R + c.G + c.B > 150) lit++;
        }
        return lit;
    }
}
