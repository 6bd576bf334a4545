/*
 * Assembles the placement part of the AR scene in code: components on the controller object, then
 * a canvas with the controls. Build first calls AddServices, because the chooser and the debug
 * overlay both need the placeables manager it returns. The chooser, slider, hint and debug overlay
 * components are then added to that one canvas or below it, and the button clicks are wired to
 * them. Vertical positions derive from RowTop, so moving the control row also moves the status
 * line, key help, slider and debug overlay. The caller gets the chooser, through which it can
 * place a statue.
 */
using System.Numerics;
using Kinora.Engine;
using Kinora.Engine.UI;
using Kinora.Gestures;
using Kinora.Diagnostics;
using Kinora.Placement;
using Kinora.XR;

namespace Kinora.Tour.Placement;

/// <summary>
/// What the tour's AR scene needs to place the statue: the gesture recogniser, the image targets and the
/// placeables manager on "ARController", and on screen the strategy chooser, the scale slider shown while a
/// statue is unlocked, the scanning hint and the debug overlay.
/// </summary>
public static class PlacementScene
{
    public const string ScanningHint = "Move the phone slowly to find the floor";
    public const int TapThresholdMs = 250;
    public const int LongTouchThresholdMs = 700;

    /// <summary>
    /// Plain text, not derived from the bindings: the digits must match PlacementChooser's
    /// ChoiceKeys and the order of TourPlaceables.Choices, and G must match DebugOverlay.ToggleKey.
    /// </summary>
    public const string PlacementKeys =
        "1-5 or the list + Place: tap, centre, shade, poster, ahead\n"
        + "Drag the base: move   Swipe the figure: turn\n"
        + "Tap it: lock   Hold it: unlock and scale   G: debug";

    // Below the status band at the top, clear of the key help and of the floor low on the screen.
    private const float RowTop = 66, RowHeight = 28, HelpTop = RowTop + RowHeight + 24, HelpHeight = 48;

    /// <summary>How far down from the top the placement controls and their key help reach, in pixels.</summary>
    public const float ControlsHeight = HelpTop + HelpHeight;

    private static readonly Color ShadeColor = new(0.2f, 0.9f, 1f, 0.45f);

    public static PlacementChooser Build(SceneObject controller, ARLifecycleManager lifecycle, ARRig rig)
    {
        var manager = AddServices(controller, lifecycle, rig);
        var canvas = UiFactory.CreateCanvas("Placement UI", sortingOrder: 1);
        // Creates an event system only if none is current, so a scene that already has one does
        // not get a second.
        if (EventSystem.Current == null) UiFactory.CreateEventSystem();
        var chooser = Chooser(canvas, manager);
        Slider(canvas);
        Hint(canvas);
        var overlay = DebugOverlay.Build(canvas, manager, lifecycle, rig);
        var debugButton = UiFactory.CreateButton(canvas.Transform, "Debug", "Debug");
        // The row from 66 to 94 pixels is shared by the list (0 to 0.55 of the width), Place (to
        // 0.78) and Debug (to 1); these fractions must keep meeting.
        TourUi.Top(debugButton.RectTransform, 0.78f, 1f, RowTop, RowHeight);
        KeyHelp(canvas);
        debugButton.OnClick.AddListener(overlay.Toggle);
        return chooser;
    }

    /// <summary>The gesture recogniser, the image targets and the placeables manager on "ARController".</summary>
    public static ARPlaceablesManager AddServices(SceneObject controller, ARLifecycleManager lifecycle, ARRig rig)
    {
        controller.Tag = PlaceableDebugger.PlaceablesManagerTag;
        // The marker is set on the rig's anchor service, so it applies to that service's anchors
        // and not just to those of the manager below.
        rig.Anchors.anchorPrefab = AnchorMarker();
        var gestures = controller.AddComponent<ARGestureManager>();
        gestures.m_TapThreshold = TapThresholdMs;
        gestures.m_LongTouchThreshold = LongTouchThresholdMs;
        gestures.m_TrackingOrigin = rig.Origin;
        gestures.m_RaycastService = rig.Raycasts;
        var images = controller.AddComponent<ARImageTargetManager>();
        images.m_SessionService = rig.Session;
        images.m_TrackedImageService = rig.TrackedImages;
        images.m_DebugDistance = 2;
        var manager = controller.AddComponent<ARPlaceablesManager>();
        manager.m_LifecycleManager = lifecycle;
        manager.m_ImageTargetManager = images;
        manager.m_AnchorService = rig.Anchors;
        manager.m_GestureManager = gestures;
        manager.m_TrackingOrigin = rig.Origin;
        return manager;
    }

