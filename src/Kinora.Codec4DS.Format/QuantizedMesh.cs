namespace Kinora.Codec4DS.Format;

/// <summary>
/// A mesh with its attributes quantised to 16-bit integers and its vertices renumbered in order of first use,
/// which is what the mesh stream codes. Positions and UVs are relative to the frame's own bounds.
/// </summary>
public sealed class QuantizedMesh
{
    public const int Channels = 7;
    public const int PositionBits = 16;
    public const int UvBits = 12;
    public const int NormalBits = 10;

    /// <summary>Channels 0-2 position x, y, z; 3-4 UV u, v; 5-6 octahedral normal.</summary>
    public required ushort[][] Values { get; init; }
    public required int[] Indices { get; init; }
    public required float[] PositionMin { get; init; }
    public required float[] PositionStep { get; init; }
    public required float[] UvMin { get; init; }
    public required float[] UvStep { get; init; }
    public int VertexCount => Values[0].Length;
    public int TriangleCount => Indices.Length / 3;

    public static QuantizedMesh From(MeshData mesh)
    {
        var n = mesh.VertexCount;
        var order = FirstUseOrder(mesh, out var remapped);
        var values = new ushort[Channels][];
        for (var c = 0; c < Channels; c++) values[c] = new ushort[n];

        var posMin = new float[3];
        var posStep = new float[3];
        for (var axis = 0; axis < 3; axis++)
            (posMin[axis], posStep[axis]) = Quantize(mesh.Positions, 3, axis, n, order, PositionBits, values[axis]);
        var uvMin = new float[2];
        var uvStep = new float[2];
        for (var axis = 0; axis < 2; axis++)
            (uvMin[axis], uvStep[axis]) = Quantize(mesh.Uvs, 2, axis, n, order, UvBits, values[3 + axis]);

        for (var i = 0; i < n; i++)
        {
            var v = order[i] * 3;
            var (ox, oy) = OctahedralNormal.Encode(mesh.Normals[v], mesh.Normals[v + 1], mesh.Normals[v + 2], NormalBits);
            values[5][i] = ox;
            values[6][i] = oy;
        }

        return new QuantizedMesh { Values = values, Indices = remapped, PositionMin = posMin, PositionStep = posStep, UvMin = uvMin, UvStep = uvStep };
    }

    /// <summary>Interleaved 16-byte vertices (x, y, z, u, v, nx, ny, 0), the layout given to other vertex codecs for comparison.</summary>
    public byte[] ToInterleavedVertices()
    {
        var bytes = new byte[VertexCount * 16];
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ushort>(bytes.AsSpan());
        for (var i = 0; i < VertexCount; i++)
            for (var c = 0; c < Channels; c++)
                words[i * 8 + c] = Values[c][i];
        return bytes;
    }

    /// <summary>old vertex index for each new position; unreferenced vertices keep their relative order at the end.</summary>
    private static int[] FirstUseOrder(MeshData mesh, out int[] remapped)
    {
        var n = mesh.VertexCount;
        var newIndex = new int[n];
        Array.Fill(newIndex, -1);
        var order = new int[n];
        var next = 0;
        remapped = new int[mesh.TriangleCount * 3];
        for (var k = 0; k < remapped.Length; k++)
        {
            var old = mesh.Indices[k];
            if ((uint)old >= (uint)n) throw new ArgumentException($"index {old} at {k} is outside the {n} vertices");
            if (newIndex[old] < 0) { newIndex[old] = next; order[next++] = old; }
            remapped[k] = newIndex[old];
        }
        for (var old = 0; old < n; old++)
            if (newIndex[old] < 0) order[next++] = old;
        return order;
    }

    /// <summary>Whether every value a 16-bit plane can hold, min + q * step, is a finite float.</summary>
    public static bool DecodesFinite(float min, float step) => float.IsFinite(min) && float.IsFinite(min + ushort.MaxValue * step);

    private static (float Min, float Step) Quantize(float[] src, int stride, int axis, int n, int[] order, int bits, ushort[] dest)
    {
        var min = float.PositiveInfinity;
        var max = float.NegativeInfinity;
        for (var i = 0; i < n; i++)
        {
            var v = src[i * stride + axis];
            if (!float.IsFinite(v)) throw new ArgumentException("mesh attributes must be finite numbers");
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
        }
        if (n == 0) return (0, 0);
        var levels = (1 << bits) - 1;
        var step = max > min ? (max - min) / levels : 0f;
        if (!DecodesFinite(min, step)) throw new ArgumentException("mesh attributes span more than 32-bit floats can hold");
        var inv = step > 0 ? 1f / step : 0f;
        for (var i = 0; i < n; i++)
            dest[i] = (ushort)Math.Clamp((int)MathF.Round((src[order[i] * stride + axis] - min) * inv), 0, levels);
        return (min, step);
    }
}
