using System.Security.Cryptography;
using Kinora.Codec4DS.Format;

namespace Kinora.Codec4DS.Tests;

/// <summary>Files written before the vertices were predicted from the mesh must still play as they did.</summary>
[Trait("Category", DecodePaths.Trait)]
public sealed class Version2FileTests
{
    /// <summary>
    /// Fixtures/version2-figure.4ds was written by the version 2 encoder (a 150-vertex figure, 2 frames, an 8-pixel
    /// texture); the hashes are of what the version 2 decoder made of each frame: positions, UVs, normals, indices, texture.
    /// </summary>
    [Fact]
    public void A_version_2_file_decodes_to_the_same_bytes_as_before()
    {
        string[] expected =
        [
            "0287559A17142271F20623097571CA15E09666517B909B787CF1BE3027C8E11E",
            "38D5A88958B62D3AE274E2BB4B23711B592CF1CA5ADB7FEB7FC96B9A5D8B9D16",
        ];
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "version2-figure.4ds"));
        var header = SequenceHeader.Read(bytes);
        Assert.Equal(2, header.Version);
        var index = FrameIndex.Read(bytes.AsSpan(SequenceHeader.Size), header.FrameCount, bytes.Length);
        using var decoder = new FrameDecoder(header);
        for (var f = 0; f < header.FrameCount; f++)
        {
            var (mesh, texture) = DecodePaths.Decode(decoder, header, bytes.AsSpan((int)index[f].Offset, index[f].Size).ToArray());
            using var decoded = new MemoryStream();
            using (var writer = new BinaryWriter(decoded, System.Text.Encoding.UTF8, leaveOpen: true))
            {
                foreach (var x in mesh.Positions.AsSpan(0, mesh.VertexCount * 3)) writer.Write(x);
                foreach (var x in mesh.Uvs.AsSpan(0, mesh.VertexCount * 2)) writer.Write(x);
                foreach (var x in mesh.Normals.AsSpan(0, mesh.VertexCount * 3)) writer.Write(x);
                foreach (var x in mesh.Indices.AsSpan(0, mesh.TriangleCount * 3)) writer.Write(x);
                writer.Write(texture);
            }
            Assert.Equal(expected[f], Convert.ToHexString(SHA256.HashData(decoded.ToArray())));
        }
    }
}
