using Kinora.Content;
using Kinora.Engine;

namespace Kinora.Tour.Startup;

/// <summary>
/// The scenes the tour brings along, as scene documents in its packaged data: the persistent start scene and the
/// menu. The projects' scenes come in bundles from the content server.
/// </summary>
public static class StartupScenes
{
    public const string Start = "Startup";
    public const string Menu = "Menu";

    public static void Register(SceneSet scenes)
    {
        var reader = new SceneDocumentReader(new DocumentTypes(typeof(ApiManager).Assembly, typeof(StartupScenes).Assembly));
        var folder = Path.Combine(AppPaths.PackagedDataPath, "scenes");
        scenes.RegisterDocumentFile(Start, Path.Combine(folder, "start.json"), reader);
        scenes.RegisterDocumentFile(Menu, Path.Combine(folder, "menu.json"), reader);
    }
}
