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

    // Kept open for the life of the process, with GLX started on it: the GL driver stays loaded. Without it the
    // driver is unloaded with each closed window and loaded again with the next, and after a few hundred
    // windows in one process loading it fails ("No GLXFBConfigs returned"), which the window library survives
    // only by crashing.
    private static nint s_pinned;
    private static string? s_pinnedName;

    /// <summary>Whether X can open the display; null when the X library itself is missing (the window library then says why).</summary>
    private static bool? CanOpenX11(string display)
    {
        try
        {
            if (s_pinned != 0 && s_pinnedName == display) return true;
            var connection = XOpenDisplay(display);
            if (connection == 0) return false;
            if (s_pinned != 0) XCloseDisplay(s_pinned);
            (s_pinned, s_pinnedName) = (connection, display);
            StartGlx(connection);
            return true;
        }
        catch (DllNotFoundException)
        {
            return null;
        }
    }

    private static void StartGlx(nint connection)
    {
        try
        {
            var configs = glXGetFBConfigs(connection, XDefaultScreen(connection), out _);
            if (configs != 0) XFree(configs);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the GL library the window library reports the missing GL itself.
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(nint data);

    [LibraryImport("libGL.so.1")]
    private static partial nint glXGetFBConfigs(nint display, int screen, out int count);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
