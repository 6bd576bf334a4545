/*
 * Enters itself in the current engine's RenderRegistry when enabled and leaves it when disabled,
 * which is how a drawing backend finds it.
 */
using System.Numerics;

namespace Kinora.Engine;

/// <summary>A directional light shining along its object's forward direction.</summary>
public sealed class Light : Component
{
    [Serialized] private Color _color = Color.White;
    [Serialized] private float _intensity = 1f;

    public Color Color { get => _color; set => _color = value; }
    public float Intensity { get => _intensity; set => _intensity = value; }
    /// <summary>
    /// Read from the transform on each call, so nothing here goes stale.
    /// </summary>
    public Vector3 Direction => Transform.Forward;

    protected override void OnEnable() => RenderRegistry.Current.Lights.Add(this);
    protected override void OnDisable() => RenderRegistry.Current.Lights.Remove(this);
}
