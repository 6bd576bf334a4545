namespace Kinora.Codec4DS.Format;

/// <summary>
/// One frame's mesh as flat arrays: 3 floats per position and normal, 2 per UV, 3 indices per triangle.
/// Arrays may be larger than the counts (decode targets are sized for the sequence's largest frame).
/// </summary>
public sealed class MeshData
{
    public float[] Positions;
    public float[] Uvs;
    public float[] Normals;
    public int[] Indices;
    public int VertexCount;
    public int TriangleCount;

    public MeshData(int vertexCapacity, int triangleCapacity)
    {
        Positions = new float[vertexCapacity * 3];
        Uvs = new float[vertexCapacity * 2];
        Normals = new float[vertexCapacity * 3];
        Indices = new int[triangleCapacity * 3];
    }

    public MeshData(float[] positions, float[] uvs, float[] normals, int[] indices)
    {
        Positions = positions;
        Uvs = uvs;
        Normals = normals;
        Indices = indices;
        VertexCount = positions.Length / 3;
        TriangleCount = indices.Length / 3;
        if (uvs.Length != VertexCount * 2 || normals.Length != VertexCount * 3 || indices.Length % 3 != 0)
            throw new ArgumentException("attribute arrays disagree on the vertex count, or indices are not whole triangles");
    }

    public int VertexCapacity => Positions.Length / 3;
    public int TriangleCapacity => Indices.Length / 3;
}

/// <summary>A frame as the encoder hands it in: its mesh and its DXT1 texture blocks.</summary>
public sealed record FrameContent(MeshData Mesh, byte[] Texture);
