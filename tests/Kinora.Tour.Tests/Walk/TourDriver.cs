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
using Kinora.Volumetric;
using Kinora.XR;

namespace Kinora.Tour.Tests.Walk;

/// <summary>
/// The tour in a real window against the services, driven as a visitor does: real X pointer input, the simulated
/// phone tilted down to the floor. Shared by the walk test (fixed frame steps) and the tour's benchmark (each frame
/// stepped by the time the last one took); every frame's cost is recorded either way.
/// </summary>
public class TourDriver : IDisposable
{
    public const int Width = 450, Height = 800;
    private const string ContentBucketHost = "bucket.kinora.test";

    private readonly string _data;
    private readonly float? _fixedStep;
    private EngineHost? _host;
    private DesktopHost? _window;
    private RealPointer? _pointer;
    private SimulatedDevice? _device;

    /// <summary>Points this process at the services; <paramref name="fixedStep"/> null steps each frame by real time.</summary>
    public TourDriver(TourServices services, string data, float? fixedStep)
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
            new(SharedPictures.FolderSetting, PicturesFolder),
            .. store.Where(s => s.Key != ConnectToMap.Setting).Select(s => new KeyValuePair<string, string?>(s.Key, s.Value)),
        ]);
    }

    public string PicturesFolder => Path.Combine(_data, "Pictures");

    /// <summary>Every frame's cost (the window's whole frame: step, drawing, presenting), oldest first.</summary>
    public List<FrameCost> Frames { get; } = [];

    /// <summary>Runs from each boot.</summary>
    public Stopwatch Clock { get; } = new();

    /// <summary>Runs in every engine frame, before drawing.</summary>
    public Action? EveryFrame { get; set; }

    public EngineHost Host => _host ?? throw NotRunning();
    public DesktopHost Window => _window ?? throw NotRunning();
    internal RealPointer Pointer => _pointer ?? throw NotRunning();
    public SimulatedDevice Device => _device ?? throw NotRunning();

    /// <summary>Opens the window and starts the tour from its start scene, with nothing of an earlier run in memory.</summary>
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
        _window?.Dispose();
        _host.Dispose();
        (_host, _window, _pointer, _device) = (null, null, null, null);
    }

    public void Dispose()
    {
        Shutdown();
        TourServices.Disconnect();
        GC.SuppressFinalize(this);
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
        Window.Frame(_fixedStep);
        Frames.Add(new FrameCost(start, (Clock.Elapsed - start).TotalMilliseconds, scene, SceneController.m_CurrentScene,
            GC.CollectionCount(0) - collections, GC.CollectionCount(2) - full));
    }

    public void ClickAt(int x, int y) => Pointer.ClickAt(x, y);

    public void Pump(int frames) => Pointer.Pump(frames);

    public bool Menu(string row) =>
        SceneController.m_CurrentScene == StartupScenes.Menu && Shown(StartupScenes.Menu) && SceneObject.Find(row) is not null;

    /// <summary>The scene is open and no slide is running over it.</summary>
    public static bool Shown(string scene) =>
        SceneManager.GetSceneByName(scene) is { IsLoaded: true } && SceneController.instance?.m_SceneTransition is { ActiveSelf: false };

    public static ARLifecycleManager? Lifecycle => SceneObject.FindFirst<ARLifecycleManager>();

    public static Plugin4DS? Player => SceneObject.FindFirst<CharacterInstance>()?.GetComponent<Plugin4DS>();

    /// <summary>The visitor tilts the phone down to the floor, facing straight ahead.</summary>
    public void LookDown() =>
        Device.FollowPath(new DevicePath().At(0, Device.Body.Position, Device.Body.YawDegrees, Device.Body.PitchDegrees).At(1, Device.Body.Position, 0, 45));

    public bool FloorFound => Lifecycle is { State: ARLifecycleState.PlanesFound } && Device.Body.PitchDegrees >= 45;

    private static InvalidOperationException NotRunning() => new("the tour is not running");
}

/// <summary>One frame: when it started, what it took, the scene before and after it, and the collections it ran.</summary>
public readonly record struct FrameCost(TimeSpan At, double Ms, string Scene, string SceneAfter, int Collections, int FullCollections);
