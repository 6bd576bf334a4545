using System.Numerics;

namespace Kinora.Encoder.Generation;

/// <summary>
/// Signed distance (metres, negative inside) to a standing figure that walks on the spot and waves:
/// capsules for the limbs and torso and a sphere for the head, blended with a smooth minimum.
/// </summary>
public sealed class FigureField
{
    private const float Blend = 0.04f;
    private readonly (Vector3 A, Vector3 B, float Radius)[] _parts;

    public static readonly Vector3 BoundsMin = new(-0.75f, 0f, -0.45f);
    public static readonly Vector3 BoundsMax = new(0.75f, 1.9f, 0.45f);

    public FigureField(float time)
    {
        var walk = MathF.Sin(time * MathF.Tau * 0.8f);
        var wave = MathF.Sin(time * MathF.Tau * 1.5f);
        var sway = 0.03f * MathF.Sin(time * MathF.Tau * 0.4f);

        var hip = new Vector3(sway, 0.92f, 0);
        var chest = new Vector3(sway * 1.5f, 1.38f, 0);
        var list = new List<(Vector3, Vector3, float)>
        {
            (hip, chest, 0.16f),
            (chest + new Vector3(0, 0.12f, 0), chest + new Vector3(0, 0.18f, 0), 0.055f),
        };
        foreach (var side in new[] { -1f, 1f })
        {
            var step = walk * side;
            var hipJoint = hip + new Vector3(0.09f * side, -0.02f, 0);
            var knee = hipJoint + new Vector3(0.01f * side, -0.42f, 0.12f * step);
            var foot = knee + new Vector3(0, -0.4f, -0.06f + 0.1f * MathF.Max(step, 0));
            list.Add((hipJoint, knee, 0.075f));
            list.Add((knee, foot, 0.06f));
            list.Add((foot, foot + new Vector3(0, -0.02f, 0.14f), 0.045f));

            var shoulder = chest + new Vector3(0.2f * side, 0.02f, 0);
            Vector3 elbow, hand;
            if (side > 0)
            {
                // The right arm waves above the head.
                elbow = shoulder + new Vector3(0.22f, 0.14f, 0);
                hand = elbow + new Vector3(0.08f + 0.1f * wave, 0.26f, 0.05f);
            }
            else
            {
                elbow = shoulder + new Vector3(-0.04f, -0.28f, -0.1f * step);
                hand = elbow + new Vector3(0, -0.26f, 0.1f - 0.12f * step);
            }
            list.Add((shoulder, elbow, 0.05f));
            list.Add((elbow, hand, 0.042f));
            list.Add((hand, hand + Vector3.Normalize(hand - elbow) * 0.05f, 0.05f));
        }
        _parts = list.ToArray();
        Head = chest + new Vector3(0.02f * wave, 0.32f, 0.01f);
    }

    private Vector3 Head { get; }

    public float Distance(Vector3 p)
    {
        var d = Vector3.Distance(p, Head) - 0.115f;
        foreach (var (a, b, r) in _parts) d = SmoothMin(d, Capsule(p, a, b, r));
        return d;
    }

    public Vector3 Gradient(Vector3 p)
    {
        const float h = 1e-3f;
        var g = new Vector3(
            Distance(p + new Vector3(h, 0, 0)) - Distance(p - new Vector3(h, 0, 0)),
            Distance(p + new Vector3(0, h, 0)) - Distance(p - new Vector3(0, h, 0)),
            Distance(p + new Vector3(0, 0, h)) - Distance(p - new Vector3(0, 0, h)));
        var length = g.Length();
        return length > 0 ? g / length : Vector3.UnitY;
    }

    private static float Capsule(Vector3 p, Vector3 a, Vector3 b, float r)
    {
        var pa = p - a;
        var ba = b - a;
        var t = Math.Clamp(Vector3.Dot(pa, ba) / Vector3.Dot(ba, ba), 0f, 1f);
        return (pa - ba * t).Length() - r;
    }

    private static float SmoothMin(float a, float b)
    {
        var h = Math.Clamp(0.5f + 0.5f * (b - a) / Blend, 0f, 1f);
        return float.Lerp(b, a, h) - Blend * h * (1 - h);
    }
}
