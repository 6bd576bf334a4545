/*
 * Tests the reordering of triangles that makes a mesh code smaller, both through the encoder and
 * by calling the edge walk directly. The encoder tests compare records made with and without
 * ordering: a shuffled figure must shrink yet decode to the same triangles, and a grid already in
 * a good order must give identical bytes. The walk tests check that its result is a permutation of
 * the triangles, even for irregular meshes. One test writes shuffled frames to a file and runs the
 * verifier over it.
 */
using Kinora.Codec4DS.Format;
using Kinora.Encoder.Generation;

namespace Kinora.Codec4DS.Tests;

public class TriangleOrderTests
{
    /// <summary>
    /// Static, so the figure is generated once although xunit makes a new instance of the class for
    /// each test.
    /// </summary>
    private static readonly FrameContent Figure = new FigureGenerator(GeneratedSequence.Options).Frame(1);

    [Fact]
    public void A_shuffled_mesh_comes_back_as_the_same_triangles_and_codes_far_smaller_when_ordered()
    {
        var shuffled = new FrameContent(MeshShuffler.Shuffle(Figure.Mesh, seed: 7), Figure.Texture);
        var ordered = Encode(shuffled, orderForLocality: true);
        var asGiven = Encode(shuffled, orderForLocality: false);

        // Equality alone would also hold if both encodings lost the same triangles, so the next
        // check compares the total with the mesh that went in.
        Assert.Equal(Triangles(asGiven), Triangles(ordered));
        Assert.Equal(shuffled.Mesh.TriangleCount, Triangles(ordered).Values.Sum());
        Assert.True(ordered.Length < asGiven.Length * 0.8, $"ordered {ordered.Length} bytes, as given {asGiven.Length}");
    }

    [Theory]
    [InlineData(40, 40)]
    [InlineData(200, 8)]
    [InlineData(8, 200)]
    public void A_mesh_whose_own_order_codes_smaller_keeps_it(int columns, int rows)
    {
        // The texture is only there to complete the frame. Equal bytes for the whole record show
        // that asking for ordering changed nothing.
        var grid = new FrameContent(Grid(columns, rows), Figure.Texture);
        Assert.Equal(Encode(grid, orderForLocality: false), Encode(grid, orderForLocality: true));
    }

    [Fact]
    public void The_edge_walk_takes_every_triangle_once_and_steps_across_shared_edges()
    {
        var mesh = MeshShuffler.Shuffle(Figure.Mesh, seed: 3);
        var order = TriangleOrder.EdgeWalkOrder(mesh.Indices, mesh.VertexCount);

        // Sorted, the order must read 0, 1, 2 and so on, so a triangle missed or taken twice
        // fails. Below, exactly two common corners count as a shared edge.
        Assert.Equal(Enumerable.Range(0, mesh.TriangleCount), order.Order());
        // Consecutive triangles mostly share an edge; in the shuffled order almost none do.
        var sharing = order.Zip(order.Skip(1)).Count(p => Corners(mesh, p.First).Intersect(Corners(mesh, p.Second)).Count() == 2);
        Assert.True(sharing > 0.9 * (order.Length - 1), $"{sharing} of {order.Length - 1} neighbours share an edge");
    }

