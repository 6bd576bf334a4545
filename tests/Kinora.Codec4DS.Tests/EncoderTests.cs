/*
 * Drives the encoder from its inputs to finished output: generated figures, folders of OBJ meshes
 * with pictures, and the texture compressor. Sequences made from folders are read back through the
 * codec's own reader, decoder and verifier. Tests that need input write small OBJ texts and
 * single-shade PNGs (through WritePng) into a folder of their own, so they share no files and can
 * run in any order. Expected values follow from the geometry in the tests, such as a quad's facing
 * or a triangle's width, and broken input must end in an error naming the file, line or frame at
 * fault.
 */
using Kinora.Codec4DS.Format;
using Kinora.Encoder.Commands;
using Kinora.Encoder.Generation;
using Kinora.Encoder.Input;
using StbImageWriteSharp;

namespace Kinora.Codec4DS.Tests;

public class EncoderTests
{
    [Fact]
    public void The_generated_figure_is_a_closed_surface_near_the_vertex_target()
    {
        var mesh = new FigureGenerator(new GeneratorOptions(Vertices: 4000)).Mesh(3);
        Assert.InRange(mesh.VertexCount, 3400, 4600);
        // Closed and manifold: every edge is used once in each direction.
        var edges = new Dictionary<(int, int), int>();
        for (var t = 0; t < mesh.TriangleCount; t++)
            for (var c = 0; c < 3; c++)
            {
                // Edges keep their direction, and the remainder closes the triangle: corners 7, 8,
                // 9 give (7, 8), (8, 9) and (9, 7).
                var key = (mesh.Indices[t * 3 + c], mesh.Indices[t * 3 + (c + 1) % 3]);
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        Assert.All(edges, e => Assert.Equal(1, e.Value));
        // An edge without its reverse would have a face on one side alone, a hole in the surface.
        // The count of 1 above rules out a third face on an edge and a neighbour wound the other
        // way.
        Assert.All(edges.Keys, k => Assert.True(edges.ContainsKey((k.Item2, k.Item1))));
    }

    [Fact]
    public void A_folder_of_meshes_and_pictures_becomes_a_sequence_that_verifies()
    {
        var folder = GeneratedSequence.TempFolder();
        // Negative OBJ indices count back from the last vertex, so -1 among four vertices and -2
        // among five both name vertex 4, the quad's corner at (0, 1, 0).
        for (var f = 0; f < 3; f++)
        {
            // A quad and, from the second frame on, a triangle more: the topology changes.
            var obj = "v 0 0 0\nv 1 0 0\nv 1 1 0\nv 0 1 0\nvt 0 0\nvt 1 0\nvt 1 1\nvt 0 1\n" +
                      (f > 0 ? "v 2 0 0\nf 2/2 5/2 3/3\n" : "") + "f 1/1 2/2 3/3 -" + (f > 0 ? "2" : "1") + "/4\n";
            File.WriteAllText(Path.Combine(folder, $"frame_{f:000}.obj"), obj);
            WritePng(Path.Combine(folder, $"frame_{f:000}.png"), 8, (byte)(f * 80));
        }

        var output = Path.Combine(folder, "out.4ds");
        // The stream must be closed here, before the verifier and the reader open the same path.
        using (var stream = File.Create(output)) FolderEncoder.Encode(folder, stream, 24f);

        Assert.Empty(SequenceVerifier.Verify(output));
        using var reader = SequenceReader.OpenFile(output);
        Assert.Equal((3, 24f, 8), (reader.Header.FrameCount, reader.Header.FrameRate, reader.Header.TextureEdge));
        // The quad splits into two triangles and the later frames add one, so the header's maximum
        // is 3 although frame 0 has fewer.
        Assert.Equal(3, reader.Header.MaxTriangles);

        var mesh = new MeshData(reader.Header.MaxVertices, reader.Header.MaxTriangles);
        using var decoder = new FrameDecoder(reader.Header);
        decoder.Decode(reader.ReadRecord(0, new byte[reader.LargestRecord]), mesh, new byte[reader.Header.TextureByteSize]);
        // Frame 0 fills only part of buffers sized for the largest frame, so the counts must come
        // from the record and not from the array lengths.
        Assert.Equal((4, 2), (mesh.VertexCount, mesh.TriangleCount));
        // No normals in the file: they are computed from the faces, facing +z for this quad.
        Assert.Equal(1f, mesh.Normals[2], 2);
        Assert.Contains(SequenceInfo.Describe(output).Split(Environment.NewLine), l => l == "frames: 3");
    }

    [Fact]
    public void Texture_blocks_start_at_the_bottom_of_the_picture_where_v_is_0()
    {
        // Eight pixels a side make 2 by 2 blocks of 8 bytes each, so one block row lies wholly in
        // each half.
        const int edge = 8;
        // Red top half, blue bottom half, top row first as pictures are stored.
        var rgba = new byte[edge * edge * 4];
        for (var i = 0; i < edge * edge; i++)
        {
            var top = i / edge < edge / 2;
            (rgba[i * 4], rgba[i * 4 + 2], rgba[i * 4 + 3]) = (top ? (byte)255 : (byte)0, top ? (byte)0 : (byte)255, 255);
        }

        var blocks = Kinora.Encoder.Dxt1Compressor.Compress(rgba, edge);

        // A block's first colour, RGB 5:6:5: the first block row is blue, the last red.
        static (int Red, int Blue) Colour(byte[] blocks, int block) => ((blocks[block * 8 + 1] >> 3) & 31, blocks[block * 8] & 31);
        // The 16-bit colour is stored low byte first: pure red is 0xF800, whose high byte shifted
        // by 3 gives 31, and pure blue is 0x001F, whose low five bits give 31.
        Assert.Equal((0, 31), Colour(blocks, 0));
        Assert.Equal((31, 0), Colour(blocks, (edge / 4) * (edge / 4) - 1));
    }

    /// <summary>
    /// Sorted as text, frame_10 would come before frame_2. Each triangle is as wide as the number
    /// in its name, so the decoded widths 1, 2, 10 prove the order. The .jpg holds PNG data too, as
    /// WritePng writes nothing else, so the picture has to be read by its content.
    /// </summary>
    [Fact]
    public void Frames_follow_the_numbers_in_their_names_and_extensions_of_any_case()
    {
        var folder = GeneratedSequence.TempFolder();
        foreach (var (name, obj, picture) in new[] { ("frame_10", ".obj", ".png"), ("frame_2", ".OBJ", ".PNG"), ("frame_1", ".obj", ".jpg") })
        {
            var width = name[6..];
            File.WriteAllText(Path.Combine(folder, name + obj), $"v 0 0 0\nv {width} 0 0\nv 0 1 0\nf 1 2 3\n");
            WritePng(Path.Combine(folder, name + picture), 8, 100);
        }

        var output = Path.Combine(folder, "out.4ds");
        using (var stream = File.Create(output)) FolderEncoder.Encode(folder, stream, 24f);

        using var reader = SequenceReader.OpenFile(output);
        using var decoder = new FrameDecoder(reader.Header);
        var widths = Enumerable.Range(0, 3).Select(f =>
        {
            var mesh = new MeshData(reader.Header.MaxVertices, reader.Header.MaxTriangles);
            decoder.Decode(reader.ReadRecord(f, new byte[reader.LargestRecord]), mesh, new byte[reader.Header.TextureByteSize]);
            // Every third float is an x, and rounding takes away the quantisation error before the
            // exact comparison.
            return MathF.Round(mesh.Positions.Where((_, i) => i % 3 == 0).Max());
        });
        Assert.Equal([1f, 2f, 10f], widths);
    }

    [Fact]
    public void Computed_normals_do_not_break_at_a_uv_seam_and_given_normals_are_kept()
    {
        // Two faces folded by 90 degrees along the edge 1-2, each with its own UVs there; a third face brings its own normal.
        var path = Path.Combine(GeneratedSequence.TempFolder(), "seam.obj");
        // The first face points along +z and the second along +x, with equal areas and a right
        // angle each at the origin. Their smoothed normal there is (1, 0, 1) scaled to length 1,
        // so x and z are both the square root of a half, about 0.7071.
        File.WriteAllText(path, "v 0 0 0\nv 0 1 0\nv 1 0 0\nv 0 0 1\nv 5 5 5\nv 6 5 5\nv 5 6 5\n" +
            "vt 0 0\nvt 0 1\nvt 1 0\nvt 0.5 0\nvt 0.5 1\nvn 1 0 0\n" +
            "f 1/1 3/3 2/2\nf 2/5 4/3 1/4\nf 5//1 6//1 7//1\n");

        var mesh = ObjReader.Read(path);

        var normals = Enumerable.Range(0, mesh.VertexCount).ToDictionary(v => v, v => (mesh.Normals[v * 3], mesh.Normals[v * 3 + 1], mesh.Normals[v * 3 + 2]));
        var atOrigin = normals.Where(n => mesh.Positions[n.Key * 3] == 0 && mesh.Positions[n.Key * 3 + 1] == 0 && mesh.Positions[n.Key * 3 + 2] == 0).Select(n => n.Value).ToList();
        // The origin is used with texture coordinate 1 by one face and 4 by the other, so it
        // becomes two vertices; their normals must still be equal.
        Assert.Equal(2, atOrigin.Count);
        Assert.Equal(atOrigin[0], atOrigin[1]);
        Assert.Equal(MathF.Sqrt(0.5f), MathF.Abs(atOrigin[0].Item1), 4);
        Assert.Equal(MathF.Sqrt(0.5f), MathF.Abs(atOrigin[0].Item3), 4);
        // Computed from its face, this last vertex's normal would be (0, 0, 1), so (1, 0, 0) can
        // only have come from the file.
        Assert.Equal((1f, 0f, 0f), normals[mesh.VertexCount - 1]);
    }

    [Fact]
    public void A_picture_that_does_not_decode_is_named_in_the_error()
    {
        var folder = GeneratedSequence.TempFolder();
        File.WriteAllText(Path.Combine(folder, "a.obj"), "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n");
        File.WriteAllText(Path.Combine(folder, "a.png"), "not a picture");

        var ex = Assert.Throws<FormatException>(() => FolderEncoder.Encode(folder, new MemoryStream(), 24f));
        Assert.Contains("a.png is not a readable PNG or JPEG picture", ex.Message);
    }

    /// <summary>
    /// Frames 4 and 5 are both bad, one by its width and one by its content. The error must be
    /// frame 4's, whichever kind of fault is noticed first.
    /// </summary>
    [Fact]
    public void Of_several_bad_pictures_the_first_frame_s_is_named()
    {
        var folder = GeneratedSequence.TempFolder();
        for (var f = 0; f < 12; f++)
        {
            File.WriteAllText(Path.Combine(folder, $"f{f}.obj"), "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n");
            if (f == 5) File.WriteAllText(Path.Combine(folder, $"f{f}.png"), "not a picture");
            else WritePng(Path.Combine(folder, $"f{f}.png"), f == 4 ? 12 : 8, 100);
        }

        var ex = Assert.Throws<FormatException>(() => FolderEncoder.Encode(folder, new MemoryStream(), 24f));
        Assert.Equal("f4.png is 12 pixels wide, the first picture 8", ex.Message);
    }

    [Theory]
    [InlineData(100)]
    [InlineData(110)]
    public void The_smallest_generated_figures_have_vertices(int target)
    {
        Assert.True(new FigureGenerator(new GeneratorOptions(Vertices: target)).Mesh(0).VertexCount > 0);
    }

    [Theory]
    [InlineData("f 1 2 9\n", "index 9")]
    [InlineData("v 0 zero 0\n", "not a number")]
    [InlineData("f 1 2\n", "at least 3 corners")]
    public void Broken_obj_files_name_the_line(string extra, string message)
    {
        var path = Path.Combine(GeneratedSequence.TempFolder(), "bad.obj");
        File.WriteAllText(path, "v 0 0 0\nv 1 0 0\nv 1 1 0\n" + extra);
        var ex = Assert.Throws<FormatException>(() => ObjReader.Read(path));
        Assert.Contains(":4:", ex.Message);
        Assert.Contains(message, ex.Message);
    }

    /// <summary>
    /// The third line gives a coordinate with three values, whose last one must be dropped: the
    /// result is two floats for each vertex, six in all.
    /// </summary>
    [Fact]
    public void A_texture_coordinate_with_u_alone_has_v_0()
    {
        var path = Path.Combine(GeneratedSequence.TempFolder(), "u.obj");
        File.WriteAllText(path, "v 0 0 0\nv 1 0 0\nv 0 1 0\nvt 0.25\nvt 0.5 0.75\nvt 1 0 0\nf 1/1 2/2 3/3\n");
        Assert.Equal([0.25f, 0, 0.5f, 0.75f, 1, 0], ObjReader.Read(path).Uvs);
    }

    [Fact]
    public void Verify_reports_each_damaged_frame()
    {
        var bytes = GeneratedSequence.Bytes();
        using (var reader = GeneratedSequence.Open(bytes))
        {
            // The reader is opened only to find where the records start. Flipping one byte in two
            // separate records shows that verification goes on after the first damaged frame.
            bytes[(int)reader.Index[2].Offset + 70] ^= 0xFF;
            bytes[(int)reader.Index[4].Offset + 70] ^= 0xFF;
        }
        var errors = SequenceVerifier.Verify(GeneratedSequence.WriteTemp(bytes));
        Assert.Equal(["frame 2: frame 2 is corrupt: checksum mismatch", "frame 4: frame 4 is corrupt: checksum mismatch"], errors);
        // Data that is no sequence at all gives one error in the list instead of an exception.
        Assert.Contains("wrong magic", Assert.Single(SequenceVerifier.Verify(GeneratedSequence.WriteTemp("nope, not a sequence at all; just words here to pass the header length....."u8.ToArray()))));
    }

    /// <summary>
    /// Writes a square picture of one grey shade; each fourth byte is alpha and stays 255, so the
    /// picture is opaque.
    /// </summary>
    private static void WritePng(string path, int edge, byte shade)
    {
        var rgba = Enumerable.Range(0, edge * edge * 4).Select(i => i % 4 == 3 ? (byte)255 : shade).ToArray();
        using var file = File.Create(path);
        new ImageWriter().WritePng(rgba, edge, edge, ColorComponents.RedGreenBlueAlpha, file);
    }
}
