namespace Kinora.Desktop;

/// <summary>How the desktop window opens. The default is a phone-like portrait window that fits a laptop screen.</summary>
public sealed record DesktopOptions
{
    public int Width { get; init; } = 450;
    public int Height { get; init; } = 800;
    public string Title { get; init; } = "Kinora";
    public bool Resizable { get; init; } = true;
    /// <summary>Open the sound device; without one, sources keep time silently.</summary>
    public bool Sound { get; init; } = true;
    /// <summary>Frame rate used while the engine's target is -1 (the backend's choice); 0 runs unthrottled.</summary>
    public int DefaultFrameRate { get; init; } = 60;
}