    [Fact]
    public void Triangles_without_clean_neighbours_are_each_taken_once()
    {
        // An edge shared by three triangles, a triangle with a corner twice, one lying apart and one listed twice.
        int[] indices = [0, 1, 2, 1, 0, 3, 0, 1, 4, 2, 2, 5, 6, 7, 8, 0, 1, 2];
        // The six triangles use vertices 0 to 8. Edge 0-1 belongs to the first three and again to
        // the last, which repeats the first; the fourth has corner 2 twice, and 6, 7, 8 touches no
        // other.
        var order = TriangleOrder.EdgeWalkOrder(indices, 9);

        Assert.Equal(Enumerable.Range(0, indices.Length / 3), order.Order());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_sequence_of_shuffled_frames_verifies_whether_ordered_or_written_as_before(bool orderForLocality)
    {
        // The two runs also differ in the texture codec: zstd is set for the unordered one and
        // none is named for the other.
        var options = new EncoderOptions { ZstdLevel = 3, OrderForLocality = orderForLocality, TextureCodec = orderForLocality ? null : StreamCodec.Zstd };
        var path = Path.Combine(GeneratedSequence.TempFolder(), "shuffled.4ds");
        using (var file = File.Create(path))
        {
            var writer = new SequenceWriter(file, 3, 30, GeneratedSequence.Options.TextureEdge, options);
            // A different seed per frame gives each its own triangle order. Finish has to come
            // before the file is closed, and the verifier then opens it by path.
            for (var f = 0; f < 3; f++) writer.WriteFrame(new FrameContent(MeshShuffler.Shuffle(Figure.Mesh, seed: f), Figure.Texture));
            writer.Finish();
        }

        Assert.Empty(Kinora.Encoder.Commands.SequenceVerifier.Verify(path));
    }

    [Fact]
    public void An_index_outside_the_vertices_is_refused()
    {
        // With 3 vertices the highest valid index is 2, so 3 is the first one outside.
        Assert.Throws<ArgumentException>(() => TriangleOrder.EdgeWalkOrder([0, 1, 3], 3));
    }

    /// <summary>A wavy sheet of quads listed row by row, as a remesher's scan writes them.</summary>
    private static MeshData Grid(int columns, int rows)
    {
        var n = columns * rows;
        var positions = new float[3 * n];
        var uvs = new float[2 * n];
        var normals = new float[3 * n];
        for (var v = 0; v < n; v++)
        {
            var (x, y) = (v % columns, v / columns);
            (positions[3 * v], positions[3 * v + 1], positions[3 * v + 2]) = (x * 0.01f, y * 0.01f, 0.05f * MathF.Sin(x * 0.3f) * MathF.Cos(y * 0.2f));
            (uvs[2 * v], uvs[2 * v + 1]) = ((float)x / columns, (float)y / rows);
            normals[3 * v + 2] = 1;
        }
        var indices = new List<int>();
        // Both loops stop one short because a quad needs the next row and column: 40 by 40
        // vertices give 39 × 39 quads, or 3,042 triangles.
        for (var y = 0; y + 1 < rows; y++)
            for (var x = 0; x + 1 < columns; x++)
            {
                var at = y * columns + x;
                // With 40 columns the first quad gives 0, 1, 40 and 1, 41, 40. Both wind the same
                // way and share the edge 1-40.
                indices.AddRange([at, at + 1, at + columns, at + 1, at + columns + 1, at + columns]);
            }
        return new MeshData(positions, uvs, normals, [.. indices]);
    }

    private static byte[] Encode(FrameContent frame, bool orderForLocality) =>
        FrameEncoder.Encode(frame, frame.Texture.Length, new EncoderOptions { ZstdLevel = 3, OrderForLocality = orderForLocality });

    private static IEnumerable<int> Corners(MeshData mesh, int triangle) => mesh.Indices.Skip(triangle * 3).Take(3);

    /// <summary>
    /// The decoded triangles as a multiset of their corners' quantised positions, UVs and normals, each triangle turned
    /// to start at its smallest corner so that only its winding, not where it starts, is compared.
    /// </summary>
    private static Dictionary<string, int> Triangles(byte[] record)
    {
        // The limits come from Figure, so this decodes only records whose mesh and texture fit
        // within its sizes.
        var header = new SequenceHeader(1, 30, Figure.Mesh.VertexCount, Figure.Mesh.TriangleCount, TextureEncoding.Dxt1, GeneratedSequence.Options.TextureEdge);
        using var decoder = new FrameDecoder(header);
        var mesh = new MeshData(header.MaxVertices, header.MaxTriangles);
        decoder.Decode(record, mesh, new byte[header.TextureByteSize]);
        // Corners are compared by their decoded values, so the numbers the vertices carry in a
        // record play no part.
        string Corner(int v) => string.Join(',', mesh.Positions.Skip(v * 3).Take(3).Concat(mesh.Uvs.Skip(v * 2).Take(2)).Concat(mesh.Normals.Skip(v * 3).Take(3)));
        var counts = new Dictionary<string, int>();
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            var corners = Enumerable.Range(0, 3).Select(c => Corner(mesh.Indices[t * 3 + c])).ToArray();
            // Corners C, A, B have their smallest at 1 and give the key A|B|C, as do A, B, C. The
            // reverse winding C, B, A gives A|C|B and stays distinct.
            var first = Array.IndexOf(corners, corners.Min(StringComparer.Ordinal));
            var key = string.Join('|', Enumerable.Range(0, 3).Select(c => corners[(first + c) % 3]));
            // Counting rather than collecting keys keeps a triangle that occurs twice apart from
            // one that occurs once.
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        return counts;
    }
}
