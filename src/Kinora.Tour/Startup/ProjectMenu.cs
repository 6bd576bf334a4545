/*
 * Fills a list with one button row for each project of the selected application and starts a
 * project when its row is clicked. Start reads the application a single time, so it has to be
 * selected before then for rows to appear. Each row's click handler captures its own project and
 * passes it to Open, which runs the work on the project manager instead of this component.
 */
using System.Numerics;
using Kinora.Content;
using Kinora.Engine;
using Kinora.Engine.UI;

namespace Kinora.Tour.Startup;

/// <summary>Lists the application's projects (picture and name); a click starts the project with a push slide.</summary>
public class ProjectMenu : Component
{
    private const float RowHeight = 110f, RowGap = 12f, Picture = 90f;

    public RectTransform? m_List;
    public Text? m_Title;

    protected override void Start()
    {
        var app = ApiManager.getSelectedApp();
        if (m_Title.IsAlive()) m_Title!.Value = app?.name ?? "No application";
        // Without an application the title has already said so, and no rows are built.
        if (app is null || !m_List.IsAlive()) return;
        for (var i = 0; i < app.projects.Count; i++) AddRow(app.projects[i], i);
    }

    private void AddRow(Project project, int index)
    {
        var button = UiFactory.CreateButton(m_List!.Transform, project.name, project.name, new Vector2(0, RowHeight));
        var rect = button.GetComponent<RectTransform>()!;
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        // The anchors span the list's width, so -40 makes the row 40 narrower than the list, while
        // the height is taken as it stands.
        rect.SizeDelta = new Vector2(-40, RowHeight);
        // Anchor and pivot are at the top, so rows go down by 110 + 12 = 122 each: 0, -122, -244.
        rect.AnchoredPosition = new Vector2(0, -index * (RowHeight + RowGap));
        var label = button.GetComponentInChildren<Text>()!;
        label.FontSize = 26;
        label.Alignment = TextAnchor.MiddleLeft;
        // The text starts at 120: 10 of inset, 90 of picture and a gap of 20.
        label.RectTransform.SetAnchors(Vector2.Zero, Vector2.One, new Vector2(Picture + 30, 0), Vector2.Zero);

        var picture = UiFactory.CreateRawImage(button.Transform, "Picture", project.getTexture() ?? project.tex, new Vector2(Picture, Picture));
        // Keeps the picture from catching clicks meant for the button under it.
        picture.RaycastTarget = false;
        var pictureRect = picture.RectTransform;
        pictureRect.AnchorMin = pictureRect.AnchorMax = new Vector2(0, 0.5f);
        pictureRect.Pivot = new Vector2(0, 0.5f);
        pictureRect.AnchoredPosition = new Vector2(10, 0);

        button.OnClick.AddListener(() => Open(project));
    }

    private static void Open(Project project)
    {
        // The menu goes away while the project opens: the task runs on the persistent project manager.
        if (ApiManager.getProjectManager() is not { } manager || !manager.IsAlive())
        {
            Log.Error($"No project manager is running; {project.name} was not started");
            return;
        }
        manager.StartTask(manager.StartProject(project, false, TransitionType.Push, true,
            loaded => { if (!loaded) Log.Error($"Project {project.name} could not be loaded"); }), "StartProject");
    }
}
