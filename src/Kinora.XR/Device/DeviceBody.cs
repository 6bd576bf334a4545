using System.Numerics;

namespace Kinora.XR;

/// <summary>
/// Where the phone really is: position, heading (yaw about up) and pitch (positive looks down), relative to the
/// pose it started in. It also measures how fast it moved in the last step, which decides excessive motion.
/// </summary>
public sealed class DeviceBody
{
    public const float MaxPitchDegrees = 85f;

    public Vector3 Position { get; private set; }
    public float YawDegrees { get; private set; }
    public float PitchDegrees { get; private set; }
    public float LinearSpeed { get; private set; }
    public float AngularSpeedDegrees { get; private set; }

    public Quaternion Rotation => Quaternion.CreateFromYawPitchRoll(YawDegrees * MathF.PI / 180f, PitchDegrees * MathF.PI / 180f, 0);
    public Pose Pose => new(Position, Rotation);

    /// <summary>Puts the device at a pose, measuring the speed that the jump took over <paramref name="deltaSeconds"/>.</summary>
    public void MoveTo(Vector3 position, float yawDegrees, float pitchDegrees, float deltaSeconds)
    {
        pitchDegrees = Math.Clamp(pitchDegrees, -MaxPitchDegrees, MaxPitchDegrees);
        if (deltaSeconds > 0)
        {
            LinearSpeed = Vector3.Distance(position, Position) / deltaSeconds;
            var turn = MathF.Abs(Wrap(yawDegrees - YawDegrees)) + MathF.Abs(pitchDegrees - PitchDegrees);
            AngularSpeedDegrees = turn / deltaSeconds;
        }
        Position = position;
        YawDegrees = yawDegrees;
        PitchDegrees = pitchDegrees;
    }

    /// <summary>Walks relative to the heading (forward and right on the floor), rises, turns and tilts.</summary>
    public void Move(float forward, float right, float up, float yawDelta, float pitchDelta, float deltaSeconds)
    {
        var yaw = YawDegrees * MathF.PI / 180f;
        var heading = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
        var side = new Vector3(MathF.Cos(yaw), 0, -MathF.Sin(yaw));
        MoveTo(Position + heading * forward + side * right + Vector3.UnitY * up, YawDegrees + yawDelta, PitchDegrees + pitchDelta, deltaSeconds);
    }

    public void Teleport(Vector3 position, float yawDegrees = 0, float pitchDegrees = 0)
    {
        MoveTo(position, yawDegrees, pitchDegrees, 0);
        LinearSpeed = 0;
        AngularSpeedDegrees = 0;
    }

    // A measured speed belongs to one step: a body nobody moves stands still.
    internal void SettleSpeed()
    {
        LinearSpeed = 0;
        AngularSpeedDegrees = 0;
    }

    private static float Wrap(float degrees) => (degrees % 360 + 540) % 360 - 180;
}
