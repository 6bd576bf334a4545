/*
 * Exercises the editor helpers EditorDebugger and EditorMockingUtils with Platform.IsEditor on,
 * and once with it off. Each test builds its objects in a fresh EngineHost, steps frames so that
 * the components run, and then inspects the scene, the physics or the rigid body.
 * Platform.IsEditor is static and outlives the host, so Dispose sets it back to false.
 */
using System.Numerics;
using Kinora.Diagnostics;
using Kinora.Engine;

namespace Kinora.App.Tests.Diagnostics;

public class EditorMockingTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.Create();

    public void Dispose()
    {
        _host.Dispose();
        Platform.IsEditor = false;
    }

    [Fact]
    public void Editor_debugger_lays_a_floor_once_at_minus_1_8_and_tilts_itself()
    {
        // Set before the component is added, so that the component sees the editor from its first
        // callback.
        Platform.IsEditor = true;
        var debugger = new SceneObject("Debugger").AddComponent<EditorDebugger>();
        _host.StepFrames(3);

        // Three frames have run, so a single match shows that the plane is not laid again in each
        // frame.
        var plane = Assert.Single(_host.Engine.Scenes.ActiveScene.GetRootObjects(), o => o.Name == "EditorMockPlane");
        Assert.Equal(new Vector3(0, -1.8f, 0), plane.Transform.Position);
        Assert.Equal("DebugPlane", plane.Tag);
        Assert.Equal(15, debugger.Transform.EulerAngles.X, 3);
        // The ray starts away from the plane's centre, at x 3 and z 4, so a hit shows that the
        // floor has a collider with some extent and not just the right position.
        var hit = Assert.Single(Kinora.Engine.Physics.RaycastAll(new Ray(new Vector3(3, 0, 4), -Vector3.UnitY)));
        Assert.Equal(-1.8f, hit.Point.Y, 4);
    }

    [Fact]
    public void On_the_device_neither_component_does_anything()
    {
        var camera = new SceneObject("Camera");
        camera.AddComponent<EditorMockingUtils>();
        camera.AddComponent<EditorDebugger>();
        // A held key gives the mocking component something to react to, so the missing body and
        // unchanged rotation below mean something.
        _host.Input.SetKey(Key.W, true);
        _host.StepFrames(5);

        Assert.DoesNotContain(_host.Engine.Scenes.ActiveScene.GetRootObjects(), o => o.Name == "EditorMockPlane");
        Assert.Null(camera.GetComponent<Rigidbody>());
        Assert.Equal(Quaternion.Identity, camera.Transform.Rotation);
    }

    [Theory]
    [InlineData(new[] { Key.W }, 0f, 1f)]
    [InlineData(new[] { Key.A }, -1f, 0f)]
    [InlineData(new[] { Key.A, Key.D }, 0f, 0f)]
    [InlineData(new[] { Key.D, Key.S }, 1f, -1f)]
    public void Held_keys_push_the_camera_through_its_rigid_body(Key[] keys, float x, float z)
    {
        Platform.IsEditor = true;
        var cameraObject = new SceneObject("Camera");
        // Starts from another clear mode, so the SolidColor seen after the step must come from the
        // component.
        cameraObject.AddComponent<Camera>().ClearFlags = CameraClearFlags.Depth;
        var camera = cameraObject.AddComponent<EditorMockingUtils>();
        _host.Step();
        var body = camera.GetComponent<Rigidbody>()!;
        Assert.Equal(CameraClearFlags.SolidColor, cameraObject.GetComponent<Camera>()!.ClearFlags);
        Assert.Equal(EditorMockingUtils.SkyColor, cameraObject.GetComponent<Camera>()!.BackgroundColor);
        Assert.False(body.useGravity);
        Assert.Equal(2, body.drag);
        Assert.Equal(15, camera.Transform.EulerAngles.X, 3);

        foreach (var key in keys) _host.Input.SetKey(key, true);
        _host.StepFrames(30);

        // Normalising a zero vector gives NaN, so a body at rest is compared as zero. Only the
        // direction is checked, not the speed reached in 30 frames.
        var direction = body.Velocity.LengthSquared() > 0 ? Vector3.Normalize(body.Velocity) : Vector3.Zero;
        // D with S gives (1, 0, -1), normalised to about (0.71, 0, -0.71). The expected y stays 0
        // although the camera is tilted by 15 degrees.
        var expected = x == 0 && z == 0 ? Vector3.Zero : Vector3.Normalize(new Vector3(x, 0, z));
        Assert.True(Vector3.Distance(expected, direction) < 1e-4f, $"moving {body.Velocity}");
    }
}
