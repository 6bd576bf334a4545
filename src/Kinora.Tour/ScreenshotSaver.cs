using Kinora.Engine;

namespace Kinora.Tour;

/// <summary>Saves the screen as PNG at the end of the frame it is armed in, when the whole frame has been drawn.</summary>
public sealed class ScreenshotSaver(string path)
{
    public bool Saved { get; private set; }

    public void ArmFor(EngineCore engine) =>
        new SceneObject("Screenshot").AddComponent<Capture>().Done = texture =>
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, ImageConversion.EncodeToPNG(texture));
            Log.Info($"Screenshot written to {full}");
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
