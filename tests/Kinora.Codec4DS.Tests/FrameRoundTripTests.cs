/*
 * Encodes frames and decodes them again, checking what must survive exactly (counts, corner order,
 * texture bytes) and what may move within the quantisation error (positions, UVs, normals). Most
 * tests decode through DecodePaths.Decode, which runs the whole and the staged path and compares
 * them, so a fault in either one shows here. AssertSameCorners matches meshes corner by corner, as
 * vertex numbers change in encoding. The remaining tests cover the choice of texture codec, empty
 * input, values too large for floats, and references far back in the index stream.
 */
using System.Numerics;
using Kinora.Codec4DS.Format;
using Kinora.Encoder.Generation;

namespace Kinora.Codec4DS.Tests;

[Trait("Category", DecodePaths.Trait)]
public class FrameRoundTripTests
{
    /// <summary>
    /// The last value is zstd's shortest match: 3 and 7 are the ends of its range and 0 leaves the
    /// library's default.
    /// </summary>
    [Theory]
    [InlineData(StreamCodec.Sectioned, StreamCodec.Zstd, 7)]
    [InlineData(StreamCodec.Sectioned, StreamCodec.Zstd, 0)]
    [InlineData(StreamCodec.Zstd, StreamCodec.Zstd, 3)]
    [InlineData(StreamCodec.Lz4, StreamCodec.Stored, 7)]
    [InlineData(StreamCodec.Stored, StreamCodec.Lz4, 7)]
    public void Every_corner_comes_back_within_the_quantisation_error(StreamCodec meshCodec, StreamCodec textureCodec, int zstdMinMatch)
    {
        var generator = new FigureGenerator(GeneratedSequence.Options);
        var original = generator.Frame(2);
        var header = new SequenceHeader(1, 30, original.Mesh.VertexCount, original.Mesh.TriangleCount, TextureEncoding.Dxt1, 16);
        // In the order given, so that decoded corner k is the original corner k.
        var record = FrameEncoder.Encode(original, header.TextureByteSize, new EncoderOptions { MeshCodec = meshCodec, TextureCodec = textureCodec, ZstdLevel = 3, ZstdMinMatch = zstdMinMatch, OrderForLocality = false });

        using var decoder = new FrameDecoder(header);
        var (decoded, texture) = DecodePaths.Decode(decoder, header, record);

        Assert.Equal(original.Mesh.VertexCount, decoded.VertexCount);
        Assert.Equal(original.Mesh.TriangleCount, decoded.TriangleCount);
        Assert.Equal(original.Texture, texture);
        AssertSameCorners(original.Mesh, decoded);
    }

    /// <summary>A shuffled mesh is coded in the order the encoder's walk across shared edges gives it.</summary>
    [Fact]
    public void A_shuffled_frame_comes_back_in_its_edge_walk_order()
    {
        // The encoder options leave the ordering at its default here, so the result must equal
        // TriangleOrder.ForLocality applied to the same shuffled mesh, not the mesh as it was
        // given.
        var frame = new FigureGenerator(new GeneratorOptions(Vertices: 6000, TextureEdge: 16, Frames: 2)).Frame(1);
        var shuffled = MeshShuffler.Shuffle(frame.Mesh, seed: 5);
        var header = new SequenceHeader(1, 30, shuffled.VertexCount, shuffled.TriangleCount, TextureEncoding.Dxt1, 16);
        var record = FrameEncoder.Encode(frame with { Mesh = shuffled }, header.TextureByteSize, new EncoderOptions { ZstdLevel = 3 });

        using var decoder = new FrameDecoder(header);
        var (decoded, _) = DecodePaths.Decode(decoder, header, record);
        AssertSameCorners(TriangleOrder.ForLocality(shuffled), decoded);
    }

