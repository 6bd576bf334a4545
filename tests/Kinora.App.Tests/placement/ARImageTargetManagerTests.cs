/*
 * Runs an image target manager against a simulated device that faces a wall with two posters, and
 * judges it by the poses its callbacks receive and the lines it logs. A test first calls Build,
 * which fills the host, rig and manager fields that the helpers and Dispose rely on. It then
 * registers callbacks by image name or runtime picture, steps frames until the tracker reports
 * what is needed, and compares counts and poses. Time moves only when frames are stepped, at 60 to
 * the second, so frame limits double as time limits.
 */
using System.Numerics;
using Kinora.Engine;
using Kinora.Placement;
using Kinora.Shared;
using Kinora.XR;

namespace Kinora.App.Tests.Placement;

public sealed class ARImageTargetManagerTests : IDisposable
{
    /// <summary>
    /// A quarter turn of -90 degrees about X carries local +Y to -Z, so a surface placed at z = 2
    /// with this rotation has its face towards a device standing at the origin.
    /// </summary>
    private static readonly Quaternion FacingBack = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
    private static readonly ImagePixels LeftPicture = ImagePixels.Pattern(1, 128, 128);
    private static readonly ImagePixels RightPicture = ImagePixels.Pattern(2, 128, 128);

    private EngineHost _host = null!;
    private ARRig _rig = null!;
    private ARImageTargetManager _manager = null!;

