/*
 * Exercises the component that supplies a mock floor plane for AR placement. The tests call
 * MockPlaneAt with a position and a scene, then inspect the instance it keeps, the log, the
 * renderer and the physics result. The test framework builds a new class instance for each test
 * case, so each one works on its own EngineHost.
 */
using System.Numerics;
using Kinora.Engine;
using Kinora.Placement;

namespace Kinora.App.Tests.Placement;

public class AndroidInifiteMockTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.Create();

    public void Dispose()
    {
        _host.Dispose();
        // This flag is static and outlives the host; left true, it would carry the editor setting
        // into later tests.
        Platform.IsEditor = false;
    }

    [Fact]
    public void First_request_makes_the_plane_later_requests_only_move_it_without_a_log()
    {
        var other = _host.LoadScene("Other", _ => { });
        var mock = new SceneObject("Mock").AddComponent<AndroidInifiteMock>();

        mock.MockPlaneAt(new Vector3(0, -1.3f, 0), other);
        var plane = mock.instance!;
        // The second request names a different scene as well as a new height, which separates
        // moving the plane from rehoming it.
        mock.MockPlaneAt(new Vector3(0, -0.4f, 0), _host.Engine.Scenes.ActiveScene);

        Assert.Same(plane, mock.instance);
        Assert.Equal(new Vector3(0, -0.4f, 0), plane.Transform.Position);
        Assert.Same(other, plane.Scene); // it stays in the scene it was first put into
        Assert.Single(_host.LogTexts, t => t.EndsWith("[InfiniteMock] mocking infinite plane"));

        // Physics rays hit it well beyond any detected plane.
        var hit = Assert.Single(Kinora.Engine.Physics.RaycastAll(new Ray(new Vector3(200, 3, -150), -Vector3.UnitY)));
        Assert.Equal("DebugPlane", hit.Transform.SceneObject.Tag);
        // The ray starts at height 3 and points straight down, so it meets the plane 3.4 units
        // below, at -0.4.
        Assert.Equal(-0.4f, hit.Point.Y, 4);
    }

    [Theory]
    [InlineData(false, "transparent")]
    [InlineData(true, "debug")]
    public void The_plane_is_drawn_with_the_debug_material_in_the_editor_and_the_transparent_one_on_the_device(bool editor, string expected)
    {
        Platform.IsEditor = editor;
        AndroidInifiteMock mock = null!;
        var scene = _host.LoadScene("AR", _ =>
        {
            mock = new SceneObject("Mock").AddComponent<AndroidInifiteMock>();
            mock.m_TransMat = new Material(Shader.Unlit) { Name = "transparent" };
            mock.m_Debugmat = new Material(Shader.Unlit) { Name = "debug" };
        });

        mock.MockPlaneAt(new Vector3(0, -1, 0), scene);

        var renderer = mock.instance!.GetComponent<MeshRenderer>()!;
        Assert.Equal(expected, renderer.SharedMaterial!.Name);
        Assert.Equal("Quad", renderer.Mesh!.Name);
    }
}
