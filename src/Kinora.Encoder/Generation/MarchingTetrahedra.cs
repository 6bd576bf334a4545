using System.Numerics;
using Kinora.Codec4DS.Format;

namespace Kinora.Encoder.Generation;

/// <summary>
/// Extracts the zero surface of a distance field over a regular grid, splitting each cell into six
/// tetrahedra along its main diagonal (a split that neighbouring cells agree on, so the surface is closed).
/// Vertices on shared edges are shared; triangles wind counter-clockwise seen from outside. Texture v runs from
/// the bottom of the grid (0) to its top (1), around the vertical axis u.
/// </summary>
public static class MarchingTetrahedra
{
    // Each tetrahedron walks from corner 0 to corner 7 adding one axis at a time (bits: x = 1, y = 2, z = 4).
    private static readonly int[][] Tetrahedra =
    [
        [0, 1, 3, 7], [0, 1, 5, 7], [0, 2, 3, 7], [0, 2, 6, 7], [0, 4, 5, 7], [0, 4, 6, 7],
    ];

    public static MeshData Extract(Func<Vector3, float> field, Func<Vector3, Vector3> normalAt, Vector3 min, Vector3 max, float spacing)
    {
        var nx = (int)MathF.Ceiling((max.X - min.X) / spacing) + 1;
        var ny = (int)MathF.Ceiling((max.Y - min.Y) / spacing) + 1;
        var nz = (int)MathF.Ceiling((max.Z - min.Z) / spacing) + 1;
        var values = new float[nx * ny * nz];
        Parallel.For(0, nz, k =>
        {
            for (var j = 0; j < ny; j++)
                for (var i = 0; i < nx; i++)
                    values[i + nx * (j + ny * k)] = field(min + new Vector3(i, j, k) * spacing);
        });

        var builder = new SurfaceBuilder(values, nx, ny, min, spacing);
        Span<int> corner = stackalloc int[8];
        for (var k = 0; k < nz - 1; k++)
            for (var j = 0; j < ny - 1; j++)
                for (var i = 0; i < nx - 1; i++)
                {
                    for (var c = 0; c < 8; c++)
                        corner[c] = (i + (c & 1)) + nx * ((j + ((c >> 1) & 1)) + ny * (k + ((c >> 2) & 1)));
                    foreach (var tet in Tetrahedra) builder.Tetrahedron(corner[tet[0]], corner[tet[1]], corner[tet[2]], corner[tet[3]]);
                }
        return builder.ToMesh(normalAt, max.Y);
    }

    private sealed class SurfaceBuilder(float[] values, int nx, int ny, Vector3 min, float spacing)
    {
        private readonly Dictionary<long, int> _edgeVertex = new();
        private readonly List<Vector3> _positions = new();
        private readonly List<int> _indices = new();

        public void Tetrahedron(int a, int b, int c, int d)
        {
            Span<int> p = [a, b, c, d];
            var inside = 0;
            for (var q = 0; q < 4; q++) if (values[p[q]] < 0) inside |= 1 << q;
            switch (int.PopCount(inside))
            {
                case 1 or 3:
                    var lone = BitIndex(int.PopCount(inside) == 1 ? inside : ~inside & 0xF);
                    Span<int> others = stackalloc int[3];
                    for (int q = 0, o = 0; q < 4; q++) if (q != lone) others[o++] = p[q];
                    Triangle(p[lone], others[0], p[lone], others[1], p[lone], others[2], p);
                    break;
                case 2:
                    int in0 = -1, in1 = -1, out0 = -1, out1 = -1;
                    for (var q = 0; q < 4; q++)
                        if ((inside & (1 << q)) != 0) { if (in0 < 0) in0 = p[q]; else in1 = p[q]; }
                        else { if (out0 < 0) out0 = p[q]; else out1 = p[q]; }
                    // The four crossing edges in cyclic order around the quad.
                    Triangle(in0, out0, in0, out1, in1, out1, p);
                    Triangle(in0, out0, in1, out1, in1, out0, p);
                    break;
            }
        }

        private void Triangle(int a0, int a1, int b0, int b1, int c0, int c1, ReadOnlySpan<int> tet)
        {
            var va = EdgeVertex(a0, a1);
            var vb = EdgeVertex(b0, b1);
            var vc = EdgeVertex(c0, c1);
            // Winding is judged on the edge midpoints: the interpolated corners can coincide, the midpoints never do.
            var ma = Midpoint(a0, a1);
            var normal = Vector3.Cross(Midpoint(b0, b1) - ma, Midpoint(c0, c1) - ma);
            if (Vector3.Dot(normal, OutwardDirection(tet)) < 0) (vb, vc) = (vc, vb);
            _indices.Add(va);
            _indices.Add(vb);
            _indices.Add(vc);
        }

        private Vector3 Midpoint(int a, int b) => (PointPosition(a) + PointPosition(b)) * 0.5f;

        /// <summary>From the centre of the inside corners to the centre of the outside ones.</summary>
        private Vector3 OutwardDirection(ReadOnlySpan<int> tet)
        {
            Vector3 inside = Vector3.Zero, outside = Vector3.Zero;
            int insideCount = 0, outsideCount = 0;
            foreach (var q in tet)
                if (values[q] < 0) { inside += PointPosition(q); insideCount++; }
                else { outside += PointPosition(q); outsideCount++; }
            return outside / outsideCount - inside / insideCount;
        }

        private int EdgeVertex(int inner, int outer)
        {
            var key = Math.Min(inner, outer) * (long)values.Length + Math.Max(inner, outer);
            if (_edgeVertex.TryGetValue(key, out var vertex)) return vertex;
            var t = values[inner] / (values[inner] - values[outer]);
            vertex = _positions.Count;
            _positions.Add(Vector3.Lerp(PointPosition(inner), PointPosition(outer), t));
            _edgeVertex.Add(key, vertex);
            return vertex;
        }

        private Vector3 PointPosition(int index) =>
            min + new Vector3(index % nx, index / nx % ny, index / (nx * ny)) * spacing;

        private static int BitIndex(int single) => int.TrailingZeroCount(single);

        public MeshData ToMesh(Func<Vector3, Vector3> normalAt, float top)
        {
            var n = _positions.Count;
            var positions = new float[n * 3];
            var normals = new float[n * 3];
            var uvs = new float[n * 2];
            var height = top - min.Y;
            Parallel.For(0, n, v =>
            {
                var p = _positions[v];
                var normal = normalAt(p);
                positions[v * 3] = p.X; positions[v * 3 + 1] = p.Y; positions[v * 3 + 2] = p.Z;
                normals[v * 3] = normal.X; normals[v * 3 + 1] = normal.Y; normals[v * 3 + 2] = normal.Z;
                // A cylindrical wrap around the vertical axis.
                uvs[v * 2] = MathF.Atan2(p.X, p.Z) / MathF.Tau + 0.5f;
                uvs[v * 2 + 1] = (p.Y - min.Y) / height;
            });
            return new MeshData(positions, uvs, normals, _indices.ToArray());
        }
    }
}
