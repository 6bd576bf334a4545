using System.Net;
using System.Numerics;
using Kinora.Content;
using Kinora.Desktop;
using Kinora.Desktop.Tests;
using Kinora.Demo.Services;
using Kinora.Engine;
using Kinora.Engine.Net;
using Kinora.Engine.UI;
using Kinora.Experience;
using Kinora.Placement;
using Kinora.Tour.Startup;
using Kinora.Tour.Walk;
using Kinora.Volumetric;
using Kinora.XR;

namespace Kinora.Tour.Tests.Walk;

/// <summary>
/// The whole tour in a real window, driven by real X pointer input, against the content server and the object store
/// as processes of their own: it starts online, mirrors the recordings, and the visitor opens each character from the
/// menu, places it by a tap on the floor, watches its recording through, takes and shares a picture, and after the
/// fourth is offered the finish. Then, with both services gone, the tour starts again from what it kept.
/// </summary>
public sealed class TourWalkWindowTests : IClassFixture<TourServices>, IDisposable
{
    private const int Width = 450, Height = 800;
    private const string ContentBucketHost = "bucket.kinora.test";

    private static readonly (string Row, string Scene, Vector3 Top)[] Walk =
    [
        ("Quorlin", "Quorlin1", new(0.1f, 0.62f, 0.6f)),
        ("Quorlin's twin", "Quorlin2", new(0.86f, 0.28f, 0.16f)),
        ("Ferrow", "Ferrow", new(0.3f, 0.55f, 0.22f)),
        ("Zemrin", "Zemrin", new(0.5f, 0.24f, 0.66f)),
    ];

