using K4os.Compression.LZ4;

namespace Kinora.Codec4DS.Format;

/// <summary>Choices of the encoder; the decoder reads them from each frame record.</summary>
public sealed record EncoderOptions
{
    public StreamCodec MeshCodec { get; init; } = StreamCodec.Sectioned;
    /// <summary>A fixed codec for the texture stream; none chooses per frame by the planes' rule, with <see cref="TextureZstdMinSaving"/>.</summary>
    public StreamCodec? TextureCodec { get; init; }
    public int ZstdLevel { get; init; } = 19;

    /// <summary>
    /// zstd's shortest match in the mesh stream, 3 to 7; 0 keeps the level's own. At 7 zstd leaves the near-noise
    /// planes to its entropy coder instead of short matches, which are slow to decode: about a tenth faster to decode
    /// for under 1 % more bytes.
    /// </summary>
    public int ZstdMinMatch { get; init; } = 7;

    /// <summary>
    /// In a sectioned mesh stream, a plane takes zstd only when that saves at least this share of its LZ4 size. zstd's
    /// saving costs decode time at much the same rate on every plane, so this sets the trade; at 15 % the residual planes
    /// of normals and UVs take zstd, most low-byte planes of positions (near noise) LZ4.
    /// </summary>
    public double ZstdMinSaving { get; init; } = 0.15;

    /// <summary>
    /// zstd must also save at least this many bytes, on every plane and the texture: setting up its tables costs each
    /// plane about 10 microseconds of decoding, as long as LZ4 takes for tens of kilobytes, so the near-empty high-byte
    /// planes of UVs and normals (about 1 KB each under zstd) and mostly the escaped indices take LZ4, for under 1 % more
    /// bytes and about a twentieth off the decompression.
    /// </summary>
    public int ZstdMinSavedBytes { get; init; } = 4096;

    /// <summary>The same rule for the texture stream: a texture with a camera's noise saves under 30 % and takes LZ4.</summary>
    public double TextureZstdMinSaving { get; init; } = 0.30;

    /// <summary>
    /// Walk each frame's triangles across shared edges before coding (<see cref="TriangleOrder"/>) unless the order given
    /// codes smaller, as a grid listed row by row does: our index code favours the repeating pattern of a scan. Off keeps
    /// the order given.
    /// </summary>
    public bool OrderForLocality { get; init; } = true;
}

public static class FrameEncoder
{
    /// <summary>Builds one frame record. The texture must be DXT1 blocks for the sequence's texture edge.</summary>
    public static byte[] Encode(FrameContent frame, int textureByteSize, EncoderOptions options)
    {
        if (frame.Texture.Length != textureByteSize)
            throw new ArgumentException($"texture has {frame.Texture.Length} bytes, DXT1 at this edge needs {textureByteSize}");

        var quantized = QuantizedMesh.From(frame.Mesh);
        var (raw, parallelogram) = MeshStream.Encode(quantized);
        if (options.OrderForLocality)
        {
            var ordered = QuantizedMesh.From(TriangleOrder.ForLocality(frame.Mesh));
            var orderedStream = MeshStream.Encode(ordered);
            if (RoughSize(orderedStream.Raw) < RoughSize(raw)) (quantized, raw, parallelogram) = (ordered, orderedStream.Raw, orderedStream.ParallelogramChannels);
        }
        var mesh = options.MeshCodec == StreamCodec.Sectioned
            ? SectionedStream.Compress(raw, quantized.VertexCount, quantized.TriangleCount, options)
            : StreamCompression.Compress(options.MeshCodec, raw, options.ZstdLevel, options.ZstdMinMatch);
        // The texture keeps zstd's own shortest match; the raised one is tuned to the mesh planes.
        var (textureCodec, texture) = options.TextureCodec is { } fixedCodec
            ? (fixedCodec, StreamCompression.Compress(fixedCodec, frame.Texture, options.ZstdLevel))
            : StreamCompression.Faster(frame.Texture, options.ZstdLevel, 0, options.TextureZstdMinSaving, options.ZstdMinSavedBytes);

        var head = new FrameRecord(
            quantized.VertexCount, quantized.TriangleCount,
            quantized.PositionMin, quantized.PositionStep, quantized.UvMin, quantized.UvStep,
            options.MeshCodec, textureCodec, QuantizedMesh.NormalBits,
            raw.Length, mesh.Length, texture.Length, VertexPredictor.Mesh, parallelogram);

        var record = new byte[head.RecordSize];
        head.Write(record);
        mesh.CopyTo(record, FrameRecord.HeaderSize);
        texture.CopyTo(record, FrameRecord.HeaderSize + mesh.Length);
        return record;
    }

    /// <summary>A fast LZ4 pass: enough to rank two orders of one mesh, whose sizes differ by far more than its error.</summary>
    private static int RoughSize(byte[] raw)
    {
        var buffer = new byte[LZ4Codec.MaximumOutputSize(raw.Length)];
        return LZ4Codec.Encode(raw, buffer, LZ4Level.L00_FAST);
    }
}