    /// <summary>
    /// xUnit creates a new instance for each test and disposes it afterwards. The editor switch is
    /// static and would outlive the instance, so it is put back here; otherwise the editor test
    /// would change how later tests run.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        Platform.IsEditor = false;
    }

    /// <summary>Two 0.6 m posters side by side on a wall 2 m ahead of the device, the manager built with the scene.</summary>
    private void Build(bool editor = false)
    {
        _host = EngineHost.Create();
        // Set before the scene is loaded, so that components created in the scene meet the right
        // platform from their first callback on.
        Platform.IsEditor = editor;
        var room = new VirtualRoom();
        // The wall stands 1 cm behind the posters, at 2.01 against 2, so they lie in front of its
        // surface instead of in the same plane.
        room.AddSurface(new RoomSurface("Wall", SurfaceKind.Wall, new Vector3(0, 0, 2.01f), FacingBack, new Vector2(3, 1.3f), new RgbColor(200, 200, 200), 0.3f));
        room.AddPoster(new Poster("Left", LeftPicture, 0.6f, new Vector3(-0.4f, 0, 2), FacingBack));
        room.AddPoster(new Poster("Right", RightPicture, 0.6f, new Vector3(0.4f, 0, 2), FacingBack));
        SimulatedDevice.Install(_host.Engine, room);
        _host.LoadScene("AR", _ =>
        {
            new SceneObject("Logger").AddComponent<SessionLogger>();
            _rig = ARRig.Build();
            _manager = new SceneObject("Image targets").AddComponent<ARImageTargetManager>();
            _manager.m_SessionService = _rig.Session;
            _manager.m_TrackedImageService = _rig.TrackedImages;
            // The same distance comes back as the Z of the mock pose that the editor test expects,
            // so the two numbers must change together.
            _manager.m_DebugDistance = 2;
        });
    }

    private SimulatedDevice Device => SimulatedDevice.Of(_host.Engine);

    /// <summary>
    /// Keeps the lines that carry the manager's tag and cuts off everything up to the tag's closing
    /// bracket and space. The search for "] " starts at the tag, so a bracket earlier in the line
    /// does not move the cut: "[x] [ImageTargetManager] requesting pose for Left" yields
    /// "requesting pose for Left".
    /// </summary>
    private List<string> Said() =>
        _host.LogTexts.Where(t => t.Contains("[ImageTargetManager] ")).Select(t => t[(t.IndexOf("] ", t.IndexOf("[ImageTargetManager]")) + 2)..]).ToList();

    /// <summary>
    /// Reads the facility the rig was built with, and throws if the name is missing or occurs
    /// twice. It is therefore of no use once a runtime request has replaced that facility.
    /// </summary>
    private ARTrackedImage Image(string name) => _rig.TrackedImages.trackables.Single(i => i.referenceImage.Name == name);

    /// <summary>
    /// Allows 300 frames, or five seconds. The facility argument is for tests in which a runtime
    /// request has put another component in place of the rig's own.
    /// </summary>
    private void StepUntilTracked(string name, ARTrackedImageManager? facility = null) =>
        Assert.True(_host.StepUntil(() => (facility ?? _rig.TrackedImages).trackables.Any(i => i.referenceImage.Name == name && i.trackingState == TrackingState.Tracking), 300),
            name + " was not tracked");

    [Fact]
    public void One_shot_requests_get_the_first_fully_tracked_pose_and_persistent_ones_every_notification()
    {
        Build();
        var once = new List<Pose>();
        var every = new List<Pose>();
        var sameNameOnce = new List<Pose>();
        _manager.RequestPoseForReferenceImage("Left", once.Add, SubscriptionType.OneShot);
        _manager.RequestPoseForReferenceImage("Left", every.Add, SubscriptionType.Persistent);
        // A second one-shot request under a name already in use: both must be answered, so
        // requests may not overwrite one another by image name.
        _manager.RequestPoseForReferenceImage("Left", sameNameOnce.Add, SubscriptionType.OneShot);
        Assert.True(_rig.Session.matchFrameRateRequested);

        StepUntilTracked("Left");
        // While the image stays tracked, a notification comes with the frames, so five more steps
        // lift the persistent count to at least five and leave the one-shot lists at a single
        // pose.
        _host.StepFrames(5);

        Assert.Single(once);
        Assert.Single(sameNameOnce);
        Assert.True(every.Count >= 5);
        var image = Image("Left");
        Assert.Equal(new Pose(image.Transform.Position, image.Transform.Rotation), every[^1]);
        Assert.Equal(-0.4f, every[^1].Position.X, 2);
        // Finding is logged once per image and not per request, which is why Right appears
        // although nobody asked for it.
        Assert.Equal(["requesting pose for Left", "requesting pose for Left", "requesting pose for Left",
            "reference image Left found tracking", "reference image Right found tracking"], Said());
    }

    [Fact]
    public void Only_full_tracking_delivers_and_a_lost_image_only_logs()
    {
        Build();
        var every = new List<Pose>();
        _manager.RequestPoseForReferenceImage("Left", every.Add, SubscriptionType.Persistent);
        StepUntilTracked("Left");
        var whileTracked = every.Count;
        Assert.True(whileTracked > 0);

        // Seen steeply from the side: only limited, and the change to it is reported but delivers nothing.
        Device.Body.Teleport(new Vector3(-2.6f, 0, 0.9f), 70);
        // From (-2.6, 0.9) the left poster at (-0.4, 2) is 2.2 m across and 1.1 m ahead, so it is
        // seen about 63 degrees off the wall's normal.
        Assert.True(_host.StepUntil(() => Image("Left").trackingState == TrackingState.Limited, 30));
        var once = new List<Pose>();
        _manager.RequestPoseForReferenceImage("Left", once.Add, SubscriptionType.OneShot);
        _host.StepFrames(10);
        // Compares with the count taken as soon as tracking began, so a single delivery during the
        // move or the limited phase would fail here. The one-shot request made while the image was
        // limited has to stay unanswered as well.
        Assert.Equal(whileTracked, every.Count);
        Assert.Empty(once);

        Device.Body.Teleport(Vector3.Zero);
        StepUntilTracked("Left");
        _host.StepFrames(3);
        // The request made during limited tracking was kept, and is answered once now that full
        // tracking is back.
        Assert.Single(once);
        Assert.True(every.Count > whileTracked);

        _rig.Session.Reset();
        _host.Step();
        // The count is taken after one step, so a pose delivered in the very frame of the reset is
        // tolerated; the next frame must add none.
        var afterReset = every.Count;
        _host.Step();
        Assert.Equal(afterReset, every.Count);
        Assert.Contains("reference image Left lost tracking", Said());
        Assert.Contains("reference image Right lost tracking", Said());
    }

    [Fact]
    public void A_name_no_library_holds_is_logged_and_waits_while_other_requests_are_answered()
    {
        Build();
        var unknown = new List<Pose>();
        var left = new List<Pose>();
        _manager.RequestPoseForReferenceImage("Nowhere", unknown.Add, SubscriptionType.OneShot);
        _manager.RequestPoseForReferenceImage("Left", left.Add, SubscriptionType.OneShot);

        StepUntilTracked("Left");
        _host.StepFrames(3);

        // The unknown name neither throws nor blocks: its request stays pending while the one for
        // Left is answered.
        Assert.Empty(unknown);
        Assert.Single(left);
        Assert.Contains(_host.LogLines, l => l.Level == LogLevel.Warning && l.Text.EndsWith("no reference image library holds Nowhere; its request waits until one does"));
    }

    [Fact]
    public void A_callable_may_ask_again_and_is_answered_from_the_next_notification()
    {
        Build();
        var calls = new List<int>();
        void OnPose(Pose _)
        {
            calls.Add(_host.Engine.Time.FrameCount);
            // Registers itself again from inside the callback, on the first and second call but
            // not the third, which ends the chain at three.
            if (calls.Count < 3) _manager.RequestPoseForReferenceImage("Right", OnPose, SubscriptionType.OneShot);
        }
        _manager.RequestPoseForReferenceImage("Right", OnPose, SubscriptionType.OneShot);

        StepUntilTracked("Right");
        _host.StepFrames(5);

        Assert.Equal(3, calls.Count);
        // Frame numbers must all differ. If a request added during delivery were served in the
        // same pass, one frame number would show up twice.
        Assert.Equal(calls.Distinct(), calls); // one answer per notification
    }

    [Fact]
    public void Runtime_images_replace_the_scene_facility_once_and_share_its_mutable_library()
    {
        Build();
        var original = _rig.TrackedImages;
        // Kept because the original component is destroyed below while its scene object stays and
        // carries the replacement.
        var holder = original.SceneObject;
        var left = new List<Pose>();
        var right = new List<Pose>();
        StepUntilTrackedSession();

        // The runtime request is a routine that runs over several frames, so it is started as a
        // task and stepped until it ends. The image can be tracked only after that.
        var first = _manager.StartTask(_manager.RequestPoseForRuntimeReferenceImage(LeftPicture, "Runtime Left", 0.6f, left.Add, SubscriptionType.OneShot));
        Assert.True(_host.StepUntil(() => !first.IsRunning, 60));
        var facility = holder.GetComponent<ARTrackedImageManager>()!;
        Assert.False(original.IsAlive());
        Assert.Equal(ARImageTargetManager.RuntimeMovingImages, facility.requestedMaxNumberOfMovingImages);
        var library = Assert.IsType<MutableRuntimeReferenceImageLibrary>(facility.referenceLibrary);
        Assert.True(facility.Enabled);

        var second = _manager.StartTask(_manager.RequestPoseForRuntimeReferenceImage(RightPicture, "Runtime Right", 0.6f, right.Add, SubscriptionType.OneShot));
        Assert.True(_host.StepUntil(() => !second.IsRunning, 60));
        // The second request must reuse the replacement component. Building another would drop the
        // first picture from tracking, so identity, the number of components and the library are
        // all checked.
        Assert.Same(facility, holder.GetComponent<ARTrackedImageManager>());
        Assert.Single(holder.GetComponents<ARTrackedImageManager>());
        Assert.Same(library, facility.referenceLibrary);
        // Two pictures were added and two are counted, so the mutable library does not take over
        // the entries of the scene's own library.
        Assert.Equal(2, library.Count);

        StepUntilTracked("Runtime Right", facility);
        _host.StepFrames(3);
        Assert.Single(left);
        Assert.Single(right);
        Assert.Equal(0.4f, right[0].Position.X, 2);
        // The text is matched to the letter, its spelling included. It appears once per runtime
        // request, even though the component was created for the first one alone.
        Assert.Equal(2, Said().Count(l => l == "created runtime image manager and added iamage, setting it to enabled"));
    }

    [Fact]
    public void A_picture_the_tracker_refuses_is_reported_and_never_registered()
    {
        Build();
        StepUntilTrackedSession();
        // 128 * 128 * 4 = 65,536 bytes, four for each pixel and all of equal value, which gives a
        // picture without any contrast to track.
        var flat = new ImagePixels(128, 128, Enumerable.Repeat((byte)128, 128 * 128 * 4).ToArray());

        var task = _manager.StartTask(_manager.RequestPoseForRuntimeReferenceImage(flat, "Grey", 0.6f, _ => { }, SubscriptionType.Persistent));
        Assert.True(_host.StepUntil(() => !task.IsRunning, 60));

        Assert.Contains(_host.LogLines, l => l.Level == LogLevel.Error && l.Text == "Reference image Grey could not be added: ErrorInvalidImage");
        // The missing line shows that the callback is registered after the picture is accepted,
        // not before.
        Assert.DoesNotContain("requesting pose for Grey", Said());
    }

    [Fact]
    public void In_the_editor_every_request_gets_the_mock_pose_each_second_and_runtime_images_are_refused()
    {
        Build(editor: true);
        var once = new List<Pose>();
        var every = new List<Pose>();
        _manager.RequestPoseForReferenceImage("Left", once.Add, SubscriptionType.OneShot);
        _manager.RequestPoseForReferenceImage("Anything", every.Add, SubscriptionType.Persistent);

        // At 60 frames a second the mock is due at frames 60 and 120. The steps stop at 55, 65 and
        // 125, so they bracket both moments without depending on the exact frame.
        _host.StepFrames(55);
        Assert.Empty(every);
        _host.StepFrames(10);
        Assert.Equal([new Pose(new Vector3(0, -1.2f, 2), Quaternion.Identity)], once);
        Assert.Single(every);
        _host.StepFrames(60);
        Assert.Single(once);
        Assert.Equal(2, every.Count);

        var runtime = new List<Pose>();
        var task = _manager.StartTask(_manager.RequestPoseForRuntimeReferenceImage(LeftPicture, "Runtime", 0.6f, runtime.Add, SubscriptionType.Persistent));
        Assert.True(_host.StepUntil(() => !task.IsRunning, 10));
        Assert.Contains(_host.LogLines, l => l.Level == LogLevel.Warning && l.Text == "Runtime manager has no subsystem. Are you trying to invoke it in the editor?");
        // Seventy frames span more than one mock second, so a callback registered in spite of the
        // refusal would have been given a pose by now.
        _host.StepFrames(70);
        Assert.Empty(runtime);
    }

    private void StepUntilTrackedSession() => Assert.True(_host.StepUntil(() => Device.IsTracking, 300), "session did not track");
}
