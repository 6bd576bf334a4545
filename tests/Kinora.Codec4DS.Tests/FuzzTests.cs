using System.Buffers.Binary;
using System.IO.Hashing;
using Kinora.Codec4DS.Format;

namespace Kinora.Codec4DS.Tests;

/// <summary>Damaged files and damaged frames must end in a format error, never in another exception or a write past the buffers.</summary>
public class FuzzTests
{
    [Fact]
    public void Random_damage_to_the_file_is_caught_by_open_or_by_frame_checks()
    {
        var pristine = GeneratedSequence.Bytes();
        var random = new Random(4711);
        for (var round = 0; round < 300; round++)
        {
            var bytes = (byte[])pristine.Clone();
            for (var flips = random.Next(1, 6); flips > 0; flips--) bytes[random.Next(bytes.Length)] ^= (byte)random.Next(1, 256);
            if (round % 3 == 0) bytes = bytes[..random.Next(bytes.Length)];
            DecodeAll(bytes);
        }
    }

    [Fact]
    public void Damage_behind_valid_checksums_still_ends_in_format_errors()
    {
        // Checksums re-sealed after the damage, so the decoder itself meets the bad streams.
        var pristine = GeneratedSequence.Bytes();
        using var reader = GeneratedSequence.Open(pristine);
        var entry = reader.Index[1];
        var random = new Random(99);
        var sawError = false;
        for (var round = 0; round < 400; round++)
        {
            var bytes = (byte[])pristine.Clone();
            var start = (int)entry.Offset + (round % 2 == 0 ? 0 : FrameRecord.HeaderSize);
            var span = round % 2 == 0 ? FrameRecord.HeaderSize : entry.Size - FrameRecord.HeaderSize;
            for (var flips = random.Next(1, 4); flips > 0; flips--) bytes[start + random.Next(span)] ^= (byte)random.Next(1, 256);
            Reseal(bytes, 1);
            sawError |= DecodeAll(bytes) > 0;
        }
        Assert.True(sawError);
    }

    /// <summary>
    /// The mesh stream stored as it is, so that damage reaches the index codes, the escapes and the residual planes
    /// themselves and the prediction walks over whatever indices pass the checks (escapes that name vertices not yet
    /// introduced among them), and to the record's parallelogram channels.
    /// </summary>
    [Fact]
    public void Damage_to_a_stored_mesh_stream_and_its_prediction_channels_ends_in_a_mesh_or_a_format_error()
    {
        var frame = new Kinora.Encoder.Generation.FigureGenerator(GeneratedSequence.Options).Frame(0);
        var header = new SequenceHeader(1, 30, frame.Mesh.VertexCount, frame.Mesh.TriangleCount, TextureEncoding.Dxt1, 16);
        var pristine = FrameEncoder.Encode(frame, header.TextureByteSize, new EncoderOptions { MeshCodec = StreamCodec.Stored, TextureCodec = StreamCodec.Stored });
        var head = FrameRecord.Read(pristine, header);
        var codes = FrameRecord.HeaderSize + head.VertexCount * QuantizedMesh.Channels * 2;
        var random = new Random(2323);
        using var decoder = new FrameDecoder(header);
        var (decoded, refused) = (0, 0);
        for (var round = 0; round < 400; round++)
        {
            var record = (byte[])pristine.Clone();
            // Parallelogram channels chosen at random, so that the decoder looks for the triangles across in most rounds.
            record[51] = (byte)random.Next(1 << QuantizedMesh.Channels);
            for (var flips = random.Next(1, 8); flips > 0; flips--)
            {
                var at = (round % 4) switch
                {
                    0 => codes + random.Next(head.TriangleCount * 3),
                    1 => codes + head.TriangleCount * 3 + random.Next(head.MeshRawSize - (codes - FrameRecord.HeaderSize) - head.TriangleCount * 3),
                    2 => FrameRecord.HeaderSize + random.Next(head.MeshRawSize),
                    _ => 51,
                };
                // Codes mostly become 0 (a new vertex where none was) or an escape, which is where the walk is tested.
                record[at] = round % 4 == 0 && random.Next(2) == 0 ? (byte)(random.Next(2) * MeshStream.Escape) : (byte)random.Next(256);
            }
            try
            {
                var (mesh, _) = DecodePaths.Decode(decoder, header, record);
                Assert.All(mesh.Positions.Concat(mesh.Uvs).Concat(mesh.Normals).Take(mesh.VertexCount * 8), v => Assert.True(float.IsFinite(v)));
                for (var k = 0; k < mesh.TriangleCount * 3; k++) Assert.InRange(mesh.Indices[k], 0, mesh.VertexCount - 1);
                decoded++;
            }
            catch (SequenceFormatException) { refused++; }
        }
        // Both outcomes occur: damage to residuals still decodes, damage to the counts of new vertices does not.
        Assert.True(decoded > 0 && refused > 0, $"{decoded} decoded, {refused} refused");
    }

