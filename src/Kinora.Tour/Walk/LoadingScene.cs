using System.Numerics;
using Kinora.Content;
using Kinora.Engine;
using Kinora.Engine.UI;
using Kinora.Volumetric;

namespace Kinora.Tour.Walk;

/// <summary>
/// Mirrors the characters' recordings from the object store with the progress on screen, then opens the menu. When
/// a recording cannot be fetched, or the recordings cannot be checked on a visit that started online, the page says
/// so and the tour goes on with the recordings it has. Built as the scene's document loads.
/// </summary>
public sealed class LoadingScene : Component, ISceneBuilder
{
    public const string SceneName = "Loading";
    public const string KeyFolder = "4ds/";

    public string m_NextScene = "";

    public void BuildScene() => Build(m_NextScene);

    public static void Build(string nextScene)
    {
        var canvas = Screens.Canvas("Loading page");
        Screens.Line(canvas.Transform, "Title", "Fetching the recordings", 34, 0.32f);
        var track = UiFactory.CreateImage(canvas.Transform, "Bar", new Color(1, 1, 1, 0.15f));
        track.RectTransform.SetAnchors(new Vector2(0.1f, 0.5f), new Vector2(0.9f, 0.5f), new Vector2(0, -14), new Vector2(0, 14));
        var fill = UiFactory.CreateImage(track.Transform, "Fill", Screens.Accent);
        UiFactory.Stretch(fill.RectTransform);
        fill.Type = ImageType.Filled;
        fill.FillAmount = 0;
        var percent = Screens.Line(canvas.Transform, "Percent", "", 22, 0.56f);
        var notice = Screens.Line(canvas.Transform, "Notice", "", 20, 0.68f, Screens.Accent);

        var loader = new SceneObject("Sequence downloader");
        var going = loader.AddComponent<LoadingNotice>();
        going.m_Text = notice;
        going.m_NextScene = nextScene;
        var manager = loader.AddComponent<DownloadManager>();
        manager.m_AWSIdentity = ObjectStoreSettings.IdentityFromConfiguration();
        if (manager.m_AWSIdentity is null)
        {
            going.Show("The object store is not set up, so no recordings can be fetched.");
            return;
        }
        var downloader = loader.AddComponent<TourSequenceDownloader>();
        downloader.m_Notice = going;
        downloader.m_SceneName = nextScene;
        downloader.m_Folder = KeyFolder;
        downloader.m_KeepOnlyPlayable = true;
        downloader.m_FetchFilesApart = true;
        downloader.m_StartedOffline = ApiManager.instance.IsAlive() && ApiManager.instance!.StartedOffline;
        downloader.m_ProgressImage = new UiFillAmountImage(fill);
        downloader.progressText = new UiTextLabel(percent);
        downloader.m_OnDownloadFailed.AddListener(() => going.Show(downloader.Notice()
            ?? "Some recordings could not be fetched. The tour goes on with the ones kept from an earlier visit."));
        downloader.m_OnInternetRequired.AddListener(() => going.Show(
            "The object store could not be reached or refused the listing, and no recordings were kept from an earlier visit."));
    }
}
