using Kinora.Codec4DS.Format;

namespace Kinora.Codec4DS.Tests;

/// <summary>
/// A record decoded both ways the library decodes: whole, and staged on one thread with its attributes then
/// unpacked into the caller's buffers on another, as playback does. Both must refuse the same records and agree on the rest.
/// </summary>
internal static class DecodePaths
{
    /// <summary>The tests that check decoded frames, run once more by the test command on the plain (non-vector) path.</summary>
    public const string Trait = "Decode";

    /// <summary>The decoded frame, or the <see cref="SequenceFormatException"/> both ways threw.</summary>
    public static unsafe (MeshData Mesh, byte[] Texture) Decode(FrameDecoder decoder, SequenceHeader header, byte[] record)
    {
        var whole = new MeshData(header.MaxVertices, header.MaxTriangles);
        var texture = new byte[header.TextureByteSize];
        var staged = new StagedFrame(header);
        var wholeError = Refusal(() => decoder.Decode(record, whole, texture));
        var stagedError = Refusal(() => decoder.Stage(record, staged));
        Assert.Equal(wholeError?.Message, stagedError?.Message);
        if (wholeError is not null) throw wholeError;

        var written = new MeshData(header.MaxVertices, header.MaxTriangles);
        fixed (float* positions = written.Positions)
        fixed (float* uvs = written.Uvs)
        fixed (float* normals = written.Normals)
            staged.UnpackAttributes(positions, uvs, normals);
        Assert.Equal((whole.VertexCount, whole.TriangleCount), (staged.VertexCount, staged.TriangleCount));
        Assert.Equal(whole.Indices.AsSpan(0, whole.TriangleCount * 3), staged.Indices.AsSpan(0, whole.TriangleCount * 3));
        Assert.Equal(whole.Positions.AsSpan(0, whole.VertexCount * 3), written.Positions.AsSpan(0, whole.VertexCount * 3));
        Assert.Equal(whole.Uvs.AsSpan(0, whole.VertexCount * 2), written.Uvs.AsSpan(0, whole.VertexCount * 2));
        Assert.Equal(whole.Normals.AsSpan(0, whole.VertexCount * 3), written.Normals.AsSpan(0, whole.VertexCount * 3));
        Assert.Equal(texture, staged.Texture);
        return (whole, texture);
    }

    private static SequenceFormatException? Refusal(Action decoding)
    {
        try { decoding(); return null; }
        catch (SequenceFormatException e) { return e; }
    }
}
