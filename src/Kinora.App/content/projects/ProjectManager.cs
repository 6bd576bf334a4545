/*
 * Fetches, loads, shares and releases the asset bundles behind projects, and moves between their
 * scenes. DownloadProjects only stores content; StartProject later loads it through LoadFromCache
 * or LoadFromDisk, then optionally the scene. Both loaders share the bundle map, the reference
 * counts and the pending loads: a bundle is retained if registered, awaited if another start is
 * loading it, and otherwise loaded and registered. When a scene unloads, OnSceneUnloaded calls
 * unloadProject, unless RestartProject has marked the project as reloading.
 */
using System.Collections;
using Kinora.Engine;
using Kinora.Engine.Bundles;

namespace Kinora.Content;

/// <summary>
/// Downloads projects ahead of time, starts a project by loading its bundles and then its scene, shares bundles
/// between projects by reference counts, releases a project's bundles when its scene goes away, restarts a
/// project by reloading its scene, and keeps the started projects on a stack for going back.
/// </summary>
public class ProjectManager : Component
{
    /// <summary>
    /// Keyed by bundle name, as the counts and pending loads are, not by address.
    /// </summary>
    private readonly Dictionary<string, AssetBundle> m_UriBundleMapping = new(StringComparer.Ordinal);
    /// <summary>
    /// Has the same keys as the bundle map. A count is at least 1, because unloadProject removes
    /// the entry instead of storing zero.
    /// </summary>
    private readonly Dictionary<string, int> m_BundleReferenceCount = new(StringComparer.Ordinal);
    private readonly List<Project> m_LoadedProjects = [];
    /// <summary>
    /// Projects whose scene is being unloaded only to be loaded again; OnSceneUnloaded keeps their
    /// bundles.
    /// </summary>
    private readonly List<Project> m_ReloadingProjects = [];
    /// <summary>
    /// The last entry is the most recently started project; a project can appear more than once.
    /// </summary>
    private readonly List<Project> m_PushPopStack = [];
    /// <summary>Bundles being loaded, so that overlapping starts load each once.</summary>
    private readonly Dictionary<string, AsyncOperation> _pendingLoads = new(StringComparer.Ordinal);
    private DownloadManager? m_DownloadManager;

    /// <summary>In the desktop editor, scenes come with the editor and no bundle is loaded.</summary>
    public bool m_MockInEditor = true;

    public IReadOnlyDictionary<string, AssetBundle> LoadedBundles => m_UriBundleMapping;
    public IReadOnlyDictionary<string, int> BundleReferenceCounts => m_BundleReferenceCount;
    public IReadOnlyList<Project> LoadedProjects => m_LoadedProjects;
    public IReadOnlyList<Project> PushPopStack => m_PushPopStack;

    private bool Mocking => Platform.IsEditor && m_MockInEditor;

    protected override void Awake()
    {
        // May be null; StartProject and the loaders work without it, and only DownloadProjects
        // uses it.
        m_DownloadManager = GetComponent<DownloadManager>();
        SceneManager.SceneUnloaded += OnSceneUnloaded;
    }

    /// <summary>
    /// Without this the event would keep a reference to the destroyed component and go on calling
    /// it.
    /// </summary>
    protected override void OnDestroy() => SceneManager.SceneUnloaded -= OnSceneUnloaded;

