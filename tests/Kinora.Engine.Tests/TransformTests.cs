/*
 * Checks the rotation maths, parenting and scene lookups of transforms against a live engine host.
 * xUnit builds a new instance of the class for each test case, so a host is created before the
 * test body runs and disposed after it. The bodies never pass that host on: they make scene
 * objects directly and query the scene through static calls. Vector results go through a tolerance
 * check, and rotations are compared by the angle between them.
 */
using System.Numerics;
using Kinora.Engine;

namespace Kinora.Engine.Tests;

public sealed class TransformTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.Create();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Compares by distance because the trigonometry leaves rounding noise: a 90 degree turn gives
    /// a component near 0, not exactly 0.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]   // yaw right turns forward to +x
    [InlineData(-90, 0, 0, 0, 1, 0)]  // pitch up turns forward to +y
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void Euler_angles_turn_forward_as_the_world_expects(float x, float y, float z, float fx, float fy, float fz)
    {
        var t = new SceneObject().Transform;
        t.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.Forward);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(80, 350, 5)]
    [InlineData(300, 45, 120)]
    public void Euler_angles_are_applied_z_then_x_then_y_and_read_back(float x, float y, float z)
    {
        var q = Rotations.FromEuler(x, y, z);
        // A quaternion product applies its rightmost factor first, so this turns about Z, then X,
        // then Y. Swapping factors gives a different rotation for these inputs.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * MathF.PI / 180) *
                       Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * MathF.PI / 180) *
                       Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * MathF.PI / 180);
        Assert.True(Rotations.Angle(expected, q) < 0.01f);
        // The round trip compares rotations, not the three numbers, since different angles can
        // mean the same turn: 350 and -10 degrees, for example.
        Assert.True(Rotations.Angle(q, Rotations.FromEuler(Rotations.ToEuler(q))) < 0.01f);
    }

    [Fact]
    public void Look_rotation_points_forward_and_keeps_up_upright()
    {
        var q = Rotations.LookRotation(new Vector3(1, 0, 1), Vector3.UnitY);
        // Unit Z is the forward axis. The direction passed in has length √2, so the expected value
        // is normalised.
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), Vector3.Transform(Vector3.UnitZ, q));
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, q));
        // Looking straight down still gives a valid rotation.
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Rotations.LookRotation(-Vector3.UnitY, Vector3.UnitY)));
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_unless_told_otherwise()
    {
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vector3(1, 2, 3);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c").Transform;
        child.Position = new Vector3(5, 0, 0);

        // By default the world pose is kept, so the local values must absorb the parent's. The
        // offset (4, -2, -3), turned back by 90 degrees and halved for the scale, gives a local
        // position of (1.5, -1, 2).
        child.SetParent(parent);
        Near(new Vector3(5, 0, 0), child.Position);
        Near(Vector3.One, child.LossyScale);
        Near(parent.TransformPoint(child.LocalPosition), child.Position);
        Assert.Same(child, parent.Find("c"));
        Assert.DoesNotContain(child.SceneObject, SceneManager.GetActiveScene().GetRootObjects());

        var other = new SceneObject("o").Transform;
        // Without keeping the world pose, the local position stays at zero, which lands the object
        // on its parent.
        other.SetParent(parent, keepWorldPose: false);
        Near(parent.Position, other.Position);

        child.SetParent(null);
        Near(new Vector3(5, 0, 0), child.Position);
        Assert.Contains(child.SceneObject, SceneManager.GetActiveScene().GetRootObjects());
    }

    [Fact]
    public void Lookups_find_by_name_tag_type_and_ancestry()
    {
        var root = new SceneObject("root") { Tag = "Player" };
        var mid = new SceneObject("mid");
        mid.Transform.SetParent(root.Transform);
        var leaf = new SceneObject("leaf");
        leaf.Transform.SetParent(mid.Transform);
        // Only the root and the leaf carry a Recorder, so a search starting at mid has to travel
        // up or down to find one.
        var marker = root.AddComponent<Recorder>();
        var deep = leaf.AddComponent<Recorder>();

        Assert.Same(leaf, SceneObject.Find("leaf"));
        Assert.Same(root, SceneObject.FindWithTag("Player"));
        Assert.Same(marker, SceneObject.FindFirst<Recorder>());
        Assert.Same(marker, mid.GetComponentInParent<Recorder>());
        Assert.Same(deep, leaf.GetComponentInParent<Recorder>());
        Assert.Same(deep, mid.GetComponentInChildren<Recorder>());
        Assert.Equal(new[] { "mid", "leaf" }, root.Transform.Descendants().Select(t => t.SceneObject.Name));

        // The leaf is not switched off itself; it drops out of the lookups because an ancestor is
        // inactive.
        mid.SetActive(false);
        Assert.Null(SceneObject.Find("leaf"));
        Assert.Null(mid.GetComponentInChildren<Recorder>());
        Assert.Same(deep, mid.GetComponentInChildren<Recorder>(includeInactive: true));
    }
}
