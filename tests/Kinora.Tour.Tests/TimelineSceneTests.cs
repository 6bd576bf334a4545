/*
 * Runs the timeline scene on a simulated device with a generated sequence, and checks the order in
 * which the status line names the parts. The sequence's path has to be in the configuration before
 * the scene is built; Dispose empties that static configuration again.
 */
using Kinora.Engine;
using Kinora.TestSequences;
using Kinora.Tour.Figure;
using Kinora.XR;

namespace Kinora.Tour.Tests;

public class TimelineSceneTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.Create();

    public void Dispose()
    {
        _host.Dispose();
        AppConfiguration.Current = AppConfiguration.FromValues([]);
    }

    [Fact]
    public void The_placed_figure_goes_round_the_timeline_second_half_rest_first_half()
    {
        AppConfiguration.Current = AppConfiguration.FromValues([new(VolumetricFigure.SequenceSetting, GeneratedSequence.WriteTemp())]);
        SimulatedDevice.Install(_host.Engine);
        _host.LoadScene(TimelineScene.SceneName, TimelineScene.Build);
        var mode = SceneObject.FindFirst<FigureTimelineMode>()!;
        Assert.True(_host.StepUntil(() => mode.Figure?.Timeline is not null, 900), mode.m_Status!.Value);

        var seen = new List<string>();
        var timeline = mode.Figure!.Timeline!;
        var start = timeline.Time;
        // Two rounds of the timeline, noting each new part the status line names; the loop comes straight after the first half.
        _host.StepUntilReal(() =>
        {
            // The second field, after three spaces, names the part. A part is added just when it
            // differs from the last entry, so many frames in one part count once.
            var part = mode.m_Status!.Value.Split("   ")[1];
            if (seen.Count == 0 || seen[^1] != part) seen.Add(part);
            return seen.Count >= 6;
        }, TimeSpan.FromSeconds(20));

        Assert.Equal(["second half 3-5", "rest", "first half 0-2", "second half 3-5", "rest", "first half 0-2"], seen.Take(6));
    }
}