    [Theory]
    [InlineData("early distance")]
    [InlineData("one new vertex too many")]
    [InlineData("escaped index past the last vertex")]
    public void A_stored_mesh_stream_with_wild_indices_is_refused(string damage)
    {
        var frame = new Kinora.Encoder.Generation.FigureGenerator(GeneratedSequence.Options).Frame(0);
        var header = new SequenceHeader(1, 30, frame.Mesh.VertexCount, frame.Mesh.TriangleCount, TextureEncoding.Dxt1, 16);
        var record = FrameEncoder.Encode(frame, header.TextureByteSize, new EncoderOptions { MeshCodec = StreamCodec.Stored, TextureCodec = StreamCodec.Stored });
        var codes = FrameRecord.HeaderSize + frame.Mesh.VertexCount * QuantizedMesh.Channels * 2;
        if (damage == "early distance")
        {
            // The sixth index code: a distance of 200 below the next new vertex, which is at most 5 there.
            record[codes + 5] = 200;
        }
        else if (damage == "escaped index past the last vertex")
        {
            // The top byte of the last escaped difference: the chain of differences then ends far past the vertices.
            var escapes = (record.Length - codes - frame.Mesh.TriangleCount * 3 - header.TextureByteSize) / 4;
            Assert.True(escapes > 0);
            record[codes + frame.Mesh.TriangleCount * 3 + 4 * escapes - 1] = 0x7f;
        }
        else
        {
            // Every vertex is used, so one more code meaning "a new vertex" names a vertex past the last.
            var last = Array.FindLastIndex(record, codes + frame.Mesh.TriangleCount * 3 - 1, frame.Mesh.TriangleCount * 3, c => c is > 0 and < MeshStream.Escape);
            record[last] = 0;
        }
        using var decoder = new FrameDecoder(header);
        var ex = Assert.Throws<SequenceFormatException>(() => DecodePaths.Decode(decoder, header, record));
        Assert.Contains("outside the frame's vertices", ex.Message);
    }

    [Theory]
    [InlineData("position min and step near the float limit", 8, 3e38f, 20, 3e38f)]
    [InlineData("position step that overflows only at the top of the plane", 20, 1e34f, 24, 0f)]
    [InlineData("uv step that overflows only at the top of the plane", 40, 1e35f, 44, 0f)]
    public void Finite_bounds_whose_planes_would_decode_past_the_float_range_are_refused(string what, int at, float value, int at2, float value2)
    {
        var frame = new Kinora.Encoder.Generation.FigureGenerator(GeneratedSequence.Options).Frame(0);
        var header = new SequenceHeader(1, 30, frame.Mesh.VertexCount, frame.Mesh.TriangleCount, TextureEncoding.Dxt1, 16);
        var record = FrameEncoder.Encode(frame, header.TextureByteSize, new EncoderOptions());
        BinaryPrimitives.WriteSingleLittleEndian(record.AsSpan(at), value);
        BinaryPrimitives.WriteSingleLittleEndian(record.AsSpan(at2), value2);

        var ex = Assert.Throws<SequenceFormatException>(() => FrameRecord.Read(record, header));
        Assert.Contains("beyond 32-bit floats", ex.Message);
        Assert.NotNull(what);
    }

    /// <summary>Opens and decodes every frame; returns how many format errors were met. Any other exception fails the test.</summary>
    private static int DecodeAll(byte[] bytes)
    {
        SequenceReader reader;
        try { reader = GeneratedSequence.Open(bytes); }
        catch (SequenceFormatException) { return 1; }

        var errors = 0;
        using (reader)
        {
            var h = reader.Header;
            using var decoder = new FrameDecoder(h);
            var buffer = new byte[reader.LargestRecord];
            for (var f = 0; f < h.FrameCount; f++)
            {
                try
                {
                    var (mesh, _) = DecodePaths.Decode(decoder, h, reader.ReadRecord(f, buffer).ToArray());
                    Assert.InRange(mesh.VertexCount, 0, h.MaxVertices);
                    Assert.All(mesh.Positions.Concat(mesh.Uvs).Concat(mesh.Normals).Take(mesh.VertexCount * 8), v => Assert.True(float.IsFinite(v)));
                    for (var k = 0; k < mesh.TriangleCount * 3; k++) Assert.InRange(mesh.Indices[k], 0, mesh.VertexCount - 1);
                }
                catch (SequenceFormatException) { errors++; }
            }
        }
        return errors;
    }

    private static void Reseal(byte[] bytes, int frame)
    {
        var count = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(8));
        var entry = bytes.AsSpan(SequenceHeader.Size + frame * FrameIndex.EntrySize, FrameIndex.EntrySize);
        var offset = (int)BinaryPrimitives.ReadInt64LittleEndian(entry);
        var size = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(entry[12..], Crc32.HashToUInt32(bytes.AsSpan(offset, size)));
        var index = bytes.AsSpan(SequenceHeader.Size, count * FrameIndex.EntrySize);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(SequenceHeader.Size + count * FrameIndex.EntrySize), Crc32.HashToUInt32(index));
    }
}
