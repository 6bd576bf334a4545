using System.Numerics;

namespace Kinora.XR;

/// <summary>
/// Whether the camera sees a poster well. Distances scale with the print's width: a wider print is made out from
/// further away. The poster's centre must be inside the view and not hidden behind another surface.
/// </summary>
public static class PosterViewRules
{
    /// <summary>Full tracking up to this many print widths away.</summary>
    public const float GoodDistanceInWidths = 6f;
    /// <summary>Still recognisable (rough tracking) up to this many print widths away.</summary>
    public const float PoorDistanceInWidths = 12f;
    /// <summary>Full tracking while the view is within this angle of the print's normal.</summary>
    public const float GoodAngleDegrees = 50f;
    /// <summary>Recognisable up to this angle.</summary>
    public const float PoorAngleDegrees = 80f;

    public static PosterView Evaluate(Pose camera, float verticalFovDegrees, float aspect, Poster poster, VirtualRoom room)
    {
        var toPoster = poster.Center - camera.Position;
        var distance = toPoster.Length();
        if (distance < 1e-4f) return PosterView.NotSeen;

        var local = Vector3.Transform(toPoster, Quaternion.Conjugate(camera.Rotation));
        if (local.Z <= 0) return PosterView.NotSeen;
        var tanY = MathF.Tan(verticalFovDegrees * MathF.PI / 360f);
        if (MathF.Abs(local.Y / local.Z) > tanY || MathF.Abs(local.X / local.Z) > tanY * aspect) return PosterView.NotSeen;

        var facing = Vector3.Dot(poster.Normal, -toPoster / distance);
        var angle = MathF.Acos(Math.Clamp(facing, -1f, 1f)) * 180f / MathF.PI;
        if (angle >= PoorAngleDegrees || distance > PoorDistanceInWidths * poster.PhysicalWidth) return PosterView.NotSeen;
        if (!room.HasLineOfSight(camera.Position, poster.Center)) return PosterView.NotSeen;

        return angle <= GoodAngleDegrees && distance <= GoodDistanceInWidths * poster.PhysicalWidth ? PosterView.Good : PosterView.Poor;
    }
}
