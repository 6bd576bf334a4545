/*
 * Walks the tour from its start scene to the menu while its services misbehave, then checks the
 * notice, the log, the recordings on disk and whether characters still play. A test sets its fault
 * with Spoil, FailListing or RefuseFetching, or by moving ports, and calls Visit, which opens a
 * host and remembers the notice. Tests of a later visit first call Visit and Shutdown, so that the
 * data folder already holds copies. Routes and configuration are static, so the constructor sets
 * them anew for each test.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kinora.Content;
using Kinora.Demo.Services;
using Kinora.Engine;
using Kinora.Engine.Net;
using Kinora.Engine.UI;
using Kinora.Placement;
using Kinora.Tour.Startup;
using Kinora.Tour.Walk;
using Kinora.Volumetric;
using Character = Kinora.Experience.Volumetric;

namespace Kinora.Tour.Tests.Walk;

/// <summary>
/// The loading page against a bucket that lets it down: a recording missing, unfit or cut short, a listing that
/// fails, a disk that fills. Headless, against the content server and moto_server as processes of their own; each
/// case sets the bucket up as it needs it.
/// </summary>
public sealed class LoadingBadInputTests : IClassFixture<TourServices>, IDisposable
{
    private const string ContentBucketHost = "bucket.kinora.test";
    private const string Missing = "missing", NotASequence = "not a sequence", Truncated = "truncated";

    private readonly TourServices _services;
    /// <summary>
    /// The folder outlives Shutdown, which is how a second Visit finds what the first one stored.
    /// </summary>
    private readonly string _data = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "kinora-bad-" + Guid.NewGuid().ToString("N"))).FullName;
    private readonly Dictionary<string, string> _store;
    private readonly string _storeHost;
    private EngineHost? _host;
    private string _notice = "";

    public LoadingBadInputTests(TourServices services)
    {
        _services = services;
        HttpTransport.Trusted.AddFile(services.Server.CertificatePem);
        HttpTransport.ConnectTo.Set(ContentBucketHost, null, new IPEndPoint(IPAddress.Loopback, services.Server.Http.Port));
        _store = ObjectStoreSeed.Settings(services.Store, TourServices.Bucket, TourServices.ServiceDomain);
        // Takes what stands before the first equals sign and then before the first colon, so a
        // value shaped like host:80=target gives host.
        _storeHost = _store[ConnectToMap.Setting].Split('=')[0].Split(':')[0];
        StoreAnswersFrom(services.Store.Port);
        Configure(services.Store.Secret);
        // The fixture's store is shared by the tests, so the recordings are uploaded again in case
        // an earlier test deleted or replaced one. A constructor cannot await, hence the blocking
        // wait.
        Seed().GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        // The host is closed first, because it works in the folder deleted below. A folder that
        // cannot be removed is left behind instead of failing the test.
        Shutdown();
        TourServices.Disconnect();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    public static TheoryData<string> UnfitRecordings => [Missing, NotASequence, Truncated];

    [Theory]
    [MemberData(nameof(UnfitRecordings))]
    public async Task On_a_first_visit_an_unfit_recording_is_named_and_only_its_character_cannot_appear(string fault)
    {
        await Spoil(Character.Zemrin, fault);

        Visit();
        Assert.Contains("The recording of Zemrin could not be fetched", _notice);
        // The notice is logged too, with "Loading: " in front; the offline test relies on that
        // prefix to show that nothing was said.
        Assert.Contains(_host!.LogTexts, t => t.StartsWith("Loading: The recording of Zemrin", StringComparison.Ordinal));
        Assert.False(File.Exists(Recording(Character.Zemrin)), fault + ": the unfit recording was kept");
        AssertNoPartialFiles();
        foreach (var other in new[] { Character.Quorlin1, Character.Quorlin2, Character.Ferrow })
            Assert.True(File.Exists(Recording(other)), $"{fault}: {other} did not arrive");

        AssertCannotAppear(Character.Zemrin);
        AssertPlays(Character.Ferrow);
    }

    /// <summary>
    /// A missing recording is no case here, since the store must offer a newer copy for the tour to
    /// refuse.
    /// </summary>
    [Theory]
    [InlineData(NotASequence)]
    [InlineData(Truncated)]
    public async Task A_kept_recording_is_not_replaced_by_an_unfit_newer_one(string fault)
    {
        Visit();
        // The bytes are held in memory, so the comparison after the second visit shows that the
        // file's contents did not change.
        var kept = File.ReadAllBytes(Recording(Character.Zemrin));
        Shutdown();
        Thread.Sleep(1100); // the store's modification times count whole seconds: the spoiled copy must be newer
        await Spoil(Character.Zemrin, fault);

        Visit();
        Assert.Contains("could not be fetched", _notice);
        Assert.Contains(_host!.LogTexts, t => t.Contains("Refused the download of") && t.Contains("Zemrin.4ds"));
        Assert.Equal(kept, File.ReadAllBytes(Recording(Character.Zemrin)));
        AssertNoPartialFiles();
        AssertPlays(Character.Zemrin);
    }

    public static TheoryData<string> ListingFailures => ["store down", "answers 403", "answers 500"];

    [Theory]
    [MemberData(nameof(ListingFailures))]
    public void A_listing_that_fails_on_a_first_visit_is_said_and_every_character_shows_its_message(string failure)
    {
        using var _ = FailListing(failure);

        Visit();
        Assert.Contains("could not be reached or refused the listing", _notice);
        // With no listing the tour learns of no recording, so nothing may have been written.
        Assert.Empty(Directory.GetFiles(AppPaths.PersistentDataPath, "*.4ds"));
        foreach (var (character, _, _) in Characters.All) AssertCannotAppear(character);
    }

    [Theory]
    [MemberData(nameof(ListingFailures))]
    public void A_listing_that_fails_on_a_later_visit_says_the_kept_recordings_are_used_and_they_play(string failure)
    {
        Visit();
        var kept = Characters.All.ToDictionary(c => c.Character, c => File.ReadAllBytes(Recording(c.Character)));
        Shutdown();
        using var _ = FailListing(failure);

        Visit();
        Assert.Contains(_host!.LogTexts, t => t == "Something went wrong");
        // The whole text is compared, because a sentence naming characters would follow if a copy
        // were lacking, as the next test shows.
        Assert.Equal("The recordings could not be checked with the object store, so the tour uses the copies kept from an earlier visit.", _notice);
        foreach (var (character, bytes) in kept) Assert.Equal(bytes, File.ReadAllBytes(Recording(character)));
        AssertPlays(Character.Quorlin2);
    }

    [Fact]
    public void A_listing_that_fails_on_a_later_visit_names_the_characters_of_whom_no_copy_was_kept()
    {
        Visit();
        Shutdown();
        // Two of the four copies go between the visits, so the notice must name these two and
        // leave out the others.
        File.Delete(Recording(Character.Zemrin));
        File.Delete(Recording(Character.Ferrow));
        using var _ = FailListing("answers 500");

        Visit();
        Assert.Equal("The recordings could not be checked with the object store, so the tour uses the copies kept from an earlier visit."
            + " None was kept of Ferrow and Zemrin, who cannot appear.", _notice);
        AssertCannotAppear(Character.Zemrin);
        AssertPlays(Character.Quorlin1);
    }

    [Fact]
    public void A_later_visit_that_starts_offline_uses_the_kept_recordings_without_a_notice()
    {
        Visit();
        Shutdown();
        // Both services are moved to dead ports, the store by its route and the content server by
        // its base address. A store that fails alone brings a notice; being offline altogether
        // must not.
        StoreAnswersFrom(LoopbackPortNobodyListensOn());
        Configure(_services.Store.Secret, contentPort: LoopbackPortNobodyListensOn());

        Visit();
        Assert.Contains(_host!.LogTexts, t => t == ApiManager.ERR_SERVER_COMMUNICATION);
        Assert.Contains(_host.LogTexts, t => t == "Something went wrong");
        Assert.Equal("", _notice);
        Assert.DoesNotContain(_host.LogTexts, t => t.StartsWith("Loading: ", StringComparison.Ordinal));
        AssertPlays(Character.Zemrin);
    }

    /// <summary>
    /// A row pairs a status with the methods that get it. Where HEAD is not refused it reaches the
    /// real store, and the failure shows first at the GET.
    /// </summary>
    public static TheoryData<int, string[]> RefusedFetches => new()
    {
        { 404, ["HEAD", "GET"] },
        { 403, ["GET"] }, // the size probe still answers
        { 500, ["HEAD", "GET"] },
    };

    [Theory]
    [MemberData(nameof(RefusedFetches))]
    public void A_listed_recording_the_store_will_not_give_fails_alone_and_is_fetched_on_the_next_visit(int status, string[] methods)
    {
        // Leaving this block points the tour back at the real store, which the second visit below
        // needs in order to fetch Zemrin.
        using (RefuseFetching(Character.Zemrin, status, methods))
        {
            Visit();
            Assert.Contains("The recording of Zemrin could not be fetched", _notice);
            Assert.Contains(_host!.LogTexts, t => t == "Error downloading");
            Assert.False(File.Exists(Recording(Character.Zemrin)));
            foreach (var other in new[] { Character.Quorlin1, Character.Quorlin2, Character.Ferrow })
                Assert.Equal(Good(other), File.ReadAllBytes(Recording(other)));
            AssertNoPartialFiles();
            // The batch failed, so no time is stored and the next visit tries again.
            Assert.DoesNotContain(Characters.All, c => SettingsStore.Current.HasKey(Key(c.Character)));
            AssertPlays(Character.Ferrow);
            Shutdown();
        }

        Visit();
        // An empty notice and the good bytes show that the failed visit left nothing behind that
        // holds back another try.
        Assert.Equal("", _notice);
        Assert.Equal(Good(Character.Zemrin), File.ReadAllBytes(Recording(Character.Zemrin)));
    }

    [Fact]
    public async Task A_newer_recording_the_store_will_not_give_leaves_the_kept_one_playing_and_says_so()
    {
        Visit();
        var kept = File.ReadAllBytes(Recording(Character.Zemrin));
        Shutdown();
        Thread.Sleep(1100); // the store's modification times count whole seconds: the new copy must be newer
        // Another character's good recording serves as the newer one. It is a fit sequence with
        // other bytes, so the refused GET is what keeps it from replacing the copy.
        await _services.Store.PutObjectAsync(TourServices.Bucket, TourServices.ServiceDomain, Key(Character.Zemrin), Good(Character.Ferrow));

        using var _ = RefuseFetching(Character.Zemrin, 404, ["GET"]);
        Visit();
        Assert.Equal("The newer recording of Zemrin could not be fetched, so the one kept from an earlier visit plays.", _notice);
        Assert.Equal(kept, File.ReadAllBytes(Recording(Character.Zemrin)));
        AssertNoPartialFiles();
        AssertPlays(Character.Zemrin);
    }

    [Fact]
    public async Task A_disk_that_fills_while_mirroring_leaves_no_partial_recording_and_keeps_the_earlier_ones()
    {
        // Without root the test fails here at once; it is not skipped.
        Assert.True(Environment.IsPrivilegedProcess, "a small disk needs a tmpfs mount, which needs root");
        var disk = Path.Combine(_data, "disk");
        Mount(disk, "size=64m");
        try
        {
            Visit(disk);
            var kept = Characters.All.ToDictionary(c => c.Character, c => File.ReadAllBytes(Recording(c.Character)));
            Shutdown();
            // Room for what is there and a little more, not for the newer Zemrin.
            var used = new DriveInfo(disk).TotalSize - new DriveInfo(disk).AvailableFreeSpace;
            // The limit becomes the used space in KiB plus 256: with 8 MiB in use, 8192 + 256
            // gives 8448k. The old files stay while the new one is written, so its 2 MiB cannot
            // fit.
            Mount(disk, $"remount,size={used / 1024 + 256}k");
            // Waits more than a second, so that the upload below gets a later time in a store that
            // counts whole seconds.
            Thread.Sleep(1100);
            // 2 << 20 is 2,097,152 bytes. The content is no sequence, but the disk runs out during
            // the download, as the logged message confirms.
            var larger = new byte[2 << 20];
            Random.Shared.NextBytes(larger);
            await _services.Store.PutObjectAsync(TourServices.Bucket, TourServices.ServiceDomain, Key(Character.Zemrin), larger);

            Visit(disk);
            Assert.Contains("could not be fetched", _notice);
            Assert.Contains(_host!.LogTexts, t => t.Contains("No space left on device"));
            foreach (var (character, bytes) in kept) Assert.Equal(bytes, File.ReadAllBytes(Recording(character)));
            AssertNoPartialFiles();
        }
        finally
        {
            // The host is closed before its disk goes. This runs after a failed assertion too, as
            // a mount left in place would keep Dispose from deleting the data folder.
            Shutdown();
            Unmount(disk);
        }
    }

    /// <summary>The bucket as the tour expects it: the four characters' recordings.</summary>
    private async Task Seed()
    {
        foreach (var (character, _, _) in Characters.All)
            await _services.Store.PutObjectAsync(TourServices.Bucket, TourServices.ServiceDomain, Key(character), Good(character));
    }

    private async Task Spoil(Character character, string fault)
    {
        var key = Key(character);
        var store = _services.Store;
        if (fault == Missing) await store.DeleteObjectAsync(TourServices.Bucket, TourServices.ServiceDomain, key);
        else
        {
            // Truncated keeps the first two thirds, rounded down: 1000 bytes become 666. The other
            // fault is a short web page, which is whole but no recording.
            var good = Good(character);
            // Both arrive before the good recordings beside them, which must still arrive whole.
            var bytes = fault == Truncated ? good[..(good.Length * 2 / 3)] : "<html>Not a recording</html>"u8.ToArray();
            await store.PutObjectAsync(TourServices.Bucket, TourServices.ServiceDomain, key, bytes);
        }
    }

    /// <summary>
    /// Gives null where changing a route or a setting is enough, which a using declaration accepts.
    /// Those changes stay until the next constructor sets port and secret again.
    /// </summary>
    private IDisposable? FailListing(string failure)
    {
        switch (failure)
        {
            case "store down":
                StoreAnswersFrom(LoopbackPortNobodyListensOn());
                return null;
            case "answers 403":
                Configure(secret: "not-the-secret");
                return null;
            default:
                // This peer answers 500 whatever the method or target, so the listing fails like
                // everything else.
                var peer = new StandInPeer((_, _) => 500);
                StoreAnswersFrom(peer.Port);
                return peer;
        }
    }

    /// <summary>The store, but one character's recording answers <paramref name="status"/> to the given methods, though it is listed.</summary>
    private IDisposable RefuseFetching(Character character, int status, string[] methods)
    {
        var path = "/" + Key(character);
        // Null means no answer of its own, and the request goes on to the real store on the given
        // port; that keeps the recording in the listing. The target must equal the path exactly.
        var peer = new StandInPeer((method, target) => target == path && methods.Contains(method) ? status : null, _services.Store.Port);
        StoreAnswersFrom(peer.Port);
        return new Undo(() =>
        {
            // The route goes back to the store before the peer closes, so that it never points at
            // a closed peer.
            StoreAnswersFrom(_services.Store.Port);
            peer.Dispose();
        });
    }

    /// <summary>Opens the tour from its start scene and steps until the menu shows, keeping what the loading page said.</summary>
    private void Visit(string? data = null)
    {
        _notice = "";
        _host = EngineHost.Open(data ?? _data);
        AppPaths.PackagedDataPath = Path.Combine(AppContext.BaseDirectory, "PackagedData");
        // These static values outlive a host. A "Menu" left from an earlier visit would meet half
        // of the condition below before the tour had got there.
        ApiManager.instance = null;
        SceneController.m_CurrentScene = "";
        TourScenes.Register(_host.Engine);
        _host.Engine.Scenes.LoadSceneAsync(StartupScenes.Start, LoadSceneMode.Single);
        var menu = _host.StepUntilReal(() =>
        {
            // Read at each step, because the loading page and its notice are gone once the menu
            // shows. A missing or empty text leaves the last one in place.
            if (SceneObject.Find("Notice")?.GetComponent<Text>()?.Value is { Length: > 0 } said) _notice = said;
            return SceneController.m_CurrentScene == StartupScenes.Menu && SceneObject.Find("Quorlin") is not null;
        }, TimeSpan.FromSeconds(60));
        Assert.True(menu, "the menu did not follow the loading page:\n" + string.Join("\n", _host.LogTexts.TakeLast(30)));
    }

    private void Shutdown()
    {
        // With no visit open there is nothing to close, so Dispose can call this after a test has
        // already done so.
        if (_host is null) return;
        _host.Engine.Shutdown();
        _host.Dispose();
        _host = null;
    }

    /// <summary>The character's scene as its bundle builds it, with the figure placed at once instead of by a tap.</summary>
    private (CharacterStage Stage, Plugin4DS Player) Stage(Character character)
    {
        var name = "Bad input " + character;
        CharacterStage stage = null!;
        _host!.LoadScene(name, _ =>
        {
            stage = new SceneObject("Stage").AddComponent<CharacterStage>();
            // The character is chosen before BuildScene runs, since the scene is built for it.
            stage.m_Character = character;
            stage.BuildScene();
        });
        // The template is the one a tap would place. Its copy is switched on by hand, so the
        // result does not hang on the template's own active state.
        var template = SceneObject.FindFirst<PlacementHelper>()!.m_PlacementConfigs[0].m_Placeable!.m_Template!;
        var figure = SceneObject.Instantiate(template);
        figure.SetActive(true);
        return (stage, figure.GetComponent<Plugin4DS>()!);
    }

    /// <summary>
    /// Allows 60 steps for the hint to appear. The scene is unloaded at the end because a test may
    /// check several characters in one visit, and Stage takes the first PlacementHelper it finds.
    /// </summary>
    private void AssertCannotAppear(Character character)
    {
        var (stage, player) = Stage(character);
        var title = Characters.TitleOf(character);
        // The hint speaks of the character by its title, while the log line below uses the
        // character's plain value.
        Assert.True(_host!.StepUntil(() => stage.Hint!.Value == $"The recording of {title} is missing or damaged, so {title} cannot appear.", 60), $"{character}: the hint says \"{stage.Hint!.Value}\"\n" + string.Join("\n", _host.LogTexts.TakeLast(25)));
        Assert.False(player.IsInitialized);
        Assert.Contains(_host.LogTexts, t => t == $"The recording of {character} cannot be played");
        _host.Engine.Scenes.UnloadSceneAsync("Bad input " + character);
        _host.StepFrames(2);
    }

    /// <summary>
    /// Playing means here that the player opened its recording within 60 steps and the hint does
    /// not refuse the character; no picture is compared. The stage stays loaded, so tests call this
    /// as the last check of a visit.
    /// </summary>
    private void AssertPlays(Character character)
    {
        var (stage, player) = Stage(character);
        Assert.True(_host!.StepUntil(() => player.IsInitialized, 60), $"{character} did not open its recording: \"{stage.Hint!.Value}\"");
        Assert.DoesNotContain("cannot appear", stage.Hint!.Value);
    }

    /// <summary>
    /// A file with this suffix would be a download that was neither finished nor cleared away.
    /// </summary>
    private void AssertNoPartialFiles() =>
        Assert.Empty(Directory.GetFiles(AppPaths.PersistentDataPath, "*" + PartialFiles.Suffix));

    private void StoreAnswersFrom(int port) => HttpTransport.ConnectTo.Set(_storeHost, 80, new IPEndPoint(IPAddress.Loopback, port));

    /// <summary>
    /// The store's settings are passed on except the route, which StoreAnswersFrom sets on the
    /// transport itself. The secret is replaced by the given one, so a wrong one makes the store
    /// refuse the tour.
    /// </summary>
    private void Configure(string secret, int? contentPort = null) => AppConfiguration.Current = AppConfiguration.FromValues([
        new(ContentServerSettings.BaseUrlSetting, $"https://localhost:{contentPort ?? _services.Server.Https.Port}/api"),
        new(ContentServerSettings.TokenSetting, TourServices.Token),
        .. _store.Where(s => s.Key != ConnectToMap.Setting)
            .Select(s => new KeyValuePair<string, string?>(s.Key, s.Key == ObjectStoreSettings.SecretKeySetting ? secret : s.Value)),
    ]);

    private byte[] Good(Character character) => File.ReadAllBytes(Path.Combine(_services.Media.Path, Characters.RecordingFile(character)));

    /// <summary>
    /// The bucket, the media folder and the tour's data folder use the same file name for a
    /// character; just the part in front differs.
    /// </summary>
    private static string Key(Character character) => ObjectStoreSeed.KeyFolder + Characters.RecordingFile(character);

    private static string Recording(Character character) => Path.Combine(AppPaths.PersistentDataPath, Characters.RecordingFile(character));

    private static int LoopbackPortNobodyListensOn()
    {
        // Port 0 makes the system pick a free port. The listener closes on return, so connections
        // to that port are refused unless another process takes it in the meantime.
        using var socket = new TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        return ((IPEndPoint)socket.LocalEndpoint).Port;
    }

    private static void Mount(string path, string options)
    {
        Directory.CreateDirectory(path);
        // A remount resizes the disk already at the path and keeps its files, so it names no file
        // system type; anything else mounts a new, empty tmpfs.
        var remount = options.StartsWith("remount", StringComparison.Ordinal);
        Run("mount", remount ? ["-o", options, path] : ["-t", "tmpfs", "-o", options, "tmpfs", path]);
    }

    /// <summary>
    /// The -l switch detaches the disk at once, even if something still has a file open on it.
    /// </summary>
    private static void Unmount(string path) => Run("umount", ["-l", path]);

    private static void Run(string tool, string[] arguments)
    {
        var start = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        // Reading to the end comes before the wait, so a tool that writes a lot cannot hang on a
        // full pipe.
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{tool} {string.Join(' ', arguments)}: {error}");
    }

    /// <summary>
    /// Turns an action into something a using statement can end, which is how RefuseFetching puts
    /// the route back.
    /// </summary>
    private sealed class Undo(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
