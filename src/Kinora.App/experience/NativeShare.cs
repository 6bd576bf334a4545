using Kinora.Engine;

namespace Kinora.Experience;

/// <summary>The share sheet: on the desktop a small panel over the window that offers to save or open the file.</summary>
public static class NativeShare
{
    /// <summary>Shows the sheet for one file and returns at once.</summary>
    public static void Share(string body, string filePath, string? url, string subject, string mimeType, bool chooser, string chooserText)
    {
        var request = new ShareRequest(body, filePath, url, subject, mimeType, chooser, chooserText);
        Log.Info($"Share: {request}");
        SharePanel.Open(request);
    }
}
