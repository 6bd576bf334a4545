/*
 * Runs the content client's start-up from enabling to its initialised event, online, offline and
 * against a server that misbehaves, and checks what is read, kept and reported. An online start
 * asks for the application and its projects, keeps both answers in the settings and loads the
 * bundle manifest. Tests about later starts first call StartOnline to leave a data folder behind,
 * then open a second rig on that folder. KeptState condenses what the folder holds into one
 * string, so a test can show that a failed start changed nothing.
 */
using Kinora.Content.Tests.Fixtures;
using Kinora.Demo.ObjectStore;
using Kinora.Engine;
using Kinora.Engine.Bundles;
using Kinora.Shared;

namespace Kinora.Content.Tests.Content.Startup;

public sealed class ApiManagerTests : IAsyncLifetime
{
    private readonly ServedFolder _served = new();
    private ContentBucket _bucket = null!;
    /// <summary>
    /// Set by StartOnline and read by KeptState, so StartOnline must have run before KeptState is
    /// called.
    /// </summary>
    private string _settingsFile = "";
    /// <summary>
    /// Data folders outlive the rigs that used them, since a second rig reopens the same one; they
    /// are removed when the test ends.
    /// </summary>
    private readonly List<TempFolder> _runs = [];

    public async Task InitializeAsync()
    {
        await _served.InitializeAsync();
        _bucket = new ContentBucket(_served).ServeAll();
    }

    public async Task DisposeAsync()
    {
        await _served.DisposeAsync();
        foreach (var folder in _runs) folder.Dispose();
    }

    /// <summary>Runs an online start-up to its end in a fresh data folder, which is returned.</summary>
    private string StartOnline(bool cacheProjects = false)
    {
        var run = new TempFolder();
        _runs.Add(run);
        var folder = run.Path;
        using var rig = new ContentRig(_bucket.BaseUrl, folder);
        rig.Enable(api => api.m_CacheProjectsOnStartup = cacheProjects);
        Assert.True(rig.StepUntil(() => rig.Initialised > 0), string.Join("\n", rig.Host.LogTexts));
        _settingsFile = rig.Settings.FilePath;
        return folder;
    }

    [Fact]
    public void Online_start_reads_both_answers_keeps_them_and_loads_the_manifest()
    {
        var progress = DataAsset.Create<FloatVariable>("progress");
        using var rig = new ContentRig(_bucket.BaseUrl);
        rig.Enable(api => { api.m_CacheProjectsOnStartup = true; api.m_ProgressFloat = progress; });
        Assert.True(rig.StepUntil(() => rig.Initialised > 0), string.Join("\n", rig.Host.LogTexts));
        // Extra frames give a second initialised event the chance to show up before the count is
        // compared with exactly 1.
        rig.Host.StepFrames(3);

        Assert.Equal(1, rig.Initialised);
        var app = ApiManager.getSelectedApp()!;
        Assert.Equal((ContentBucket.AppId, "Demo tour", ContentBucket.Folder), (app.id, app.name, app.content!.folder));
        Assert.Equal(["gallery", "garden"], app.projects.Select(p => p.scene_name));
        // The settings hold the answers' text exactly as served, which is what an offline start
        // later reads back.
        Assert.Equal(_bucket.AppJson, rig.Settings.GetString(ApiManager.API_APPINFO));
        Assert.Equal(ContentBucket.ProjectsJson("gallery", "garden"), rig.Settings.GetString(ApiManager.API_PROJECTS));
        Assert.Equal(Path.Combine(AppPaths.PersistentDataPath, "Android.manifest"), ApiManager.m_ManifestPath);
        Assert.True(File.Exists(ApiManager.m_ManifestPath));
        Assert.Equal(_bucket.Hashes["gallery"], ApiManager.GetManifest()!.GetAssetBundleHash("gallery"));
        Assert.Equal("Android", ApiManager.getPlatform());
        Assert.Same(rig.Projects, ApiManager.getProjectManager());

        // Every project's bundles and pictures came along, the shared bundle once.
        foreach (var name in new[] { "shared", "gallery", "garden" })
        {
            Assert.True(BundleCache.Current.IsVersionCached(name, _bucket.Hashes[name]), name);
            // Both projects use the shared bundle, yet it's fetched once, as are the two others.
            Assert.Equal(1, _bucket.Gets(ContentBucket.BundlePath(name)));
        }
        Assert.Equal(1f, progress.Value);
        var picture = app.projects[0].getTexture();
        // A new project record carries a 1 by 1 texture, so 4 by 2 shows that the downloaded
        // picture is in use.
        Assert.Equal((4, 2), (picture!.Width, picture.Height));
    }

