using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kinora.Engine;

/// <summary>The colliders and bodies of one engine; bodies are stepped at the start of each frame.</summary>
internal sealed class PhysicsWorld
{
    private static readonly ConditionalWeakTable<EngineCore, PhysicsWorld> Worlds = new();

    private readonly EngineCore _engine;
    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();

    private PhysicsWorld(EngineCore engine)
    {
        _engine = engine;
        engine.PlatformUpdate += Step;
    }

    public static PhysicsWorld Of(EngineCore engine) => Worlds.GetValue(engine, e => new PhysicsWorld(e));

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    public void Add(Collider collider) => _colliders.Add(collider);
    public void Remove(Collider collider) => _colliders.Remove(collider);
    public void Add(Rigidbody body) => _bodies.Add(body);
    public void Remove(Rigidbody body) => _bodies.Remove(body);

    public void RaycastAll(Ray ray, float maxDistance, List<RaycastHit> hits)
    {
        hits.Clear();
        foreach (var collider in _colliders)
            if (collider.Raycast(ray, maxDistance, out var hit)) hits.Add(hit);
        // Stable: colliders at the same distance keep the order in which they were enabled.
        StableSort.Insertion(hits, static (a, b) => a.Distance < b.Distance);
    }

    private void Step()
    {
        var dt = _engine.Time.DeltaTime;
        if (dt <= 0) return;
        foreach (var body in _bodies.ToArray()) body.Integrate(dt, Gravity);
    }
}
