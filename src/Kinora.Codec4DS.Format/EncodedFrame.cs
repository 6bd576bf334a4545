namespace Kinora.Codec4DS.Format;

/// <summary>A frame record ready to write, with the counts the header's maxima are taken from.</summary>
public sealed record EncodedFrame(byte[] Record, int VertexCount, int TriangleCount);
