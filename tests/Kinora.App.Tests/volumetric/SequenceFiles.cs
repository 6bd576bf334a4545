using Kinora.Codec4DS.Format;

namespace Kinora.App.Tests.Volumetric;

/// <summary>The facts of a sequence's frames, to compare with what the native library delivers.</summary>
public static class SequenceFiles
{
    /// <summary>Each frame decoded by the format library; a frame that fails to decode has a vertex count of -1.</summary>
    public static IReadOnlyList<(MeshData Mesh, byte[] Texture)> DecodedFrames(byte[]? bytes = null)
    {
        using var reader = GeneratedSequence.Open(bytes);
        using var decoder = new FrameDecoder(reader.Header);
        var frames = new List<(MeshData, byte[])>();
        for (var f = 0; f < reader.Header.FrameCount; f++)
        {
            var mesh = new MeshData(reader.Header.MaxVertices, reader.Header.MaxTriangles);
            var texture = new byte[reader.Header.TextureByteSize];
            try { decoder.Decode(reader.ReadRecord(f, new byte[reader.LargestRecord]), mesh, texture); }
            catch (SequenceFormatException) { mesh.VertexCount = -1; }
            frames.Add((mesh, texture));
        }
        return frames;
    }

    public static SequenceHeader Header(byte[]? bytes = null) => SequenceHeader.Read(bytes ?? GeneratedSequence.Bytes());

    public static int FrameOffset(byte[] bytes, int frame)
    {
        using var reader = GeneratedSequence.Open(bytes);
        return (int)reader.Index[frame].Offset;
    }
}
