/*
 * Runs SequenceDownloader in a headless engine against the shared moto object store and checks
 * which files arrive, which times are stored and which outcome is raised. A test makes a bucket,
 * sets up the component with Place and steps frames with StepUntil until Ended sees a next-scene
 * load, an internet-required event or a failed download. It then compares the files under
 * PersistentDataPath, the settings stored by object key, and the log. Offline tests point the
 * bucket host at a closed port and, where needed, seed the stored listing by hand.
 */
using System.Net;
using Kinora.Content.Tests.Fixtures;
using Kinora.Demo.ObjectStore;
using Kinora.Engine;
using Kinora.Engine.Net;
using Kinora.Volumetric;

namespace Kinora.Content.Tests.Volumetric;

/// <summary>
/// The collection shares one moto server and keeps its tests from running beside one another, which
/// matters because they write static state such as SettingsStore.Current,
/// Platform.InternetReachability and SceneController.m_CurrentScene.
/// </summary>
[Collection(ObjectStoreCollection.Name)]
public sealed class SequenceDownloaderTests : IDisposable
{
    private const string NextScene = "Next";
    private readonly ObjectStoreFixture _store;
    private readonly EngineHost _host = EngineHost.Create();
    private int _nextLoads;
    private int _internetRequired;
    private int _downloadFailed;
    private readonly Fill _fill = new();
    private readonly Label _label = new();

    public SequenceDownloaderTests(ObjectStoreFixture store)
    {
        _store = store;
        // The scene needs no content; it is registered so that loading it by name can succeed and
        // be counted.
        _host.Engine.Scenes.Register(NextScene, _ => { });
        SceneManager.SceneLoaded += CountNext;
    }

    public void Dispose()
    {
        // SceneLoaded is static, so a handler left subscribed would keep this instance alive and
        // counting during later tests.
        SceneManager.SceneLoaded -= CountNext;
        _host.Dispose();
    }

    private void CountNext(Scene scene, LoadSceneMode mode)
    {
        if (scene.Name == NextScene) _nextLoads++;
    }

    /// <summary>
    /// Three keys count as sequences: two end in .4ds, and clip.bin has 4ds only in its folder
    /// name. The readme has neither and must stay behind. Tests index into this array, so its order
    /// matters.
    /// </summary>
    private static readonly (string Key, byte[] Content)[] Objects =
    [
        ("seq/intro.4ds", ObjectStoreFixture.Bytes(40_000, 3)),
        ("seq/outro.4ds", ObjectStoreFixture.Bytes(60_000, 5)),
        ("docs/readme.txt", [1, 2, 3]),
        ("4dsfolder/clip.bin", ObjectStoreFixture.Bytes(10_000, 7)),
    ];

    /// <summary>
    /// Takes a bare file name, because downloads drop the key's folders: seq/intro.4ds lands as
    /// intro.4ds.
    /// </summary>
    private static string Local(string name) => Path.Combine(AppPaths.PersistentDataPath, name);

    /// <summary>
    /// Each call makes a new loader object, so a second call within one test acts as a later visit.
    /// Fields are filled after AddComponent, and a caller may still change some before the first
    /// step, as the fetch-apart test does.
    /// </summary>
    private SequenceDownloader Place(AWSIdentity identity, string folder = "")
    {
        var loader = new SceneObject("loader");
        loader.AddComponent<DownloadManager>().m_AWSIdentity = identity;
        var downloader = loader.AddComponent<SequenceDownloader>();
        downloader.m_SceneName = NextScene;
        downloader.m_Folder = folder;
        downloader.m_ProgressImage = _fill;
        downloader.progressText = _label;
        downloader.m_OnInternetRequired.AddListener(() => _internetRequired++);
        downloader.m_OnDownloadFailed.AddListener(() => _downloadFailed++);
        return downloader;
    }

    /// <summary>
    /// Returns true or fails the test, with the log in the message; each entry is cut to 300
    /// characters to keep it readable.
    /// </summary>
    private bool StepUntil(Func<bool> condition)
    {
        var reached = _host.StepUntilReal(condition, TransferRig.Patience);
        Assert.True(reached, "not reached; log:\n" + string.Join("\n", _host.LogTexts.Select(t => t.Length > 300 ? t[..300] : t)));
        return reached;
    }

