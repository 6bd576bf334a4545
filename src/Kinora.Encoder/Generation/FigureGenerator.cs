using Kinora.Codec4DS.Format;

namespace Kinora.Encoder.Generation;

/// <summary>Frames of the animated figure, remeshed from scratch every frame, at a grid spacing tuned to a vertex target.</summary>
public sealed class FigureGenerator
{
    private readonly GeneratorOptions _options;
    private readonly float _spacing;

    public FigureGenerator(GeneratorOptions options)
    {
        if (options.Vertices < 100 || options.Frames < 1 || options.TextureEdge < 4 || options.TextureEdge % 4 != 0 || !(options.FrameRate > 0))
            throw new ArgumentException("vertices must be at least 100, frames at least 1, the texture edge a multiple of 4 and the frame rate positive");
        _options = options;
        _spacing = TuneSpacing(options.Vertices, options.FigureStyle);
    }

    public MeshData Mesh(int frame)
    {
        var style = _options.FigureStyle;
        var field = new FigureField(frame / _options.FrameRate, style);
        return MarchingTetrahedra.Extract(field.Distance, field.Gradient, style.BoundsMin, style.BoundsMax, _spacing);
    }

    public FrameContent Frame(int frame) =>
        new(Mesh(frame), Dxt1Compressor.Compress(TexturePainter.Paint(_options.TextureEdge, frame / _options.FrameRate, _options.FigureStyle), _options.TextureEdge));

    public SequenceHeader WriteSequence(Stream output, EncoderOptions? encoderOptions = null, IProgress<FramesDone>? progress = null) =>
        ParallelFrameWriter.WriteAll(new SequenceWriter(output, _options.Frames, _options.FrameRate, _options.TextureEdge, encoderOptions),
            _options.Frames, Frame, progress);

    /// <summary>The vertex count goes with the inverse square of the spacing; a few corrections land close to the target.</summary>
    private static float TuneSpacing(int targetVertices, FigureStyle style)
    {
        var spacing = 0.02f;
        var field = new FigureField(0, style);
        for (var round = 0; round < 4; round++)
        {
            var count = MarchingTetrahedra.Extract(field.Distance, _ => System.Numerics.Vector3.UnitY, style.BoundsMin, style.BoundsMax, spacing).VertexCount;
            // A grid too coarse to meet the figure at all says nothing about the right spacing: refine and try again.
            spacing *= count == 0 ? 0.5f : MathF.Sqrt(count / (float)targetVertices);
        }
        return spacing;
    }
}