    [Fact]
    public void Offline_start_rebuilds_the_same_state_from_what_the_last_run_kept_one_frame_after_enabling()
    {
        // Leaves the answers and manifest of a finished run in the folder, then counts requests so
        // that the offline start can be shown to send none.
        var folder = StartOnline();
        var requests = _served.Server.Requests.Count;

        using var rig = new ContentRig(_bucket.BaseUrl, folder);
        Platform.InternetReachability = NetworkReachability.NotReachable;
        rig.Enable();
        // Nothing is reported while the client is being enabled; the event comes with the next
        // frame, which leaves callers time to add listeners after enabling.
        Assert.Equal(0, rig.Initialised);
        rig.Host.Step();
        Assert.Equal(1, rig.Initialised);
        Assert.Equal(requests, _served.Server.Requests.Count);
        Assert.Equal(["gallery", "garden"], ApiManager.getSelectedApp()!.projects.Select(p => p.scene_name));
        Assert.Equal(_bucket.BucketHost, ApiManager.getSelectedApp()!.bucketname);
        Assert.Equal(_bucket.Hashes["garden"], ApiManager.GetManifest()!.GetAssetBundleHash("garden"));
    }

    [Fact]
    public void A_failed_projects_answer_keeps_the_new_application_and_the_old_projects_and_goes_offline()
    {
        var folder = StartOnline();
        // The application answer is new and valid while the projects answer is null and fails, so
        // the two can be told apart in what is stored.
        _bucket.ServeAnswers(_bucket.AppJson.Replace("Demo tour", "Renamed tour"), null);

        using var rig = new ContentRig(_bucket.BaseUrl, folder);
        rig.Enable();
        Assert.True(rig.StepUntil(() => rig.Initialised > 0), string.Join("\n", rig.Host.LogTexts));

        Assert.Contains(rig.Host.LogLines, l => l is { Level: LogLevel.Error, Text: ApiManager.ERR_SERVER_COMMUNICATION });
        Assert.Contains("Renamed tour", rig.Settings.GetString(ApiManager.API_APPINFO));
        // Each answer is kept on its own: the new name has replaced the old application text, but
        // the projects text is still that of the first run. The start then continues from this mix
        // and finishes.
        Assert.Equal(ContentBucket.ProjectsJson("gallery", "garden"), rig.Settings.GetString(ApiManager.API_PROJECTS));
        var app = ApiManager.getSelectedApp()!;
        Assert.Equal("Renamed tour", app.name);
        Assert.Equal(2, app.projects.Count);
    }

    /// <summary>
    /// The setting is compared with exactly 1, so 2 doesn't count as on, and neither does 0.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(0, false)]
    public void Only_a_debug_setting_of_1_asks_for_debug_content(int debug, bool asked)
    {
        using var rig = new ContentRig(_bucket.BaseUrl);
        rig.Settings.SetInt(ContentBucket.Identifier + "_DEBUG", debug);
        rig.Enable();
        Assert.True(rig.StepUntil(() => rig.Initialised > 0));

        // Assert.Single also proves that the projects were requested only once. The whole request
        // line is compared, so the parameter order and the semicolon after debug=true are fixed by
        // this test.
        var projectsRequest = Assert.Single(_served.Server.Requests, r => r.StartsWith("GET /" + ContentBucket.ProjectsPath, StringComparison.Ordinal));
        var expected = $"GET /{ContentBucket.ProjectsPath}?access_token={ContentBucket.Token}" + (asked ? "&debug=true;" : "");
        Assert.Equal(expected, projectsRequest);
        var appRequest = Assert.Single(_served.Server.Requests, r => r.StartsWith("GET /api/apps/", StringComparison.Ordinal));
        Assert.Equal($"GET /{ContentBucket.AppPath}?app_version={ContentBucket.Version}&access_token={ContentBucket.Token}", appRequest);
    }

