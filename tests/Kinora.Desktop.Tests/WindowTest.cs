using System.Collections;
using System.Numerics;
using Kinora.Engine;

namespace Kinora.Desktop.Tests;

/// <summary>A test with a headless engine shown in a real window (under Xvfb on CI) and read back from the screen.</summary>
public abstract class WindowTest : IDisposable
{
    public const int Width = 240, Height = 320;

    protected readonly EngineHost Host = EngineHost.Create();
    protected readonly DesktopHost Window;

    protected WindowTest(bool sound = false)
    {
        Window = TestWindow.Open(Host, Width, Height, sound);
    }

    /// <summary>Runs a few frames, then the screen as drawn at the end of the last one.</summary>
    protected Texture2D CaptureFrame(int frames = 2)
    {
        for (int i = 0; i < frames - 1; i++) Window.Frame(1f / 60f);
        var capture = EndOfFrameCapture.Arm();
        Window.Frame(1f / 60f);
        return capture.Shot ?? throw new InvalidOperationException("no capture was taken");
    }

    protected static Color32 At(Texture2D shot, float x, float y) => shot.GetPixel((int)x, (int)y);

    /// <summary>Pixels brighter than dark grey inside a screen rectangle (origin bottom left).</summary>
    protected static int CountLit(Texture2D shot, Rect area)
    {
        int lit = 0;
        for (int y = (int)area.Y; y < (int)area.YMax; y++)
        for (int x = (int)area.X; x < (int)area.XMax; x++)
        {
            if (x < 0 || y < 0 || x >= shot.Width || y >= shot.Height) continue;
            var c = shot.GetPixel(x, y);
            if (c.R + c.G + c.B > 150) lit++;
        }
        return lit;
    }

    protected static Camera MainCamera(Color background, Vector3? position = null)
    {
        var obj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        obj.Transform.Position = position ?? new Vector3(0, 0, -2);
        var camera = obj.AddComponent<Camera>();
        camera.BackgroundColor = background;
        return camera;
    }

    public void Dispose()
    {
        Window.Dispose();
        Host.Dispose();
    }
}