    /// <summary>A small dot at each anchor, shown with the debug overlay's anchor switch.</summary>
    private static SceneObject AnchorMarker()
    {
        // The root stays empty at scale 1 and only the child dot is shrunk to 0.05, so anything
        // parented to an anchor does not inherit the small scale.
        var marker = SceneObject.CreateTemplate("Anchor");
        var dot = SceneObject.CreateTemplate("Dot");
        dot.AddComponent<MeshFilter>().SharedMesh = Primitives.CreateMesh(PrimitiveType.Sphere);
        dot.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Unlit) { Name = "Anchor", Color = new Color(1f, 0.2f, 0.6f) };
        dot.Transform.SetParent(marker.Transform, keepWorldPose: false);
        dot.Transform.LocalScale = new Vector3(0.05f);
        // Only the renderer is off; the dot object stays active, so showing it later takes no more
        // than enabling the renderer.
        dot.GetComponent<MeshRenderer>()!.Enabled = false;
        return marker;
    }

    private static PlacementChooser Chooser(Canvas canvas, ARPlaceablesManager manager)
    {
        var placeables = new TourPlaceables(new Material(Shader.Unlit) { Name = "Shade", Color = ShadeColor });
        // The labels go in with the order of Choices, which makes the list's selected index a
        // valid argument for PlacementChooser.Place.
        var list = UiFactory.CreateDropdown(canvas.Transform, "Strategy", placeables.Choices.Select(c => c.Label));
        TourUi.Top(list.RectTransform, 0f, 0.55f, RowTop, RowHeight);
        var place = UiFactory.CreateButton(canvas.Transform, "Place", "Place");
        TourUi.Top(place.RectTransform, 0.55f, 0.78f, RowTop, RowHeight);
        // The status line runs from 96 to 116 pixels, in the gap between the row's end at 94 and
        // the key help at 118.
        var status = TourUi.Label(canvas.Transform, "Placement status", "Choose how to place the statue, then press Place", 13, TextAnchor.MiddleCenter);
        TourUi.Top(status.RectTransform, 0f, 1f, RowTop + RowHeight + 2, 20);

        var chooser = canvas.SceneObject.AddComponent<PlacementChooser>();
        chooser.m_Manager = manager;
        chooser.m_List = list;
        chooser.m_Status = status;
        chooser.Placeables = placeables;
        // The selection is read at the click, not when the listener is added. A refused placement
        // needs no handling here, as Place reports a wait in the status text itself.
        place.OnClick.AddListener(() => chooser.Place(list.Value));
        return chooser;
    }

    private static void Slider(Canvas canvas)
    {
        var slider = UiFactory.CreateSlider(canvas.Transform, "Scale");
        // Starts 118 + 48 + 6 = 172 pixels down, just under the key help.
        TourUi.Top(slider.RectTransform, 0.1f, 0.9f, HelpTop + HelpHeight + 6, 22);
        slider.SceneObject.SetActive(false);
        // The controller is on the canvas, so it stays active while the slider's own object is
        // switched off.
        canvas.SceneObject.AddComponent<ScaleSliderController>().m_Slider = slider;
    }

    private static void KeyHelp(Canvas canvas)
    {
        var band = UiFactory.CreateImage(canvas.Transform, "Placement keys band", TourUi.Band);
        // Neither the band nor its label takes raycasts, so touches there are not caught by the
        // help.
        band.RaycastTarget = false;
        TourUi.Top(band.RectTransform, 0f, 1f, HelpTop, HelpHeight);
        var keys = TourUi.Label(band.Transform, "Placement keys", PlacementKeys, 11, TextAnchor.UpperLeft);
        UiFactory.Stretch(keys.RectTransform, new Vector2(8, 4), new Vector2(-8, -4));
    }

    private static void Hint(Canvas canvas)
    {
        var hint = TourUi.Label(canvas.Transform, "Scanning hint", ScanningHint, 18, TextAnchor.MiddleCenter);
        // Anchors count from the bottom, so the hint fills the strip from 55 to 62 percent of the
        // height, a little above the middle.
        hint.RectTransform.SetAnchors(new Vector2(0, 0.55f), new Vector2(1, 0.62f));
        var responder = canvas.SceneObject.AddComponent<LifecycleUIResponder>();
        // This listener only hides the hint; losing the planes later does not bring it back
        // through it.
        responder.OnPlanesFound.AddListener(() => hint.SceneObject.SetActive(false));
    }
}