    /// <summary>
    /// The counters are never reset, so after a first visit this is already true; a test with a
    /// second visit must wait for _nextLoads to reach 2 instead.
    /// </summary>
    private bool Ended() => _nextLoads + _internetRequired + _downloadFailed > 0;

    private int LogCount(string text) => _host.LogTexts.Count(t => t == text);

    [Fact]
    public async Task First_run_downloads_every_sequence_key_stores_every_time_and_loads_the_next_scene()
    {
        var bucket = await _store.NewBucketAsync(Objects);
        var downloader = Place(_store.Identity(bucket));

        Assert.True(StepUntil(Ended));

        Assert.Equal(1, _nextLoads);
        // Once each for intro, outro and clip; the readme is not a download and is not reported.
        Assert.Equal(3, LogCount("File wasn't previously downloaded"));
        Assert.Equal(Objects[0].Content, File.ReadAllBytes(Local("intro.4ds")));
        Assert.Equal(Objects[1].Content, File.ReadAllBytes(Local("outro.4ds")));
        Assert.Equal(Objects[3].Content, File.ReadAllBytes(Local("clip.bin")));
        Assert.False(File.Exists(Local("readme.txt")));
        var listed = ListedTimes(await ListingText(bucket));
        Assert.Equal(Objects.Select(o => o.Key).Order(), listed.Keys.Order());
        // Times are stored for every listed key, the readme included, and exactly as the store
        // wrote them, with no reformatting.
        Assert.All(Objects, o => Assert.Equal(listed[o.Key], SettingsStore.Current.GetString(o.Key)));
        Assert.Contains(_host.LogTexts, t => t.StartsWith("Downloading... (") && t.EndsWith("%)"));
        // The label must show the fill as a whole percentage: a fill of 0.5 reads "50%".
        Assert.Equal(_label.text, $"{(int)Math.Round(_fill.fillAmount * 100)}%");
        Assert.Equal(3, downloader.Downloads.Count);
        Assert.All(downloader.Downloads, d => Assert.StartsWith(SequenceDownloader.AWS_S3_URL_BASE_VIRTUAL_HOSTED, d.Value.location.AbsoluteUri));
    }

