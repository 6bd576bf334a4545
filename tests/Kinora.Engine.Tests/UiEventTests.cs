/*
 * Exercises pointer input on UI elements, from ray casts up to the behaviour of buttons, sliders,
 * dropdowns and scroll views. The constructor gives each test one canvas and one event system. Ray
 * cast tests place boxes at known pixels and query the event system directly. The interaction
 * tests instead queue input on Host.Input and call Host.Step, so events take the route of a
 * running frame; input has no effect on a widget until that step.
 */
using System.Numerics;
using Kinora.Engine;
using Kinora.Engine.UI;

namespace Kinora.Engine.Tests;

public sealed class UiEventTests : HostedTest
{
    private readonly Canvas _canvas;
    private readonly EventSystem _events;

    public UiEventTests()
    {
        _canvas = UiFactory.CreateCanvas();
        _events = UiFactory.CreateEventSystem();
    }

    /// <summary>
    /// Puts a box at exact coordinates. With both anchors and the pivot at the lower left corner,
    /// the anchored position is the box's own lower left corner, measured from that of the parent.
    /// Equal anchors also make the size independent of the parent's.
    /// </summary>
    private Image Box(string name, Rect rect, Transform? parent = null)
    {
        var image = UiFactory.CreateImage(parent ?? _canvas.Transform, name, Color.White, rect.Size);
        image.RectTransform.AnchorMin = image.RectTransform.AnchorMax = Vector2.Zero;
        image.RectTransform.Pivot = Vector2.Zero;
        image.RectTransform.AnchoredPosition = rect.Min;
        return image;
    }

    /// <summary>
    /// Keeps the order in which the ray cast filled the list, so callers can assert on stacking as
    /// well as on membership.
    /// </summary>
    private List<string> HitsAt(float x, float y)
    {
        var results = new List<RaycastResult>();
        _events.RaycastAll(new PointerEventData(new Vector2(x, y)), results);
        return results.Select(r => r.SceneObject.Name).ToList();
    }

    /// <summary>
    /// Steps the host after each change so that press, move and release arrive in separate frames.
    /// Without a second point the release happens where the press did; with one, the pointer
    /// travels there and gets a frame of its own before the release.
    /// </summary>
    private void Tap(Vector2 down, Vector2? up = null)
    {
        Host.Input.PointerDown(down);
        Host.Step();
        if (up is { } to)
        {
            Host.Input.SetPointer(to);
            Host.Step();
        }
        Host.Input.PointerUp();
        Host.Step();
    }

    [Fact]
    public void Ray_cast_lists_hits_topmost_first_across_siblings_children_and_canvases()
    {
        var back = Box("Back", new Rect(0, 0, 200, 200));
        Box("Child", new Rect(10, 10, 50, 50), back.Transform);
        Box("Front", new Rect(0, 0, 100, 100));
        var overlay = UiFactory.CreateCanvas("Overlay", sortingOrder: 1);
        Box("Popup", new Rect(0, 0, 30, 30), overlay.Transform);
        // Made last but sorted below everything: the order comes from the sorting order, not creation.
        var underlay = UiFactory.CreateCanvas("Underlay", sortingOrder: -1);
        Box("Behind", new Rect(0, 0, 30, 30), underlay.Transform);

        // Front precedes Child although Child is nested deeper: a later sibling covers an earlier
        // one together with its children. The canvas sorting order outranks both rules, which puts
        // Popup first and Behind last.
        Assert.Equal(["Popup", "Front", "Child", "Back", "Behind"], HitsAt(20, 20));
        // Child ends at 60 and Front at 100, so only Back reaches this point.
        Assert.Equal(["Back"], HitsAt(150, 150));
        Assert.Empty(HitsAt(300, 300));
    }

    [Fact]
    public void Ignore_raycast_tag_and_raycast_target_off_let_the_pointer_through()
    {
        // Made first, so it lies beneath the other two, which cover the same area and would be
        // listed ahead of it if they took part in the ray cast.
        Box("Under", new Rect(0, 0, 100, 100));
        Box("Tagged", new Rect(0, 0, 100, 100)).SceneObject.Tag = EventSystem.IgnoreRaycastTag;
        Box("Deaf", new Rect(0, 0, 100, 100)).RaycastTarget = false;

        Assert.Equal(["Under"], HitsAt(50, 50));
        Assert.True(_events.IsPointerOverUI(new Vector2(50, 50)));

        // Stands apart from the other boxes, so nothing beneath it can make the answer true.
        var only = Box("OnlyTagged", new Rect(300, 300, 50, 50));
        only.SceneObject.Tag = EventSystem.IgnoreRaycastTag;
        Assert.False(_events.IsPointerOverUI(new Vector2(310, 310)));
    }

