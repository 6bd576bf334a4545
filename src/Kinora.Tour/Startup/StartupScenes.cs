namespace Kinora.Tour.Startup;

/// <summary>
/// The names of the persistent start scene and the menu, two of the scene documents of the tour's bundle. The
/// projects' scenes come in bundles from the content server.
/// </summary>
public static class StartupScenes
{
    public const string Start = "Startup";
    public const string Menu = "Menu";
}
