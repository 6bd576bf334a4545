/*
 * Checks UISceneLoader by adding it to a scene object, stepping the engine four frames and then
 * reading the completion count, the scenes and the log. The four cases cover a load, a skip in the
 * editor, an editor run with skipping off, and an empty name. Dispose puts the static
 * Platform.IsEditor back, which would otherwise leak into later tests.
 */
using Kinora.Engine;
using Kinora.Placement;

namespace Kinora.App.Tests.Placement;

public class UISceneLoaderTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.Create();

    public void Dispose()
    {
        _host.Dispose();
        Platform.IsEditor = false;
    }

    [Theory]
    [InlineData("UI", false, true, true)]
    [InlineData("UI", true, true, false)]
    [InlineData("UI", true, false, true)]
    [InlineData("", false, true, false)]
    public void Loads_the_scene_on_top_unless_skipped_and_reports_completion_either_way(string name, bool editor, bool skipInEditor, bool loads)
    {
        Platform.IsEditor = editor;
        _host.Engine.Scenes.Register("UI", _ => new SceneObject("Slider"));
        var first = _host.Engine.Scenes.ActiveScene;
        var loader = new SceneObject("Loader").AddComponent<UISceneLoader>();
        loader.m_SceneName = name;
        loader.m_SkipInEditor = skipInEditor;
        var completed = 0;
        loader.OnLoadComplete.AddListener(() => completed++);

        _host.StepFrames(4);

        // Completion is reported once even when nothing was loaded, so code waiting on it is not
        // left hanging.
        Assert.Equal(1, completed);
        var ui = _host.Engine.Scenes.GetSceneByName("UI");
        Assert.Equal(loads, ui != null);
        Assert.True(first.IsLoaded);
        Assert.Same(loads ? ui : first, _host.Engine.Scenes.ActiveScene);
        Assert.Equal(loads, _host.LogTexts.Contains("UI loaded"));
    }
}
