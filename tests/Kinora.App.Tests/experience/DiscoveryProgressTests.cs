/*
 * Checks the record of found recordings, the progress screen that reads it and the switching
 * between scenes. That record is static on Control, so it outlasts the scene in which a recording
 * is completed, while a test with a new EngineHost expects it to start empty. Methods and fields
 * are reached by name through reflection, so renaming one breaks these tests at run time and not
 * at compile time.
 */
using Kinora.Content;
using Kinora.Engine;
using Kinora.Experience;

namespace Kinora.App.Tests.Experience;

public class DiscoveryProgressTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.Create();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Each entry names both a public field of UIelements and the object put into it, so the two
    /// must be spelt alike.
    /// </summary>
    private static readonly string[] Elements =
        ["Quorlin1tekst", "Quorlin2tekst", "Ferrowtekst", "Zemrintekst", "Voortgang1", "Voortgang2", "Voortgang3", "Voortgang4", "scanButton", "finishedButton"];

    /// <summary>
    /// Completions in order, then the objects that must be active. The text follows the last
    /// completion and the step follows the number of different ones, so Zemrin twice still gives
    /// Voortgang1. With none, Quorlin1tekst appears without a step, because Quorlin1 is the initial
    /// last completion. All four swap scanButton for finishedButton.
    /// </summary>
    public static TheoryData<string[], string[]> Completions => new()
    {
        { [], ["Quorlin1tekst", "scanButton"] },
        { ["Ferrow"], ["Ferrowtekst", "Voortgang1", "scanButton"] },
        { ["Ferrow", "Quorlin1"], ["Quorlin1tekst", "Voortgang2", "scanButton"] },
        { ["Zemrin", "Zemrin"], ["Zemrintekst", "Voortgang1", "scanButton"] },
        { ["Quorlin2", "Zemrin", "Ferrow"], ["Ferrowtekst", "Voortgang3", "scanButton"] },
        { ["Quorlin1", "Quorlin2", "Ferrow", "Zemrin"], ["Zemrintekst", "Voortgang4", "finishedButton"] },
    };

    [Theory]
    [MemberData(nameof(Completions))]
    public void The_progress_screen_shows_the_last_completion_and_the_step_for_the_count(string[] completed, string[] shown)
    {
        // Completions in one scene, the screen in the next: the state belongs to the app, not to a scene.
        _host.LoadScene("AR", _ =>
        {
            var control = new SceneObject("Control").AddComponent<Control>();
            foreach (var name in completed) typeof(Control).GetMethod($"Set{name}Finished")!.Invoke(control, null);
        });
        _host.Engine.Scenes.UnloadSceneAsync("AR");
        _host.Step();

        var objects = new Dictionary<string, SceneObject>();
        _host.LoadScene("Progress", _ =>
        {
            var screen = new SceneObject("Screen").AddComponent<UIelements>();
            foreach (var name in Elements)
            {
                var element = new SceneObject(name);
                // With only scanButton active at first, the screen itself has to turn on the rest
                // and turn scanButton off at the end.
                element.SetActive(name == "scanButton");
                objects[name] = element;
                typeof(UIelements).GetField(name)!.SetValue(screen, element);
            }
        });
        _host.Step();

        // A repeated completion counts once, hence the Distinct.
        Assert.Equal(completed.Distinct().Count(), Control.GetNumFound());
        Assert.Equal(shown.Order(), objects.Where(o => o.Value.ActiveSelf).Select(o => o.Key).Order());
    }

    [Fact]
    public void The_found_state_starts_with_the_four_recordings_unfound_and_Quorlin1_last()
    {
        // The keys are compared as a sequence, so the order in which the recordings are entered is
        // fixed as well.
        Assert.Equal([Kinora.Experience.Volumetric.Ferrow, Kinora.Experience.Volumetric.Zemrin, Kinora.Experience.Volumetric.Quorlin1, Kinora.Experience.Volumetric.Quorlin2], Control.m_FoundState.Keys);
        Assert.All(Control.m_FoundState.Values, Assert.False);
        Assert.Equal(Kinora.Experience.Volumetric.Quorlin1, Control.m_LastCompletedVolumetric);
        Assert.Equal(0, Control.GetNumFound());
    }

    [Fact]
    public void Next_and_previous_replace_the_shown_scene_beside_the_start_scene()
    {
        // Static, so a name left by an earlier test would otherwise be taken for the scene now
        // shown.
        SceneController.m_CurrentScene = "";
        Control control = null!;
        _host.LoadScene("Start", _ =>
        {
            new SceneObject("Scenes").AddComponent<SceneController>();
            control = new SceneObject("Control").AddComponent<Control>();
            control.m_NextSceneName = "Progress";
            control.m_PreviousSceneName = "Menu";
        });
        _host.Engine.Scenes.Register("Menu", _ => new SceneObject("In menu"));
        _host.Engine.Scenes.Register("Progress", _ => new SceneObject("In progress"));
        string[] Open() => Enumerable.Range(0, SceneManager.SceneCount).Select(i => SceneManager.GetSceneAt(i).Name).ToArray();

        control.NextScene();
        _host.StepFrames(3);
        Assert.Equal(["Main", "Start", "Progress"], Open());
        control.PreviousScene();
        _host.StepFrames(30);
        // Start has stayed open through both switches. Main, still open three frames after the
        // first, is gone by now, and so is Progress.
        Assert.Equal(["Start", "Menu"], Open());

        // An empty name must end in a warning and not in an exception.
        control.m_NextSceneName = "";
        control.NextScene();
        Assert.Contains(_host.LogLines, l => l.Level == LogLevel.Warning && l.Text == "No scene to load is set");
    }
}
