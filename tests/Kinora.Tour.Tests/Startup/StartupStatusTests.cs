/*
 * Checks that StartupStatus copies a warning or an error into its text, leaves plain information
 * out, and empties the text once the current scene changes. The constructor builds the label and
 * the component; the test then logs, steps the host and reads the text after the step.
 */
using Kinora.Content;
using Kinora.Engine;
using Kinora.Engine.UI;
using Kinora.Tour.Startup;

namespace Kinora.Tour.Tests.Startup;

public sealed class StartupStatusTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.Create();
    private Text _text = null!;

    public StartupStatusTests()
    {
        SceneController.m_CurrentScene = "Loading";
        _host.LoadScene("Start", _ =>
        {
            var canvas = UiFactory.CreateCanvas();
            _text = UiFactory.CreateText(canvas.Transform, "Status", "");
            canvas.SceneObject.AddComponent<StartupStatus>().m_Text = _text;
        });
    }

    public void Dispose()
    {
        SceneController.m_CurrentScene = "";
        _host.Dispose();
    }

    [Fact]
    public void A_warning_shows_on_its_page_and_not_on_the_next()
    {
        Log.Info("fine");
        _host.Step();
        Assert.Equal("", _text.Value);

        Log.Warning("Some recordings could not be fetched");
        _host.Step();
        Assert.Equal("Some recordings could not be fetched", _text.Value);

        // Just the name changes here and no scene is loaded, so the emptied text must come from
        // the component seeing another m_CurrentScene.
        SceneController.m_CurrentScene = "Menu";
        _host.Step();
        Assert.Equal("", _text.Value);
        Log.Error("Project Ferrow could not be loaded");
        _host.Step();
        Assert.Equal("Project Ferrow could not be loaded", _text.Value);
    }
}
