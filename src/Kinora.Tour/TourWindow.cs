using Kinora.Desktop;
using Kinora.Engine;

namespace Kinora.Tour;

/// <summary>Runs an engine in a window for the frames the options allow, saving the last one when asked.</summary>
public static class TourWindow
{
    public static int Run(EngineCore engine, TourOptions options, string title)
    {
        var saver = options.Screenshot is null ? null : new ScreenshotSaver(options.Screenshot);
        var frames = options.FrameLimit;
        using var window = DesktopHost.Open(engine, new DesktopOptions { Title = title });
        for (var frame = 0; frame < frames && !window.CloseRequested; frame++)
        {
            if (saver is not null && frame == frames - 1) saver.Arm(engine.Scenes);
            window.Frame();
        }
        // The scene's GPU copies go while the window's context is still open.
        engine.Shutdown();
        if (saver is { Saved: false }) Log.Error($"No screenshot was saved to {options.Screenshot}");
        return saver is null || saver.Saved ? 0 : 1;
    }
}
