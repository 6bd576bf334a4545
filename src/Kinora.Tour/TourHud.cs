/*
 * Builds a canvas with two text bands and connects the upper one to a status component. Build has
 * Panel make both bands, fills the key help once according to the platform, and leaves the status
 * text empty for the LifecycleStatus it returns, which receives that text along with the lifecycle
 * manager, the mock and the camera's object.
 */
using System.Numerics;
using Kinora.Engine;
using Kinora.Engine.UI;
using Kinora.Placement;

namespace Kinora.Tour;

/// <summary>The tour's screen furniture: the status lines at the top and the keys at the bottom, on dark bands.</summary>
public static class TourHud
{
    /// <summary>
    /// The breaks written here make four lines, matching the count Build passes for the keys band;
    /// a further line needs that count raised too.
    /// </summary>
    public const string DeviceKeys =
        "W/S walk   A/D step   R/F raise/lower\n"
        + "Arrow keys or right-drag: turn and look\n"
        + "Shift: run (too fast loses tracking)   " + Figure.FigureStage.Keys + "\n"
        + "C (hold): cover the lens   L: lose tracking   Esc: quit";

    public const string EditorKeys =
        "Desktop editor: no AR session\n"
        + "Tracking is mocked after 2 s, planes after 4 s\n"
        + "W/A/S/D: push the camera   Esc: quit   " + Figure.FigureStage.Keys;

    private static readonly Color Band = new(0f, 0f, 0f, 0.55f);

    public static LifecycleStatus Build(ARLifecycleManager lifecycle, AndroidInifiteMock mock, Transform camera)
    {
        var canvas = UiFactory.CreateCanvas("HUD");
        var status = Panel(canvas.Transform, "Status", top: true, lines: 3, fontSize: 14);
        var keys = Panel(canvas.Transform, "Keys", top: false, lines: 4, fontSize: 12);
        keys.Value = Platform.IsEditor ? EditorKeys : DeviceKeys;

        var component = canvas.SceneObject.AddComponent<LifecycleStatus>();
        component.m_LifecycleManager = lifecycle;
        component.m_Mock = mock;
        component.m_Camera = camera.SceneObject;
        component.m_Text = status;
        return component;
    }

    private static Text Panel(Transform canvas, string name, bool top, int lines, int fontSize)
    {
        // The extra 12 is the margin of 6 above and below the text, set by the Stretch call. Three
        // lines at size 14 give 3 * 17 + 12 = 63, and four at size 12 give 4 * 15 + 12 = 72.
        var height = lines * (int)MathF.Ceiling(fontSize * 1.2f) + 12;
        var band = UiFactory.CreateImage(canvas, name + " Band", Band);
        var (min, max) = top ? (new Vector2(0, 1), Vector2.One) : (Vector2.Zero, new Vector2(1, 0));
        // The band is fixed to one screen edge and grows inwards: a top band reaches from -height
        // to 0 below the upper edge, a bottom band from 0 to height above the lower one.
        band.RectTransform.SetAnchors(min, max, top ? new Vector2(0, -height) : Vector2.Zero, top ? Vector2.Zero : new Vector2(0, height));
        var text = UiFactory.CreateText(band.Transform, name, "", fontSize);
        text.Color = Color.White;
        text.Alignment = top ? TextAnchor.UpperLeft : TextAnchor.LowerLeft;
        UiFactory.Stretch(text.RectTransform, new Vector2(8, 6), new Vector2(-8, -6));
        return text;
    }
}