    /// <summary>Frame task: fetches every bundle and expansion file of <paramref name="projects"/>; loads nothing.</summary>
    public IEnumerator DownloadProjects(List<Project> projects, Action<bool>? completed, Action<int>? progress)
    {
        var bundles = new List<KeyValuePair<UriWrapper, Hash128>>();
        var files = new List<KeyValuePair<FileInfo, UriWrapper>>();
        var app = ApiManager.getSelectedApp();
        foreach (var project in projects)
        {
            foreach (var name in BundleList(project))
            {
                var location = BundleLocation(name);
                // Projects can share dependencies, so a bundle already queued under the same
                // address is not queued twice.
                if (bundles.Any(b => b.Key.location.AbsoluteUri == location.AbsoluteUri)) continue;
                bundles.Add(new(new UriWrapper(location, 0), ManifestHash(name)));
            }
            // A file whose url is refused gives null here and is left out, while the rest of the
            // batch goes on.
            foreach (var file in project.expansionfiles)
                if (file.getLocalFile() is { } local)
                    files.Add(new(local, new UriWrapper(new Uri("http://" + app?.bucketname + "/" + file.url))));
        }

        var jobs = new List<Job>();
        if (bundles.Count > 0) jobs.Add(new AssetBundleJob(m_DownloadManager!, bundles, overwrite: false));
        if (files.Count > 0) jobs.Add(new StreamToStorageJob(m_DownloadManager!, files, m_Overwrite: false));
        if (jobs.Count > 0 && m_DownloadManager is null)
        {
            Log.Error("No download manager beside the project manager; projects were not downloaded");
            completed?.Invoke(false);
            yield break;
        }
        // The callback gets true only for a batch that finished and was not cancelled.
        yield return m_DownloadManager!.yieldBatch(jobs, true, (done, cancelled) => completed?.Invoke(done && !cancelled), progress);
    }