    /// <summary>
    /// The second value is the instruction given to the test server. The down case has none,
    /// because there the client is pointed at a port where no server was started.
    /// </summary>
    public static TheoryData<string, string> BrokenServers => new()
    {
        { "down", "" },
        { "status 500", "status=500" },
        { "cut off", "drop=5" },
        { "too slow", "slow=3000" },
    };

    [Theory]
    [MemberData(nameof(BrokenServers))]
    public void A_broken_application_answer_falls_back_to_what_was_kept_and_changes_none_of_it(string what, string misbehaviour)
    {
        var folder = StartOnline();
        // Taken before the broken start, for comparison with the folder after it.
        var kept = KeptState(folder);
        var baseUrl = _bucket.BaseUrl;
        if (what == "down") baseUrl = $"http://127.0.0.1:{LoopbackPort.Free()}/api";
        else _served.Server.MisbehaveAt("/api/apps/", misbehaviour);

        using var rig = new ContentRig(_bucket.BaseUrl, folder);
        // Replaces the server settings before enabling. The one-second timeout makes the slow
        // answer fail instead of merely taking longer.
        ContentRig.UseServer(baseUrl, timeoutSeconds: "1");
        rig.Enable();
        Assert.True(rig.StepUntil(() => rig.Initialised > 0), what + ": " + string.Join("\n", rig.Host.LogTexts));

        Assert.Contains(ApiManager.ERR_SERVER_COMMUNICATION, rig.Host.LogTexts);
        Assert.Equal(2, ApiManager.getSelectedApp()!.projects.Count);
        // The host is shut down before the folder is read again, so that the comparison sees the
        // state the run finally leaves on disk.
        rig.Host.Dispose();
        Assert.Equal(kept, KeptState(folder));
    }

