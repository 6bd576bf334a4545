/*
 * Poses the figure at one moment and tells how far a point is from its surface. The constructor
 * works out the joints from hip to chest to limbs, with Arm placing elbow and hand for the
 * gesture, then scales them into capsules and a head sphere that stay fixed. For each mesh,
 * FigureGenerator makes a new field and hands Distance and Gradient to MarchingTetrahedra.Extract,
 * which calls both from several threads at once, so neither may change state.
 */
using System.Numerics;

namespace Kinora.Encoder.Generation;

/// <summary>
/// Signed distance (metres, negative inside) to a standing figure that walks on the spot and waves:
/// capsules for the limbs and torso and a sphere for the head, blended with a smooth minimum. A style sets its
/// size, build and gesture; without one it is the plain figure that waves with its right arm.
/// </summary>
public sealed class FigureField
{
    private const float Blend = 0.04f;
    private readonly (Vector3 A, Vector3 B, float Radius)[] _parts;

    /// <summary>
    /// The box for the plain style only; FigureStyle works out larger ones for the rest. It is
    /// tight: the waving hand sits at 1.38 + 0.02 + 0.14 + 0.26 = 1.80, and its 0.05 extension and
    /// 0.05 radius bring it just under 1.9.
    /// </summary>
    public static readonly Vector3 BoundsMin = new(-0.75f, 0f, -0.45f);
    public static readonly Vector3 BoundsMax = new(0.75f, 1.9f, 0.45f);

    public FigureField(float time, FigureStyle? style = null)
    {
        style ??= FigureStyle.Figure;
        var gesture = style.Gesture;
        var wave = MathF.Sin(time * MathF.Tau * 1.5f);
        var sway = 0.03f * MathF.Sin(time * MathF.Tau * 0.4f);
        // A jumper hops on both feet instead of walking, and crouches between hops.
        var hopPhase = MathF.Sin(time * MathF.Tau * 1.2f);
        var walk = gesture == Gesture.Jump ? 0f : MathF.Sin(time * MathF.Tau * 0.8f);
        // The positive half of the hop wave lifts the body and the negative half bends the knees,
        // so the two never overlap. JumpHeight also raises FigureStyle.BoundsMax, which keeps the
        // hop inside the grid.
        var hop = gesture == Gesture.Jump ? FigureStyle.JumpHeight * MathF.Max(hopPhase, 0) : 0f;
        var crouch = gesture == Gesture.Jump ? 0.06f * MathF.Max(-hopPhase, 0) : 0f;
        // Runs from 0 to 0.6 radians and back, starting upright at time 0. The chest turns about
        // the hip at the torso's length, 1.38 - 0.92 = 0.46.
        var lean = gesture == Gesture.Bow ? 0.3f * (1 - MathF.Cos(time * MathF.Tau * 0.4f)) : 0f;
        var (upY, upZ) = (MathF.Cos(lean), MathF.Sin(lean));

        var hip = new Vector3(sway, 0.92f + hop - crouch, 0);
        var chest = new Vector3(sway * 1.5f, 1.38f + hop - crouch - 0.46f * (1 - upY), 0.46f * upZ);
        var list = new List<(Vector3, Vector3, float)>
        {
            (hip, chest, 0.16f),
            (chest + new Vector3(0, 0.12f * upY, 0.12f * upZ), chest + new Vector3(0, 0.18f * upY, 0.18f * upZ), 0.055f),
        };
        foreach (var side in new[] { -1f, 1f })
        {
            // Opposite signs for the two sides put one leg forward while the other is back.
            var step = walk * side;
            var hipJoint = hip + new Vector3(0.09f * side, -0.02f, 0);
            var knee = hipJoint + new Vector3(0.01f * side, -0.42f + crouch / 2, 0.12f * step + 2 * crouch);
            // Knee and foot each take back half the crouch, so the foot stays at 0.92 - 0.02 -
            // 0.42 - 0.4 = 0.08 while the hip sinks; the knee's forward push of 2 * crouch is
            // undone here too.
            var foot = knee + new Vector3(0, -0.4f + crouch / 2, -0.06f + 0.1f * MathF.Max(step, 0) - 2 * crouch);
            list.Add((hipJoint, knee, 0.075f));
            list.Add((knee, foot, 0.06f));
            list.Add((foot, foot + new Vector3(0, -0.02f, 0.14f), 0.045f));

            var shoulder = chest + new Vector3(0.2f * side, 0.02f, 0);
            var (elbow, hand) = Arm(gesture, shoulder, side, step, wave, time);
            list.Add((shoulder, elbow, 0.05f));
            list.Add((elbow, hand, 0.042f));
            list.Add((hand, hand + Vector3.Normalize(hand - elbow) * 0.05f, 0.05f));
        }
        var size = style.Height;
        // Build thickens the parts without lengthening them: height 0.92 and build 1.18 scale
        // lengths by 0.92 but radii by about 1.09.
        var thickness = style.Height * style.Build;
        _parts = list.Select(p => (p.Item1 * size, p.Item2 * size, p.Item3 * thickness)).ToArray();
        Head = (chest + new Vector3(0.02f * wave, 0.32f * upY, 0.01f + 0.32f * upZ)) * size;
        _headRadius = 0.115f * thickness;
    }