    private readonly TourServices _services;
    private readonly string _data = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "kinora-walk-" + Guid.NewGuid().ToString("N"))).FullName;
    private readonly string _pictures;
    private EngineHost _host = null!;
    private DesktopHost _window = null!;
    private RealPointer _pointer = null!;
    private SimulatedDevice _device = null!;

    public TourWalkWindowTests(TourServices services)
    {
        _services = services;
        _pictures = Path.Combine(_data, "Pictures");
        HttpTransport.Trusted.AddFile(services.Server.CertificatePem);
        HttpTransport.ConnectTo.Set(ContentBucketHost, null, new IPEndPoint(IPAddress.Loopback, services.Server.Http.Port));
        var store = ObjectStoreSeed.Settings(services.Store, TourServices.Bucket, TourServices.ServiceDomain);
        var (host, port) = (store[ConnectToMap.Setting].Split('=')[0].Split(':')[0], services.Store.Port);
        HttpTransport.ConnectTo.Set(host, 80, new IPEndPoint(IPAddress.Loopback, port));
        AppConfiguration.Current = AppConfiguration.FromValues([
            new(ContentServerSettings.BaseUrlSetting, $"https://localhost:{services.Server.Https.Port}/api"),
            new(ContentServerSettings.TokenSetting, TourServices.Token),
            new(SharedPictures.FolderSetting, _pictures),
            .. store.Where(s => s.Key != ConnectToMap.Setting).Select(s => new KeyValuePair<string, string?>(s.Key, s.Value)),
        ]);
    }

    public void Dispose()
    {
        Shutdown();
        TourServices.Disconnect();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_visitor_walks_all_four_characters_to_the_finish_and_a_second_start_goes_offline()
    {
        Boot();
        FramesUntil(() => SceneController.m_CurrentScene == LoadingScene.SceneName, "the loading page did not open");
        FramesUntil(() => Mirroring() || Menu(Walk[0].Row), "the loading page showed no progress");
        if (Mirroring()) Keep("loading");
        FramesUntil(() => Menu(Walk[0].Row), "the menu did not open after the recordings were mirrored");
        foreach (var (_, scene, _) in Walk)
            Assert.True(File.Exists(Path.Combine(AppPaths.PersistentDataPath, scene + ".4ds")), scene + " was not mirrored");

        for (var i = 0; i < Walk.Length; i++)
        {
            var (row, scene, top) = Walk[i];
            FramesUntil(() => Menu(row), "the menu did not come back");
            if (i == 0) Keep("menu");
            _pointer.ClickAt(Width / 2, 195 + i * 122);
            var player = PlaceCharacter(scene, film: i == 0 && ShotFolder is not null);
            if (i == 0) PhotographAndShare(top);

            FramesUntil(() => SceneController.m_CurrentScene == ProgressScene.SceneName && Shown(ProgressScene.SceneName), $"{scene}'s recording did not complete");
            Assert.Equal(i + 1, Control.GetNumFound());
            var next = SceneObject.Find("scanButton");
            var finish = SceneObject.Find("finishedButton");
            if (i < Walk.Length - 1)
            {
                Assert.True(next is not null && finish is null, "the way on should be the next character");
                if (i == 0) Keep("progress-one");
                _pointer.ClickAt(Width / 2, (int)(0.66f * Height));
            }
            else Assert.True(next is null && finish is not null, "after the fourth the finish should show instead");
        }
        Assert.Contains(_host.LogTexts, t => t == "Zemrin completed: 4 of 4 found");
        Keep("progress-finish");
        _pointer.ClickAt(Width / 2, (int)(0.66f * Height));
        FramesUntil(() => SceneController.m_CurrentScene == ProgressScene.Finished && Shown(ProgressScene.Finished), "the finish did not open the finished page");
        Keep("finished");

        Shutdown();
        _services.Stop();
        Boot();
        FramesUntil(() => Menu(Walk[2].Row), "the offline start did not reach the menu");
        _pointer.ClickAt(Width / 2, 195 + 2 * 122);
        PlaceCharacter(Walk[2].Scene);
        FramesUntil(() => SceneController.m_CurrentScene == ProgressScene.SceneName, "offline, Ferrow's recording did not complete");
    }

    private Plugin4DS PlaceCharacter(string scene, bool film = false)
    {
        FramesUntil(() => Shown(scene) && SceneObject.FindFirst<ARLifecycleManager>() is not null, scene + " did not open");
        var lifecycle = SceneObject.FindFirst<ARLifecycleManager>()!;
        if (film)
        {
            _pointer.Pump(20);
            Keep("scanning");
        }
        // The visitor tilts the phone down to the floor.
        _device.FollowPath(new DevicePath().At(0, _device.Body.Position, _device.Body.YawDegrees, _device.Body.PitchDegrees).At(1, _device.Body.Position, 0, 45));
        FramesUntil(() => lifecycle.State == ARLifecycleState.PlanesFound && _device.Body.PitchDegrees >= 45, scene + ": no floor was found");
        _pointer.Pump(10);
        // Filmed, the character stands further off and the phone is raised to it, so that all of it shows.
        if (film) Film(TimeSpan.FromSeconds(0.3));
        if (film) _pointer.ClickAt(Width / 2, 140);
        else _pointer.ClickAt(200, 560);
        FramesUntil(() => SceneObject.FindFirst<CharacterInstance>()?.GetComponent<Plugin4DS>() is { IsInitialized: true }, scene + " was not placed by the tap");
        if (film)
        {
            _device.FollowPath(new DevicePath().At(0, _device.Body.Position, _device.Body.YawDegrees, _device.Body.PitchDegrees).At(0.4, _device.Body.Position, _device.Body.YawDegrees, 5));
            // The path runs on the frames' time, which filming slows: film until the phone is up.
            while (_device.Body.PitchDegrees > 5.5f) Film(TimeSpan.FromSeconds(0.2));
            Film(TimeSpan.FromSeconds(1));
            Keep("playing");
        }
        return SceneObject.FindFirst<CharacterInstance>()!.GetComponent<Plugin4DS>()!;
    }

    private void PhotographAndShare(Vector3 top)
    {
        _pointer.Pump(20);
        _pointer.ClickAt(Width - 76, Height - 132);
        FramesUntil(() => SceneObject.Find("Preview") is not null, "the photo's preview did not open");
        Keep("photo-preview");
        _pointer.ClickAt(Width / 2 - 85, Height - 96);
        FramesUntil(() => SceneObject.FindFirst<SharePanel>() is not null, "share did not open the share sheet");
        Keep("share");
        var shared = Path.Combine(AppPaths.PersistentDataPath, ScreenShotController.FILE_NAME);
        Assert.True(File.Exists(shared));
        _pointer.ClickAt(Width / 2, Height / 2 - 40);
        FramesUntil(() => Directory.Exists(_pictures) && Directory.GetFiles(_pictures, "*.png").Length == 1, "the picture was not saved");

        var picture = new Texture2D(1, 1);
        Assert.True(ImageConversion.LoadImage(picture, File.ReadAllBytes(Directory.GetFiles(_pictures, "*.png")[0])), "the saved picture is not a PNG");
        Assert.Equal((Width, Height), (picture.Width, picture.Height));
        // The character's clothing shows in the picture: pixels close to the colour of its top.
        var wanted = Vector3.Normalize(top);
        var hits = picture.GetPixels32().Count(p => p.R + p.G + p.B > 60 && Vector3.Dot(Vector3.Normalize(new Vector3(p.R, p.G, p.B)), wanted) > 0.995f);
        Assert.True(hits > 200, $"the picture shows too little of the character ({hits} pixels of its colour)");

        _pointer.ClickAt(Width / 2, Height / 2 + 50);
        FramesUntil(() => SceneObject.FindFirst<SharePanel>() is null, "the share sheet did not close");
        _pointer.ClickAt(Width / 2 + 85, Height - 96);
        FramesUntil(() => SceneObject.Find("Preview") is null, "the preview did not close");
    }

    private void Boot()
    {
        _host = EngineHost.Open(_data);
        AppPaths.PackagedDataPath = Path.Combine(AppContext.BaseDirectory, "PackagedData");
        ApiManager.instance = null;
        SceneController.m_CurrentScene = "";
        _window = DesktopHost.Open(_host.Engine, new DesktopOptions { Width = Width, Height = Height, Resizable = false, Sound = false, DefaultFrameRate = 0 });
        _pointer = new RealPointer(_window);
        _device = SimulatedDevice.Install(_host.Engine);
        TourScenes.Register(_host.Engine);
        _host.Engine.Scenes.LoadSceneAsync(StartupScenes.Start, LoadSceneMode.Single);
    }

    private void Shutdown()
    {
        if (_host is null) return;
        _host.Engine.Shutdown();
        _window.Dispose();
        _host.Dispose();
        _host = null!;
    }

    private bool Menu(string row) =>
        SceneController.m_CurrentScene == StartupScenes.Menu && Shown(StartupScenes.Menu) && SceneObject.Find(row) is not null;

    /// <summary>The scene is open and no slide is running over it.</summary>
    private static bool Shown(string scene) =>
        SceneManager.GetSceneByName(scene) is { IsLoaded: true } && SceneController.instance?.m_SceneTransition is { ActiveSelf: false };

    /// <summary>The loading page shows how far the mirroring has come.</summary>
    private static bool Mirroring() =>
        SceneController.m_CurrentScene == LoadingScene.SceneName && Shown(LoadingScene.SceneName) && SceneObject.Find("Percent")?.GetComponent<Text>() is { Value.Length: > 0 };

    private static string? ShotFolder => Environment.GetEnvironmentVariable("KINORA_SCREENSHOTS") is { Length: > 0 } folder ? folder : null;

    /// <summary>Saves the next frame when KINORA_SCREENSHOTS names a folder (how the tour's pictures in docs/ are made).</summary>
    private void Keep(string name)
    {
        if (ShotFolder is not { } folder) return;
        var capture = EndOfFrameCapture.Arm();
        _window.Frame(1f / 60f);
        File.WriteAllBytes(Path.Combine(folder, name + ".png"), ImageConversion.EncodeToPNG(capture.Shot ?? throw new InvalidOperationException("no capture was taken")));
    }

    /// <summary>
    /// When pictures are kept: runs the window for a while and keeps a frame every tenth of a second (by the clock,
    /// as the recording plays), numbered on from the last, for the animated capture.
    /// </summary>
    private void Film(TimeSpan length)
    {
        if (ShotFolder is not { } folder) return;
        var film = Directory.CreateDirectory(Path.Combine(folder, "placement")).FullName;
        var (end, next) = (DateTime.UtcNow + length, DateTime.UtcNow);
        while (DateTime.UtcNow < end)
        {
            if (DateTime.UtcNow < next)
            {
                _window.Frame(1f / 60f);
                Thread.Sleep(2);
                continue;
            }
            next += TimeSpan.FromSeconds(0.1);
            Keep(Path.Combine("placement", $"{Directory.GetFiles(film, "*.png").Length:D3}"));
        }
    }

    private void FramesUntil(Func<bool> condition, string what)
    {
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (!condition() && DateTime.UtcNow < end)
        {
            _window.Frame(1f / 60f);
            Thread.Sleep(2);
        }
        Assert.True(condition(), what + ":\n" + string.Join("\n", _host.LogTexts.TakeLast(40).Select(t => t.Length > 300 ? t[..300] : t)));
    }
}
