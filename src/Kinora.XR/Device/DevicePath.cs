/*
 * Builds a walk through chained At calls, then samples it at a given time with Evaluate, which
 * scans the keys in order and so relies on At refusing earlier times.
 */
using System.Numerics;

namespace Kinora.XR;

/// <summary>A scripted walk: timed keyframes of position and heading, interpolated linearly, held after the last.</summary>
public sealed class DevicePath
{
    private readonly List<Keyframe> _keys = new();

    public readonly record struct Keyframe(double Time, Vector3 Position, float YawDegrees, float PitchDegrees);

    public DevicePath At(double time, Vector3 position, float yawDegrees = 0, float pitchDegrees = 0)
    {
        // Equal times are accepted and make a jump: the first such key answers at that instant,
        // the last one just after it.
        if (_keys.Count > 0 && time < _keys[^1].Time) throw new ArgumentException("keyframes must be in time order", nameof(time));
        _keys.Add(new Keyframe(time, position, yawDegrees, pitchDegrees));
        return this;
    }

    public double Duration => _keys.Count == 0 ? 0 : _keys[^1].Time;

    public Keyframe Evaluate(double time)
    {
        if (_keys.Count == 0) return new Keyframe(time, Vector3.Zero, 0, 0);
        if (time <= _keys[0].Time) return _keys[0];
        for (var i = 1; i < _keys.Count; i++)
        {
            var b = _keys[i];
            if (time > b.Time) continue;
            var a = _keys[i - 1];
            var t = b.Time > a.Time ? (float)((time - a.Time) / (b.Time - a.Time)) : 1f;
            // Yaw is blended as a plain number, so 350 to 10 passes through 180 halfway; write 370
            // to turn the short way.
            return new Keyframe(time, Vector3.Lerp(a.Position, b.Position, t), a.YawDegrees + (b.YawDegrees - a.YawDegrees) * t,
                a.PitchDegrees + (b.PitchDegrees - a.PitchDegrees) * t);
        }
        return _keys[^1];
    }
}
