/*
 * Checks ray casts against colliders and the stepping of rigid bodies in a running engine. The ray
 * tests place objects with Make and query the static physics class straight away, while the body
 * tests must step the host before anything moves. The host is created before each test and
 * disposed after it, since the engine calls work on state that no test passes in. The physics
 * class is written with its full name because this namespace also ends in Physics and would hide
 * the short one.
 */
using System.Numerics;
using Kinora.Engine;

namespace Kinora.XR.Tests.Physics;

public class PhysicsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so colliders left by one test
    /// do not meet the rays of another.
    /// </summary>
    private readonly EngineHost _host = EngineHost.Create();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Runs setup after the position is set but before the collider is added, so the collider is
    /// attached to an object that already has its final scale and rotation.
    /// </summary>
    private T Make<T>(string name, Vector3 position, Action<SceneObject>? setup = null) where T : Collider, new()
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        setup?.Invoke(obj);
        obj.AddComponent<T>();
        return obj.GetComponent<T>()!;
    }

    [Fact]
    public void RaycastAll_returns_every_collider_nearest_first_with_point_and_transform()
    {
        var far = Make<BoxCollider>("Far", new Vector3(0, 0, 10));
        var quad = Make<QuadCollider>("Quad", new Vector3(0, 0, 3));
        var mesh = Make<MeshCollider>("Mesh", new Vector3(0, 0, 6));
        // The box is one unit wide, so it spans x from 4.5 to 5.5 and the ray along x = 0 passes
        // it by.
        Make<BoxCollider>("Aside", new Vector3(5, 0, 5));

        var hits = Kinora.Engine.Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ));

        Assert.Equal(["Quad", "Mesh", "Far"], hits.Select(h => h.Transform.SceneObject.Name));
        Assert.Same(quad, hits[0].Collider);
        Assert.Equal(new Vector3(0, 0, 3), hits[0].Point);
        // The box centre is at 10 and its near face half a unit closer, at 9.5. The normal of that
        // face points back towards the ray's origin.
        Assert.Equal(9.5f, hits[2].Distance, 4);
        Assert.Equal(-Vector3.UnitZ, hits[2].Normal);
        Assert.Same(mesh, hits[1].Collider);
        Assert.Same(far.Transform, hits[2].Transform);
    }

    [Fact]
    public void A_mesh_collider_with_a_shared_mesh_is_hit_where_the_mesh_is_as_it_is_refilled()
    {
        var collider = Make<MeshCollider>("Figure", new Vector3(0, 0, 5));
        var mesh = new Mesh();
        // A triangle across the ray, then the same triangle moved a metre further away.
        mesh.SetVertices([new(-1, -1, 0), new(0, 1, 0), new(1, -1, 0)]);
        mesh.SetTriangles([0, 1, 2]);
        // The mesh is assigned only once. The later SetVertices calls must reach the collider
        // without a new assignment and without a host step.
        collider.SharedMesh = mesh;
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        Assert.Equal(5f, Assert.Single(Kinora.Engine.Physics.RaycastAll(ray)).Distance, 4);
        // The triangle indices stay as they were; the local z of 1 adds to the object's z of 5 and
        // gives 6.
        mesh.SetVertices([new(-1, -1, 1), new(0, 1, 1), new(1, -1, 1)]);
        Assert.Equal(6f, Assert.Single(Kinora.Engine.Physics.RaycastAll(ray)).Distance, 4);
        // The triangle now spans x from 4 to 6, so the ray at x = 0 misses it.
        mesh.SetVertices([new(4, -1, 1), new(5, 1, 1), new(6, -1, 1)]);
        Assert.Empty(Kinora.Engine.Physics.RaycastAll(ray));
        mesh.Destroy();
        // Without its mesh the collider falls back to its own shape, the unit quad.
        Assert.Equal(5f, Assert.Single(Kinora.Engine.Physics.RaycastAll(ray)).Distance, 4);
    }

    [Fact]
    public void Ray_length_is_unlimited_by_default_and_bounded_when_asked()
    {
        Make<BoxCollider>("VeryFar", new Vector3(0, 0, 5000));
        Assert.Single(Kinora.Engine.Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ)));
        // The near face lies at 4999.5, far past the limit of 100.
        Assert.Empty(Kinora.Engine.Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ), 100));
    }

    [Fact]
    public void Scaled_and_turned_quad_lies_flat_as_a_large_floor()
    {
        // The mock plane shape: a quad scaled by 1000 and turned 90 degrees about x.
        var floor = Make<MeshCollider>("Floor", new Vector3(0, -1.8f, 0), o =>
        {
            // Scaled by 1000, the unit quad reaches 500 to each side of its centre. The point
            // (300, -200) is therefore on the floor and x = 600 is off it.
            o.Transform.LocalScale = new Vector3(1000);
            o.Transform.Rotation = Rotations.FromEuler(90, 0, 0);
        });

        var hit = Assert.Single(Kinora.Engine.Physics.RaycastAll(new Ray(new Vector3(300, 0, -200), -Vector3.UnitY)));
        Assert.Same(floor, hit.Collider);
        Assert.Equal(-1.8f, hit.Point.Y, 4);
        Assert.Equal(1.8f, hit.Distance, 4);
        Assert.Empty(Kinora.Engine.Physics.RaycastAll(new Ray(new Vector3(600, 0, 0), -Vector3.UnitY)));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 0f, 1f)]
    public void A_shape_scaled_flat_or_to_nothing_is_not_hit(float x, float y, float z)
    {
        // A scale with a zero in it has no inverse, so moving the ray into the box's local space
        // breaks down. The box also lies 10 units to the side, so a hit on it could only come from
        // such bad arithmetic.
        Make<BoxCollider>("Collapsed", new Vector3(10, 0, 0), o => o.Transform.LocalScale = new Vector3(x, y, z));
        var behind = Make<BoxCollider>("Behind", new Vector3(0, 0, 5));

        var hit = Assert.Single(Kinora.Engine.Physics.RaycastAll(new Ray(new Vector3(0, 0, -5), Vector3.UnitZ)));

        Assert.Same(behind, hit.Collider);
    }

    [Fact]
    public void Disabled_colliders_and_inactive_objects_are_not_hit()
    {
        var box = Make<BoxCollider>("Box", new Vector3(0, 0, 2));
        box.Enabled = false;
        var other = Make<BoxCollider>("Other", new Vector3(0, 0, 4));
        // Switches off the whole object, where the line for the first box switches off just the
        // component. Both must count at once, as no step runs before the cast.
        other.SceneObject.SetActive(false);
        Assert.Empty(Kinora.Engine.Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ)));

        box.Enabled = true;
        Assert.True(Kinora.Engine.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Assert.Same(box, hit.Collider);
    }

    [Fact]
    public void Ray_starting_inside_a_box_hits_its_far_side()
    {
        // Scaled by 4 around the origin, the box ends at x = 2, which is where the ray leaves it.
        Make<BoxCollider>("Room", Vector3.Zero, o => o.Transform.LocalScale = new Vector3(4));
        var hit = Assert.Single(Kinora.Engine.Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitX)));
        Assert.Equal(2f, hit.Distance, 4);
    }

    [Fact]
    public void Rigid_body_falls_under_gravity_and_drag_slows_a_pushed_body()
    {
        var falling = new SceneObject("Falling").AddComponent<Rigidbody>();
        var pushed = new SceneObject("Pushed").AddComponent<Rigidbody>();
        pushed.useGravity = false;
        pushed.drag = 2;

        _host.Step(0.1f); // bodies registered; first step
        for (var i = 0; i < 10; i++)
        {
            // The force is added anew before every step because a step uses it up; the slowing
            // checked below depends on no force being left over.
            pushed.AddForce(Vector3.UnitX);
            _host.Step(0.1f);
        }

        Assert.True(falling.Transform.Position.Y < -4f, $"fell to {falling.Transform.Position.Y}");
        Assert.Equal(0, pushed.Transform.Position.Y);
        // Terminal speed under force 1, mass 1 and drag 2 is below 0.5 m/s.
        Assert.InRange(pushed.Velocity.X, 0.3f, 0.5f);

        var speed = pushed.Velocity.X;
        // Drag 2 over half a second leaves about e^-1, or 0.37, of the speed, just under the 0.4
        // allowed.
        _host.StepFrames(5, 0.1f);
        Assert.True(pushed.Velocity.X < speed * 0.4f);
    }

    [Fact]
    public void Opposite_forces_cancel()
    {
        var body = new SceneObject("Body").AddComponent<Rigidbody>();
        body.useGravity = false;
        body.AddForce(-Vector3.UnitX);
        body.AddForce(Vector3.UnitX);
        // Forces add up in PendingForce until a step applies them, so the sum can be read here
        // before the host has run.
        Assert.Equal(Vector3.Zero, body.PendingForce);
        _host.StepFrames(3);
        Assert.Equal(Vector3.Zero, body.Transform.Position);
    }
}
