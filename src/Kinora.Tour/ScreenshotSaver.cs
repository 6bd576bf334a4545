using Kinora.Engine;

namespace Kinora.Tour;

/// <summary>Saves the screen as PNG at the end of the frame it is armed in, when the whole frame has been drawn.</summary>
public sealed class ScreenshotSaver(string path)
{
    public bool Saved { get; private set; }

    public void Arm(SceneSet scenes)
    {
        var capture = Capture();
        // A single-mode load in the same frame destroys the capture with the scene it was made in.
        scenes.SceneLoaded += (_, _) =>
        {
            if (!Saved && !capture.IsAlive()) capture = Capture();
        };
    }

    private EndOfFrameCapture Capture() =>
        EndOfFrameCapture.Arm(texture =>
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, ImageConversion.EncodeToPNG(texture));
            Log.Info($"Screenshot written to {full}");
            Saved = true;
        });
}
