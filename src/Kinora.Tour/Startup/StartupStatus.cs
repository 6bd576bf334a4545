using Kinora.Content;
using Kinora.Engine;
using Kinora.Engine.UI;
using Kinora.Shared;

namespace Kinora.Tour.Startup;

/// <summary>
/// One line on screen saying what start-up is doing: connecting, downloading the projects (with the share done),
/// or the last warning or error the app logged since the scene shown last changed, so that a failure is seen and
/// not only written to the log, and a page never carries an earlier page's warning.
/// </summary>
public class StartupStatus : Component, ILogSink
{
    public Text? m_Text;
    public FloatVariable? m_Progress;

    private readonly object _gate = new();
    private string _problem = "";
    private string _scene = "";

    protected override void OnEnable() => Log.AddSink(this);

    protected override void OnDisable() => Log.RemoveSink(this);

    public void Write(LogLine line)
    {
        if (line.Level == LogLevel.Info) return;
        lock (_gate) _problem = line.Text;
    }

    protected override void Update()
    {
        if (!m_Text.IsAlive()) return;
        string problem;
        lock (_gate)
        {
            if (_scene != SceneController.m_CurrentScene) _problem = "";
            _scene = SceneController.m_CurrentScene;
            problem = _problem;
        }
        m_Text!.Value = problem.Length > 0 ? problem : Phase();
    }

    private string Phase()
    {
        if (SceneController.m_CurrentScene.Length > 0) return "";
        if (ApiManager.getSelectedApp() is null) return "Connecting to the content server...";
        var share = m_Progress?.Value ?? 0f;
        return share > 0f && share < 1f ? $"Downloading projects: {share * 100f:0} %" : "Preparing the projects...";
    }
}
