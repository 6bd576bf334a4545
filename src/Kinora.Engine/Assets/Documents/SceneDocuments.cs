namespace Kinora.Engine;

/// <summary>
/// Scenes whose content is a scene document. The document is read each time the scene loads; one that
/// can't be read logs an error and the scene loads empty, so a bad document never stops the engine. Components
/// that are <see cref="ISceneBuilder"/>s then add to the scene, still before anything in it runs.
/// </summary>
public static class SceneDocuments
{
    public static void RegisterDocument(this SceneSet scenes, string sceneName, string json, SceneDocumentReader reader, string? source = null) =>
        Register(scenes, sceneName, () => reader.Read(json, source ?? sceneName));

    /// <summary>Registers a scene read from a file when it loads, so the file may change between loads.</summary>
    public static void RegisterDocumentFile(this SceneSet scenes, string sceneName, string path, SceneDocumentReader reader) =>
        Register(scenes, sceneName, () => reader.ReadFile(path));

    private static void Register(SceneSet scenes, string sceneName, Func<SceneObject[]> read) =>
        scenes.Register(sceneName, _ =>
        {
            SceneObject[] roots;
            try
            {
                roots = read();
            }
            catch (DocumentException e)
            {
                Log.Error($"Scene '{sceneName}' loads empty: its document is malformed: {e.Message}");
                return;
            }
            foreach (var root in roots) root.AttachToTargetScene();
            foreach (var builder in roots.SelectMany(r => r.GetComponentsInChildren<ISceneBuilder>(includeInactive: true)))
            {
                try { builder.BuildScene(); }
                catch (Exception e) { Log.Error($"Scene '{sceneName}': {builder.GetType().Name} failed to build: {e}"); }
            }
        });
}