    [Fact]
    public async Task Beside_a_start_scene_with_a_scene_controller_the_next_scene_replaces_the_loading_scene_only()
    {
        var bucket = await _store.NewBucketAsync(Objects[..1]);
        // The field is static, so a value left by an earlier test is cleared before the controller
        // starts. It is set to Loading by hand afterwards, since the host loaded that scene and
        // not the controller.
        SceneController.m_CurrentScene = "";
        _host.LoadScene("Start", _ => new SceneObject("Scenes").AddComponent<SceneController>());
        _host.LoadScene("Loading", _ => Place(_store.Identity(bucket)));
        SceneController.m_CurrentScene = "Loading";

        // Waits for both conditions, as the next scene's load and the old scene's removal need not
        // fall in the same frame.
        Assert.True(StepUntil(() => _nextLoads == 1 && SceneManager.GetSceneByName("Loading") is null));
        Assert.NotNull(SceneManager.GetSceneByName("Start"));
        Assert.Equal(NextScene, SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public async Task A_later_visit_fetches_only_what_is_missing_or_newer_and_says_why()
    {
        var bucket = await _store.NewBucketAsync(Objects);
        Place(_store.Identity(bucket));
        Assert.True(StepUntil(Ended));
        // clip.bin keeps the listed time and its file: the one to skip.
        Assert.Equal(ListedTimes(await ListingText(bucket))["4dsfolder/clip.bin"], SettingsStore.Current.GetString("4dsfolder/clip.bin"));
        // Sets up one case per reason: outro keeps its time but loses its file, while intro keeps
        // a file but gets an old time. Its single byte makes a real overwrite visible later.
        File.Delete(Local("outro.4ds"));
        SettingsStore.Current.SetString("seq/intro.4ds", "2001-01-01T00:00:00.000Z");
        File.WriteAllBytes(Local("intro.4ds"), [0]);
        // Cleared so that the log checks below see the second visit only.
        _host.LogSink.Clear();

        var downloader = Place(_store.Identity(bucket));
        Assert.True(StepUntil(() => _nextLoads == 2));

        Assert.Equal(["intro.4ds", "outro.4ds"], downloader.Downloads.Select(d => d.Key.Name));
        Assert.Contains(_host.LogLines, l => l.Level == LogLevel.Warning
            && l.Text.StartsWith("Adding to dictionary: seq/intro.4ds, last modified: ") && l.Text.EndsWith(", reason: Newer than local"));
        Assert.Contains(_host.LogLines, l => l.Level == LogLevel.Warning
            && l.Text.StartsWith("Adding to dictionary: seq/outro.4ds, last modified: ") && l.Text.EndsWith(", reason: Not present"));
        // The stored time of outro.4ds outlives its file, so it is reported as not present and not
        // as never downloaded.
        Assert.Equal(0, LogCount("File wasn't previously downloaded"));
        Assert.Equal(Objects[0].Content, File.ReadAllBytes(Local("intro.4ds")));
        Assert.Equal(Objects[1].Content, File.ReadAllBytes(Local("outro.4ds")));
    }

    [Fact]
    public async Task Folder_filter_limits_the_downloads_but_every_listed_key_gets_its_time()
    {
        var bucket = await _store.NewBucketAsync(Objects);

        var downloader = Place(_store.Identity(bucket), folder: "seq/");
        Assert.True(StepUntil(Ended));

        Assert.Equal(1, _nextLoads);
        Assert.Equal(["intro.4ds", "outro.4ds"], downloader.Downloads.Select(d => d.Key.Name));
        Assert.False(File.Exists(Local("clip.bin")));
        // Times are stored even for clip.bin and the readme, which were not fetched, so a stored
        // time alone does not prove that a file is present locally.
        Assert.All(Objects, o => Assert.True(SettingsStore.Current.HasKey(o.Key)));
    }

    [Fact]
    public async Task Keys_with_the_same_file_name_in_different_folders_land_in_one_local_file()
    {
        var bucket = await _store.NewBucketAsync(("a/same.4ds", [1, 1]), ("b/same.4ds", [2, 2, 2]));

        var downloader = Place(_store.Identity(bucket));
        Assert.True(StepUntil(Ended));

        Assert.Equal(1, _nextLoads);
        Assert.Equal(2, downloader.Downloads.Count);
        // Both keys are listed as downloads but share one path, and the file ends with the two
        // bytes of a/same.4ds, not the three of b/same.4ds.
        Assert.Equal(new byte[] { 1, 1 }, File.ReadAllBytes(Local("same.4ds")));
    }

    [Fact]
    public async Task Keys_with_dot_segments_are_refused_since_their_urls_would_name_other_objects()
    {
        var identity = Unreachable(await _store.NewBucketAsync());
        // A URL parser would collapse seq/../intro.4ds to /intro.4ds, another object. The third
        // key is kept, since "..4ds" is an ordinary folder name that merely begins with dots.
        string[] keys = ["seq/../intro.4ds", "seq/./outro.4ds", "seq/..4ds/kept.4ds"];
        // With the host unreachable, the listing stored under the request's URL is used, so these
        // keys reach the downloader without existing in any bucket.
        SettingsStore.Current.SetString(ListingUrl(identity),
            "<ListBucketResult xmlns=\"http://s3.amazonaws.com/doc/2006-03-01/\">" +
            string.Concat(keys.Select(k => $"<Contents><Key>{k}</Key><LastModified>2024-01-01T00:00:00.000Z</LastModified></Contents>")) +
            "</ListBucketResult>");
        Platform.InternetReachability = NetworkReachability.NotReachable;

        var downloader = Place(identity);
        Assert.True(StepUntil(Ended));

        var download = Assert.Single(downloader.Downloads);
        // The path is unchanged, so the URL still names the listed key.
        Assert.Equal("/seq/..4ds/kept.4ds", download.Value.location.AbsolutePath);
        Assert.Equal(2, _host.LogLines.Count(l => l.Level == LogLevel.Error && l.Text.StartsWith("Refused object key")));
    }

    [Fact]
    public async Task Listing_failure_without_a_stored_listing_requires_internet()
    {
        var identity = Unreachable(await _store.NewBucketAsync());

        Place(identity);
        Assert.True(StepUntil(Ended));

        // Nothing was stored under this listing URL, so there is no earlier answer to fall back
        // on.
        Assert.Equal(1, _internetRequired);
        Assert.Equal(0, _nextLoads);
        Assert.Contains(_host.LogLines, l => l is { Level: LogLevel.Warning, Text: "Something went wrong" });
        Assert.Contains(_host.LogLines, l => l is { Level: LogLevel.Error, Text: "No internet" });
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public async Task Offline_with_a_stored_listing_goes_on_only_when_every_file_is_current(bool allPresent, bool loads)
    {
        var bucket = await _store.NewBucketAsync(Objects);
        var listing = await ListingText(bucket);
        var identity = Unreachable(bucket);
        SettingsStore.Current.SetString(ListingUrl(identity), listing);
        // Stored times equal the listed ones, so no key counts as newer and only the presence of
        // the files decides the outcome.
        foreach (var (key, time) in ListedTimes(listing)) SettingsStore.Current.SetString(key, time);
        // One byte per file is enough, as the check looks at presence and time, not content. With
        // allPresent false, outro.4ds is missing and internet is required.
        foreach (var name in new[] { "intro.4ds", "outro.4ds", "clip.bin" })
            if (allPresent || name != "outro.4ds") File.WriteAllBytes(Local(name), [1]);
        Platform.InternetReachability = NetworkReachability.NotReachable;

        Place(identity);
        Assert.True(StepUntil(Ended));

        Assert.Equal(loads ? 1 : 0, _nextLoads);
        Assert.Equal(loads ? 0 : 1, _internetRequired);
        Assert.Equal(loads ? 0 : 1, LogCount("No internet"));
        // The listing request fails in both cases, so the warning appears even when the stored
        // listing lets the visit go on.
        Assert.Contains(_host.LogLines, l => l is { Level: LogLevel.Warning, Text: "Something went wrong" });
    }

    [Fact]
    public async Task A_stored_answer_that_is_no_listing_fails_the_download_without_writing()
    {
        var identity = Unreachable(await _store.NewBucketAsync());
        SettingsStore.Current.SetString(ListingUrl(identity), "{}");

        Place(identity);
        Assert.True(StepUntil(Ended));

        // A stored answer was found but could not be read as a listing, which counts as a failed
        // download and not as missing internet.
        Assert.Equal(1, _downloadFailed);
        Assert.Equal(0, _nextLoads);
        Assert.Empty(Directory.GetFiles(AppPaths.PersistentDataPath));
    }

    [Fact]
    public async Task A_failed_download_raises_its_callback_and_stores_no_times()
    {
        var bucket = await _store.NewBucketAsync(Objects);
        Directory.CreateDirectory(Local("outro.4ds")); // a folder where the file must go

        Place(_store.Identity(bucket));
        Assert.True(StepUntil(Ended));

        Assert.Equal(1, _downloadFailed);
        Assert.Equal(0, _nextLoads);
        Assert.Contains(_host.LogLines, l => l is { Level: LogLevel.Error, Text: "Error downloading" });
        // No key gets a time when the batch fails, so the next visit does not mistake these files
        // for current ones.
        Assert.All(Objects, o => Assert.False(SettingsStore.Current.HasKey(o.Key)));
    }

    [Fact]
    public async Task Fetched_apart_a_file_that_fails_fails_alone_and_still_no_time_is_stored()
    {
        var bucket = await _store.NewBucketAsync(Objects);
        Directory.CreateDirectory(Local("outro.4ds")); // a folder where the file must go

        var downloader = Place(_store.Identity(bucket));
        // Set after Place but before the first step, while the downloader has not yet started its
        // transfers.
        downloader.m_FetchFilesApart = true;
        Assert.True(StepUntil(Ended));

        Assert.Equal(1, _downloadFailed);
        // Failed files are reported as full local paths, not object keys, hence the GetFullPath.
        Assert.Equal([Path.GetFullPath(Local("outro.4ds"))], downloader.FailedFiles);
        Assert.Equal(Objects[0].Content, File.ReadAllBytes(Local("intro.4ds")));
        // Even intro.4ds, which arrived whole, gets no time: one failure withholds them all.
        Assert.All(Objects, o => Assert.False(SettingsStore.Current.HasKey(o.Key)));
    }

    [Theory]
    [InlineData("seq/{long}.4ds", "longer than the file system allows")]
    [InlineData("4ds/settings.json", "the app's own settings file")]
    public async Task A_key_the_mirror_cannot_keep_is_refused_and_the_rest_arrives(string key, string reason)
    {
        // 296 letters plus ".4ds" make the 300 bytes; the placeholder keeps the test data short.
        key = key.Replace("{long}", new string('n', 296)); // a 300-byte file name
        // The store where it lived before it had a folder of its own: beside the downloads.
        var store = SettingsStore.Current = new SettingsStore(Local(SettingsStore.FileName));
        store.SetString("kept", "value");
        var bucket = await _store.NewBucketAsync((key, ObjectStoreFixture.Bytes(5_000, 9)), Objects[0]);

        var downloader = Place(_store.Identity(bucket));
        Assert.True(StepUntil(Ended));

        Assert.Equal(1, _nextLoads);
        Assert.Equal(["intro.4ds"], downloader.Downloads.Select(d => d.Key.Name));
        Assert.Equal(Objects[0].Content, File.ReadAllBytes(Local("intro.4ds")));
        Assert.Contains(_host.LogLines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Refused local file name") && l.Text.Contains(reason));
        Assert.True(store.Save());
        // A second store reads the file from disk, so the value is proven to have survived there
        // and not just in memory.
        Assert.Equal("value", new SettingsStore(store.FilePath).GetString("kept"));
    }

    /// <summary>An identity whose bucket host leads to a closed loopback port.</summary>
    private AWSIdentity Unreachable(string bucket)
    {
        // The suffix gives the offline identity a host of its own, so the closed port does not
        // replace the route of the real bucket.
        var identity = _store.Identity(bucket + "-offline");
        HttpTransport.ConnectTo.Set(_store.Moto.BucketHost(identity.m_Bucket), 80, new IPEndPoint(IPAddress.Loopback, LoopbackPort.Free()));
        return identity;
    }

    /// <summary>
    /// Doubles as the settings key of the stored listing, so it must match the requested URL
    /// exactly, trailing slash included.
    /// </summary>
    private string ListingUrl(AWSIdentity identity) => $"http://{_store.Moto.BucketHost(identity.m_Bucket)}/";

    /// <summary>
    /// Reads the body whatever the request's outcome; an error answer would come back as text in
    /// which ListedTimes finds no keys.
    /// </summary>
    private async Task<string> ListingText(string bucket)
    {
        var request = await _store.Moto.SendSignedAsync("GET", bucket, "/", null, _store.Moto.Secret);
        return ((DownloadHandlerBuffer)request.DownloadHandler!).Text;
    }

    /// <summary>Each object key of a listing with its modification time, as the store wrote it.</summary>
    private static Dictionary<string, string> ListedTimes(string listing) =>
        System.Text.RegularExpressions.Regex.Matches(listing, "<Key>(.*?)</Key><LastModified>(.*?)</LastModified>")
            .ToDictionary(m => m.Groups[1].Value, m => m.Groups[2].Value);

    private sealed class Fill : IFillAmountImage
    {
        public float fillAmount { get; set; }
    }

    private sealed class Label : ITextLabel
    {
        public string text { get; set; } = "";
    }
}
