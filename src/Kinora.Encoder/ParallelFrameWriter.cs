using System.Runtime.ExceptionServices;
using Kinora.Codec4DS.Format;

namespace Kinora.Encoder;

/// <summary>How many of a command's frames are done.</summary>
public readonly record struct FramesDone(int Done, int Total);

/// <summary>
/// Makes and encodes frames on several cores and writes them in order. Frames go a batch at a time, so that only a
/// batch of pictures and meshes is held in memory however long the sequence.
/// </summary>
public static class ParallelFrameWriter
{
    private static readonly int BatchSize = Math.Clamp(Environment.ProcessorCount, 1, 8);

    /// <summary>
    /// Writes frames 0 to <paramref name="count"/> - 1 made by <paramref name="make"/> and finishes the sequence. When
    /// frames fail, the error of the first of them is thrown, as a frame-by-frame run would have thrown it.
    /// </summary>
    public static SequenceHeader WriteAll(SequenceWriter writer, int count, Func<int, FrameContent> make, IProgress<FramesDone>? progress = null)
    {
        var encoded = new EncodedFrame?[BatchSize];
        var failures = new Exception?[BatchSize];
        for (var start = 0; start < count; start += BatchSize)
        {
            var size = Math.Min(BatchSize, count - start);
            Parallel.For(0, size, i =>
            {
                try { encoded[i] = writer.Encode(make(start + i)); }
                catch (Exception e) { failures[i] = e; }
            });
            for (var i = 0; i < size; i++)
            {
                if (failures[i] is { } failure) ExceptionDispatchInfo.Throw(failure);
                writer.Write(encoded[i]!);
                encoded[i] = null;
                progress?.Report(new FramesDone(start + i + 1, count));
            }
        }
        return writer.Finish();
    }
}
