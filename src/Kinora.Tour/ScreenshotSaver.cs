using Kinora.Engine;

namespace Kinora.Tour;

/// <summary>Saves the screen as PNG at the end of the frame it is armed in, when the whole frame has been drawn.</summary>
public sealed class ScreenshotSaver(string path)
{
    public bool Saved { get; private set; }

    public void Arm() =>
        EndOfFrameCapture.Arm(texture =>
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, ImageConversion.EncodeToPNG(texture));
            Log.Info($"Screenshot written to {full}");
            Saved = true;
        });
}
