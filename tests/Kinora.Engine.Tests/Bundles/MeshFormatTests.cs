/*
 * Tests of the binary form in which bundles store meshes, by passing meshes through
 * MeshFormat.Write and MeshFormat.Read. One test sends a large mesh through both, and the other
 * damages the bytes in between and expects a clear refusal.
 */
using System.Buffers.Binary;
using System.Numerics;
using Kinora.Engine.Bundles;

namespace Kinora.Engine.Tests.Bundles;

public sealed class MeshFormatTests
{
    [Fact]
    public void A_mesh_past_16_bit_indices_keeps_its_index_format_and_data()
    {
        var mesh = new Mesh { IndexFormat = IndexFormat.UInt32 };
        // A 16-bit index reaches 65,535 at most, so 70,000 vertices need the wider format. Each
        // position differs from the others, which would reveal lost or reordered vertices.
        var vertices = Enumerable.Range(0, 70_000).Select(i => new Vector3(i, -i, i * 0.5f)).ToArray();
        mesh.SetVertices(vertices);
        mesh.SetTriangles([0, 69_999, 35_000]);

        var read = MeshFormat.Read(MeshFormat.Write(mesh), "big");

        Assert.Equal(IndexFormat.UInt32, read.IndexFormat);
        Assert.Equal(vertices, read.Vertices.ToArray());
        Assert.Equal([0, 69_999, 35_000], read.Triangles.ToArray());
        // Normals were never set, and they come back empty instead of being made up.
        Assert.Equal(0, read.Normals.Length);
    }

    /// <summary>
    /// The changes rely on the layout: a four-byte mark, the version at offset 4, the vertex count
    /// at offset 8 and the last index in the final four bytes. With three vertices the valid
    /// indices are 0 to 2, so 3 is the first one out of range.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damaged => new()
    {
        { "cut short", b => b[..^4], "do not hold 3 vertices and 3 indices" },
        { "one word too many", b => [.. b, 0, 0, 0, 0], "do not hold 3 vertices and 3 indices" },
        { "not a mesh", b => [.. "OBJ!"u8, .. b[4..]], "is not in the bundle mesh format" },
        { "later version", b => { var c = (byte[])b.Clone(); BinaryPrimitives.WriteUInt32LittleEndian(c.AsSpan(4), 2); return c; }, "has format version 2" },
        { "index past the vertices", b => { var c = (byte[])b.Clone(); BinaryPrimitives.WriteInt32LittleEndian(c.AsSpan(c.Length - 4), 3); return c; }, "index 3 is outside the 3 vertices" },
        { "negative count", b => { var c = (byte[])b.Clone(); BinaryPrimitives.WriteInt32LittleEndian(c.AsSpan(8), -1); return c; }, "do not hold -1 vertices" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_mesh_bytes_are_refused(string what, Func<byte[], byte[]> damage, string problem)
    {
        var mesh = new Mesh();
        mesh.SetVertices([Vector3.Zero, Vector3.UnitX, Vector3.UnitY]);
        mesh.SetTriangles([0, 1, 2]);

        // Assert.Throws accepts this exact exception type only. A range or overflow error raised
        // by, say, the count of -1 would fail the test.
        var e = Assert.Throws<BundleFormatException>(() => MeshFormat.Read(damage(MeshFormat.Write(mesh)), what));

        Assert.Contains(problem, e.Message);
    }
}
