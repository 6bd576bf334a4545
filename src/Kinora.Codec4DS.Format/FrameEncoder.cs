namespace Kinora.Codec4DS.Format;

/// <summary>Choices of the encoder; the decoder reads them from each frame record.</summary>
public sealed record EncoderOptions
{
    public StreamCodec MeshCodec { get; init; } = StreamCodec.Sectioned;
    public StreamCodec TextureCodec { get; init; } = StreamCodec.Zstd;
    public int ZstdLevel { get; init; } = 19;

    /// <summary>
    /// zstd's shortest match in the mesh stream, 3 to 7; 0 keeps the level's own. At 7 zstd leaves the near-noise
    /// planes to its entropy coder instead of short matches, which are slow to decode: about a tenth faster to decode
    /// for under 1 % more bytes.
    /// </summary>
    public int ZstdMinMatch { get; init; } = 7;

    /// <summary>
    /// In a sectioned mesh stream, a plane takes zstd only when that saves at least this share of its LZ4 size. zstd's
    /// saving costs decode time at much the same rate on every plane, so this sets the trade: at 30 % about a sixth
    /// faster to decode than at 15 %, for about 8 % more bytes.
    /// </summary>
    public double ZstdMinSaving { get; init; } = 0.30;
}

public static class FrameEncoder
{
    /// <summary>Builds one frame record. The texture must be DXT1 blocks for the sequence's texture edge.</summary>
    public static byte[] Encode(FrameContent frame, int textureByteSize, EncoderOptions options)
    {
        if (frame.Texture.Length != textureByteSize)
            throw new ArgumentException($"texture has {frame.Texture.Length} bytes, DXT1 at this edge needs {textureByteSize}");

        var quantized = QuantizedMesh.From(frame.Mesh);
        var raw = MeshStream.Encode(quantized);
        var mesh = options.MeshCodec == StreamCodec.Sectioned
            ? SectionedStream.Compress(raw, quantized.VertexCount, quantized.TriangleCount, options)
            : StreamCompression.Compress(options.MeshCodec, raw, options.ZstdLevel, options.ZstdMinMatch);
        var texture = StreamCompression.Compress(options.TextureCodec, frame.Texture, options.ZstdLevel);

        var head = new FrameRecord(
            quantized.VertexCount, quantized.TriangleCount,
            quantized.PositionMin, quantized.PositionStep, quantized.UvMin, quantized.UvStep,
            options.MeshCodec, options.TextureCodec, QuantizedMesh.NormalBits,
            raw.Length, mesh.Length, texture.Length);

        var record = new byte[head.RecordSize];
        head.Write(record);
        mesh.CopyTo(record, FrameRecord.HeaderSize);
        texture.CopyTo(record, FrameRecord.HeaderSize + mesh.Length);
        return record;
    }
}
