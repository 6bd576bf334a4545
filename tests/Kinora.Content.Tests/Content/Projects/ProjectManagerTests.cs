/*
 * Drives the project manager against an in-process content server, checking which bundles a
 * project start loads, how often each is counted as in use, and which scenes and log lines result.
 * Set-up serves the content and runs a full start-up with project caching on, so tests begin with
 * the gallery and garden bundles and the bundle they share already cached. Most tests go through
 * the Start helper, which begins a start task, steps frames until its callback answers, and
 * returns that answer. Reference counts, loaded bundles and the push/pop stack are then read from
 * the manager. DownloadToDisk prepares the second source of bundles, files on disk, for tests that
 * pass fromDisk.
 */
using Kinora.Content.Tests.Fixtures;
using Kinora.Engine;
using Kinora.Engine.Bundles;

namespace Kinora.Content.Tests.Content.Projects;

public sealed class ProjectManagerTests : IAsyncLifetime
{
    private readonly ServedFolder _served = new();
    private ContentBucket _bucket = null!;
    private ContentRig _rig = null!;

    /// <summary>
    /// The order matters: the bucket needs the running server, the rig needs the bucket's base
    /// address, and the option must be set as the client is enabled. xUnit makes a new instance for
    /// each test case, so every case pays for and gets its own start-up.
    /// </summary>
    public async Task InitializeAsync()
    {
        await _served.InitializeAsync();
        _bucket = new ContentBucket(_served).ServeAll();
        _rig = new ContentRig(_bucket.BaseUrl);
        // Caching during start-up is what lets later starts with fromDisk false find their bundles
        // without a download of their own.
        _rig.Enable(api => api.m_CacheProjectsOnStartup = true);
        Assert.True(_rig.StepUntil(() => _rig.Initialised > 0), string.Join("\n", _rig.Host.LogTexts));
    }

    public async Task DisposeAsync()
    {
        _rig.Dispose();
        await _served.DisposeAsync();
    }

    private ProjectManager Manager => _rig.Projects;
    /// <summary>
    /// Looked up through the selected application on each use, so neither works before start-up has
    /// finished. The indexes rely on the served order, gallery first and garden second.
    /// </summary>
    private static Project Gallery => ApiManager.getSelectedApp()!.projects[0];
    private static Project Garden => ApiManager.getSelectedApp()!.projects[1];

    /// <summary>
    /// Returns what the start reported: true or false from the callback, with null meaning it
    /// hasn't answered yet, which is what the stepping waits on. The scene is awaited only when one
    /// was asked for and the load succeeded; a failed start would otherwise wait for a scene that
    /// never comes. Two further frames run before returning, since callers check at once what the
    /// switch unloaded.
    /// </summary>
    private bool? Start(Project p, bool fromDisk = false, bool start = false, TransitionType type = TransitionType.None)
    {
        bool? loaded = null;
        Manager.StartTask(Manager.StartProject(p, fromDisk, type, start, ok => loaded = ok));
        Assert.True(_rig.StepUntil(() => loaded is not null), string.Join("\n", _rig.Host.LogTexts));
        if (start && loaded == true) Assert.True(_rig.StepUntil(() => SceneManager.GetSceneByName(p.scene_name) is { IsLoaded: true }));
        _rig.Host.StepFrames(2);
        return loaded;
    }

    /// <summary>
    /// A fresh copy on each read, so a value held in a local keeps the earlier counts and can be
    /// compared with later ones.
    /// </summary>
    private Dictionary<string, int> Counts => Manager.BundleReferenceCounts.ToDictionary();

    [Fact]
    public void Projects_sharing_a_bundle_load_it_once_and_it_goes_with_its_last_user()
    {
        Assert.True(Start(Gallery, start: true));
        // Each count is the number of loaded projects using that bundle, so a single project gives
        // 1 for its own bundle and 1 for the shared one.
        Assert.Equal(new Dictionary<string, int> { ["shared"] = 1, ["gallery"] = 1 }, Counts);
        // The shared bundle came first: the scene's piece found its data asset.
        var piece = SceneObject.FindFirst<ContentBucket.Piece>()!;
        Assert.Equal(0.5f, piece.Tint!.Value);

        // Loads without opening a scene, so the gallery stays in use and only the shared count
        // rises, from 1 to 2.
        Assert.True(Start(Garden));
        Assert.Equal(new Dictionary<string, int> { ["shared"] = 2, ["gallery"] = 1, ["garden"] = 1 }, Counts);
        // Held before the switch because an unloaded bundle leaves LoadedBundles, and its
        // IsUnloaded flag can then be read only through a kept reference.
        var shared = Manager.LoadedBundles["shared"];
        var gallery = Manager.LoadedBundles["gallery"];

        // Opening the garden replaces the gallery's scene, which takes the gallery's bundles with it.
        Assert.True(Start(Garden, start: true, type: TransitionType.Push));
        Assert.Null(SceneManager.GetSceneByName("gallery"));
        // The garden was already loaded, so opening it adds no count; the gallery's leaving takes
        // shared from 2 to 1 and gallery from 1 to nothing, which removes its entry.
        Assert.Equal(new Dictionary<string, int> { ["shared"] = 1, ["garden"] = 1 }, Counts);
        Assert.True(gallery.IsUnloaded);
        Assert.False(shared.IsUnloaded);
        Assert.Contains("Unloaded project gallery", _rig.Host.LogTexts);

        // Last user gone: shared falls from 1 to 0 and is unloaded along with the garden's own
        // bundle.
        Manager.unloadProject(Garden);
        Assert.Empty(Counts);
        Assert.Empty(Manager.LoadedBundles);
        Assert.True(shared.IsUnloaded);
        Assert.DoesNotContain(Garden, Manager.LoadedProjects);
    }

