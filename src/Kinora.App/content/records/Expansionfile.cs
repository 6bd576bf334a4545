using Kinora.Engine;

namespace Kinora.Content;

/// <summary>An extra file of a project. <see cref="url"/> is both its object path and its path under the persistent data folder.</summary>
public partial class Expansionfile
{
    public string name = "";
    public string extension = "";
    public string url = "";
    public string filetype = "";
    public string updated_at = "";

    /// <summary>The file named <see cref="name"/>, unchanged (a relative name resolves against the working directory).</summary>
    public FileInfo getFileInfo() => new(name);

    /// <summary>
    /// The local copy of this file: <see cref="url"/> under the persistent data folder. A url that would leave
    /// the folder is refused: null, with a logged error.
    /// </summary>
    public FileInfo? getLocalFile()
    {
        var full = AppPaths.ResolveInsidePersistent(url.TrimStart('/'));
        if (full is null || url.Trim('/').Length == 0)
        {
            Log.Error($"Refused expansion file url \"{url}\": it leaves the app's data folder");
            return null;
        }
        return new FileInfo(full);
    }
}