    /// <summary>
    /// One answer breaks off halfway, one has an array where an object belongs, and one has text in
    /// a number field. Unlike a failed request, none of these falls back to the kept copy: start-up
    /// ends with an error.
    /// </summary>
    [Theory]
    [InlineData("{ \"id\": 7, \"name\": ")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"id\": \"seven\" }")]
    public void A_malformed_answer_stops_start_up_and_stores_nothing(string broken)
    {
        var folder = StartOnline();
        var kept = KeptState(folder);
        // The projects answer is a good one, so storing nothing also means that a valid answer
        // isn't kept when its partner is malformed.
        _bucket.ServeAnswers(broken, ContentBucket.ProjectsJson("gallery", "garden"));

        using var rig = new ContentRig(_bucket.BaseUrl, folder);
        rig.Enable();
        Assert.True(rig.StepUntil(() => rig.Host.LogLines.Any(l => l.Level == LogLevel.Error)));
        // Further frames make sure that no late initialised event follows the error.
        rig.Host.StepFrames(10);

        Assert.Equal(0, rig.Initialised);
        Assert.Contains(rig.Host.LogTexts, t => t.StartsWith("The content server's application answer is not a valid document", StringComparison.Ordinal));
        rig.Host.Dispose();
        Assert.Equal(kept, KeptState(folder));
    }

    /// <summary>
    /// Two separate starts, neither given a folder from an earlier run. The first is offline with
    /// nothing kept to start from. The second reaches the server but can't get the manifest, and
    /// must report that rather than a communication error.
    /// </summary>
    [Fact]
    public void Offline_without_a_kept_copy_needs_the_network_and_a_failed_manifest_stops_start_up()
    {
        using (var rig = new ContentRig(_bucket.BaseUrl))
        {
            Platform.InternetReachability = NetworkReachability.NotReachable;
            rig.Enable();
            // An offline start with a kept copy is done after one frame, so three are enough to
            // show that this one doesn't finish.
            rig.Host.StepFrames(3);
            Assert.Equal(0, rig.Initialised);
            Assert.Contains(ApiManager.ERR_NETWORK_REQUIRED, rig.Host.LogTexts);
        }

        // Only the manifest's file goes; the application and projects answers are still served, so
        // start-up gets as far as the manifest.
        File.Delete(_served.Folder.File(ContentBucket.BundlePath("Android")));
        using (var rig = new ContentRig(_bucket.BaseUrl))
        {
            rig.Enable();
            Assert.True(rig.StepUntil(() => rig.Host.LogTexts.Contains("Failed to download manifest")));
            rig.Host.StepFrames(3);
            Assert.Equal(0, rig.Initialised);
            Assert.DoesNotContain(ApiManager.ERR_SERVER_COMMUNICATION, rig.Host.LogTexts);
        }
    }

    [Fact]
    public void A_manifest_download_cut_off_stops_start_up_and_keeps_the_previous_manifest()
    {
        var folder = StartOnline();
        // The bytes of the first run's manifest are read up front. A download that breaks off must
        // not leave a partial file in its place, so the same bytes are expected afterwards.
        var manifest = File.ReadAllBytes(Path.Combine(folder, "persistent", "Android.manifest"));
        _served.Server.MisbehaveAt("/" + ContentBucket.BundlePath("Android"), "drop=100");

        using var rig = new ContentRig(_bucket.BaseUrl, folder);
        rig.Enable();
        Assert.True(rig.StepUntil(() => rig.Host.LogTexts.Contains("Failed to download manifest")), string.Join("\n", rig.Host.LogTexts));
        rig.Host.StepFrames(3);

        Assert.Equal(0, rig.Initialised);
        Assert.Equal(manifest, File.ReadAllBytes(ApiManager.m_ManifestPath));
    }

    /// <summary>
    /// The earlier run cached three bundles: shared, gallery and garden. Only the editor together
    /// with the option empties the cache, leaving 0; either one alone leaves all 3.
    /// </summary>
    [Theory]
    [InlineData(true, true, 0)]
    [InlineData(true, false, 3)]
    [InlineData(false, true, 3)]
    public void The_bundle_cache_is_cleared_at_enabling_only_in_the_editor_when_asked(bool editor, bool clear, int left)
    {
        var folder = StartOnline(cacheProjects: true);
        using var rig = new ContentRig(_bucket.BaseUrl, folder);
        Platform.IsEditor = editor;
        try
        {
            rig.Enable(api => api.m_ClearCacheInEditor = clear);
            // Counted straight after enabling, with no frame stepped by the test, so the clearing
            // must happen within enabling itself.
            Assert.Equal(left, _bucket.Hashes.Keys.Count(name => Kinora.Engine.Bundles.BundleCache.Current.IsVersionCached(name, _bucket.Hashes[name])));
        }
        finally
        {
            // The flag is static, so it's put back even when the check fails, or later tests would
            // run as if in the editor.
            Platform.IsEditor = false;
        }
    }

    [Fact]
    public void A_second_content_client_runs_start_up_again_on_the_first()
    {
        using var rig = new ContentRig(_bucket.BaseUrl);
        var first = rig.Enable();
        Assert.True(rig.StepUntil(() => rig.Initialised == 1));

        // Deactivated before the component is added, so the second client isn't enabled until its
        // listener is in place. A listener added too late could miss an event and make the zero
        // below meaningless.
        var later = new SceneObject("Later scene's client");
        later.SetActive(false);
        var second = later.AddComponent<ApiManager>();
        var secondInitialised = 0;
        second.m_OnInitialised.AddListener(() => secondInitialised++);
        later.SetActive(true);
        Assert.True(rig.StepUntil(() => rig.Initialised == 2));

        // The first client and its download manager stay in charge. The second one's arrival makes
        // the first start over, which gives a second application request and a second event on the
        // first, and none on the second.
        Assert.Same(first, ApiManager.instance);
        Assert.Same(rig.Downloads, ApiManager.m_DownloadManager);
        Assert.Equal(0, secondInitialised);
        Assert.Equal(2, _bucket.Gets(ContentBucket.AppPath));
    }

    /// <summary>The kept answers, the manifest's bytes and the cached bundle files of a data folder.</summary>
    private string KeptState(string folder)
    {
        // A new store opened on the file sees what was written to disk, not what a running rig
        // holds in memory.
        var settings = new SettingsStore(_settingsFile);
        var manifest = Path.Combine(folder, "persistent", "Android.manifest");
        // Only the relative paths of cached files go into the result, not their bytes. They are
        // sorted because the order of directory enumeration isn't guaranteed, and two equal
        // folders must give equal strings.
        var cached = Directory.EnumerateFiles(Path.Combine(folder, "cache"), "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f)).Order();
        return string.Join("\n", [settings.GetString(ApiManager.API_APPINFO), settings.GetString(ApiManager.API_PROJECTS),
            Convert.ToHexString(File.ReadAllBytes(manifest)), .. cached]);
    }
}