    [Fact]
    public void A_loaded_project_starts_again_at_once_and_a_restart_reloads_its_scene_with_the_same_bundles()
    {
        Assert.True(Start(Gallery, start: true));
        var firstScene = SceneManager.GetSceneByName("gallery")!;
        var counts = Counts;

        bool? again = null;
        Manager.StartTask(Manager.StartProject(Gallery, false, TransitionType.None, false, ok => again = ok));
        // No frame is stepped between starting the task and this check, so the callback must have
        // run inside StartTask. Unchanged counts show that a repeated start takes no second
        // reference.
        Assert.True(again);
        Assert.Equal(counts, Counts);

        Manager.RestartProject(Gallery);
        // Waits for a different scene object, because the old scene has the same name and would
        // satisfy a check by name at once.
        Assert.True(_rig.StepUntil(() => SceneManager.GetSceneByName("gallery") is { } s && s != firstScene));
        Assert.Contains("Restarting project with scene gallery", _rig.Host.LogTexts);
        Assert.Equal(counts, Counts);
        Assert.False(Manager.LoadedBundles["gallery"].IsUnloaded);

        // The garden was never loaded here, so the restart only warns. The text is compared
        // exactly, spelling included.
        Manager.RestartProject(Garden);
        Assert.Contains(_rig.Host.LogLines, l => l is { Level: LogLevel.Warning, Text: "Project garden was not laoded, can't restart" });
    }