    /// <summary>Vertices are renumbered in order of first use, but triangles and their corners keep their order.</summary>
    private static void AssertSameCorners(MeshData original, MeshData decoded)
    {
        Assert.Equal((original.VertexCount, original.TriangleCount), (decoded.VertexCount, decoded.TriangleCount));
        // Together with the divisor below this allows a distance of two steps of a 16-bit grid
        // over 1.9 units, about 0.00006.
        var extent = 1.9f;
        for (var k = 0; k < original.TriangleCount * 3; k++)
        {
            // The corner number k is what the two meshes share; a and b are usually different
            // numbers for the same vertex.
            int a = original.Indices[k], b = decoded.Indices[k];
            Assert.InRange(Vector3.Distance(Read3(original.Positions, a), Read3(decoded.Positions, b)), 0, extent / 65535 * 2);
            Assert.InRange(MathF.Abs(original.Uvs[a * 2] - decoded.Uvs[b * 2]), 0, 1f / 4095);
            Assert.InRange(MathF.Abs(original.Uvs[a * 2 + 1] - decoded.Uvs[b * 2 + 1]), 0, 1f / 4095);
            // A dot product of 0.999 is an angle of about 2.6 degrees; the upper limit lies above
            // 1 because rounded normals can be slightly too long.
            Assert.InRange(Vector3.Dot(Read3(original.Normals, a), Read3(decoded.Normals, b)), 0.999f, 1.0001f);
        }
    }

    public static TheoryData<string, StreamCodec> Textures => new()
    {
        { "few distinct bytes", StreamCodec.Zstd },
        // Both compress it to almost nothing: what zstd saves would not pay for setting it up.
        { "flat", StreamCodec.Lz4 },
        { "painted with noise", StreamCodec.Lz4 },
        { "random", StreamCodec.Stored },
    };

    [Theory]
    [MemberData(nameof(Textures))]
    public void The_texture_takes_zstd_only_where_it_saves_enough_over_lz4(string kind, StreamCodec expected)
    {
        // DXT1 takes half a byte a pixel, so 256 by 256 pixels are 32768 bytes.
        const int edge = 256;
        // Random bytes of 16 values hold 4 bits of information each: zstd's entropy coding can use
        // that, while LZ4 only finds repeats and gains little. With all 256 values neither can
        // shrink them, so the bytes are stored.
        var blocks = kind switch
        {
            "flat" => new byte[edge * edge / 2],
            "random" => RandomBytes(edge * edge / 2),
            "few distinct bytes" => RandomBytes(edge * edge / 2, 16),
            _ => Kinora.Encoder.Dxt1Compressor.Compress(TexturePainter.Paint(edge, 0.5f), edge),
        };
        var frame = new FrameContent(new FigureGenerator(GeneratedSequence.Options).Mesh(0), blocks);
        var header = new SequenceHeader(1, 30, frame.Mesh.VertexCount, frame.Mesh.TriangleCount, TextureEncoding.Dxt1, edge);

        // No texture codec is set, which leaves the choice to the encoder; the record's head then
        // tells which one it took.
        var record = FrameEncoder.Encode(frame, header.TextureByteSize, new EncoderOptions { ZstdLevel = 3 });

        Assert.Equal(expected, FrameRecord.Read(record, header).TextureCodec);
        using var decoder = new FrameDecoder(header);
        Assert.Equal(blocks, DecodePaths.Decode(decoder, header, record).Texture);
    }

    /// <summary>
    /// The fixed seed gives the same bytes in each run, so the expected codec cannot change by
    /// chance. The upper bound is exclusive: 16 gives values 0 to 15.
    /// </summary>
    private static byte[] RandomBytes(int count, int values = 256)
    {
        var random = new Random(5);
        return Enumerable.Range(0, count).Select(_ => (byte)random.Next(values)).ToArray();
    }

    /// <summary>
    /// 2 and 8 lie just outside the range of 3 to 7. The mesh codec must be zstd, or the setting
    /// would not be put to use for the mesh.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(8)]
    public void A_shortest_match_outside_zstds_range_is_refused_by_name(int minMatch)
    {
        var frame = new FigureGenerator(GeneratedSequence.Options).Frame(0);
        var error = Assert.Throws<InvalidOperationException>(() =>
            FrameEncoder.Encode(frame, frame.Texture.Length, new EncoderOptions { MeshCodec = StreamCodec.Zstd, ZstdMinMatch = minMatch }));
        Assert.Contains("zstd compression failed", error.Message);
    }

