/*
 * Builds the share sheet on a canvas of its own and carries out its buttons. Open removes earlier
 * panels, creates the controls, adds this component to the canvas object and binds the buttons to
 * it. The handlers pass the request's file path to SharedPictures, and Say puts the outcome in the
 * status line. Close destroys the canvas object and the sheet with it.
 */
using System.Numerics;
using Kinora.Engine;
using Kinora.Engine.UI;

namespace Kinora.Experience;

/// <summary>The desktop's share sheet: a panel over the window to save a copy of the picture, open it, or close.</summary>
public class SharePanel : Component
{
    public const int SortingOrder = 1000;

    [NotSerialized] public ShareRequest? Request;
    [Serialized] public Text? m_Status;

    /// <summary>Shows the panel for one request, in place of any panel still open.</summary>
    public static SharePanel Open(ShareRequest request)
    {
        foreach (var earlier in SceneObject.FindAll<SharePanel>()) SceneObject.Destroy(earlier.SceneObject);

        var canvas = UiFactory.CreateCanvas("Share", SortingOrder);
        var shade = UiFactory.CreateImage(canvas.Transform, "Shade", new Color(0f, 0f, 0f, 0.5f));
        UiFactory.Stretch(shade.RectTransform);
        var box = UiFactory.CreateImage(canvas.Transform, "Sheet", new Color(0.97f, 0.97f, 0.97f), new Vector2(360, 230));
        var title = UiFactory.CreateText(box.Transform, "Title", "Share " + Path.GetFileName(request.FilePath), 18, new Vector2(330, 30));
        title.RectTransform.AnchoredPosition = new Vector2(0, 85);
        title.Alignment = TextAnchor.MiddleCenter;

        // The component must exist before the buttons are made, because their handlers are methods
        // of this instance.
        var panel = canvas.SceneObject.AddComponent<SharePanel>();
        panel.Request = request;
        panel.m_Status = UiFactory.CreateText(box.Transform, "Status", "", 12, new Vector2(330, 34));
        panel.m_Status.RectTransform.AnchoredPosition = new Vector2(0, -92);
        panel.m_Status.Alignment = TextAnchor.MiddleCenter;

        // The buttons sit 45 units apart (40, -5, -50) and are 36 high, which leaves a gap of 9.
        Button(box.Transform, "Save", "Save to Pictures", 40, panel.SaveCopy);
        var open = Button(box.Transform, "Open", "Open in viewer", -5, panel.OpenInViewer);
        // The viewer is looked up once, when the sheet is built; one installed later counts from
        // the next opening.
        open.Interactable = SharedPictures.CanOpen;
        Button(box.Transform, "Close", "Close", -50, panel.Close);
        return panel;
    }

    public void SaveCopy()
    {
        if (Request is null) return;
        try
        {
            // Each press makes another file: a second copy within the same second gets a name
            // ending in -2.
            var copy = SharedPictures.SaveCopy(Request.FilePath);
            Log.Info("Share: saved a copy to " + copy);
            Say("Saved to " + copy);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Share: the copy could not be saved: " + e.Message);
            Say("Could not save: " + e.Message);
        }
    }

    public void OpenInViewer()
    {
        if (Request is null) return;
        try
        {
            SharedPictures.Open(Request.FilePath);
            // This tells only that the viewer was started; its process is not waited for, so a
            // later failure there goes unreported.
            Say("Opened in the picture viewer");
        }
        catch (Exception e) when (e is IOException or System.ComponentModel.Win32Exception)
        {
            // A missing viewer arrives here as FileNotFoundException, which is an IOException; a
            // program the system cannot start arrives as Win32Exception.
            Log.Error("Share: the picture could not be opened: " + e.Message);
            Say("Could not open: " + e.Message);
        }
    }

    public void Close() => SceneObject.Destroy(SceneObject);

    private void Say(string text)
    {
        if (m_Status is not null) m_Status.Value = text;
    }

    private static Button Button(Transform parent, string name, string label, float y, Action onClick)
    {
        var button = UiFactory.CreateButton(parent, name, label, new Vector2(220, 36));
        button.RectTransform.AnchoredPosition = new Vector2(0, y);
        button.OnClick.AddListener(onClick);
        return button;
    }
}
