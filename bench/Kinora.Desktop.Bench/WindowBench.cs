using System.Numerics;
using Kinora.Engine;

namespace Kinora.Desktop.Bench;

/// <summary>A real window with an unthrottled loop and a camera, for benchmarks that time whole frames.</summary>
internal sealed class WindowBench : IDisposable
{
    public WindowBench()
    {
        Host = EngineHost.Create();
        Window = DesktopHost.Open(Host.Engine, new DesktopOptions { Width = 450, Height = 800, Resizable = false, Sound = false, DefaultFrameRate = 0 });
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0, 0, -12);
        camera.AddComponent<Camera>();
    }

    public EngineHost Host { get; }
    public DesktopHost Window { get; }

    public void Frame() => Window.Frame(1f / 60f);

    public void Dispose()
    {
        Window.Dispose();
        Host.Dispose();
    }
}
