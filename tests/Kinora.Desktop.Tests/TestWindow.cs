using Kinora.Engine;

namespace Kinora.Desktop.Tests;

/// <summary>The fixed, unscaled window the window tests draw into.</summary>
internal static class TestWindow
{
    /// <summary>
    /// Opens the window over the host's engine. When no window opens the host is disposed here, since a test whose
    /// constructor throws is never disposed.
    /// </summary>
    public static DesktopHost Open(EngineHost host, int width, int height, bool sound = false)
    {
        try
        {
            return DesktopHost.Open(host.Engine, new DesktopOptions { Width = width, Height = height, Resizable = false, Sound = sound, DefaultFrameRate = 0 });
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }
}
