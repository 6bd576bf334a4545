using Kinora.Engine;
using Kinora.Engine.UI;

namespace Kinora.Content.Tests.Fixtures;

/// <summary>
/// A headless run of the tour's start scene: one object holding the download manager, the project manager, the
/// scene controller (with its overlay) and, once <see cref="Enable"/> is called, the content client. A rig opened
/// over an earlier rig's data folder sees what that run kept: settings, files and the bundle cache.
/// </summary>
public sealed class ContentRig : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    public ContentRig(string baseUrl, string? dataFolder = null, string token = ContentBucket.Token,
        string identifier = ContentBucket.Identifier, int version = ContentBucket.Version)
    {
        ResetStatics();
        Host = dataFolder is null ? EngineHost.Create() : EngineHost.Open(dataFolder);
        UseServer(baseUrl, token);
        Config = DataAsset.Create<ApplicationServerConfig>("Application");
        Config.m_ApplicationIdentifier = identifier;
        Config.m_ApplicationVersion = version;

        Object = new SceneObject("Content");
        Downloads = Object.AddComponent<DownloadManager>();
        Projects = Object.AddComponent<ProjectManager>();
        var overlay = UiFactory.CreateCanvas("Transition");
        UiFactory.Stretch(UiFactory.CreateRawImage(overlay.Transform, "Image", null).RectTransform);
        overlay.SceneObject.SetActive(false);
        Scenes = Object.AddComponent<SceneController>();
        Scenes.m_SceneTransition = overlay.SceneObject;
        new SceneObject("Main camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
    }

    public EngineHost Host { get; }
    public ApplicationServerConfig Config { get; }
    public SceneObject Object { get; }
    public DownloadManager Downloads { get; }
    public ProjectManager Projects { get; }
    public SceneController Scenes { get; }
    public ApiManager? Api { get; private set; }
    public int Initialised { get; private set; }
    public SettingsStore Settings => SettingsStore.Current;

    /// <summary>Points the content client at a server, with the bucket's token unless another is given.</summary>
    public static void UseServer(string baseUrl, string token = ContentBucket.Token, string timeoutSeconds = "10") =>
        AppSettings.Use((ContentServerSettings.BaseUrlSetting, baseUrl), (ContentServerSettings.TokenSetting, token),
            (ContentServerSettings.TimeoutSetting, timeoutSeconds));

    /// <summary>Adds the content client, which starts up at once; <paramref name="configure"/> sets its fields first.</summary>
    public ApiManager Enable(Action<ApiManager>? configure = null)
    {
        // A component added to an inactive object wakes when the object becomes active: its fields are set by then.
        Object.SetActive(false);
        Api = Object.AddComponent<ApiManager>();
        Api.m_ApplicationConfiguration = Config;
        Api.m_OnInitialised.AddListener(() => Initialised++);
        configure?.Invoke(Api);
        Object.SetActive(true);
        return Api;
    }

    public bool StepUntil(Func<bool> condition) => Host.StepUntilReal(condition, Patience);

    public void Dispose()
    {
        Host.Dispose();
        ResetStatics();
    }

    private static void ResetStatics()
    {
        ApiManager.instance = null;
        ApiManager.m_LoadedApplication = null;
        ApiManager.m_AssetBundleManifest = null;
        SceneController.instance = null;
        SceneController.m_CurrentScene = "";
    }
}
