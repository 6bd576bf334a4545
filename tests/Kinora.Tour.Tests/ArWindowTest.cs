using Kinora.Desktop;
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

    protected ArWindowTest()
    {
        try
        {
            Window = DesktopHost.Open(Host.Engine, new DesktopOptions { Width = Width, Height = Height, Resizable = false, Sound = false, DefaultFrameRate = 0 });
        }
        catch
        {
            Host.Dispose();
            throw;
        }
        Device = SimulatedDevice.Install(Host.Engine);
        Host.Engine.Scenes.Register(ArScene.Name, ArScene.Build);
        var load = Host.Engine.Scenes.LoadSceneAsync(ArScene.Name, LoadSceneMode.Single)!;
        while (!load.IsDone) Window.Frame(1f / 60f);
    }

    public void Dispose()
    {
        // The scene's GPU copies go while the window is still open.
        Host.Engine.Shutdown();
        Window.Dispose();
        Host.Dispose();
    }

    protected void FramesUntil(Func<bool> condition, int max)
    {
        for (var i = 0; i < max && !condition(); i++) Window.Frame(1f / 60f);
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
