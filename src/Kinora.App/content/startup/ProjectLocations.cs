using Kinora.Engine;

namespace Kinora.Content;

/// <summary>Where a project's files lie under the persistent data folder, for the project scenes.</summary>
public partial class Project
{
    private static readonly char Separator = Path.DirectorySeparatorChar;

    public string getDatasetLocation() => AppPaths.PersistentDataPath + Separator + database;

    /// <summary>The project's video folder; ends with a separator.</summary>
    public string getVideoLocation() =>
        AppPaths.PersistentDataPath + Separator + template_name.ToLowerInvariant() + Separator + scene_name.ToLowerInvariant()
        + Separator + "video" + Separator;

    /// <summary>
    /// The project's picture, read from the application's folder under the persistent data folder into <see cref="tex"/>;
    /// null when there is none, when it cannot be read or does not decode, and when its name leaves the data folder.
    /// </summary>
    public Texture2D? getTexture()
    {
        if (string.IsNullOrEmpty(image_url)) return null;
        var path = AppPaths.ResolveInsidePersistent(ApiManager.getBundleAsBase() + Separator + image_url);
        if (path is null)
        {
            Log.Error($"Refused picture \"{image_url}\" of project {name}: it leaves the app's data folder");
            return null;
        }
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Picture of project {name} could not be read: {e.Message}");
            return null;
        }
        return ImageConversion.LoadImage(tex, bytes) ? tex : null;
    }
}
