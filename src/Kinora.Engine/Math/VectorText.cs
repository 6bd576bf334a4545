using System.Globalization;
using System.Numerics;

namespace Kinora.Engine;

/// <summary>How vectors are written in log texts: components with one decimal, in parentheses.</summary>
public static class VectorText
{
    public static string Format(Vector3 v) =>
        string.Create(CultureInfo.InvariantCulture, $"({v.X:F1}, {v.Y:F1}, {v.Z:F1})");

    public static string Format(Vector2 v) =>
        string.Create(CultureInfo.InvariantCulture, $"({v.X:F1}, {v.Y:F1})");

    public static string Format(Quaternion q) =>
        string.Create(CultureInfo.InvariantCulture, $"({q.X:F1}, {q.Y:F1}, {q.Z:F1}, {q.W:F1})");
}
