/*
 * Builds the debug overlay as a tree under the given canvas and switches it on and off. Build
 * hangs two things on the canvas: a holder that carries PlaceableDebugCanvas and stays active, and
 * the DebugOverlay component, which polls the key. Toggling acts only on the overlay object inside
 * the holder, with the global text, the two visualisation buttons, the panel stack and the log.
 * PanelTemplate makes the panel handed to PlaceableDebugCanvas, and PanelStack positions the
 * children of the panel container.
 */
using System.Numerics;
using Kinora.Diagnostics;
using Kinora.Engine;
using Kinora.Engine.UI;
using Kinora.Placement;
using Kinora.XR;

namespace Kinora.Tour.Placement;

/// <summary>
/// The debug overlay of the tour's AR scene: global AR state, one panel per placeable (remove, duplicate with a
/// strategy), the session log and the plane and anchor switches. Hidden unless "APP_DEBUG" is 1; G or the
/// "Debug" button shows and hides it.
/// </summary>
public sealed class DebugOverlay : Component
{
    public const Key ToggleKey = Key.G;

    /// <summary>
    /// Assigned by Build after the component is added; until then, or once the object is destroyed,
    /// Shown is false and Toggle does nothing.
    /// </summary>
    [NotSerialized] public SceneObject? Overlay;

    public bool Shown => Overlay.IsAlive() && Overlay!.ActiveSelf;

    public void Toggle()
    {
        if (Overlay.IsAlive()) Overlay!.SetActive(!Overlay.ActiveSelf);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(ToggleKey)) Toggle();
    }

    public static DebugOverlay Build(Canvas canvas, ARPlaceablesManager manager, ARLifecycleManager lifecycle, ARRig rig)
    {
        // The holder is inactive while its tree is built and the debug canvas is wired, so nothing
        // under it becomes active with its fields still null.
        var holder = new SceneObject("Debug overlay");
        holder.Transform.SetParent(canvas.Transform, keepWorldPose: false);
        UiFactory.Stretch(holder.AddComponent<RectTransform>());
        holder.SetActive(false);

        // Leaves 80 pixels free at the bottom and 170 at the top: ControlsHeight is 66 + 28 + 24 +
        // 48 = 166, plus a gap of 4.
        var overlay = UiFactory.CreateImage(holder.Transform, "Overlay", TourUi.Band);
        overlay.RaycastTarget = false;
        // Between the placement controls at the top and the key help at the bottom.
        overlay.RectTransform.SetAnchors(Vector2.Zero, Vector2.One, new Vector2(0, 80), new Vector2(0, -PlacementScene.ControlsHeight - 4));
        overlay.SceneObject.SetActive(false);

        var global = TourUi.Label(overlay.Transform, "Global", "", 11, TextAnchor.UpperLeft);
        TourUi.Top(global.RectTransform, 0, 0.6f, 4, 44);
        var controller = overlay.SceneObject.AddComponent<PlaceablesDebugController>();
        controller.m_PlaneService = rig.Planes;
        controller.m_AnchorService = rig.Anchors;
        controller.m_VisualisingPlanes = true;
        controller.m_VisualisingAnchors = true;
        var planes = TourUi.WiredButton(overlay.Transform, "Planes", "Planes", controller, nameof(PlaceablesDebugController.OnTogglePlaneVisualisation));
        TourUi.Top(planes.RectTransform, 0.6f, 0.8f, 4, 26);
        var anchors = TourUi.WiredButton(overlay.Transform, "Anchors", "Anchors", controller, nameof(PlaceablesDebugController.OnToggleAnchorVisualisation));
        TourUi.Top(anchors.RectTransform, 0.8f, 1f, 4, 26);

        var panels = new SceneObject("Panels");
        panels.Transform.SetParent(overlay.Transform, keepWorldPose: false);
        // Panels get the upper 70 percent and the log the lower 30, so the 0.3 here and in the
        // log's anchors must change together. The 52 clears the global text, which ends 48 pixels
        // down.
        panels.AddComponent<RectTransform>().SetAnchors(new Vector2(0, 0.3f), Vector2.One, new Vector2(4, 0), new Vector2(-4, -52));
        panels.AddComponent<PanelStack>();

        var log = UiFactory.CreateScrollView(overlay.Transform, "Log", contentHeight: 50 * 12);
        log.SceneObject.GetComponent<Image>()!.Color = new Color(0, 0, 0, 0.4f);
        log.GetComponent<RectTransform>()!.SetAnchors(Vector2.Zero, new Vector2(1, 0.3f), new Vector2(4, 4), new Vector2(-4, -2));
        var lines = TourUi.Label(log.Content!.Transform, "Lines", "", 9, TextAnchor.LowerLeft);
        UiFactory.Stretch(lines.RectTransform);
        log.SceneObject.AddComponent<DebugLogVisualiser>().m_Text = lines;

        // Sits on the holder, not on the overlay, so hiding the overlay does not deactivate it.
        var debug = holder.AddComponent<PlaceableDebugCanvas>();
        debug.m_PlaceablesManager = manager;
        debug.m_LifecycleManager = lifecycle;
        debug.m_TrackingOrigin = rig.Origin.SceneObject;
        debug.m_TextView = global;
        debug.m_Transform = panels.Transform;
        debug.m_PanelTemplate = PanelTemplate();
        holder.SetActive(true);

        // Lives on the canvas because an inactive object gets no updates: on the overlay itself,
        // the key could hide it but not bring it back.
        var toggle = canvas.SceneObject.AddComponent<DebugOverlay>();
        toggle.Overlay = overlay.SceneObject;
        return toggle;
    }

    private static SceneObject PanelTemplate()
    {
        var template = SceneObject.CreateTemplate("Placeable panel");
        // PanelStack sets the rectangle again in LateUpdate, at full width and the same height of
        // 112 pixels.
        template.AddComponent<RectTransform>().SizeDelta = new Vector2(0, PanelStack.PanelHeight);
        template.AddComponent<Image>().Color = new Color(0.1f, 0.15f, 0.25f, 0.8f);
        var panel = template.AddComponent<PlaceableDebugPanel>();
        var text = TourUi.Label(template.Transform, "Lines", "", 10, TextAnchor.UpperLeft);
        text.RectTransform.SetAnchors(Vector2.Zero, new Vector2(0.62f, 1), new Vector2(4, 2), new Vector2(0, -2));
        panel.m_TextView = text;
        var strategy = UiFactory.CreateDropdown(template.Transform, "Strategy", []);
        // The three controls share the right 38 percent, each 24 pixels high with 4 between them;
        // the last ends 82 pixels down, inside the panel's 112.
        strategy.RectTransform.SetAnchors(new Vector2(0.62f, 1), Vector2.One, new Vector2(2, -26), new Vector2(-2, -2));
        panel.m_DropDown = strategy;
        var duplicate = TourUi.WiredButton(template.Transform, "Duplicate", "Duplicate", panel, nameof(PlaceableDebugPanel.OnDuplicatePlaceable));
        duplicate.RectTransform.SetAnchors(new Vector2(0.62f, 1), Vector2.One, new Vector2(2, -54), new Vector2(-2, -30));
        var remove = TourUi.WiredButton(template.Transform, "Remove", "Remove", panel, nameof(PlaceableDebugPanel.OnDestroyPlaceable));
        remove.RectTransform.SetAnchors(new Vector2(0.62f, 1), Vector2.One, new Vector2(2, -82), new Vector2(-2, -58));
        return template;
    }
}