    private static (Vector3 Elbow, Vector3 Hand) Arm(Gesture gesture, Vector3 shoulder, float side, float step, float wave, float time)
    {
        Vector3 elbow;
        switch (gesture)
        {
            case Gesture.Wave when side > 0:
                elbow = shoulder + new Vector3(0.22f, 0.14f, 0);
                return (elbow, elbow + new Vector3(0.08f + 0.1f * wave, 0.26f, 0.05f));
            case Gesture.Signal:
                // The arms wave in turn: one is out while the other is in.
                elbow = shoulder + new Vector3(0.22f * side, 0.14f, 0);
                return (elbow, elbow + new Vector3((0.08f + 0.1f * wave * side) * side, 0.26f, 0.05f));
            case Gesture.Clap:
                var together = 0.5f + 0.5f * MathF.Sin(time * MathF.Tau * 2f);
                elbow = shoulder + new Vector3(0.04f * side, -0.16f, 0.18f);
                // With the shoulder 0.2 from the middle and the elbow 0.24, the hand moves between
                // 0.12 and 0.02. At the closest the hands are 0.04 apart, less than their radius,
                // so they merge.
                return (elbow, elbow + new Vector3(-side * (0.12f + 0.1f * together), 0.08f, 0.16f));
            case Gesture.Bow:
                elbow = shoulder + new Vector3(0.02f * side, -0.28f, 0.03f);
                return (elbow, elbow + new Vector3(0, -0.26f, 0.05f));
            case Gesture.Jump:
                elbow = shoulder + new Vector3(0.16f * side, 0.12f, 0);
                return (elbow, elbow + new Vector3(0.14f * side, 0.14f + 0.03f * wave, 0));
            default: // hangs and swings with the walk
                // The minus sign swings the arm against the leg of the same side.
                elbow = shoulder + new Vector3(0.04f * side, -0.28f, -0.1f * step);
                return (elbow, elbow + new Vector3(0, -0.26f, 0.1f - 0.12f * step));
        }
    }

    private readonly float _headRadius;

    private Vector3 Head { get; }

    /// <summary>
    /// Starts from the head and blends in the capsules one by one. Near joins the result is a
    /// little below the true distance.
    /// </summary>
    public float Distance(Vector3 p)
    {
        var d = Vector3.Distance(p, Head) - _headRadius;
        foreach (var (a, b, r) in _parts) d = SmoothMin(d, Capsule(p, a, b, r));
        return d;
    }

    /// <summary>
    /// Central differences over 1 mm each way, six Distance calls in all. Dividing by 2h is left
    /// out because the result is normalised; where the slope vanishes, up is returned instead of
    /// NaN.
    /// </summary>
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
        // Clamping keeps the nearest point on the segment, which rounds the ends. The ends must
        // differ, or this divides by zero.
        var t = Math.Clamp(Vector3.Dot(pa, ba) / Vector3.Dot(ba, ba), 0f, 1f);
        return (pa - ba * t).Length() - r;
    }

    /// <summary>
    /// Equals the plain minimum once the inputs differ by Blend or more; closer than that it dips
    /// lower, which fills the joints. For a = b, h is 0.5 and the result is a - 0.04 * 0.25 = a -
    /// 0.01.
    /// </summary>
    private static float SmoothMin(float a, float b)
    {
        var h = Math.Clamp(0.5f + 0.5f * (b - a) / Blend, 0f, 1f);
        return float.Lerp(b, a, h) - Blend * h * (1 - h);
    }
}
