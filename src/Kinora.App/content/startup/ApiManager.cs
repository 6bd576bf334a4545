using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Kinora.Engine;
using Kinora.Engine.Bundles;
using Kinora.Engine.Net;
using Kinora.Shared;

namespace Kinora.Content;

/// <summary>
/// Brings the app's content online at start: asks the content server for the application and its projects,
/// keeps both answers for offline use, downloads the platform's bundle manifest and raises
/// <see cref="m_OnInitialised"/>. Without network it rebuilds the same state from the kept answers.
/// </summary>
public partial class ApiManager : Component
{
    public const string API_APPINFO = "/apps/";
    public const string API_PROJECTS = "/projects/";
    public const string ERR_SERVER_COMMUNICATION = "Something went wrong gathering information from the server, initialising offline.";
    public const string ERR_NETWORK_REQUIRED = "Our servers currently aren't reachable and there is no offline version we can fall back on.";

    /// <summary>The content server's base URL (its path ends in "/api"), from <see cref="ContentServerSettings"/>.</summary>
    public static string API_BASEURL => ContentServerSettings.BaseUrl;

    /// <summary>The content server's access token, from <see cref="ContentServerSettings"/>.</summary>
    public static string ACCESS_TOKEN => ContentServerSettings.Token;

    public ApplicationServerConfig? m_ApplicationConfiguration;
    public FloatVariable? m_ProgressFloat;
    public bool m_CacheProjectsOnStartup;
    public bool m_ClearCacheInEditor;
    public CallbackList m_OnInitialised = new();

    public static ApiManager? instance;
    public static App? m_LoadedApplication;
    public static DownloadManager? m_DownloadManager;
    public static ProjectManager? m_ProjectManager;
    public static AssetBundleManifest? m_AssetBundleManifest;
    public static string platform = "";
    public static string m_ManifestPath = "";

    public static App? getSelectedApp() => m_LoadedApplication;

    public static AssetBundleManifest? GetManifest() => m_AssetBundleManifest;

    public static string getPlatform() => platform;

    /// <summary>True once the start took the offline road: what follows may expect no network either.</summary>
    public bool StartedOffline { get; private set; }

    public static ProjectManager? getProjectManager() => m_ProjectManager;

    /// <summary>Base64 of the ASCII bytes of the application identifier; other characters count as "?".</summary>
    public static string getBundleAsBase()
    {
        var identifier = instance?.m_ApplicationConfiguration?.m_ApplicationIdentifier ?? "";
        return Convert.ToBase64String(Encoding.ASCII.GetBytes(identifier));
    }

    public static void handleError(string m_errorMessage) => Log.Error(m_errorMessage);

    protected override void Awake()
    {
        if (instance.IsAlive()) return;
        instance = this;
        m_DownloadManager = GetComponent<DownloadManager>();
        m_ProjectManager = GetComponent<ProjectManager>();
    }

    protected override void OnEnable()
    {
        if (m_ClearCacheInEditor && Platform.IsEditor) BundleCache.Current.ClearCache();
        platform = "Android";
        m_ProgressFloat?.SetValue(0);
        m_ManifestPath = AppPaths.PersistentDataPath + Path.DirectorySeparatorChar + platform + ".manifest";
        var first = instance!;
        if (Platform.InternetReachability != NetworkReachability.NotReachable)
            first.StartTask(first.Initialize(), nameof(Initialize));
        else
            first.StartTask(first.InitializeOffline(), nameof(InitializeOffline));
    }

    /// <summary>Frame task: the online road.</summary>
    public IEnumerator Initialize()
    {
        while (!BundleCache.Current.Ready) yield return null;

        var config = m_ApplicationConfiguration;
        var version = (config?.m_ApplicationVersion ?? 0).ToString(CultureInfo.InvariantCulture);
        if (!ContentServerSettings.IsConfigured())
        {
            yield return GoOffline();
            yield break;
        }

        using var appRequest = NetRequest.Get(API_BASEURL + API_APPINFO + getBundleAsBase() + "?app_version=" + version + "&access_token=" + ACCESS_TOKEN);
        yield return Send(appRequest);
        if (appRequest.HasError)
        {
            LogFailure(appRequest);
            yield return GoOffline();
            yield break;
        }
        var appText = ResponseText(appRequest);
        var app = new App();
        if (!TryRead(appText, app, "application")) yield break;
        m_LoadedApplication = app;
        SettingsStore.Current.SetString(API_APPINFO, appText);

        var projectsUrl = API_BASEURL + API_PROJECTS + app.id.ToString(CultureInfo.InvariantCulture) + "/" + version + "?access_token=" + ACCESS_TOKEN;
        if (SettingsStore.Current.GetInt((config?.m_ApplicationIdentifier ?? "") + "_DEBUG") == 1)
            projectsUrl += "&debug=true;";
        using var projectsRequest = NetRequest.Get(projectsUrl);
        yield return Send(projectsRequest);
        if (projectsRequest.HasError)
        {
            LogFailure(projectsRequest);
            yield return GoOffline();
            yield break;
        }
        var projectsText = ResponseText(projectsRequest);
        if (!TryRead(projectsText, app, "projects")) yield break;
        SettingsStore.Current.SetString(API_PROJECTS, projectsText);

        var manifestLocation = new Uri("http://" + app.bucketname + "/" + app.content?.folder + platform + "/" + platform);
        var job = new StreamToStorageJob(m_DownloadManager!,
            [new KeyValuePair<FileInfo, UriWrapper>(new FileInfo(m_ManifestPath), new UriWrapper(manifestLocation, 0))],
            m_Overwrite: true);
        yield return m_DownloadManager!.yieldBatch([job], true, OnManifestBatch);
    }

