/*
 * Checks the simulated camera feed, in which one camera draws the room from the device's actual
 * pose while the main camera draws content from the tracked pose. Tests move or cover the device,
 * step the engine and compare both cameras and the registered room renderers with the device's
 * room. They share a fixture that is created on first use, except for the desktop editor test,
 * which builds its own host.
 */
using System.Numerics;
using Kinora.Engine;
using Kinora.XR.Tests.Runtime;

namespace Kinora.XR.Tests.View;

public class CameraFeedTests : IDisposable
{
    private SimulatorFixture? _sim;

    /// <summary>
    /// Created on first use, so the editor test, which does not touch it, runs without a second
    /// engine host.
    /// </summary>
    private SimulatorFixture Sim => _sim ??= new SimulatorFixture();

    public void Dispose()
    {
        _sim?.Dispose();
        // The flag is static and would otherwise stay set for tests that run after the editor one.
        Platform.IsEditor = false;
    }

    private ARCameraBackground Background => Sim.Rig.Origin.cameraTransform.SceneObject.GetComponent<ARCameraBackground>()!;

    /// <summary>
    /// Copies the registry's list into an ordinary one, so a result keeps its contents when
    /// renderers or cameras come and go later.
    /// </summary>
    private static List<T> Items<T>(ActiveList<T> list) where T : Component => Enumerable.Range(0, list.Count).Select(i => list[i]).ToList();

    private static List<MeshRenderer> RoomRenderers() =>
        Items(RenderRegistry.Current.Renderers).Where(r => r.SceneObject.Layer == ARCameraBackground.RoomLayer).ToList();

    [Fact]
    public void The_room_is_seen_from_where_the_device_is_while_content_follows_the_tracked_pose()
    {
        Sim.StepUntilTracking();
        var main = Kinora.Engine.Camera.Main!;
        var feed = Background.feedCamera!;
        Assert.Same(Sim.Rig.Origin.cameraTransform, main.Transform);
        // These checks together put the room beneath the content: the main camera clears only
        // depth, leaves out the room's layer and has the higher depth of the two.
        Assert.Equal(CameraClearFlags.Depth, main.ClearFlags);
        Assert.False(main.Draws(RoomRenderers()[0].SceneObject));
        Assert.True(feed.Depth < main.Depth);

        Sim.Device.Body.Teleport(new Vector3(0.4f, 0.1f, 0.6f), 30, 20);
        Sim.Host.Step();
        Assert.Equal(Sim.Device.Body.Pose.Position, feed.Transform.Position);
        Assert.Equal(Sim.Device.CameraPose.Position, main.Transform.Position);
        Assert.Equal(Sim.Device.VerticalFieldOfView, main.FieldOfView);

        // Lost tracking freezes the content view; the camera feed keeps showing where the device is.
        Sim.Device.LoseTracking(NotTrackingReason.InsufficientFeatures, 5);
        // Read after the loss but before the move, so the next step must shift the feed from z =
        // 0.6 to 1.2 and leave the main camera alone.
        var frozen = main.Transform.Position;
        Sim.Device.Body.Teleport(new Vector3(0.4f, 0.1f, 1.2f), 30, 20);
        Sim.Host.Step();
        Assert.Equal(frozen, main.Transform.Position);
        Assert.Equal(new Vector3(0.4f, 0.1f, 1.2f), feed.Transform.Position);
    }

    [Fact]
    public void Every_surface_and_poster_is_drawn_where_it_is_in_the_room_and_posters_show_their_pictures()
    {
        Sim.StepUntilTracking();
        // Moving and turning the device first shows that the room is drawn at its own coordinates
        // and not relative to the camera.
        Sim.Device.Body.Teleport(new Vector3(0.5f, 0.2f, 1), 120, 10);
        Sim.Host.Step();
        var room = Sim.Device.Room;
        var renderers = RoomRenderers();
        // The count rules out extra renderers, which the lookups by name below would not notice.
        Assert.Equal(room.Surfaces.Count + room.Posters.Count, renderers.Count);
        foreach (var poster in room.Posters)
        {
            var drawn = Assert.Single(renderers, r => r.SceneObject.Name == "Poster " + poster.Name);
            Assert.Equal(poster.Center, drawn.Transform.Position);
            var texture = (Texture2D)drawn.SharedMaterial!.MainTexture!;
            Assert.Equal(poster.Picture.Rgba, texture.RawData.ToArray());
            // The mesh spans the print: its bounds are the poster's width and height.
            Assert.Equal(new Vector3(poster.PhysicalWidth, 0, poster.PhysicalHeight), drawn.Mesh!.Bounds.Size);
        }
        foreach (var surface in room.Surfaces)
        {
            var drawn = Assert.Single(renderers, r => r.SceneObject.Name == surface.Name);
            Assert.Equal(surface.Center, drawn.Transform.Position);
            // A dot product above 0.999 allows about 2.5 degrees between the drawn surface's up
            // axis and its normal.
            Assert.True(Vector3.Dot(drawn.Transform.Up, surface.Normal) > 0.999f, $"{surface.Name} faces {drawn.Transform.Up}");
        }
    }

    [Fact]
    public void A_covered_lens_shows_nothing_and_the_feed_goes_when_switched_off()
    {
        Sim.StepUntilTracking();
        var feed = Background.feedCamera!;
        Sim.Device.SetCovered(true);
        Sim.Host.Step();
        // An empty mask draws no layer at all, so the feed camera stays but shows nothing.
        Assert.Equal(0, feed.CullingMask);

        Sim.Device.SetCovered(false);
        Sim.Host.Step();
        Assert.Equal(1 << ARCameraBackground.RoomLayer, feed.CullingMask);

        // Switching off acts without a step: the camera and the room's renderers leave the
        // registry at once. Switching on must bring back the same camera object.
        Background.Enabled = false;
        Assert.DoesNotContain(feed, Items(RenderRegistry.Current.Cameras));
        Assert.Empty(RoomRenderers());
        Background.Enabled = true;
        Assert.Contains(feed, Items(RenderRegistry.Current.Cameras));
    }

    [Fact]
    public void In_the_desktop_editor_there_is_no_feed_and_the_camera_is_left_where_it_is_put()
    {
        var host = EngineHost.Create();
        // Set before the device and the rig are built, so that both are set up as in the editor.
        Platform.IsEditor = true;
        try
        {
            SimulatedDevice.Install(host.Engine);
            ARRig rig = null!;
            host.LoadScene("AR", _ => rig = ARRig.Build());
            var camera = rig.Origin.cameraTransform;

            camera.Position = new Vector3(0, 0.5f, -1);
            // Ten frames give a pose update the chance to overwrite the position, which must not
            // happen here.
            host.StepFrames(10);

            Assert.Null(camera.SceneObject.GetComponent<ARCameraBackground>()!.feedCamera);
            Assert.Equal(new Vector3(0, 0.5f, -1), camera.Position);
            Assert.Empty(RoomRenderers());
        }
        finally
        {
            host.Dispose();
        }
    }
}