    [Theory]
    [InlineData(StreamCodec.Stored)]
    [InlineData(StreamCodec.Zstd)]
    [InlineData(StreamCodec.Lz4)]
    [InlineData(StreamCodec.Sectioned)]
    public void An_empty_frame_decodes_with_every_mesh_codec(StreamCodec meshCodec)
    {
        // Without vertices or triangles the frame still has a texture: 4 by 4 pixels, one DXT1
        // block of 8 bytes.
        var header = new SequenceHeader(1, 30, 0, 0, TextureEncoding.Dxt1, 4);
        using var decoder = new FrameDecoder(header);
        var record = FrameEncoder.Encode(new FrameContent(new MeshData([], [], [], []), new byte[8]), 8, new EncoderOptions { MeshCodec = meshCodec });
        Assert.Equal(0, decoder.Decode(record, new MeshData(0, 0), new byte[8]).VertexCount);
    }

    [Fact]
    public void An_empty_lz4_stream_is_the_standard_block_00_and_zero_bytes_are_read_as_it_too()
    {
        Assert.Equal([0], StreamCompression.Compress(StreamCodec.Lz4, []));
        using var zstd = new ZstdDecoder();
        StreamCompression.Decompress(StreamCodec.Lz4, [0], [], zstd);
        StreamCompression.Decompress(StreamCodec.Lz4, [], [], zstd);
        // The token 0x10 announces one literal byte, 0x41, but the output has room for none, so
        // the stream must be refused.
        Assert.Throws<SequenceFormatException>(() => StreamCompression.Decompress(StreamCodec.Lz4, [0x10, 0x41], [], zstd));
    }

    /// <summary>
    /// Positions from -2e38 to 2e38 span 4e38, more than the largest float of about 3.4e38. The u
    /// range of 4e37 would still fit in a float and must be refused all the same.
    /// </summary>
    [Theory]
    [InlineData(2e38f, 0f)]
    [InlineData(0f, 2e37f)]
    public void Attributes_too_far_apart_for_their_quantisation_are_refused_by_the_encoder(float positionX, float u)
    {
        var mesh = new MeshData([-positionX, 0, 0, positionX, 0, 0, 0, 1, 0], [-u, 0, u, 0, 0, 1], [0, 0, 1, 0, 0, 1, 0, 0, 1], [0, 1, 2]);
        var ex = Assert.Throws<ArgumentException>(() => FrameEncoder.Encode(new FrameContent(mesh, new byte[8]), 8, new EncoderOptions()));
        Assert.Contains("32-bit floats", ex.Message);
    }

    /// <summary>
    /// Squaring 2e38, or adding up the sizes of the first two normals' components, overflows a
    /// float. The third case has a negative z, the half that octahedral coding folds over, and the
    /// fourth is very short.
    /// </summary>
    [Theory]
    [InlineData(2e38f, 2e38f, 2e38f)]
    [InlineData(-3e38f, 1e38f, -3e38f)]
    [InlineData(0f, 3f, -4f)]
    [InlineData(1e-3f, 0f, 0f)]
    public void Normals_of_any_length_keep_their_direction(float x, float y, float z)
    {
        var (qx, qy) = OctahedralNormal.Encode(x, y, z, 16);
        OctahedralNormal.Decode(qx, qy, OctahedralNormal.Scale(16), out var dx, out var dy, out var dz);
        // Doubles keep the expected length finite: the squares reach about 1e77, far past what a
        // float can hold.
        var length = Math.Sqrt((double)x * x + (double)y * y + (double)z * z);
        var unit = new Vector3((float)(x / length), (float)(y / length), (float)(z / length));
        Assert.InRange(Vector3.Dot(unit, new Vector3(dx, dy, dz)), 0.9999f, 1.0001f);
    }