    private IEnumerator GoOffline()
    {
        handleError(ERR_SERVER_COMMUNICATION);
        return InitializeOffline();
    }

    /// <summary>Frame task: the offline road, from the answers and the manifest the last online start kept.</summary>
    public IEnumerator InitializeOffline()
    {
        StartedOffline = true;
        var appText = SettingsStore.Current.GetString(API_APPINFO);
        var projectsText = SettingsStore.Current.GetString(API_PROJECTS);
        if (appText.Length == 0 || projectsText.Length == 0 || !File.Exists(m_ManifestPath))
        {
            handleError(ERR_NETWORK_REQUIRED);
            yield break;
        }
        var app = new App();
        if (!TryRead(appText, app, "stored application") || !TryRead(projectsText, app, "stored projects")) yield break;
        m_LoadedApplication = app;
        if (!LoadManifest()) yield break;
        yield return null;
        if (m_CacheProjectsOnStartup)
            StartTask(LoadCachedProjects(OnProjectsCached), nameof(LoadCachedProjects));
        else
            m_OnInitialised.Invoke();
    }

    /// <summary>Frame task: downloads every project of the loaded application, reporting progress to <see cref="m_ProgressFloat"/>.</summary>
    public IEnumerator LoadCachedProjects(Action<bool> onResult)
    {
        if (m_ProjectManager is null)
        {
            Log.Error("No project manager beside the content client; projects were not downloaded");
            onResult(false);
            yield break;
        }
        var projects = m_LoadedApplication?.projects.ToList() ?? [];
        yield return m_ProjectManager.DownloadProjects(projects, onResult, pct => m_ProgressFloat?.SetValue(pct / 100f));
    }

    private void OnManifestBatch(bool done, bool cancelled)
    {
        if (!done || cancelled)
        {
            Log.Error("Failed to download manifest");
            return;
        }
        if (!LoadManifest()) return;
        if (m_CacheProjectsOnStartup)
            StartTask(LoadCachedProjects(OnProjectsCached), nameof(LoadCachedProjects));
        else
            m_OnInitialised.Invoke();
    }

    private void OnProjectsCached(bool success)
    {
        if (success) m_OnInitialised.Invoke();
        else Log.Error("Error loading projects");
    }

    /// <summary>Sends and waits; a server that has not answered within the timeout is cut off, which counts as a network error.</summary>
    private static IEnumerator Send(NetRequest request)
    {
        var deadline = DateTime.UtcNow + ContentServerSettings.RequestTimeout;
        request.Send();
        while (!request.IsDone)
        {
            if (DateTime.UtcNow >= deadline) request.Abort();
            else yield return null;
        }
    }

    /// <summary>Takes the manifest out of the manifest bundle at <see cref="m_ManifestPath"/>; false (logged) when it can't be read.</summary>
    private static bool LoadManifest()
    {
        var bundle = AssetBundle.LoadFromFile(m_ManifestPath);
        var manifest = bundle?.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName);
        // The manifest stays in memory; the bundle that carried it is not needed again.
        bundle?.Unload(false);
        if (manifest is null)
        {
            Log.Error($"The bundle manifest at {m_ManifestPath} can't be read; start-up stopped");
            return false;
        }
        m_AssetBundleManifest = manifest;
        return true;
    }

    /// <summary>Why a request failed, without its address: the address carries the access token.</summary>
    private static void LogFailure(NetRequest request) =>
        Log.Warning($"The content server request failed: {request.Error}{(request.ResponseCode > 0 ? $" (status {request.ResponseCode})" : "")}");

    private static string ResponseText(NetRequest request) => ((DownloadHandlerBuffer)request.DownloadHandler!).Text;

    /// <summary>Reads a server document into <paramref name="target"/>; a document that does not parse ends the start-up with an error.</summary>
    private static bool TryRead(string json, App target, string what)
    {
        try
        {
            JsonRecords.Overwrite(json, target);
            return true;
        }
        catch (JsonException e)
        {
            Log.Error($"The content server's {what} answer is not a valid document, start-up stopped: {e.Message}");
            return false;
        }
    }
}
