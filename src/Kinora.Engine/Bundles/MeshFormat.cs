/*
 * Turns a Mesh into one byte array and back. Write puts a fixed header before the value blocks;
 * Read checks the header against the exact data length before it allocates anything, then takes
 * the blocks off a span that ReadValues moves forward. Nothing in the data marks where a block
 * starts, so both methods must keep the same block order and the same flag tests.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Kinora.Engine.Bundles;

/// <summary>
/// The bundle mesh format, little-endian: "KMSH", version 1 (u32), vertex count (i32), index count (i32),
/// flags (u32: 1 normals, 2 texture coordinates, 4 32-bit indices), then the positions (3 floats each),
/// the normals and texture coordinates when flagged (3 and 2 floats each) and the indices (i32 each).
/// </summary>
public static class MeshFormat
{
    private const uint Version = 1;
    /// <summary>
    /// Bits that combine, so all three give 7. Wide only sets the mesh's IndexFormat; stored
    /// indices take 4 bytes with or without it.
    /// </summary>
    private const uint HasNormals = 1, HasUV = 2, Wide = 4;
    private const int HeaderSize = 20;

    public static byte[] Write(Mesh mesh)
    {
        var n = mesh.VertexCount;
        // Normals and texture coordinates are written only with exactly one entry per vertex; any
        // other count drops the block without an error. The n > 0 test keeps an empty mesh from
        // setting the flags.
        var normals = mesh.Normals.Length == n && n > 0;
        var uv = mesh.UV.Length == n && n > 0;
        var flags = (normals ? HasNormals : 0) | (uv ? HasUV : 0) | (mesh.IndexFormat == IndexFormat.UInt32 ? Wide : 0);
        using var output = new MemoryStream();
        Span<byte> header = stackalloc byte[HeaderSize];
        "KMSH"u8.CopyTo(header);
        BinaryPrimitives.WriteUInt32LittleEndian(header[4..], Version);
        BinaryPrimitives.WriteInt32LittleEndian(header[8..], n);
        BinaryPrimitives.WriteInt32LittleEndian(header[12..], mesh.Triangles.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], flags);
        output.Write(header);
        WriteValues(output, mesh.Vertices);
        if (normals) WriteValues(output, mesh.Normals);
        if (uv) WriteValues(output, mesh.UV);
        WriteValues(output, mesh.Triangles);
        return output.ToArray();
    }

    /// <summary>Reads a mesh; throws <see cref="BundleFormatException"/> when the bytes are not one.</summary>
    public static Mesh Read(ReadOnlySpan<byte> data, string name)
    {
        // The length test comes first so that the fixed-offset header reads below stay in range.
        if (data.Length < HeaderSize || !data[..4].SequenceEqual("KMSH"u8))
            throw new BundleFormatException($"mesh '{name}' is not in the bundle mesh format");
        var version = BinaryPrimitives.ReadUInt32LittleEndian(data[4..]);
        if (version != Version) throw new BundleFormatException($"mesh '{name}' has format version {version}; this reader knows {Version}");
        var n = BinaryPrimitives.ReadInt32LittleEndian(data[8..]);
        var indexCount = BinaryPrimitives.ReadInt32LittleEndian(data[12..]);
        var flags = BinaryPrimitives.ReadUInt32LittleEndian(data[16..]);
        // Counted in long, since a large vertex count from the header would overflow int. Three
        // vertices with normals only give 9 + 9 = 18 floats; with 3 indices the data must be 20 +
        // 4 * 21 = 104 bytes.
        long floats = 3L * n + ((flags & HasNormals) != 0 ? 3L * n : 0) + ((flags & HasUV) != 0 ? 2L * n : 0);
        // Trailing bytes are refused as well as missing ones. Negative counts are tested
        // separately because a negative and a positive one could still add up to the right length.
        if (n < 0 || indexCount < 0 || HeaderSize + 4 * (floats + indexCount) != data.Length)
            throw new BundleFormatException($"mesh '{name}': {data.Length} bytes do not hold {n} vertices and {indexCount} indices as its header says");

        var rest = data[HeaderSize..];
        var mesh = new Mesh { Name = name };
        try
        {
            if ((flags & Wide) != 0) mesh.IndexFormat = IndexFormat.UInt32;
            mesh.SetVertices(ReadValues<Vector3>(ref rest, n));
            if ((flags & HasNormals) != 0) mesh.SetNormals(ReadValues<Vector3>(ref rest, n));
            if ((flags & HasUV) != 0) mesh.SetUVs(ReadValues<Vector2>(ref rest, n));
            mesh.SetTriangles(ReadValues<int>(ref rest, indexCount));
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // Counts can agree while the mesh's setters still refuse the values; callers then see
            // the same exception type as for a bad header, with the cause kept inside.
            throw new BundleFormatException($"mesh '{name}': {e.Message}", e);
        }
        return mesh;
    }

    private static void WriteValues<T>(Stream output, ReadOnlySpan<T> values) where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(values);
        if (BitConverter.IsLittleEndian)
        {
            output.Write(bytes);
            return;
        }
        // The span is a view of the mesh's own array, so the swap works on a copy to leave the
        // mesh unchanged.
        var swapped = bytes.ToArray();
        SwapWords(swapped);
        output.Write(swapped);
    }

    private static T[] ReadValues<T>(ref ReadOnlySpan<byte> data, int count) where T : unmanaged
    {
        var values = new T[count];
        var bytes = MemoryMarshal.AsBytes(values.AsSpan());
        data[..bytes.Length].CopyTo(bytes);
        if (!BitConverter.IsLittleEndian) SwapWords(bytes);
        // Moves the caller's span past this block, so the next call starts at the next one.
        data = data[bytes.Length..];
        return values;
    }

    // Every value in the format is a 32-bit word.
    private static void SwapWords(Span<byte> bytes) => BinaryPrimitives.ReverseEndianness(MemoryMarshal.Cast<byte, uint>(bytes), MemoryMarshal.Cast<byte, uint>(bytes));
}
