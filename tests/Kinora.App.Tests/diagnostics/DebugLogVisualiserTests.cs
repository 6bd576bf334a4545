/*
 * Checks the on-screen log view against lines sent through SessionLogger. The constructor sets up
 * the logger first and then a scroll view whose text element the visualiser fills. Each test
 * writes numbered lines with Write, steps the host and reads the same text element back through
 * Shown.
 */
using Kinora.Diagnostics;
using Kinora.Engine;
using Kinora.Engine.UI;
using Kinora.Shared;

namespace Kinora.App.Tests.Diagnostics;

public class DebugLogVisualiserTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.Create();
    private readonly Text _text;

    public DebugLogVisualiserTests()
    {
        new SceneObject("Logger").AddComponent<SessionLogger>();
        var canvas = UiFactory.CreateCanvas();
        var scroll = UiFactory.CreateScrollView(canvas.Transform, "Log");
        _text = UiFactory.CreateText(scroll.Content!.Transform, "Lines", "");
        scroll.SceneObject.AddComponent<DebugLogVisualiser>().m_Text = _text;
    }

    public void Dispose() => _host.Dispose();

    private static void Write(int lines)
    {
        for (var i = 1; i <= lines; i++) SessionLogger.LogInfo("Test", "line " + i);
    }

    /// <summary>
    /// The text ends in a newline, so the empty last entry of the split is dropped and not counted
    /// as a line.
    /// </summary>
    private string[] Shown => _text.Value.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Theory]
    [InlineData(10, 1, 10)]
    [InlineData(120, 71, 120)]
    public void Shows_the_last_fifty_lines_oldest_first(int written, int first, int last)
    {
        Write(written);
        _host.Step();

        // Skipping the last ']' and the space after it leaves the message alone. Of 120 lines, 71
        // to 120 remain, which is 120 - 71 + 1 = 50.
        Assert.Equal(Enumerable.Range(first, last - first + 1).Select(i => "line " + i), Shown.Select(l => l[(l.LastIndexOf(']') + 2)..]));
        Assert.EndsWith("\n", _text.Value);
    }

    [Fact]
    public void Refreshes_once_a_second_not_every_frame()
    {
        Write(1);
        _host.Step();
        Write(1);
        _host.StepFrames(30);
        Assert.Single(Shown);

        // The first 30 frames must stay inside the second since the last refresh; these 35 must
        // carry it past the end.
        _host.StepFrames(35);
        Assert.Equal(2, Shown.Length);
    }
}
