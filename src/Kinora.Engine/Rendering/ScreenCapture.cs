namespace Kinora.Engine;

/// <summary>Reads back what was drawn this frame; a drawing backend provides it.</summary>
public interface IScreenCaptureSource
{
    /// <summary>The screen as drawn so far this frame, as an RGBA32 texture with rows bottom to top.</summary>
    Texture2D CaptureScreen();
}

/// <summary>Screen capture. Call it at the end of a frame (after <see cref="WaitEndOfFrame"/>), when everything has been drawn.</summary>
public static class ScreenCapture
{
    /// <summary>The backend's read-back; null when nothing draws (headless).</summary>
    public static IScreenCaptureSource? Source { get; set; }

    /// <summary>
    /// A new texture of the screen's size with the frame's pixels. Headless nothing is drawn, so the
    /// texture holds only what a frame would start from: the main camera's clear colour, else black.
    /// </summary>
    public static Texture2D CaptureScreenshotAsTexture()
    {
        if (Source is { } source) return source.CaptureScreen();
        var texture = new Texture2D(Math.Max(1, Screen.Width), Math.Max(1, Screen.Height)) { Name = "Screenshot" };
        var main = Camera.Main;
        texture.Fill(main is { ClearFlags: CameraClearFlags.SolidColor } ? main.BackgroundColor.WithAlpha(1f) : Color.Black);
        texture.Apply();
        return texture;
    }
}
