using System.Numerics;
using Kinora.Engine;

namespace Kinora.Tour.Sample;

/// <summary>Turns its object about the vertical axis, with a slight tumble so every face shows.</summary>
public sealed class Spinner : Component
{
    [Serialized] private float _degreesPerSecond = 45f;

    public float DegreesPerSecond { get => _degreesPerSecond; set => _degreesPerSecond = value; }

    protected override void Update()
    {
        float step = _degreesPerSecond * Time.DeltaTime * MathF.PI / 180f;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, step) * Transform.LocalRotation
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, step * 0.3f);
    }
}
