using Kinora.Encoder;
using Kinora.Encoder.Commands;

namespace Kinora.Codec4DS.Tests;

public class ProgressLineTests
{
    [Theory]
    // Into a file or pipe: the first frame, then each tenth of the way.
    [InlineData(false, 20, 20, "encoding: frame 1 of 20\nencoding: frame 2 of 20\nencoding: frame 4 of 20\nencoding: frame 6 of 20\nencoding: frame 8 of 20\nencoding: frame 10 of 20\nencoding: frame 12 of 20\nencoding: frame 14 of 20\nencoding: frame 16 of 20\nencoding: frame 18 of 20\nencoding: frame 20 of 20\n")]
    [InlineData(false, 3, 3, "encoding: frame 1 of 3\nencoding: frame 2 of 3\nencoding: frame 3 of 3\n")]
    // On a terminal: one line rewritten, ended when the work is done...
    [InlineData(true, 3, 3, "\rencoding: frame 1 of 3\rencoding: frame 2 of 3\rencoding: frame 3 of 3\n")]
    // ...or when the run stops early, so that its error starts on a line of its own.
    [InlineData(true, 5, 2, "\rencoding: frame 1 of 5\rencoding: frame 2 of 5\n")]
    public void Progress_goes_out_as_lines_or_as_one_rewritten_line(bool terminal, int total, int done, string expected)
    {
        var output = new StringWriter { NewLine = "\n" };
        using (var line = new ProgressLine("encoding", output, terminal))
            for (var d = 1; d <= done; d++) line.Report(new FramesDone(d, total));
        Assert.Equal(expected, output.ToString());
    }
}
