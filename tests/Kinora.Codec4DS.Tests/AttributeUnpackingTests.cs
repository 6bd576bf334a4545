using Kinora.Codec4DS.Format;

namespace Kinora.Codec4DS.Tests;

[Trait("Category", DecodePaths.Trait)]
public sealed unsafe class AttributeUnpackingTests
{
    // Floats past the output that must stay untouched.
    private const int Guard = 16;

    private static readonly float[] PositionMin = [-1.25f, 0.5f, -3f];
    private static readonly float[] PositionStep = [3.1e-5f, 7.7e-5f, 1.3e-4f];
    private static readonly float[] UvMin = [0f, -0.125f];
    private static readonly float[] UvStep = [1f / 65535, 1.9e-5f];

    /// <summary>
    /// The test command runs the decode tests a second time with the runtime's intrinsics off: each run must take
    /// the path it means to (both processors the tour supports have 128-bit vectors).
    /// </summary>
    [Fact]
    public void The_run_takes_the_vector_path_unless_intrinsics_are_off()
    {
        var off = Environment.GetEnvironmentVariable("DOTNET_EnableHWIntrinsic") == "0";
        Assert.Equal(!off, System.Runtime.Intrinsics.Vector128.IsHardwareAccelerated);
    }

    /// <summary>
    /// Vector block sizes, with and without tails, around them and far past them: each vertex the previous one plus its
    /// residual (as version 2 files predict), then scaled or unfolded into floats.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(16)]
    [InlineData(31)]
    [InlineData(33)]
    [InlineData(1000)]
    [InlineData(60001)]
    public void Unpacking_matches_a_vertex_by_vertex_decode(int n)
    {
        var planes = RandomPlanes(n, QuantizedMesh.Channels, seed: n);
        var head = new FrameRecord(n, 0, PositionMin, PositionStep, UvMin, UvStep, StreamCodec.Stored, StreamCodec.Stored, 16,
            planes.Length, planes.Length, 0, VertexPredictor.PreviousVertex);
        var scale = OctahedralNormal.Scale(16);
        var vertices = new VertexBuffers();
        vertices.Rebuild(planes, head, []);

        float[]? uvs = null, normals = null;
        var positions = Unpack(3 * n, p =>
        {
            uvs = Unpack(2 * n, u => normals = Unpack(3 * n, nr => vertices.Unpack(head, p, u, nr)));
        });

        var q = Reference(planes, n, QuantizedMesh.Channels);
        for (var i = 0; i < n; i++)
        {
            for (var c = 0; c < 3; c++) Assert.Equal(PositionMin[c] + q[c][i] * PositionStep[c], positions[3 * i + c]);
            for (var c = 0; c < 2; c++) Assert.Equal(UvMin[c] + q[3 + c][i] * UvStep[c], uvs![2 * i + c]);
            OctahedralNormal.Decode(q[5][i], q[6][i], scale, out var x, out var y, out var z);
            Assert.Equal(x, normals![3 * i], 1e-6f);
            Assert.Equal(y, normals[3 * i + 1], 1e-6f);
            Assert.Equal(z, normals[3 * i + 2], 1e-6f);
        }
        foreach (var output in new[] { positions, uvs!, normals! })
            Assert.All(output[^Guard..], f => Assert.True(float.IsNaN(f), "written past the output"));
    }

    private delegate void Kernel(float* dest);

    /// <summary>Runs a kernel into an output of NaNs one guard longer than it should write.</summary>
    private static float[] Unpack(int length, Kernel kernel)
    {
        var output = new float[length + Guard];
        Array.Fill(output, float.NaN);
        fixed (float* dest = output) kernel(dest);
        return output;
    }

    /// <summary>
    /// Lo and hi planes of zig-zag residuals per channel. The first deltas of each channel climb past 65535 and then fall
    /// past 0; the rest are random over the whole 16-bit range, so the sum wraps both ways in every block.
    /// </summary>
    private static byte[] RandomPlanes(int n, int channels, int seed)
    {
        var random = new Random(seed);
        var planes = new byte[channels * 2 * n];
        short[] wraps = [30000, 30000, 30000, -30000, -30000, -30000];
        for (var c = 0; c < channels; c++)
        {
            for (var i = 0; i < n; i++)
            {
                var delta = i < wraps.Length ? wraps[i] : (short)random.Next(short.MinValue, short.MaxValue + 1);
                var zigzag = (ushort)((delta << 1) ^ (delta >> 15));
                planes[c * 2 * n + i] = (byte)zigzag;
                planes[c * 2 * n + n + i] = (byte)(zigzag >> 8);
            }
        }
        return planes;
    }

    private static int[][] Reference(byte[] planes, int n, int channels)
    {
        var values = new int[channels][];
        for (var c = 0; c < channels; c++)
        {
            values[c] = new int[n];
            var value = 0;
            for (var i = 0; i < n; i++)
            {
                var zigzag = planes[c * 2 * n + i] | (planes[c * 2 * n + n + i] << 8);
                var delta = (zigzag & 1) == 0 ? zigzag / 2 : -(zigzag + 1) / 2;
                value = ((value + delta) % 65536 + 65536) % 65536;
                values[c][i] = value;
            }
        }
        return values;
    }
}
