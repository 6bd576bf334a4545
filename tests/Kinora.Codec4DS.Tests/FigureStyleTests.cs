/*
 * Checks the generator's figure styles by sampling their distance fields, measuring their meshes
 * and reading back their painted textures. A positive distance means a point outside the figure,
 * so the pose test needs only points on the bounding box, supplied by FacePoints, and a grid on
 * the floor. The character test compares styles with one another, so a new character must differ
 * from the rest in both height and top colour.
 */
using System.Numerics;
using Kinora.Encoder.Generation;

namespace Kinora.Codec4DS.Tests;

public class FigureStyleTests
{
    public static TheoryData<string> Styles => new(FigureStyle.Names);

    [Theory]
    [MemberData(nameof(Styles))]
    public void Every_pose_over_a_cycle_stays_inside_the_bounds_with_its_feet_near_the_floor(string name)
    {
        var style = FigureStyle.Named(name)!;
        var (min, max) = (style.BoundsMin, style.BoundsMax);
        for (var time = 0f; time < 5f; time += 0.1f)
        {
            var field = new FigureField(time, style);
            // Outside on every face of the box: a surface the box cut open would be inside somewhere on a face.
            for (var a = 0f; a <= 1f; a += 0.05f)
                for (var b = 0f; b <= 1f; b += 0.05f)
                    foreach (var p in FacePoints(min, max, a, b))
                        Assert.True(field.Distance(p) > 0, $"{name} at {time:0.0} s reaches {p}");
            // A 41 by 41 grid on the plane y = 0, edges included. The smallest distance must not
            // be negative, or a foot would sink through the floor, nor above 0.2, or the figure
            // would float.
            var lowest = Enumerable.Range(0, 41).SelectMany(i => Enumerable.Range(0, 41).Select(k =>
                new Vector3(float.Lerp(min.X, max.X, i / 40f), 0, float.Lerp(min.Z, max.Z, k / 40f))))
                .Min(p => field.Distance(p));
            Assert.InRange(lowest, 0f, 0.2f);
        }
    }

    [Fact]
    public void The_characters_differ_in_shape_and_colour()
    {
        var meshes = FigureStyle.Characters.Select(s => new FigureGenerator(new GeneratorOptions(Vertices: 3000, Style: s)).Mesh(20)).ToList();
        var heights = meshes.Select(m => Enumerable.Range(0, m.VertexCount).Max(v => m.Positions[v * 3 + 1])).ToList();
        // Heights are compared after rounding to two decimals, so 1.701 and 1.703 would count as
        // the same and fail.
        Assert.Equal(heights.Count, heights.Select(h => MathF.Round(h, 2)).Distinct().Count());

        // The mean colour of a row across the top's band points the way of that character's top colour, nearer than any other's.
        var painted = FigureStyle.Characters.Select(s => TexturePainter.Paint(64, 0, s)).Select(rgba =>
        {
            var row = Enumerable.Range(20 * 64, 64).Select(p => new Vector3(rgba[p * 4], rgba[p * 4 + 1], rgba[p * 4 + 2]));
            // Scaling to length 1 leaves only the direction of the colour, so brightness does not
            // decide the match and the dot product below is the cosine between two colours.
            return Vector3.Normalize(row.Aggregate(Vector3.Add));
        }).ToList();
        var tops = FigureStyle.Characters.Select(s => Vector3.Normalize(s.Top)).ToList();
        for (var i = 0; i < tops.Count; i++)
        {
            var nearest = Enumerable.Range(0, tops.Count).MaxBy(k => Vector3.Dot(painted[i], tops[k]));
            Assert.True(nearest == i, $"{FigureStyle.Characters[i].Name}'s top is painted nearer {FigureStyle.Characters[nearest].Name}'s");
        }
    }

    [Fact]
    public void Names_are_found_whatever_their_case_and_unknown_ones_are_not()
    {
        Assert.Same(FigureStyle.Characters[2], FigureStyle.Named("ferrow"));
        Assert.Same(FigureStyle.Figure, FigureStyle.Named("FIGURE"));
        // An unknown name gives null and no exception, so callers have to check the result.
        Assert.Null(FigureStyle.Named("nobody"));
    }

    /// <summary>
    /// Maps a and b, from 0 to 1, onto five faces of the box. The bottom face is left out because
    /// the feet may touch it; the floor grid covers them instead.
    /// </summary>
    private static IEnumerable<Vector3> FacePoints(Vector3 min, Vector3 max, float a, float b)
    {
        Vector3 At(float x, float y, float z) => new(float.Lerp(min.X, max.X, x), float.Lerp(min.Y, max.Y, y), float.Lerp(min.Z, max.Z, z));
        yield return At(0, a, b);
        yield return At(1, a, b);
        yield return At(a, 1, b);
        yield return At(a, b, 0);
        yield return At(a, b, 1);
    }
}
