using Kinora.Desktop;
using Kinora.Desktop.Tests;
using Kinora.Engine;
using Kinora.XR;

namespace Kinora.Tour.Tests;

/// <summary>The tour's AR scene in a real window (under Xvfb on CI) on a simulated device, read back from the screen.</summary>
public abstract class ArWindowTest : IDisposable
{
    protected const int Width = 360, Height = 640;

    protected readonly EngineHost Host = EngineHost.Create();
    protected readonly DesktopHost Window;
    protected readonly SimulatedDevice Device;

    private readonly bool _configured;

    /// <param name="settings">The app's settings while the test runs; the scene reads them as it loads.</param>
    protected ArWindowTest(IEnumerable<KeyValuePair<string, string?>>? settings = null)
    {
        if (settings is not null)
        {
            AppConfiguration.Current = AppConfiguration.FromValues(settings);
            _configured = true;
        }
        Window = TestWindow.Open(Host, Width, Height);
        Device = SimulatedDevice.Install(Host.Engine);
        Host.Engine.Scenes.Register(ArScene.SceneName, ArScene.Build);
        var load = Host.Engine.Scenes.LoadSceneAsync(ArScene.SceneName, LoadSceneMode.Single)!;
        while (!load.IsDone) Window.Frame(1f / 60f);
    }

    public void Dispose()
    {
        // The scene's GPU copies go while the window is still open.
        Host.Engine.Shutdown();
        Window.Dispose();
        Host.Dispose();
        if (_configured) AppConfiguration.Current = AppConfiguration.FromValues([]);
    }

    /// <param name="pauseMs">A pause after each frame, for work that runs on its own threads in real time.</param>
    protected void FramesUntil(Func<bool> condition, int max, int pauseMs = 0)
    {
        for (var i = 0; i < max && !condition(); i++)
        {
            Window.Frame(1f / 60f);
            if (pauseMs > 0) Thread.Sleep(pauseMs);
        }
        Assert.True(condition(), "condition not met in the window");
    }

    protected Texture2D Capture()
    {
        var capture = EndOfFrameCapture.Arm();
        Window.Frame(1f / 60f);
        return capture.Shot ?? throw new InvalidOperationException("no capture was taken");
    }

    protected static void ShowPlanes(bool shown)
    {
        foreach (var visualizer in SceneObject.FindAll<ARPlaneMeshVisualizer>()) visualizer.Enabled = shown;
    }

    /// <summary>Keeps a shot beside the test binaries, for the documentation's screenshots.</summary>
    protected static void Keep(Texture2D shot, string name) =>
        File.WriteAllBytes(Path.Combine(AppContext.BaseDirectory, name), ImageConversion.EncodeToPNG(shot));
}
