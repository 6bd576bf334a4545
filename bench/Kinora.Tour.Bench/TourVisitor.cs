using System.Diagnostics;
using System.Net;
using Kinora.Content;
using Kinora.Demo.Services;
using Kinora.Desktop;
using Kinora.Desktop.Tests;
using Kinora.Engine;
using Kinora.Engine.Net;
using Kinora.Experience;
using Kinora.Placement;
using Kinora.Tour.Startup;
using Kinora.Tour.Walk;
using Kinora.Tour.Tests.Walk;
using Kinora.Volumetric;
using Kinora.XR;

namespace Kinora.Tour.Bench;

/// <summary>
/// The tour in a real window against the services, driven as a visitor does (real X pointer, the simulated phone
/// tilted down to the floor), with every frame's cost recorded. The walk test steps fixed frames; the benchmark
/// steps each by the time the last one took.
/// </summary>
public sealed class TourVisitor : IDisposable
{
    public const int Width = 450, Height = 800;
    private const string ContentBucketHost = "bucket.kinora.test";

    /// <summary>The menu's rows in order, with the scene each opens.</summary>
    public static readonly (string Row, string Scene)[] Characters =
        [("Quorlin", "Quorlin1"), ("Quorlin's twin", "Quorlin2"), ("Ferrow", "Ferrow"), ("Zemrin", "Zemrin")];

    private readonly string _data;
    private readonly float? _fixedStep;
    private EngineHost? _host;
    private DesktopHost _window = null!;
    private RealPointer _pointer = null!;
    private SimulatedDevice _device = null!;

    public TourVisitor(TourServices services, string data, float? fixedStep = null)
    {
        _data = data;
        _fixedStep = fixedStep;
        HttpTransport.Trusted.AddFile(services.Server.CertificatePem);
        HttpTransport.ConnectTo.Set(ContentBucketHost, null, new IPEndPoint(IPAddress.Loopback, services.Server.Http.Port));
        var store = ObjectStoreSeed.Settings(services.Store, TourServices.Bucket, TourServices.ServiceDomain);
        var host = store[ConnectToMap.Setting].Split('=')[0].Split(':')[0];
        HttpTransport.ConnectTo.Set(host, 80, new IPEndPoint(IPAddress.Loopback, services.Store.Port));
        AppConfiguration.Current = AppConfiguration.FromValues([
            new(ContentServerSettings.BaseUrlSetting, $"https://localhost:{services.Server.Https.Port}/api"),
            new(ContentServerSettings.TokenSetting, TourServices.Token),
            new(SharedPictures.FolderSetting, Path.Combine(data, "Pictures")),
            .. store.Where(s => s.Key != ConnectToMap.Setting).Select(s => new KeyValuePair<string, string?>(s.Key, s.Value)),
        ]);
    }

    /// <summary>Every frame's cost (the window's whole frame: step, drawing, presenting), oldest first.</summary>
    public List<FrameCost> Frames { get; } = [];

    public Stopwatch Clock { get; } = new();

    /// <summary>Runs in every engine frame, before drawing.</summary>
    public Action? EveryFrame { get; set; }

    public EngineHost Host => _host ?? throw new InvalidOperationException("the tour is not running");

    public void Boot()
    {
        _host = EngineHost.Open(_data);
        AppPaths.PackagedDataPath = Path.Combine(AppContext.BaseDirectory, "PackagedData");
        ApiManager.instance = null;
        SceneController.m_CurrentScene = "";
        _window = DesktopHost.Open(_host.Engine, new DesktopOptions { Width = Width, Height = Height, Resizable = false, Sound = false, DefaultFrameRate = 0 });
        _pointer = new RealPointer(_window, Frame);
        _device = SimulatedDevice.Install(_host.Engine);
        TourScenes.Register(_host.Engine);
        _host.Engine.BeforeRender += () => EveryFrame?.Invoke();
        Clock.Restart();
        _host.Engine.Scenes.LoadSceneAsync(StartupScenes.Start, LoadSceneMode.Single);
    }

    public void Shutdown()
    {
        if (_host is null) return;
        _host.Engine.Shutdown();
        _window.Dispose();
        _host.Dispose();
        _host = null;
    }

    public void Dispose()
    {
        Shutdown();
        TourServices.Disconnect();
    }

    /// <summary>Runs frames until the condition holds; returns the time it first held, since the boot.</summary>
    public TimeSpan FramesUntil(Func<bool> condition, string what, double seconds = 60)
    {
        var end = Clock.Elapsed + TimeSpan.FromSeconds(seconds);
        while (!condition())
        {
            if (Clock.Elapsed > end)
                throw new TimeoutException(what + ":\n" + string.Join("\n", Host.LogTexts.TakeLast(40).Select(t => t.Length > 300 ? t[..300] : t)));
            Frame();
            if (_fixedStep is not null) Thread.Sleep(2);
        }
        return Clock.Elapsed;
    }

    public void Frame()
    {
        var (start, scene, collections, full) = (Clock.Elapsed, SceneController.m_CurrentScene, GC.CollectionCount(0), GC.CollectionCount(2));
        _window.Frame(_fixedStep);
        Frames.Add(new FrameCost(start, (Clock.Elapsed - start).TotalMilliseconds, scene, SceneController.m_CurrentScene,
            GC.CollectionCount(0) - collections, GC.CollectionCount(2) - full));
    }

    public void ClickAt(int x, int y) => _pointer.ClickAt(x, y);

    public bool Menu(string row) =>
        SceneController.m_CurrentScene == StartupScenes.Menu && Shown(StartupScenes.Menu) && SceneObject.Find(row) is not null;

    /// <summary>The scene is open and no slide is running over it.</summary>
    public static bool Shown(string scene) =>
        SceneManager.GetSceneByName(scene) is { IsLoaded: true } && SceneController.instance?.m_SceneTransition is { ActiveSelf: false };

    public static ARLifecycleManager? Lifecycle => SceneObject.FindFirst<ARLifecycleManager>();

    public static Plugin4DS? Player => SceneObject.FindFirst<CharacterInstance>()?.GetComponent<Plugin4DS>();

    /// <summary>The visitor tilts the phone down to the floor.</summary>
    public void LookDown() =>
        _device.FollowPath(new DevicePath().At(0, _device.Body.Position, _device.Body.YawDegrees, _device.Body.PitchDegrees).At(1, _device.Body.Position, 0, 45));

    public bool FloorFound => Lifecycle is { State: ARLifecycleState.PlanesFound } && _device.Body.PitchDegrees >= 45;

    /// <summary>The tap on the floor, after a few frames so the gesture sees a still pointer first.</summary>
    public void TapFloor()
    {
        Pump(10);
        ClickAt(200, 560);
    }

    public void Pump(int frames) => _pointer.Pump(frames);

    /// <summary>The way on from the progress page: the next character, or the finish and back to the menu.</summary>
    public void LeaveProgress()
    {
        var finishing = SceneObject.Find("finishedButton") is not null;
        ClickAt(Width / 2, (int)(0.66f * Height));
        if (!finishing) return;
        FramesUntil(() => SceneController.m_CurrentScene == ProgressScene.Finished && Shown(ProgressScene.Finished), "the finish page did not open");
        ClickAt(Width / 2, (int)(0.6f * Height));
    }

    public int Found => Control.GetNumFound();
}

/// <summary>One frame: when it started, what it took, the scene before and after it, and the collections it ran.</summary>
public readonly record struct FrameCost(TimeSpan At, double Ms, string Scene, string SceneAfter, int Collections, int FullCollections);