    [Fact]
    public void Masked_parts_and_inactive_elements_are_not_hit()
    {
        var scroll = UiFactory.CreateScrollView(_canvas.Transform, "Scroll", new Vector2(100, 100));
        scroll.RectTransform().AnchorMin = scroll.RectTransform().AnchorMax = Vector2.Zero;
        scroll.RectTransform().Pivot = Vector2.Zero;
        var inside = UiFactory.CreateImage(scroll.Content!.Transform, "Row", Color.White, new Vector2(100, 300));
        // Hangs the row from the top edge of the content, which brings its upper part into the 100
        // unit high view.
        inside.RectTransform.AnchorMin = inside.RectTransform.AnchorMax = new Vector2(0.5f, 1);
        inside.RectTransform.Pivot = new Vector2(0.5f, 1);

        Assert.Contains("Row", HitsAt(50, 50));
        Assert.DoesNotContain("Row", HitsAt(50, 150));

        // The same point hit the row a moment ago, so only the deactivation can explain the miss.
        inside.SceneObject.SetActive(false);
        Assert.DoesNotContain("Row", HitsAt(50, 50));
    }

    [Fact]
    public void With_two_event_systems_only_the_current_one_answers_a_tap()
    {
        var second = UiFactory.CreateEventSystem();
        var button = UiFactory.CreateButton(_canvas.Transform, "Go", "Go");
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        Tap(button.RectTransform.ScreenRect.Center);
        // If both systems handled the tap, the count would be 2.
        Assert.Equal(1, clicks);

        // Disabling the first system must hand the role over to the second, so the next tap still
        // raises the count, from 1 to 2.
        _events.Enabled = false;
        Tap(button.RectTransform.ScreenRect.Center);
        Assert.Same(second, EventSystem.Current);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Button_clicks_on_press_and_release_over_it_but_not_when_released_elsewhere_or_not_interactable()
    {
        var button = UiFactory.CreateButton(_canvas.Transform, "Go", "Go");
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var centre = button.RectTransform.ScreenRect.Center;

        Tap(centre);
        Assert.Equal(1, clicks);

        // The count is cumulative, so staying at 1 means that this tap added nothing; the same
        // holds for the tap after Interactable is cleared.
        Tap(centre, up: new Vector2(5, 5));
        Assert.Equal(1, clicks);

        button.Interactable = false;
        Tap(centre);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Slider_follows_press_and_drag_and_reports_each_new_value()
    {
        var slider = UiFactory.CreateSlider(_canvas.Transform, "Scale", new Vector2(200, 20));
        slider.MinValue = 1f;
        slider.MaxValue = 3f;
        var reported = new List<float>();
        // Added after the range is set, so a value change caused by the new limits would not end
        // up in the list.
        slider.OnValueChanged.AddListener(reported.Add);
        var rect = slider.RectTransform.ScreenRect;

        // 50 of 200 pixels is a quarter of the way, so the value is 1 + 0.25 × 2 = 1.5. The drag
        // to 150 gives 1 + 0.75 × 2 = 2.5, and the release adds no report.
        Host.Input.PointerDown(new Vector2(rect.X + 50, rect.Center.Y));
        Host.Step();
        Host.Input.SetPointer(new Vector2(rect.X + 150, rect.Center.Y));
        Host.Step();
        Host.Input.PointerUp();
        Host.Step();

        Assert.Equal([1.5f, 2.5f], reported);
        // The fill and the handle are placed by anchors holding the normalised value, 0.75, and
        // not the value 2.5 itself.
        Assert.Equal(new Vector2(0.75f, 1f), slider.FillRect!.AnchorMax);
        Assert.Equal(0.75f, slider.HandleRect!.AnchorMin.X);
    }

    [Theory]
    [InlineData("deactivated")]
    [InlineData("disabled")]
    [InlineData("destroyed")]
    public void A_slider_taken_away_during_its_drag_gets_no_more_of_it(string how)
    {
        var slider = UiFactory.CreateSlider(_canvas.Transform, "Scale", new Vector2(200, 20));
        var reported = new List<float>();
        slider.OnValueChanged.AddListener(reported.Add);
        // Read before the slider is taken away, because the later pointer moves still need its
        // position.
        var rect = slider.RectTransform.ScreenRect;
        Host.Input.PointerDown(new Vector2(rect.X + 50, rect.Center.Y));
        Host.Step();
        // Drops the report caused by the press, leaving the list to show only what arrives after
        // the slider is gone.
        reported.Clear();

        if (how == "deactivated") slider.SceneObject.SetActive(false);
        else if (how == "disabled") slider.Enabled = false;
        else SceneObject.DestroyImmediate(slider.SceneObject);
        Host.Input.SetPointer(new Vector2(rect.X + 150, rect.Center.Y));
        Host.Step();
        Host.Input.PointerUp();
        Host.Step();

        Assert.Empty(reported);
        // The event system still holds a drag whose target has gone, so dealing with that must not
        // log an error either.
        Assert.DoesNotContain(Host.LogLines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Dragging_a_scroll_view_by_a_button_in_it_scrolls_and_does_not_click_the_button()
    {
        var scroll = UiFactory.CreateScrollView(_canvas.Transform, "Projects", new Vector2(200, 200), contentHeight: 800);
        var button = UiFactory.CreateButton(scroll.Content!.Transform, "Project 1", "Project 1", new Vector2(200, 120));
        button.RectTransform.AnchorMin = button.RectTransform.AnchorMax = new Vector2(0.5f, 1);
        button.RectTransform.Pivot = new Vector2(0.5f, 1);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var start = button.RectTransform.ScreenRect.Center;
        var before = scroll.VerticalNormalizedPosition;

        Host.Input.PointerDown(start);
        Host.Step();
        for (var i = 1; i <= 4; i++)
        {
            // The pointer climbs 10 per frame to 40 above the start. That is still within the
            // button, which reaches 60 above its centre, so the release happens over it and only
            // the drag can suppress the click.
            Host.Input.SetPointer(start + new Vector2(0, 10 * i));
            Host.Step();
        }
        Host.Input.PointerUp();
        Host.Step();

        Assert.NotEqual(before, scroll.VerticalNormalizedPosition);
        Assert.Equal(0, clicks);
        // A press that barely moves is still a click.
        Tap(start, start + new Vector2(0, 3));
        // The content has moved up by no more than about 40, so the start point is still on the
        // button. A move of 3 stays below what counts as a drag.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Slider_value_is_clamped_rounded_and_reported_only_when_it_changes()
    {
        var slider = UiFactory.CreateSlider(_canvas.Transform, "S");
        slider.MaxValue = 10f;
        slider.WholeNumbers = true;
        var reported = new List<float>();
        slider.OnValueChanged.AddListener(reported.Add);

        // 3.4 rounds to 3 and is reported; 3 again is no change; 25 is clamped to 10 and reported.
        // The silent setter then changes the value to 4 without a third report.
        slider.Value = 3.4f;
        slider.Value = 3f;
        slider.Value = 25f;
        slider.SetValueWithoutNotify(4f);

        Assert.Equal([3f, 10f], reported);
        Assert.Equal(4f, slider.Value);
    }

    [Fact]
    public void Dropdown_value_stays_within_the_options_and_a_tap_on_an_open_option_chooses_it()
    {
        var dropdown = UiFactory.CreateDropdown(_canvas.Transform, "Strategy", ["CenterScreen", "TapOnPlane"]);
        var chosen = new List<int>();
        dropdown.OnValueChanged.AddListener(chosen.Add);
        dropdown.Value = 1;
        // Clamped to the first option, and reported because the value was 1 before.
        dropdown.Value = -1;
        Assert.Equal([1, 0], chosen);
        Assert.Equal("CenterScreen", dropdown.CaptionText!.Value);

        Tap(dropdown.RectTransform.ScreenRect.Center);
        Assert.True(dropdown.IsExpanded);
        // The open list has to count as UI, or a tap on an option would also be taken as one on
        // the scene behind it.
        Assert.True(_events.IsPointerOverUI(dropdown.OptionRect(1).Center));
        Tap(dropdown.OptionRect(1).Center);

        Assert.False(dropdown.IsExpanded);
        Assert.Equal(1, dropdown.Value);
        Assert.Equal("TapOnPlane", dropdown.CaptionText.Value);
    }

    [Fact]
    public void Press_beside_an_open_dropdown_closes_it_without_reaching_what_is_under()
    {
        var dropdown = UiFactory.CreateDropdown(_canvas.Transform, "D", ["a", "b"]);
        var button = UiFactory.CreateButton(_canvas.Transform, "B", "B");
        // Moves the button away from the dropdown, so that the tap lands beside it.
        button.RectTransform.AnchoredPosition = new Vector2(0, 300);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        dropdown.Show();

        // This one tap would normally click the button; here it is used up by closing the list.
        Tap(button.RectTransform.ScreenRect.Center);

        Assert.False(dropdown.IsExpanded);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Mouse_wheel_scrolls_the_scroll_view_under_the_pointer()
    {
        var scroll = UiFactory.CreateScrollView(_canvas.Transform, "Log", new Vector2(200, 100), contentHeight: 500);
        Host.Input.SetPointer(scroll.RectTransform().ScreenRect.Center);
        // The content can travel 500 - 100 = 400 units and each scroll unit moves it 20, so -2
        // goes 40 units down from the top: 1 - 0.1 = 0.9.
        Host.Input.AddScroll(-2f);
        Host.Step();
        Assert.Equal(1f - 40f / 400f, scroll.VerticalNormalizedPosition, 1e-3f);
    }
}

internal static class UiTestExtensions
{
    /// <summary>
    /// Serves components, such as the scroll view, that are asked for their rectangle with a call
    /// instead of a property. The null warning is suppressed, so use it only on objects that have a
    /// RectTransform.
    /// </summary>
    public static RectTransform RectTransform(this Component component) => component.GetComponent<RectTransform>()!;
}