    /// <summary>The first project of the loaded application whose scene is <paramref name="scene_name"/>.</summary>
    public Project GetProjectWithScene(string scene_name)
    {
        // While mocking, the result is a new Project holding just the scene name, not one from the
        // application's list.
        if (Mocking) return new Project { scene_name = scene_name };
        return ApiManager.getSelectedApp()?.projects.FirstOrDefault(p => string.Equals(p.scene_name, scene_name, StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"No project has the scene {scene_name}");
    }

    /// <summary>Frame task: loads the project's bundles (from the bundle cache or from disk) and, when <paramref name="start"/>, its scene.</summary>
    public IEnumerator StartProject(Project p, bool fromDisk, TransitionType type = TransitionType.None, bool start = false, Action<bool>? onLoaded = null)
    {
        // A project already listed skips the loaders, so starting it again does not raise its
        // bundles' counts, which one unloadProject lowers by only one.
        if (m_LoadedProjects.Contains(p))
        {
            onLoaded?.Invoke(true);
        }
        else if (Mocking)
        {
            m_LoadedProjects.Add(p);
            onLoaded?.Invoke(true);
        }
        else
        {
            // Iterators cannot have ref or out parameters, so the loader reports failure through
            // this object. Only LoadFromDisk receives it; LoadFromCache logs a bundle it cannot
            // load and goes on to the next.
            var outcome = new LoadOutcome();
            yield return fromDisk ? LoadFromDisk(p, outcome) : LoadFromCache(p);
            if (outcome.Failed)
            {
                onLoaded?.Invoke(false);
                yield break;
            }
            m_LoadedProjects.Add(p);
            onLoaded?.Invoke(true);
        }

        // Without start the bundles are ready but the stack and the current scene stay as they
        // were.
        if (!start) yield break;
        m_PushPopStack.Add(p);
        yield return SceneController.LoadScene(p.scene_name, true, type);
    }

    /// <summary>Reloads the project's scene; its bundles stay loaded throughout.</summary>
    public void RestartProject(Project p)
    {
        if (!m_LoadedProjects.Contains(p) && !Platform.IsEditor)
        {
            Log.Warning(p.name + " was not laoded, can't restart");
            return;
        }
        Log.Info("Restarting project with scene " + p.scene_name);
        // The mark must be set before the unload begins, since OnSceneUnloaded would otherwise
        // release the bundles the reloaded scene needs.
        m_ReloadingProjects.Add(p);
        var unload = SceneManager.UnloadSceneAsync(p.scene_name);
        void Reload()
        {
            StartTask(SceneController.LoadScene(p.scene_name, false, TransitionType.None), "LoadScene");
            m_ReloadingProjects.Remove(p);
        }
        // With no unload operation to wait for, the scene is loaded at once.
        if (unload is null) Reload();
        else unload.Completed += _ => Reload();
    }

    /// <summary>Goes back to the project started before the current one; needs two projects on the stack.</summary>
    public void Pop()
    {
        // Two entries go because StartProject pushes the previous project again: [A, B] loses B,
        // then A, and starting A leaves [A]. With fewer than two entries an index here is out of
        // range and throws.
        m_PushPopStack.RemoveAt(m_PushPopStack.Count - 1);
        var previous = m_PushPopStack[^1];
        m_PushPopStack.RemoveAt(m_PushPopStack.Count - 1);
        StartTask(StartProject(previous, false, TransitionType.None, true), nameof(StartProject));
    }

    /// <summary>Releases the project's bundles: a bundle no other project holds is unloaded with every object made from it.</summary>
    public void unloadProject(Project p)
    {
        foreach (var name in BundleList(p))
        {
            if (!m_UriBundleMapping.TryGetValue(name, out var bundle) || !m_BundleReferenceCount.TryGetValue(name, out var count)) continue;
            if (count > 1)
            {
                m_BundleReferenceCount[name] = count - 1;
                continue;
            }
            // For a count of 2, the branch above stores 1 and the bundle stays. At 1, both entries
            // go before the unload, so Retain can no longer hand out this bundle.
            m_BundleReferenceCount.Remove(name);
            m_UriBundleMapping.Remove(name);
            bundle.Unload(true);
        }
        Log.Info("Unloaded project " + p.scene_name);
        m_LoadedProjects.Remove(p);
    }

    /// <summary>The manifest's full dependency list of the project's bundle, then the bundle itself.</summary>
    public List<string> BundleList(Project p)
    {
        // The project's own bundle is named after its scene and comes last, so LoadFromCache,
        // which goes one by one, handles dependencies first. Without a manifest only that bundle
        // is listed.
        var names = ApiManager.GetManifest()?.GetAllDependencies(p.scene_name).ToList() ?? [];
        if (!string.IsNullOrEmpty(p.scene_name)) names.Add(p.scene_name);
        return names;
    }

    /// <summary>"http://" bucket "/" content folder, platform "/" bundle name.</summary>
    public static Uri BundleLocation(string name)
    {
        var app = ApiManager.getSelectedApp();
        return new Uri("http://" + app?.bucketname + "/" + app?.content?.folder + ApiManager.getPlatform() + "/" + name);
    }

    private static Hash128 ManifestHash(string name) => ApiManager.GetManifest()?.GetAssetBundleHash(name) ?? default;

    private sealed class LoadOutcome
    {
        public bool Failed;
    }

    private IEnumerator LoadFromCache(Project p)
    {
        foreach (var name in BundleList(p))
        {
            // After the wait, Retain succeeds if the other start registered the bundle; if that
            // load failed, this start tries for itself.
            if (_pendingLoads.TryGetValue(name, out var pending)) yield return pending;
            if (Retain(name)) continue;
            var hash = ManifestHash(name);
            if (!BundleCache.Current.IsVersionCached(name, hash))
            {
                Log.Error($"{name} with hash {hash} isn't cached");
                continue;
            }
            // Announced before the first yield, so a start that runs in between waits instead of
            // loading the same bundle.
            var loading = BeginLoad(name);
            using var request = CachedBundleRequest.Get(BundleLocation(name).AbsoluteUri, hash);
            request.Send();
            while (!request.IsDone) yield return null;
            if (request.HasError)
            {
                Log.Error($"{request.Url} produced {request.Error}");
            }
            else
            {
                var load = request.LoadAsync();
                yield return load;
                if (load.AssetBundle is { } bundle) Register(name, bundle);
                else Log.Error($"{request.Url} produced {load.Error}");
            }
            // Reached after errors too; otherwise starts waiting on this bundle would never
            // resume.
            EndLoad(name, loading);
        }
    }

    private IEnumerator LoadFromDisk(Project p, LoadOutcome outcome)
    {
        var names = BundleList(p);
        // Counts the bundles that must still settle. With three names and one registered it is 2:
        // the registered one is only retained, and the other two each call Settle once.
        var awaiting = names.Count(n => !m_UriBundleMapping.ContainsKey(n));
        var errors = 0;
        foreach (var name in names)
        {
            if (Retain(name)) continue;
            var hash = ManifestHash(name);
            void Settle(bool loaded)
            {
                if (!loaded)
                {
                    errors++;
                    Log.Error($"{name} with hash {hash} failed to load from disk");
                }
                awaiting--;
            }
            if (_pendingLoads.TryGetValue(name, out var pending))
            {
                // The other start registers the bundle before it completes the operation, so a
                // failed Retain here means its load failed, and it counts as an error.
                pending.Completed += _ => Settle(Retain(name));
                continue;
            }
            var location = BundleLocation(name);
            // The stored text is the hash recorded for this address. If it is empty or differs
            // from the manifest's, the whole project fails at once, before the file is opened.
            var stored = SettingsStore.Current.GetString(location.AbsoluteUri);
            if (stored.Length == 0)
            {
                Log.Error($"{name} with hash {hash} isn't cached (hash not present)");
                outcome.Failed = true;
                yield break;
            }
            if (stored != hash.ToString())
            {
                Log.Error(string.Format("{0} with hash {1} isn't cached (hash " + stored + " doesnt equal {1})", name, hash));
                outcome.Failed = true;
                yield break;
            }
            var loading = BeginLoad(name);
            // The bytes must still be those the manifest names: a changed file is refused, not loaded.
            var load = AssetBundle.LoadFromFileAsync(location.ToLocalFile()?.FullName ?? "", hash);
            load.Completed += _ =>
            {
                // Order matters: EndLoad completes the operation others wait on, and their Retain
                // finds the bundle only if Register has run.
                if (load.AssetBundle is { } bundle) Register(name, bundle);
                EndLoad(name, loading);
                Settle(load.AssetBundle is not null);
            };
        }
        while (awaiting > 0) yield return null;
        if (errors == 0) yield break;
        Log.Error("Error");
        outcome.Failed = true;
    }

    /// <summary>Adds a user to a registered bundle; false when it is not registered.</summary>
    private bool Retain(string name)
    {
        // Refusing an unregistered name keeps counts from existing without a bundle.
        if (!m_UriBundleMapping.ContainsKey(name)) return false;
        m_BundleReferenceCount[name] = m_BundleReferenceCount.GetValueOrDefault(name) + 1;
        return true;
    }

    private void Register(string name, AssetBundle bundle)
    {
        // The count starts at 1 for the start that did the loading; an overlapping start that
        // waited then retains it, making 2.
        m_UriBundleMapping[name] = bundle;
        m_BundleReferenceCount[name] = 1;
    }

    private AsyncOperation BeginLoad(string name)
    {
        // A separate operation lets waiters treat cache and disk loads alike, and it exists before
        // either kind of load begins.
        var loading = new AsyncOperation();
        _pendingLoads[name] = loading;
        return loading;
    }

    private void EndLoad(string name, AsyncOperation loading)
    {
        // Removed before completing, so code that resumes on completion does not find a finished
        // load still listed as pending.
        _pendingLoads.Remove(name);
        loading.Complete();
    }

    private void OnSceneUnloaded(Scene scene)
    {
        // Scenes that belong to no loaded project must stop here, because GetProjectWithScene
        // throws when it finds no match.
        if (Mocking || !m_LoadedProjects.Any(p => p.scene_name == scene.Name)) return;
        var project = GetProjectWithScene(scene.Name);
        if (!m_ReloadingProjects.Contains(project)) unloadProject(project);
    }
}
