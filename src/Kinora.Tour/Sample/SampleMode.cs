using Kinora.Desktop;
using Kinora.Engine;

namespace Kinora.Tour.Sample;

/// <summary>
/// "--sample" runs the sample scene in a window. "--screenshot FILE" saves the screen after a short
/// warm-up as PNG and quits; "--frames N" quits after N frames.
/// </summary>
public static class SampleMode
{
    public const string Switch = "--sample";

    public static bool Requested(string[] args) => args.Contains(Switch);

    public static int Run(string[] args)
    {
        string? screenshot = Value(args, "--screenshot");
        int frames = int.TryParse(Value(args, "--frames"), out var n) ? n : screenshot is null ? int.MaxValue : 90;

        var engine = new EngineCore(initialSceneName: "Start");
        engine.Scenes.Register(SampleScene.Name, SampleScene.Build);
        engine.Scenes.LoadSceneAsync(SampleScene.Name, LoadSceneMode.Single);
        using var window = DesktopHost.Open(engine, new DesktopOptions { Title = "Kinora sample" });
        var saver = screenshot is null ? null : new ScreenshotSaver(screenshot);

        for (int frame = 0; frame < frames && !window.CloseRequested; frame++)
        {
            if (saver is not null && frame == frames - 1) saver.ArmFor(engine);
            window.Frame();
        }
        engine.Shutdown();
        return saver is null || saver.Saved ? 0 : 1;
    }

    private static string? Value(string[] args, string name)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    /// <summary>Captures at the end of the frame it is armed in, when the whole frame has been drawn.</summary>
    private sealed class ScreenshotSaver(string path)
    {
        public bool Saved { get; private set; }

        public void ArmFor(EngineCore engine) =>
            new SceneObject("Screenshot").AddComponent<Capture>().Done = texture =>
            {
                File.WriteAllBytes(path, ImageConversion.EncodeToPNG(texture));
                Log.Info($"Screenshot written to {path}");
                Saved = true;
            };

        private sealed class Capture : Component
        {
            public Action<Texture2D>? Done;

            protected override void Start() => StartTask(AtEndOfFrame());

            private System.Collections.IEnumerator AtEndOfFrame()
            {
                yield return WaitEndOfFrame.Instance;
                Done?.Invoke(ScreenCapture.CaptureScreenshotAsTexture());
            }
        }
    }
}
