/*
 * Exercises image tracking in a simulated room by moving the device body and stepping the engine
 * frame by frame. Tests that need a found image wait for the session to track, then poll an image
 * manager's trackables through Track until the named reference image appears. They go on to read
 * its state and pose, or the change events recorded since before tracking began. The library tests
 * schedule an add job and step until it completes, because the job advances with the engine's
 * frames.
 */
using System.Numerics;
using Kinora.Engine;

namespace Kinora.XR.Tests.Runtime;

public class TrackedImageTests
{
    /// <summary>
    /// A turn of -90 degrees about X takes local up (0, 1, 0) to (0, 0, -1), so a surface with this
    /// rotation faces back towards a device at the origin.
    /// </summary>
    private static readonly Quaternion FacingBack = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);

    // Two 0.6 m posters side by side on a wall 2 m ahead of the device.
    private static VirtualRoom TwoPosterRoom()
    {
        var room = new VirtualRoom();
        // The wall sits 1 cm behind the posters' plane at z = 2, which keeps the prints in front
        // of it.
        room.AddSurface(new RoomSurface("Wall", SurfaceKind.Wall, new Vector3(0, 0, 2.01f), FacingBack, new Vector2(3, 1.3f), new RgbColor(200, 200, 200), 0.3f));
        // The order of adding matters, since tests take Posters[0] as the left print and
        // Posters[1] as the right. Each is 0.6 m wide, so they span x from -0.7 to -0.1 and from
        // 0.1 to 0.7 without touching.
        room.AddPoster(new Poster("Left", ImagePixels.Pattern(1, 128, 128), 0.6f, new Vector3(-0.4f, 0, 2), FacingBack));
        room.AddPoster(new Poster("Right", ImagePixels.Pattern(2, 128, 128), 0.6f, new Vector3(0.4f, 0, 2), FacingBack));
        return room;
    }

    /// <summary>
    /// Returns the image as soon as a trackable of that name exists, whatever its tracking state,
    /// so callers that care about the state must check it themselves. Pass the manager when it is
    /// not the one the rig was built with.
    /// </summary>
    private static ARTrackedImage Track(SimulatorFixture sim, string name, ARTrackedImageManager? manager = null)
    {
        manager ??= sim.Rig.TrackedImages;
        ARTrackedImage? image = null;
        Assert.True(sim.Host.StepUntil(() => (image = manager.trackables.FirstOrDefault(i => i.referenceImage.Name == name)) != null, 300), $"{name} not found");
        return image!;
    }

    /// <summary>A session tracking the room, its image changes recorded.</summary>
    private static (SimulatorFixture Sim, List<ARTrackedImagesChangedEventArgs> Events) RecordedSession()
    {
        var sim = new SimulatorFixture();
        var events = new List<ARTrackedImagesChangedEventArgs>();
        // Subscribing before the first steps means that no early change is missed. The caller owns
        // the returned fixture and must dispose it.
        sim.Rig.TrackedImages.trackedImagesChanged += events.Add;
        sim.StepUntilTracking();
        return (sim, events);
    }

    /// <summary>Steps in front of the "Dancer" poster until it is found.</summary>
    private static ARTrackedImage DancerUpClose(SimulatorFixture sim)
    {
        // Level with the poster's centre and 2.49 m in front of it, since the poster hangs at z =
        // 4.99.
        sim.Device.Body.Teleport(new Vector3(-0.8f, 0.1f, 2.5f));
        return Track(sim, "Dancer");
    }

    /// <summary>
    /// Each case first finds the poster from close up and only then moves, so it tests the state of
    /// an image already found, not whether it can be found from there. In the second case the
    /// device is 2.7 m to the side and 0.79 m out from the wall, which is about 74 degrees off the
    /// poster's normal.
    /// </summary>
    [Theory]
    [InlineData(-0.8f, 2.5f, 0f, TrackingState.Tracking)]    // in front, 2.5 m
    [InlineData(-3.5f, 4.2f, 88f, TrackingState.Limited)]    // beside it on the wall: about 70 degrees off
    [InlineData(-0.8f, -1.5f, 0f, TrackingState.Limited)]   // 6.5 m away
    [InlineData(-0.8f, 2.5f, 180f, TrackingState.Limited)]   // looking away
    public void Poster_found_close_up_keeps_a_state_by_view_and_distance(float x, float z, float yaw, TrackingState expected)
    {
        using var sim = new SimulatorFixture();
        sim.StepUntilTracking();
        var image = DancerUpClose(sim);
        // Track stops on the frame the image appears; one more frame passes before its state and
        // pose are read.
        sim.Host.Step();
        Assert.Equal(TrackingState.Tracking, image.trackingState);
        Assert.True(Vector3.Distance(new Vector3(-0.8f, 0.1f, 4.99f), image.Transform.Position) < 1e-3f);
        Assert.True(Vector2.Distance(new Vector2(0.6f, 0.9f), image.size) < 1e-5f);

        sim.Device.Body.Teleport(new Vector3(x, 0.1f, z), yaw);
        sim.Host.StepFrames(2);
        Assert.Equal(expected, image.trackingState);
    }

    [Fact]
    public void Far_poster_is_not_found_and_changes_are_reported_added_then_updated_while_tracking()
    {
        var (sim, events) = RecordedSession();
        // The fixture comes out of a tuple, so this second variable is what gets it disposed at
        // the end of the test.
        using var _ = sim;
        sim.Host.StepFrames(30); // at the start the far wall is 5 m away: seen, but not well enough to be found
        Assert.Empty(sim.Rig.TrackedImages.trackables);

        var image = DancerUpClose(sim);
        sim.Host.StepFrames(3);
        // Exactly one event may list the image as added, while each of the three frames stepped
        // must bring at least one update.
        Assert.Single(events, e => e.added.Contains(image));
        Assert.True(events.Count(e => e.updated.Contains(image)) >= 3);

        sim.Device.Body.Teleport(new Vector3(-0.8f, 0.1f, 2.5f), 180);
        // This step lets the change from tracking to limited be reported before the count is
        // taken; otherwise that last event would break the comparison below.
        sim.Host.Step();
        var count = events.Count;
        sim.Host.StepFrames(5);
        Assert.Equal(count, events.Count); // limited and still: nothing more to report
    }

    [Fact]
    public void Stopping_the_loader_removes_tracked_images_as_it_removes_every_trackable()
    {
        var (sim, events) = RecordedSession();
        using var _ = sim;
        var image = DancerUpClose(sim);

        ARLoader.Deinitialize();
        sim.Host.StepFrames(3);

        Assert.Single(events, e => e.removed.Contains(image));
        Assert.Empty(sim.Rig.TrackedImages.trackables);
        Assert.Empty(sim.Rig.Planes.trackables);
    }

    [Fact]
    public void Only_the_allowed_number_of_images_track_fully_at_once()
    {
        using var sim = new SimulatorFixture(TwoPosterRoom());
        sim.Rig.TrackedImages.referenceLibrary = XRReferenceImageLibrary.FromPosters(sim.Device.Room);
        // Both posters are in the library and in view, so only this limit can keep the second one
        // from tracking fully.
        sim.Rig.TrackedImages.requestedMaxNumberOfMovingImages = 1;
        sim.StepUntilTracking();
        // From x = -0.1 the left poster is 0.3 m to the side and the right one 0.5 m, at the same
        // depth, which makes the left one nearer.
        sim.Device.Body.Teleport(new Vector3(-0.1f, 0, 0));
        Track(sim, "Left");
        Track(sim, "Right");
        sim.Host.Step();

        var states = sim.Rig.TrackedImages.trackables.ToDictionary(i => i.referenceImage.Name, i => i.trackingState);
        Assert.Equal(TrackingState.Tracking, states["Left"]);  // the nearer one
        Assert.Equal(TrackingState.Limited, states["Right"]);
    }

    [Fact]
    public void Runtime_library_adds_a_picture_some_frames_later_and_a_new_facility_tracks_it()
    {
        using var sim = new SimulatorFixture(TwoPosterRoom());
        sim.StepUntilTracking();
        // The scene object is taken before its manager is destroyed, because the new manager has
        // to go on the same object.
        var origin = sim.Rig.TrackedImages.SceneObject;
        SceneObject.Destroy(sim.Rig.TrackedImages);
        sim.Host.Step();
        var manager = origin.AddComponent<ARTrackedImageManager>();

        Assert.NotNull(manager.subsystem);
        Assert.True(manager.subsystem!.SupportsMutableLibrary);
        var library = manager.CreateRuntimeLibrary();
        // The library is still empty when it is assigned, so finding the image later shows that
        // the manager picks up pictures added afterwards.
        manager.referenceLibrary = library;
        var job = library.ScheduleAddImageWithValidationJob(sim.Device.Room.Posters[1].Picture, "Added", 0.6f);

        Assert.Equal(AddReferenceImageJobStatus.Pending, job.Status);
        Assert.Equal(0, library.Count);
        sim.Host.Step();
        // One frame must not be enough: the job completes over several frames, and until then the
        // library's count stays unchanged.
        Assert.False(job.IsComplete);
        Assert.True(sim.Host.StepUntil(() => job.IsComplete, 10));
        Assert.Equal(AddReferenceImageJobStatus.Success, job.Status);
        Assert.Equal("Added", library[0].Name);

        var image = Track(sim, "Added", manager);
        Assert.True(Vector3.Distance(new Vector3(0.4f, 0, 2), image.Transform.Position) < 1e-3f);
        // The left poster is in the room too, but its picture was never added to this library.
        Assert.DoesNotContain(manager.trackables, i => i.referenceImage.Name == "Left");
    }

    /// <summary>
    /// Refusal comes through the job's status, not as an exception from scheduling, and leaves the
    /// library empty. The last two cases use a picture size that is accepted elsewhere, so the
    /// width alone causes the refusal.
    /// </summary>
    [Theory]
    [InlineData(16, 16, 0.5f)]   // too small to find features in
    [InlineData(128, 128, 0f)]   // no physical size
    [InlineData(128, 128, -1f)]
    public void Unusable_pictures_are_refused_by_the_job(int width, int height, float physicalWidth)
    {
        using var sim = new SimulatorFixture();
        var library = sim.Rig.TrackedImages.CreateRuntimeLibrary();
        var job = library.ScheduleAddImageWithValidationJob(ImagePixels.Pattern(3, width, height), "Bad", physicalWidth);
        Assert.True(sim.Host.StepUntil(() => job.IsComplete, 10));
        Assert.Equal(AddReferenceImageJobStatus.ErrorInvalidImage, job.Status);
        Assert.Equal(0, library.Count);
    }

    [Fact]
    public void A_blank_picture_has_no_features()
    {
        using var sim = new SimulatorFixture();
        var library = sim.Rig.TrackedImages.CreateRuntimeLibrary();
        // Four bytes per pixel, all of the same value, give a picture without any contrast. Its
        // size and printed width are acceptable, so the refusal can only come from its content.
        var blank = new ImagePixels(128, 128, Enumerable.Repeat((byte)200, 128 * 128 * 4).ToArray());
        var job = library.ScheduleAddImageWithValidationJob(blank, "Blank", 0.5f);
        Assert.True(sim.Host.StepUntil(() => job.IsComplete, 10));
        Assert.Equal(AddReferenceImageJobStatus.ErrorInvalidImage, job.Status);
    }

    [Fact]
    public void A_wrong_printed_width_misjudges_the_distance()
    {
        using var sim = new SimulatorFixture(TwoPosterRoom());
        var poster = sim.Device.Room.Posters[0];
        // The print is really 0.6 m wide but is declared as 0.3 m. Seen from the origin it is
        // therefore judged to be at half the distance: the poster at (-0.4, 0, 2) is reported at
        // (-0.2, 0, 1).
        sim.Rig.TrackedImages.referenceLibrary = new XRReferenceImageLibrary([XRReferenceImage.Create("Half", poster.Picture, 0.3f)]);
        sim.StepUntilTracking();
        var image = Track(sim, "Half");
        Assert.True(Vector3.Distance(poster.Center * 0.5f, image.Transform.Position) < 1e-3f);
    }
}
