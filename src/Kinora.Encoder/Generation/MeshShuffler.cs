using Kinora.Codec4DS.Format;

namespace Kinora.Encoder.Generation;

/// <summary>
/// The same mesh with its vertices and triangles in a random order, as some capture and remeshing tools write them:
/// the input on which ordering for locality has to earn its keep. Each triangle keeps its corners and winding.
/// </summary>
public static class MeshShuffler
{
    public static MeshData Shuffle(MeshData mesh, int seed)
    {
        var random = new Random(seed);
        var oldVertex = Enumerable.Range(0, mesh.VertexCount).ToArray();
        random.Shuffle(oldVertex);
        var newVertex = new int[oldVertex.Length];
        for (var i = 0; i < oldVertex.Length; i++) newVertex[oldVertex[i]] = i;
        var oldTriangle = Enumerable.Range(0, mesh.TriangleCount).ToArray();
        random.Shuffle(oldTriangle);

        var positions = new float[mesh.VertexCount * 3];
        var uvs = new float[mesh.VertexCount * 2];
        var normals = new float[mesh.VertexCount * 3];
        for (var i = 0; i < oldVertex.Length; i++)
        {
            mesh.Positions.AsSpan(oldVertex[i] * 3, 3).CopyTo(positions.AsSpan(i * 3));
            mesh.Uvs.AsSpan(oldVertex[i] * 2, 2).CopyTo(uvs.AsSpan(i * 2));
            mesh.Normals.AsSpan(oldVertex[i] * 3, 3).CopyTo(normals.AsSpan(i * 3));
        }
        var indices = new int[mesh.TriangleCount * 3];
        for (var t = 0; t < oldTriangle.Length; t++)
            for (var c = 0; c < 3; c++)
                indices[t * 3 + c] = newVertex[mesh.Indices[oldTriangle[t] * 3 + c]];
        return new MeshData(positions, uvs, normals, indices);
    }
}
