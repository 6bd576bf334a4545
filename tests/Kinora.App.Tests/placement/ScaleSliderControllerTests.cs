/*
 * Checks how ScaleSliderController ties one shared slider to whichever placed instance is unlocked
 * for editing. Place creates an instance with its own scale limits and returns its gesture
 * listener; locking or unlocking that listener shows, rebinds or hides the slider. The rig is a
 * field initialiser, so the placeables manager exists before the constructor adds the controller.
 */
using Kinora.Engine;
using Kinora.Engine.UI;
using Kinora.Gestures;
using Kinora.Placement;

namespace Kinora.App.Tests.Placement;

public class ScaleSliderControllerTests : IDisposable
{
    private readonly PlacementRig _rig = new();
    private readonly Slider _slider;

    public ScaleSliderControllerTests()
    {
        var canvas = UiFactory.CreateCanvas();
        _slider = UiFactory.CreateSlider(canvas.Transform, "Scale");
        _slider.SceneObject.SetActive(false);
        canvas.SceneObject.AddComponent<ScaleSliderController>().m_Slider = _slider;
    }

    public void Dispose() => _rig.Dispose();

    private (Placeable P, ARGestureListener Listener) Place(string name, float min, float max)
    {
        var p = PlacementRig.Placeable(PlacementStrategy.RelativeTransform, name: name);
        p.m_Anchor = false;
        p.m_MinScale = min;
        p.m_MaxScale = max;
        // No frame is stepped before the instance is read, so placement must finish inside this
        // call. The relative strategy without an anchor allows that.
        _rig.Request(p);
        return (p, p.GetInstance()!.GetComponent<ARGestureListener>()!);
    }

    private static float Scale(Placeable p) => p.GetInstance()!.GetComponent<ScaleAdjust>()!.m_Variable!.Value;

    [Fact]
    public void The_slider_follows_the_one_instance_unlocked_for_editing()
    {
        var (a, listenerA) = Place("A", 0.5f, 2f);
        var (b, listenerB) = Place("B", 0.2f, 3f);
        Assert.False(_slider.SceneObject.ActiveSelf);
        Assert.Contains(_rig.Host.LogTexts, t => t.EndsWith("[ScaleSliderController] A registered for scaling"));

        listenerA.SetDragLocked(false);
        Assert.True(_slider.SceneObject.ActiveSelf);
        Assert.Equal((0.5f, 2f, 1f), (_slider.MinValue, _slider.MaxValue, _slider.Value));
        _slider.Value = 1.5f;
        Assert.Equal(1.5f, Scale(a));

        listenerB.SetDragLocked(false);
        // Unlocking B locks A again for both dragging and rotating, which keeps a single instance
        // editable.
        Assert.True(listenerA.m_DragLocked && listenerA.m_RotateLocked);
        Assert.True(_slider.SceneObject.ActiveSelf);
        Assert.Equal((0.2f, 3f, 1f), (_slider.MinValue, _slider.MaxValue, _slider.Value));
        _slider.Value = 2.5f;
        // A keeps 1.5 because the slider let go of it when B took over.
        Assert.Equal((1.5f, 2.5f), (Scale(a), Scale(b)));

        listenerB.SetDragLocked(true);
        Assert.False(_slider.SceneObject.ActiveSelf);
        // 0.3 lies within B's limits of 0.2 to 3, so the unchanged 2.5 shows that the slider is
        // unbound, not that the value was clamped.
        _slider.Value = 0.3f;
        Assert.Equal(2.5f, Scale(b));
    }

    [Fact]
    public void Without_an_ARController_it_warns_and_binds_nothing()
    {
        var lonely = new SceneObject("Lonely");
        lonely.SetActive(false);
        lonely.AddComponent<ScaleSliderController>();
        // The name changes but the tag does not, so the lookup goes by name. The controller was
        // kept inactive until now so that it starts after the rename.
        _rig.Lifecycle.Manager.SceneObject.Name = "Renamed";
        lonely.SetActive(true);
        Assert.Contains(_rig.Host.LogLines, l => l.Level == LogLevel.Warning && l.Text == "Couldn't find object with tag PlaceablesManager");
    }
}
