/*
 * Checks that ParallelFrameWriter's parallel encoding cannot be told from writing frame by frame.
 * One test compares the bytes of both ways, the other makes some frames fail and looks at which
 * error comes out. Recorder collects the progress reports, which show how many frames were done
 * and in what order.
 */
using Kinora.Codec4DS.Format;
using Kinora.Encoder;
using Kinora.Encoder.Generation;

namespace Kinora.Codec4DS.Tests;

public class ParallelFrameWriterTests
{
    // More frames than one batch holds, and a last batch that is not full.
    private static readonly GeneratorOptions Figure = new(Vertices: 1500, TextureEdge: 16, Frames: 19, FrameRate: 30);

    [Fact]
    public void Frames_encoded_side_by_side_come_out_in_order_byte_for_byte_as_written_one_by_one()
    {
        var generator = new FigureGenerator(Figure);
        var oneByOne = new MemoryStream();
        var writer = new SequenceWriter(oneByOne, Figure.Frames, Figure.FrameRate, Figure.TextureEdge);
        for (var f = 0; f < Figure.Frames; f++) writer.WriteFrame(generator.Frame(f));
        writer.Finish();

        var progress = new Recorder();
        var sideBySide = new MemoryStream();
        generator.WriteSequence(sideBySide, progress: progress);

        Assert.Equal(oneByOne.ToArray(), sideBySide.ToArray());
        Assert.Equal(Enumerable.Range(1, Figure.Frames).Select(d => new FramesDone(d, Figure.Frames)), progress.Reports);
    }

    [Fact]
    public void The_first_frame_that_fails_decides_the_error_and_nothing_after_it_is_written()
    {
        var generator = new FigureGenerator(Figure);
        var writer = new SequenceWriter(new MemoryStream(), Figure.Frames, Figure.FrameRate, Figure.TextureEdge);
        var progress = new Recorder();

        // Frames 3 and 5 may fail at the same time, yet the lowest must win. Frames 0, 1 and 2
        // come before it, hence the last report of 3 done.
        var ex = Assert.Throws<FormatException>(() => ParallelFrameWriter.WriteAll(writer, Figure.Frames,
            f => f is 3 or 5 or 12 ? throw new FormatException($"frame {f} is bad") : generator.Frame(f), progress));

        Assert.Equal("frame 3 is bad", ex.Message);
        Assert.Equal(3, progress.Reports.Last().Done);
    }

    /// <summary>
    /// Progress&lt;T&gt; would post its callbacks to run later; this one adds to the list within
    /// the call, so the reports are complete when the writer returns.
    /// </summary>
    private sealed class Recorder : IProgress<FramesDone>
    {
        public List<FramesDone> Reports { get; } = [];
        public void Report(FramesDone value) => Reports.Add(value);
    }
}
