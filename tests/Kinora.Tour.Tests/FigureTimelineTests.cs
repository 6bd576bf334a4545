/*
 * Checks the mode that plays a figure's second half, rests, then plays its first half. The first
 * test records each frame shown through OnNewModel and compares that list with the status line at
 * every stage. The second covers a scene with no figure yet, then a figure without a sequence.
 */
using Kinora.Engine;
using Kinora.TestSequences;
using Kinora.Volumetric;

namespace Kinora.Tour.Tests;

public class FigureTimelineTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.Create();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Playback runs in real time, so the wait is ten seconds at most, not a count of steps.
    /// </summary>
    private bool StepUntil(Func<bool> condition) => _host.StepUntilReal(condition, TimeSpan.FromSeconds(10));

    [Fact]
    public void The_figure_plays_its_second_half_rests_then_plays_its_first_half_and_the_status_line_says_so()
    {
        var shown = new List<int>();
        Plugin4DS figure = null!;
        FigureTimelineMode mode = null!;
        _host.LoadScene("Timeline", _ =>
        {
            mode = new SceneObject("Timeline mode").AddComponent<FigureTimelineMode>();
            var obj = new SceneObject("Figure");
            obj.AddComponent<MeshFilter>();
            obj.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Lit);
            figure = obj.AddComponent<Plugin4DS>();
            // Playback is left to the mode, so the first frame recorded is the mode's choice and
            // not the player's.
            figure.AutoPlay = false;
            figure.SequenceName = GeneratedSequence.WriteTemp();
            // Subscribed while the scene is built, so the very first model is recorded.
            figure.OnNewModel += () => shown.Add(figure.CurrentFrame);
            obj.AddComponent<FourDSController>();
        });
        var status = mode.m_Status!;

        // The generated sequence has 6 frames: the second half is 3 to 5, the first 0 to 2.
        Assert.True(StepUntil(() => shown.Count > 0));
        Assert.Equal(3, shown[0]);
        Assert.Contains("second half 3-5", status.Value);
        // The controller was added enabled; the mode has switched it off.
        Assert.False(figure.GetComponent<FourDSController>()!.Enabled);

        Assert.True(StepUntil(() => status.Value.Contains("   rest   ")));
        Assert.False(figure.IsPlaying);
        // Also the index of the first frame after the rest: if 3, 4, 5 were shown, the count is 3
        // and shown[3] must be 0.
        var beforeFirstHalf = shown.Count;
        Assert.All(shown, f => Assert.InRange(f, 3, 5));

        Assert.True(StepUntil(() => shown.Count > beforeFirstHalf));
        Assert.Equal(0, shown[beforeFirstHalf]);
        Assert.Contains("first half 0-2", status.Value);
    }

    [Fact]
    public void The_mode_waits_for_a_figure_and_says_when_it_has_no_sequence_to_play()
    {
        FigureTimelineMode mode = null!;
        _host.LoadScene("Timeline", _ => mode = new SceneObject("Timeline mode").AddComponent<FigureTimelineMode>());
        _host.StepFrames(30);
        Assert.Equal("Timeline: waiting for the figure", mode.m_Status!.Value);
        Assert.Null(mode.Figure);

        // As when the figure is placed on the floor later.
        new SceneObject("Figure").AddComponent<Plugin4DS>();
        // The mode keeps looking, so it finds a figure added after it started. With no sequence
        // name set, no timeline is made.
        _host.StepFrames(30);

        Assert.Equal("Timeline: the figure has no sequence to play", mode.m_Status!.Value);
        Assert.Null(mode.Figure!.Timeline);
    }
}
