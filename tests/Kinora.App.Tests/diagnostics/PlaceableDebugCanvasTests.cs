/*
 * Checks when the debug overlay appears, which panels it holds and what its global lines say.
 * Build wires a PlaceableDebugCanvas by hand, with a manager that only carries the two events. The
 * tests invoke those events or step the host and then inspect the canvas. The stored setting has
 * to be written before Build, because the overlay's visibility is settled by the time Build
 * returns.
 */
using Kinora.Diagnostics;
using Kinora.Engine;
using Kinora.Engine.UI;
using Kinora.Placement;

namespace Kinora.App.Tests.Diagnostics;

public class PlaceableDebugCanvasTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.Create();

    public void Dispose() => _host.Dispose();

    /// <summary>Only announces; the overlay needs nothing else of a manager.</summary>
    private sealed class AnnouncingManager : AbstractPlaceablesManager
    {
        /// <summary>
        /// Held in fields so that each read of the properties returns the same event; a new one per
        /// read would lose the canvas's listeners.
        /// </summary>
        private readonly PlaceableEvent _added = new(), _removed = new();
        public override PlaceableEvent OnPlaceableAdded => _added;
        public override PlaceableEvent OnPlaceableRemoved => _removed;
    }

    /// <summary>
    /// Sets Platform.IsEditor and leaves it that way, so a test that passes true for editor has to
    /// reset it.
    /// </summary>
    private (PlaceableDebugCanvas Canvas, SceneObject Overlay, AnnouncingManager Manager) Build(bool editor = false, bool enableInEditor = false)
    {
        Platform.IsEditor = editor;
        var manager = new SceneObject("ARController").AddComponent<AnnouncingManager>();
        var root = UiFactory.CreateCanvas("Debug");
        var overlay = UiFactory.CreateImage(root.Transform, "Overlay", Color.Black).SceneObject;
        // Starts hidden, so an overlay that is active after Build was switched on by the canvas.
        overlay.SetActive(false);
        var text = UiFactory.CreateText(overlay.Transform, "Global", "");
        var panelTemplate = SceneObject.CreateTemplate("Panel");
        panelTemplate.AddComponent<PlaceableDebugPanel>();
        var canvasObject = new SceneObject("Canvas holder");
        // Kept inactive while the fields are filled, so that the component starts up at the
        // activation below and finds them set.
        canvasObject.SetActive(false);
        // The overlay must be the holder's first child.
        overlay.Transform.SetParent(canvasObject.Transform);
        var canvas = canvasObject.AddComponent<PlaceableDebugCanvas>();
        canvas.m_PlaceablesManager = manager;
        canvas.m_TextView = text;
        canvas.m_Transform = overlay.Transform;
        canvas.m_PanelTemplate = panelTemplate;
        canvas.m_EnableInEditor = enableInEditor;
        canvas.m_TrackingOrigin = new SceneObject("Origin");
        canvasObject.SetActive(true);
        return (canvas, overlay, manager);
    }

    /// <summary>
    /// A null setting writes nothing, which leaves the decision to the editor: it takes both editor
    /// flags to show the overlay. A stored value has to be exactly 1; a 2 keeps it hidden.
    /// </summary>
    [Theory]
    [InlineData(null, false, false, false)]
    [InlineData(1, false, false, true)]
    [InlineData(2, false, false, false)]
    [InlineData(null, true, true, true)]
    [InlineData(null, true, false, false)]
    public void Shows_only_when_the_setting_is_1_or_the_editor_asks(int? setting, bool editor, bool enableInEditor, bool shown)
    {
        if (setting is { } value) SettingsStore.Current.SetInt(PlaceableDebugCanvas.debugTag, value);
        var (_, overlay, _) = Build(editor, enableInEditor);
        // Reset before the assertion, so that a failing case does not leave the editor flag on for
        // later tests.
        Platform.IsEditor = false;
        Assert.Equal(shown, overlay.ActiveSelf);
    }

    [Fact]
    public void One_panel_per_announced_placeable_until_it_is_removed()
    {
        SettingsStore.Current.SetInt("APP_DEBUG", 1);
        var (canvas, overlay, manager) = Build();
        var statue = DataAsset.Create<Placeable>("Statue");
        var other = DataAsset.Create<Placeable>("Other");

        // Statue is announced twice, so a count of two panels shows that the repeat did not add
        // another.
        manager.OnPlaceableAdded.Invoke(statue);
        manager.OnPlaceableAdded.Invoke(statue);
        manager.OnPlaceableAdded.Invoke(other);

        Assert.Equal(2, canvas.Panels.Count);
        var panel = canvas.Panels[statue];
        Assert.Same(overlay.Transform, panel.Transform.Parent);
        Assert.Same(statue, panel.GetComponent<PlaceableDebugPanel>()!.p);
        Assert.Same(manager, panel.GetComponent<PlaceableDebugPanel>()!.m_Manager);
        Assert.Contains("Adding placeable Statue", _host.LogTexts);

        manager.OnPlaceableRemoved.Invoke(statue);
        // A placeable that never had a panel must neither throw nor disturb the panel that is
        // left.
        manager.OnPlaceableRemoved.Invoke(DataAsset.Create<Placeable>("Never shown"));
        // Gives a deferred destruction a frame to take effect before the panel is checked.
        _host.Step();
        Assert.True(panel.IsDestroyed);
        Assert.Equal([other], canvas.Panels.Keys);
    }

    [Fact]
    public void The_global_lines_show_the_origin_and_the_lifecycle()
    {
        SettingsStore.Current.SetInt("APP_DEBUG", 1);
        var (canvas, _, _) = Build();
        var lifecycleObject = new SceneObject("Lifecycle");
        lifecycleObject.SetActive(false);
        var lifecycle = lifecycleObject.AddComponent<ARLifecycleManager>();
        lifecycle.m_Config = DataAsset.Create<PlaceablesGlobalConfig>();
        lifecycleObject.SetActive(true);
        canvas.m_LifecycleManager = lifecycle;
        // Origin and lifecycle are filled in after the canvas became active, so the text has to be
        // read from them during the step and not captured at start-up.
        canvas.m_TrackingOrigin!.Transform.Position = new System.Numerics.Vector3(1, 2, -3);

        _host.Step();

        // Coordinates carry one decimal and a point, so -3 becomes -3.0, and the last line ends in
        // a newline as well.
        Assert.Equal("Origin pos: (1.0, 2.0, -3.0)\nLifecycle state: Scanning\nNot tracking reason: None\n", canvas.m_TextView!.Value);
    }
}
