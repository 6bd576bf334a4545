/*
 * Turns the text of an OBJ into flat vertex and index arrays. Read goes through the lines once,
 * collecting raw numbers and giving each new corner triple an output vertex, then copies the
 * triples' data out into the mesh. AddFloats, ParseCorner and Resolve check what they parse, and a
 * bad number or index ends the read with a FormatException that names path and line. FaceNormals
 * runs last, because it needs the finished positions and triangles.
 */
using System.Globalization;
using Kinora.Codec4DS.Format;

namespace Kinora.Encoder.Input;

/// <summary>
/// Reads the geometry of a Wavefront OBJ file: positions, texture coordinates, normals and faces
/// (polygons are split into fans). Each distinct position/UV/normal triple becomes one vertex.
/// Missing normals are computed from the faces around each position; given ones are kept; missing UVs are 0.
/// </summary>
public static class ObjReader
{
    public static MeshData Read(string path)
    {
        var positions = new List<float>();
        var uvs = new List<float>();
        var normals = new List<float>();
        // Keys are zero-based position, UV and normal indices, with -1 for an absent UV or normal;
        // the value is the vertex's place in vertexKeys. Corners 1/1 and 1/2 share a position but
        // become two vertices.
        var corners = new Dictionary<(int, int, int), int>();
        var vertexKeys = new List<(int P, int T, int N)>();
        var indices = new List<int>();
        var lineNumber = 0;

        foreach (var line in File.ReadLines(path))
        {
            lineNumber++;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0 || parts[0].StartsWith('#')) continue;
            // There is no default case, so lines with other keywords, such as o or usemtl, are
            // passed over.
            switch (parts[0])
            {
                case "v": AddFloats(positions, parts, 3, path, lineNumber); break;
                // "vt u [v [w]]": v defaults to 0.
                case "vt": AddFloats(uvs, parts.Length == 2 ? [.. parts, "0"] : parts, 2, path, lineNumber); break;
                case "vn": AddFloats(normals, parts, 3, path, lineNumber); break;
                case "f":
                    if (parts.Length < 4) throw new FormatException($"{path}:{lineNumber}: a face needs at least 3 corners");
                    var face = new int[parts.Length - 1];
                    for (var c = 0; c < face.Length; c++)
                    {
                        // The counts are those at this line, which is what negative indices count
                        // back from.
                        var key = ParseCorner(parts[c + 1], positions.Count / 3, uvs.Count / 2, normals.Count / 3, path, lineNumber);
                        if (!corners.TryGetValue(key, out var vertex))
                        {
                            vertex = vertexKeys.Count;
                            corners.Add(key, vertex);
                            vertexKeys.Add(key);
                        }
                        face[c] = vertex;
                    }
                    // Corners 0, 1, 2, 3 give the triangles 0 1 2 and 0 2 3, keeping the winding
                    // of the face.
                    for (var c = 1; c + 1 < face.Length; c++) indices.AddRange([face[0], face[c], face[c + 1]]);
                    break;
            }
        }

        var n = vertexKeys.Count;
        var outPositions = new float[n * 3];
        var outUvs = new float[n * 2];
        var outNormals = new float[n * 3];
        for (var v = 0; v < n; v++)
        {
            var (p, t, nn) = vertexKeys[v];
            for (var a = 0; a < 3; a++) outPositions[v * 3 + a] = positions[p * 3 + a];
            // An index of -1 copies nothing, so the zeros of the new array remain.
            if (t >= 0) { outUvs[v * 2] = uvs[t * 2]; outUvs[v * 2 + 1] = uvs[t * 2 + 1]; }
            if (nn >= 0) for (var a = 0; a < 3; a++) outNormals[v * 3 + a] = normals[nn * 3 + a];
        }
        var mesh = new MeshData(outPositions, outUvs, outNormals, indices.ToArray());
        // Position indices are passed rather than vertex numbers, so vertices split at a seam add
        // to the same sum. Only vertices whose corner named no normal are overwritten.
        if (vertexKeys.Any(k => k.N < 0)) FaceNormals.Fill(mesh, vertexKeys.Select(k => k.P).ToArray(), v => vertexKeys[v].N < 0);
        return mesh;
    }

    /// <summary>
    /// Item 0 is the keyword, so numbers start at 1. Values past the wanted count, such as a w, are
    /// ignored; NaN and infinity are rejected.
    /// </summary>
    private static void AddFloats(List<float> target, string[] parts, int count, string path, int line)
    {
        if (parts.Length < count + 1) throw new FormatException($"{path}:{line}: expected {count} numbers");
        for (var i = 1; i <= count; i++)
        {
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value))
                throw new FormatException($"{path}:{line}: '{parts[i]}' is not a number");
            target.Add(value);
        }
    }

    /// <summary>
    /// With enough elements defined, "7//3" splits into "7", "" and "3" and gives (6, -1, 2); a
    /// plain "7" gives (6, -1, -1).
    /// </summary>
    private static (int, int, int) ParseCorner(string corner, int positionCount, int uvCount, int normalCount, string path, int line)
    {
        var fields = corner.Split('/');
        return (Resolve(fields[0], positionCount, path, line),
                fields.Length > 1 && fields[1].Length > 0 ? Resolve(fields[1], uvCount, path, line) : -1,
                fields.Length > 2 && fields[2].Length > 0 ? Resolve(fields[2], normalCount, path, line) : -1);
    }

    /// <summary>OBJ indices start at 1; negative ones count back from the latest element.</summary>
    private static int Resolve(string text, int count, string path, int line)
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var index) || index == 0)
            throw new FormatException($"{path}:{line}: bad index '{text}'");
        // With 8 elements, 1 becomes 0 and -1 becomes 7, while 9 and -9 become 8 and -1, which the
        // range check below rejects.
        var resolved = index > 0 ? index - 1 : count + index;
        if (resolved < 0 || resolved >= count) throw new FormatException($"{path}:{line}: index {index} refers to an element not defined before it");
        return resolved;
    }
}
