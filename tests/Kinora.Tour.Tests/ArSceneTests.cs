/*
 * Steps the AR scene without a window, once on a simulated device and once as in the desktop
 * editor, and checks planes, camera and status text. Each test sets up its platform first and then
 * loads the scene, because the scene is built for what it finds. xUnit makes a new instance, and
 * so a new engine host, for each test.
 */
using System.Numerics;
using Kinora.Diagnostics;
using Kinora.Engine;
using Kinora.Placement;
using Kinora.XR;

namespace Kinora.Tour.Tests;

public class ArSceneTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.Create();

    public void Dispose()
    {
        _host.Dispose();
        // This flag is static and outlives the host; left on, it would put later tests in the
        // editor.
        Platform.IsEditor = false;
    }

    /// <summary>
    /// Looked up at each use, since the object exists only once a test has loaded the scene.
    /// </summary>
    private static ARLifecycleManager Lifecycle => SceneObject.FindFirst<ARLifecycleManager>()!;
    private static LifecycleStatus Status => SceneObject.FindFirst<LifecycleStatus>()!;

    [Fact]
    public void On_the_device_the_keys_walk_the_camera_and_the_status_shows_tracking_planes_and_its_loss()
    {
        var device = SimulatedDevice.Install(_host.Engine);
        _host.LoadScene(ArScene.SceneName, ArScene.Build);
        Assert.True(_host.StepUntil(() => Lifecycle.State == ARLifecycleState.PlanesFound, 900), Status.Value);
        // One more step lets the status text show the state just reached.
        _host.Step();
        Assert.Contains("Lifecycle: PlanesFound", Status.Value);
        Assert.Contains("Session: SessionTracking   Not tracking: None", Status.Value);
        Assert.Contains($"Planes: {Lifecycle.m_PlaneService!.trackables.Count}", Status.Value);
        Assert.Contains("Mock plane: -1.4", Status.Value);

        _host.Input.SetKey(Key.W, true);
        _host.StepFrames(30);
        _host.Input.SetKey(Key.W, false);
        Assert.True(device.Body.Position.Z > 0.4f, $"walked to {device.Body.Position}");
        // The camera must follow the device's pose exactly, not just move the same way.
        Assert.Equal(device.CameraPose.Position, Kinora.Engine.Camera.Main!.Transform.Position);

        _host.Input.SetKey(Key.L, true);
        _host.StepFrames(2);
        // Losing tracking takes the lifecycle back from PlanesFound to Scanning.
        Assert.Contains("Lifecycle: Scanning", Status.Value);
        Assert.Contains("Not tracking: InsufficientFeatures", Status.Value);
    }

    [Fact]
    public void In_the_desktop_editor_the_mock_floors_are_drawn_and_the_keys_push_the_camera()
    {
        // Set before loading, and with no simulated device installed, which is why the session
        // reads None below.
        Platform.IsEditor = true;
        _host.LoadScene(ArScene.SceneName, ArScene.Build);
        _host.StepFrames(5 * 60);

        Assert.Equal(ARLifecycleState.PlanesFound, Lifecycle.State);
        Assert.Contains("Session: None", Status.Value);
        var editorFloor = SceneObject.Find("EditorMockPlane")!;
        var mockFloor = SceneObject.Find("AndroidMockPlane")!;
        // The two mock floors lie 0.8 apart, so height and material together tell which is which.
        Assert.Equal(-1.8f, editorFloor.Transform.Position.Y, 4);
        Assert.Equal(-1f, mockFloor.Transform.Position.Y, 4);
        Assert.Equal("EditorMockPlane", editorFloor.GetComponent<MeshRenderer>()!.SharedMaterial!.Name);
        Assert.Equal("MockPlaneDebug", mockFloor.GetComponent<MeshRenderer>()!.SharedMaterial!.Name);
        var camera = Kinora.Engine.Camera.Main!;
        Assert.Equal(EditorMockingUtils.SkyColor, camera.BackgroundColor);

        _host.Input.SetKey(Key.D, true);
        _host.StepFrames(60);
        Assert.True(camera.Transform.Position.X > 0.1f, $"camera at {camera.Transform.Position}");
        // Formatted by the same helper as the expected text, so rounding cannot make them differ.
        Assert.Contains($"Camera: {VectorText.Format(camera.Transform.Position)}", Status.Value);
    }
}
