using System.Net;
using Kinora.Content;
using Kinora.ContentServer.Tests.Fixtures;
using Kinora.Desktop;
using Kinora.Desktop.Tests;
using Kinora.Engine;
using Kinora.Engine.Net;
using Kinora.Tour.Startup;
using Kinora.Tour.Walk;

namespace Kinora.Tour.Tests;

/// <summary>
/// The tour's start-up in a real window against the real demo content server: the menu of projects, a click that
/// opens a project with a push slide, and the back button that slides back to the menu.
/// </summary>
public sealed class StartupWindowTests : IClassFixture<DemoServer>, IDisposable
{
    private const int Width = 450, Height = 800;
    private const string BucketHost = "bucket.kinora.test";

    private readonly EngineHost _host = EngineHost.Create();
    private readonly DesktopHost _window;
    private readonly RealPointer _pointer;

    public StartupWindowTests(DemoServer demo)
    {
        HttpTransport.Trusted.AddFile(demo.Server.CertificatePem);
        HttpTransport.ConnectTo.Set(BucketHost, null, new IPEndPoint(IPAddress.Loopback, demo.Server.Http.Port));
        AppConfiguration.Current = AppConfiguration.FromValues([
            new(ContentServerSettings.BaseUrlSetting, $"https://localhost:{demo.Server.Https.Port}/api"),
            new(ContentServerSettings.TokenSetting, DemoServer.Token),
        ]);
        AppPaths.PackagedDataPath = Path.Combine(AppContext.BaseDirectory, "PackagedData");
        ApiManager.instance = null;
        SceneController.m_CurrentScene = "";
        _window = TestWindow.Open(_host, Width, Height);
        _pointer = new RealPointer(_window);
        TourScenes.Register(_host.Engine);
        _host.Engine.Scenes.LoadSceneAsync(StartupScenes.Start, LoadSceneMode.Single);
    }

    public void Dispose()
    {
        _host.Engine.Shutdown();
        _window.Dispose();
        _host.Dispose();
        HttpTransport.Trusted.Clear();
        HttpTransport.ConnectTo.Remove(BucketHost, null);
        AppConfiguration.Current = AppConfiguration.FromValues([]);
    }

    private void FramesUntil(Func<bool> condition, string what)
    {
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!condition() && DateTime.UtcNow < end)
        {
            _window.Frame(1f / 60f);
            Thread.Sleep(5);
        }
        Assert.True(condition(), what + ": " + string.Join("\n", _host.LogTexts));
    }

    private Texture2D Capture()
    {
        var capture = EndOfFrameCapture.Arm();
        _window.Frame(1f / 60f);
        return capture.Shot ?? throw new InvalidOperationException("no capture was taken");
    }

    /// <summary>Saves a capture when KINORA_SCREENSHOTS names a folder (how the pictures in docs/ are made).</summary>
    private static void Keep(Texture2D shot, string name)
    {
        if (Environment.GetEnvironmentVariable("KINORA_SCREENSHOTS") is { Length: > 0 } folder)
            File.WriteAllBytes(Path.Combine(folder, name), ImageConversion.EncodeToPNG(shot));
    }

    private static bool Near(Color32 a, Color32 b) => Math.Abs(a.R - b.R) <= 12 && Math.Abs(a.G - b.G) <= 12 && Math.Abs(a.B - b.B) <= 12;

    /// <summary>Share of the sampled points of a row at which <paramref name="moved"/> shows <paramref name="still"/> shifted by dx pixels.</summary>
    private static double Matching(Texture2D still, Texture2D moved, int row, int dx)
    {
        int hits = 0, total = 0;
        for (var x = 10; x < Width - 10; x += 7)
        {
            if (x + dx < 0 || x + dx >= Width) continue;
            total++;
            if (Near(still.GetPixel(x, row), moved.GetPixel(x + dx, row))) hits++;
        }
        return (double)hits / Math.Max(1, total);
    }

    [Fact]
    public void The_menu_lists_the_projects_and_a_click_slides_a_project_in_and_back_slides_the_menu_back()
    {
        FramesUntil(() => SceneController.m_CurrentScene == StartupScenes.Menu && SceneObject.Find("Quorlin") is not null, "the menu did not open");
        _pointer.Pump(5);
        var menu = Capture();
        Keep(menu, "menu.png");
        // The first row (picture and name) sits 140 to 250 pixels below the top.
        var rowY = Height - 195;
        Assert.True(Near(menu.GetPixel(300, rowY), new Color32(230, 230, 230)), $"no project row at {menu.GetPixel(300, rowY)}");

        _pointer.ClickAt(300, 195);
        FramesUntil(() => Overlay.ActiveSelf && SceneManager.GetSceneByName("Quorlin1") is { IsLoaded: true }, "the slide did not start");
        for (var i = 0; i < 6; i++) _window.Frame(1f / 60f);
        var sliding = Capture();
        Keep(sliding, "slide-push.png");
        var shift = SlideShift();
        Assert.InRange(shift, 0.1f, 0.95f);
        // The old view is the menu's screenshot, moved left by the slide so far.
        Assert.True(Matching(menu, sliding, rowY, -(int)(shift * Width)) > 0.9, "the menu did not slide left");

        FramesUntil(() => !Overlay.ActiveSelf, "the slide did not end");
        _pointer.Pump(3);
        var project = Capture();
        Keep(project, "project.png");
        Assert.Null(SceneManager.GetSceneByName(StartupScenes.Menu));
        Assert.True(Matching(menu, project, rowY, 0) < 0.6, "the menu still shows");
        Assert.Null(Camera.Main!.TargetTexture);

        _pointer.ClickAt(90, 48);
        FramesUntil(() => Overlay.ActiveSelf && SceneManager.GetSceneByName(StartupScenes.Menu) is { IsLoaded: true }, "back did not start a slide");
        for (var i = 0; i < 6; i++) _window.Frame(1f / 60f);
        Keep(Capture(), "slide-pop.png");
        Assert.True(SlideShift() < 0, "a pop brings the new view in from the left");
        FramesUntil(() => !Overlay.ActiveSelf, "the pop did not end");
        Assert.Null(SceneManager.GetSceneByName("Quorlin1"));
        Assert.Equal(StartupScenes.Menu, SceneController.m_CurrentScene);
    }

    /// <summary>Where the old image's left edge is, in screen widths (negative once it moved left).</summary>
    private static float SlideShift() => -SceneController.instance!.TransitionImage!.RectTransform.AnchorMin.X;

    private static SceneObject Overlay => SceneController.instance!.m_SceneTransition!;
}
