using System.Numerics;

namespace Kinora.Engine;

/// <summary>
/// Moves its object by forces, gravity and linear drag. Each frame starts with one step that applies the forces
/// added since the previous step; drag scales the velocity by (1 − drag × Δt), never below zero.
/// </summary>
public sealed class Rigidbody : Component
{
    public float mass = 1f;
    public float drag;
    public bool useGravity = true;
    public bool isKinematic;

    [NotSerialized] private Vector3 _force;
    [NotSerialized] private Vector3 _acceleration;

    public Vector3 Velocity { get; set; }

    /// <summary>The sum of continuous forces waiting for the next step (newtons).</summary>
    public Vector3 PendingForce => _force;

    protected override void OnEnable() => PhysicsWorld.Of(EngineCore.Current).Add(this);

    protected override void OnDisable() => PhysicsWorld.Of(EngineCore.Current).Remove(this);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: _force += force; break;
            case ForceMode.Acceleration: _acceleration += force; break;
            case ForceMode.Impulse: Velocity += force / MathF.Max(mass, 1e-6f); break;
            case ForceMode.VelocityChange: Velocity += force; break;
        }
    }

    internal void Integrate(float dt, Vector3 gravity)
    {
        var acceleration = _force / MathF.Max(mass, 1e-6f) + _acceleration + (useGravity ? gravity : Vector3.Zero);
        _force = Vector3.Zero;
        _acceleration = Vector3.Zero;
        if (isKinematic) return;
        Velocity = (Velocity + acceleration * dt) * MathF.Max(0f, 1f - drag * dt);
        Transform.Position += Velocity * dt;
    }
}
