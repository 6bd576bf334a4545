namespace Kinora.Encoder.Generation;

/// <summary>Size and style of a generated sequence. The vertex count is a target each frame comes near to.</summary>
public sealed record GeneratorOptions(int Vertices = 20_000, int TextureEdge = 256, int Frames = 30, float FrameRate = 30f, FigureStyle? Style = null)
{
    public FigureStyle FigureStyle => Style ?? FigureStyle.Figure;
}
