using System.Runtime.InteropServices;

namespace Kinora.Desktop;

/// <summary>No window can be opened because there is no display to open it on.</summary>
public sealed class DisplayUnavailableException(string message) : InvalidOperationException(message);

/// <summary>
/// Checks for a usable display before the native window library is started: without one it aborts the
/// process, or crashes it when DISPLAY names a display that cannot be opened.
/// </summary>
internal static partial class DisplayCheck
{
    public static void Require()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            throw new DisplayUnavailableException("No display is set (DISPLAY is empty); scripts/ensure-display.sh starts a virtual one.");
        if (CanOpenX11(display) == false)
            throw new DisplayUnavailableException($"The display DISPLAY={display} cannot be opened; unset DISPLAY for scripts/ensure-display.sh to start a virtual one.");
    }

    /// <summary>Whether X can open the display; null when the X library itself is missing (the window library then says why).</summary>
    private static bool? CanOpenX11(string display)
    {
        try
        {
            var connection = XOpenDisplay(display);
            if (connection == 0) return false;
            XCloseDisplay(connection);
            return true;
        }
        catch (DllNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
