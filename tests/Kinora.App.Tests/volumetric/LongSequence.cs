using Kinora.Encoder.Generation;

namespace Kinora.App.Tests.Volumetric;

/// <summary>Generated sequences longer or shorter than the shared six-frame one, made once per run.</summary>
public static class LongSequence
{
    private static readonly Lazy<string> s_sixtyFrames = new(() => Write(60));
    private static readonly Lazy<string> s_oneFrame = new(() => Write(1));

    /// <summary>Sixty small frames at 30 frames a second.</summary>
    public static string SixtyFrames => s_sixtyFrames.Value;

    public static string OneFrame => s_oneFrame.Value;

    private static string Write(int frames)
    {
        using var stream = new MemoryStream();
        new FigureGenerator(new GeneratorOptions(Vertices: 300, TextureEdge: 16, Frames: frames, FrameRate: 30)).WriteSequence(stream);
        return GeneratedSequence.WriteTemp(stream.ToArray());
    }
}