    /// <summary>
    /// Both starts are begun before any frame is stepped by the test, so the second can ask for the
    /// shared bundle while the first is still loading it. It must join that load: two references,
    /// but one loaded bundle named shared. The disk variant needs its files written beforehand.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_starts_at_once_load_their_shared_bundle_once(bool fromDisk)
    {
        if (fromDisk) DownloadToDisk();
        var outcomes = new List<bool>();
        Manager.StartTask(Manager.StartProject(Gallery, fromDisk, onLoaded: outcomes.Add));
        Manager.StartTask(Manager.StartProject(Garden, fromDisk, onLoaded: outcomes.Add));
        Assert.True(_rig.StepUntil(() => outcomes.Count == 2), string.Join("\n", _rig.Host.LogTexts));

        Assert.Equal([true, true], outcomes);
        Assert.Equal(new Dictionary<string, int> { ["shared"] = 2, ["gallery"] = 1, ["garden"] = 1 }, Counts);
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles(), b => b.Name == "shared");
    }

    [Fact]
    public void In_the_editor_a_start_only_records_the_project()
    {
        // The flag is static and would carry over into later tests, hence the reset in the finally
        // block.
        Platform.IsEditor = true;
        try
        {
            Assert.True(Start(Garden));
            Assert.Contains(Garden, Manager.LoadedProjects);
            Assert.Empty(Counts);
            // For a scene name that no listed project has, the manager hands back a project made
            // for it, without adding it to the application's list.
            var made = Manager.GetProjectWithScene("anything");
            Assert.Equal("anything", made.scene_name);
            Assert.DoesNotContain(made, ApiManager.getSelectedApp()!.projects);
        }
        finally
        {
            Platform.IsEditor = false;
        }
    }

    /// <summary>
    /// The stack may hold a project more than once: three starts give gallery, garden, gallery. Pop
    /// drops the last entry and opens the one below, leaving gallery, garden with the garden on
    /// show.
    /// </summary>
    [Fact]
    public void Pop_goes_back_to_the_project_before_the_current_one_without_a_slide()
    {
        Start(Gallery, start: true);
        Start(Garden, start: true);
        Start(Gallery, start: true);
        Assert.Equal(["gallery", "garden", "gallery"], Manager.PushPopStack.Select(p => p.scene_name));

        Manager.Pop();
        Assert.True(_rig.StepUntil(() => SceneManager.GetSceneByName("garden") is { IsLoaded: true }));
        _rig.Host.StepFrames(3);
        Assert.Equal(["gallery", "garden"], Manager.PushPopStack.Select(p => p.scene_name));
        Assert.Null(SceneManager.GetSceneByName("gallery"));
        Assert.Equal("garden", SceneController.m_CurrentScene);
    }

    [Fact]
    public void A_bundle_missing_from_the_cache_is_logged_and_the_project_still_counts_as_loaded()
    {
        // Start-up had cached this bundle, so it's removed to create the gap. The start still
        // reports true, but only the shared bundle gains a reference.
        BundleCache.Current.ClearAllCachedVersions("garden");
        Assert.True(Start(Garden));
        Assert.Contains($"garden with hash {_bucket.Hashes["garden"]} isn't cached", _rig.Host.LogTexts);
        Assert.Contains(Garden, Manager.LoadedProjects);
        Assert.Equal(new Dictionary<string, int> { ["shared"] = 1 }, Counts);
    }

    [Fact]
    public void Downloading_again_fetches_nothing_that_is_already_there()
    {
        // Taken after start-up has fetched everything, so an equal count at the end proves that no
        // request at all was sent, not even a check.
        var requests = _served.Server.Requests.Count;
        bool? completed = null;
        Manager.StartTask(Manager.DownloadProjects([Gallery, Garden], ok => completed = ok, null));
        Assert.True(_rig.StepUntil(() => completed is not null));
        Assert.True(completed);
        Assert.Equal(requests, _served.Server.Requests.Count);
    }

    /// <summary>Puts every bundle of both projects on disk through the disk mode of the bundle job.</summary>
    private void DownloadToDisk()
    {
        // Keys each bundle's location to the hash the job should store with it. The job runs as a
        // one-job batch, and its result callback ends the stepping.
        var entries = new[] { "shared", "gallery", "garden" }
            .Select(n => new KeyValuePair<UriWrapper, Hash128>(new UriWrapper(ProjectManager.BundleLocation(n)), _bucket.Hashes[n]));
        bool? result = null;
        var job = new AssetBundleJob(_rig.Downloads, entries, overwrite: false, downloadToDisk: true, result: (_, ok) => result = ok);
        _rig.Downloads.StartTask(_rig.Downloads.yieldBatch([job]));
        Assert.True(_rig.StepUntil(() => result is not null));
        Assert.True(result, string.Join("\n", _rig.Host.LogTexts));
    }

    [Fact]
    public void A_project_starts_from_disk_bundles_whose_stored_hash_matches_the_manifest()
    {
        // With the cache emptied first, the files on disk are the only source the start can
        // succeed from.
        BundleCache.Current.ClearCache();
        DownloadToDisk();
        Assert.True(Start(Gallery, fromDisk: true, start: true));
        Assert.Equal(new Dictionary<string, int> { ["shared"] = 1, ["gallery"] = 1 }, Counts);
        Assert.Equal(0.5f, SceneObject.FindFirst<ContentBucket.Piece>()!.Tint!.Value);
    }

    /// <summary>
    /// Each fault comes with its log message, where {0} is filled with the bundle's name and {1}
    /// with the hash expected for it.
    /// </summary>
    public static TheoryData<string, string> DiskFaults => new()
    {
        { "no stored hash", "{0} with hash {1} isn't cached (hash not present)" },
        { "other stored hash", "{0} with hash {1} isn't cached (hash 00000000000000000000000000000001 doesnt equal {1})" },
        { "changed file", "{0} with hash {1} failed to load from disk" },
    };

    [Theory]
    [MemberData(nameof(DiskFaults))]
    public void A_disk_bundle_that_is_not_the_manifests_version_stops_the_start(string fault, string message)
    {
        DownloadToDisk();
        var location = ProjectManager.BundleLocation("gallery");
        // The stored hash lives in the settings under the bundle's full address. Deleting or
        // replacing it fails the comparison before loading; appending to the file leaves the
        // stored hash right, so that fault shows only when the file itself is loaded.
        switch (fault)
        {
            case "no stored hash": _rig.Settings.DeleteKey(location.AbsoluteUri); break;
            case "other stored hash": _rig.Settings.SetString(location.AbsoluteUri, "00000000000000000000000000000001"); break;
            default: File.AppendAllText(location.ToLocalFile()!.FullName, "changed"); break;
        }

        // A refused start must leave nothing behind: no scene, no loaded project and no stack
        // entry that a later Pop could return to.
        Assert.False(Start(Gallery, fromDisk: true, start: true));
        Assert.Contains(string.Format(message, "gallery", _bucket.Hashes["gallery"]), _rig.Host.LogTexts);
        if (fault == "changed file") Assert.Contains("Error", _rig.Host.LogTexts);
        Assert.Null(SceneManager.GetSceneByName("gallery"));
        Assert.DoesNotContain(Gallery, Manager.LoadedProjects);
        Assert.Empty(Manager.PushPopStack);
    }
}