    [Fact]
    public void Unreferenced_vertices_and_an_empty_frame_survive()
    {
        var mesh = new MeshData([0, 0, 0, 1, 0, 0, 0, 1, 0, 5, 5, 5], [0, 0, 1, 0, 0, 1, 1, 1], [0, 0, 1, 0, 0, 1, 0, 0, 1, 0, 1, 0], [2, 0, 1]);
        var header = new SequenceHeader(1, 30, 4, 1, TextureEncoding.Dxt1, 4);
        using var decoder = new FrameDecoder(header);
        var decoded = new MeshData(4, 1);

        decoder.Decode(FrameEncoder.Encode(new FrameContent(mesh, new byte[8]), 8, new EncoderOptions()), decoded, new byte[8]);
        Assert.Equal(4, decoded.VertexCount);
        // Vertices are renumbered by first use: 2, 0, 1 become 0, 1, 2. The unreferenced vertex
        // follows them as number 3, so its x is at position 9.
        Assert.Equal([0, 1, 2], decoded.Indices);
        Assert.Equal(5f, decoded.Positions[9], 3);

        var empty = new MeshData([], [], [], []);
        // The same mesh is decoded into again, so its counts must fall from 4 and 1 to 0 and not
        // keep the earlier frame's values.
        decoder.Decode(FrameEncoder.Encode(new FrameContent(empty, new byte[8]), 8, new EncoderOptions()), decoded, new byte[8]);
        Assert.Equal(0, decoded.VertexCount);
        Assert.Equal(0, decoded.TriangleCount);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(1)]
    public void Far_references_are_escaped_and_an_escape_past_the_first_vertex_is_refused(int fromEnd)
    {
        // 100 separate triangles, one reaching back 300, 150 and 1 vertices, 11 separate ones, one reaching back
        // 332, 133 and 1: the first escape falls in a block of 16 codes, the second in the codes after the last block.
        var indices = Enumerable.Range(0, 300).Concat([0, 150, 299]).Concat(Enumerable.Range(300, 33)).Concat([1, 200, 332]).ToArray();
        var positions = Enumerable.Range(0, 333 * 3).Select(i => (float)(i % 7)).ToArray();
        var normals = Enumerable.Range(0, 333 * 3).Select(i => i % 3 == 2 ? 1f : 0f).ToArray();
        // Vertices are first used in the order 0 to 332, so renumbering changes nothing and the
        // decoded indices can be compared directly. There are 339 codes: the far reference at 300
        // falls in the block 288 to 303, the one at 336 just after the 21 full blocks.
        var mesh = new MeshData(positions, new float[333 * 2], normals, indices);
        var header = new SequenceHeader(1, 30, 333, 113, TextureEncoding.Dxt1, 4);
        var record = FrameEncoder.Encode(new FrameContent(mesh, new byte[8]), 8, new EncoderOptions { MeshCodec = StreamCodec.Stored });
        using var decoder = new FrameDecoder(header);

        Assert.Equal(indices, DecodePaths.Decode(decoder, header, record).Mesh.Indices);

        // The escaped indices' differences end the mesh stream in 4 byte planes of 2; a top byte sends one out of range.
        var head = FrameRecord.Read(record, header);
        // The 8 extra bytes are the two escaped references, 300 and 332, at 4 bytes each; 150 and
        // 133 need no escape.
        Assert.Equal(MeshStream.FixedSize(333, 113) + 8, head.MeshRawSize);
        // The mesh is stored uncompressed, so its bytes can be patched in place. The last plane
        // holds the two top bytes: 2 from the end changes the first escape, 1 from the end the
        // second.
        record[FrameRecord.HeaderSize + head.MeshStoredSize - fromEnd] = 0x7F;
        Assert.Contains("outside the frame's vertices", Assert.Throws<SequenceFormatException>(() => DecodePaths.Decode(decoder, header, record)).Message);
    }

    private static Vector3 Read3(float[] values, int i) => new(values[i * 3], values[i * 3 + 1], values[i * 3 + 2]);
}
