using System.Numerics;
using System.Runtime.CompilerServices;
using Kinora.Engine;

namespace Kinora.XR;

/// <summary>
/// The phone the AR framework runs on, simulated: a body that moves through a virtual room, a camera that sees
/// it, and the tracking session. It advances at the start of each frame, before any component runs; the AR
/// components read it. In the desktop editor there is no AR device at all: the loader has nothing to start.
/// Room coordinates are fixed; world coordinates start where the session started (a reset moves that origin).
/// </summary>
public sealed class SimulatedDevice
{
    private static readonly ConditionalWeakTable<EngineCore, SimulatedDevice> Devices = new();

    private readonly List<SurfaceSample> _samples = new();
    private readonly FeatureSampler _sampler;
    private readonly List<AddReferenceImageJob> _jobs = new();
    private int _sessionComponents;
    private DevicePath? _path;
    private double _pathStartedAt;
    private bool _originSet;
    private bool _loaderInitialized = true;

    private SimulatedDevice(EngineCore engine, VirtualRoom room, int seed)
    {
        Engine = engine;
        Room = room;
        Ids = new TrackableIdSource(seed);
        PlaneDetector = new PlaneDetector(Ids, seed + 1);
        _sampler = new FeatureSampler(room, seed + 2);
        ImageTracking = new ImageTrackingSubsystem(this);
        engine.PlatformUpdate += Step;
    }

    /// <summary>Puts a device with the given room (the default gallery when none) into the engine, replacing any earlier one.</summary>
    public static SimulatedDevice Install(EngineCore engine, VirtualRoom? room = null, int seed = 7)
    {
        if (Devices.TryGetValue(engine, out var old))
        {
            engine.PlatformUpdate -= old.Step;
            Devices.Remove(engine);
        }
        var device = new SimulatedDevice(engine, room ?? VirtualRoom.CreateDefault(), seed);
        Devices.Add(engine, device);
        return device;
    }

    /// <summary>The engine's device, installed with the defaults on first use.</summary>
    public static SimulatedDevice Of(EngineCore engine) => Devices.TryGetValue(engine, out var d) ? d : Install(engine);

    public static SimulatedDevice Current => Of(EngineCore.Current);

    public EngineCore Engine { get; }
    public VirtualRoom Room { get; }
    public DeviceBody Body { get; } = new();
    public SessionStateMachine Session { get; } = new();
    public PlaneDetector PlaneDetector { get; }
    public TrackableIdSource Ids { get; }
    public ImageTrackingSubsystem ImageTracking { get; }

    public float VerticalFieldOfView { get; set; } = 60f;
    public int CameraFrameRate { get; set; } = 30;
    public int FeatureRaysPerFrame { get; set; } = 48;
    public float MaxLinearSpeed { get; set; } = 2.5f;
    public float MaxAngularSpeedDegrees { get; set; } = 360f;
    public double MotionLossSeconds { get; set; } = 1.0;

    /// <summary>Walk, turn, look and rise with the keyboard (and the right mouse button to look) in the window.</summary>
    public bool KeyboardControl { get; set; }
    public DeviceKeyboardDriver Keyboard { get; } = new();

    /// <summary>No AR framework in the desktop editor.</summary>
    public bool IsSupported => !Platform.IsEditor;
    public bool LoaderInitialized => _loaderInitialized && IsSupported;
    public bool IsSessionRunning => Session.IsRunning;
    public bool IsTracking => Session.IsTracking;
    public bool IsCovered => Session.IsLossHeld;
    public double Now => Engine.Time.TimeSinceStartExact;
    public float Aspect => Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 1f;

    /// <summary>Where the session's world origin lies in the room.</summary>
    public Pose SessionOriginInRoom { get; private set; } = Pose.Identity;

    /// <summary>The camera's pose in the world as tracking reports it; it stands still while tracking is lost.</summary>
    public Pose CameraPose { get; private set; } = Pose.Identity;

    /// <summary>Features the camera picked up this frame (room coordinates); none while not tracking.</summary>
    public IReadOnlyList<SurfaceSample> FrameSamples => _samples;

    /// <summary>Raised at the end of each device step.</summary>
    public event Action? FrameUpdated;

    /// <summary>Raised when the session is reset or the loader stops: every trackable is gone.</summary>
    public event Action? TrackablesCleared;

    public void FollowPath(DevicePath path)
    {
        _path = path;
        _pathStartedAt = Now;
    }

    public void StopPath() => _path = null;

    public void InitializeLoader() => _loaderInitialized = true;

    public void DeinitializeLoader()
    {
        if (!_loaderInitialized) return;
        _loaderInitialized = false;
        ClearTrackables();
        _originSet = false;
    }

    public void ResetSession()
    {
        if (!Session.IsRunning) return;
        Session.Reset(Now);
        ClearTrackables();
        SetOriginAtBody();
    }

    /// <summary>Loses tracking now for at least the given seconds (for example a hand waved over the lens).</summary>
    public void LoseTracking(NotTrackingReason reason, double seconds) => Session.LoseTracking(reason, seconds, Now);

    /// <summary>While covered the camera sees nothing and tracking stays lost.</summary>
    public void SetCovered(bool covered) => Session.HoldLoss(covered, NotTrackingReason.InsufficientLight, Now);

    internal void SessionComponentEnabled(bool enabled) => _sessionComponents += enabled ? 1 : -1;

    internal void Schedule(AddReferenceImageJob job) => _jobs.Add(job);

    // --- room and world ----------------------------------------------------------------------

    public Vector3 RoomToWorld(Vector3 room) => Vector3.Transform(room - SessionOriginInRoom.Position, Quaternion.Conjugate(SessionOriginInRoom.Rotation));
    public Vector3 WorldToRoom(Vector3 world) => SessionOriginInRoom.Position + Vector3.Transform(world, SessionOriginInRoom.Rotation);
    public Quaternion RoomToWorld(Quaternion room) => Quaternion.Normalize(Quaternion.Conjugate(SessionOriginInRoom.Rotation) * room);
    public Quaternion WorldToRoom(Quaternion world) => Quaternion.Normalize(SessionOriginInRoom.Rotation * world);
    public Pose RoomToWorld(Pose room) => new(RoomToWorld(room.Position), RoomToWorld(room.Rotation));
    public Vector3 WorldDirectionToRoom(Vector3 world) => Vector3.Transform(world, SessionOriginInRoom.Rotation);

    /// <summary>A ray from the tracked camera through a screen point (pixels, origin bottom-left).</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        var tanY = MathF.Tan(VerticalFieldOfView * MathF.PI / 360f);
        var x = (screenPoint.X / Math.Max(Screen.Width, 1) * 2 - 1) * tanY * Aspect;
        var y = (screenPoint.Y / Math.Max(Screen.Height, 1) * 2 - 1) * tanY;
        return new Ray(CameraPose.Position, Vector3.Transform(new Vector3(x, y, 1), CameraPose.Rotation));
    }

    // --- the frame step ---------------------------------------------------------------------

    private void Step()
    {
        var dt = Engine.Time.DeltaTime;
        if (_path != null)
        {
            var key = _path.Evaluate(Now - _pathStartedAt);
            Body.MoveTo(key.Position, key.YawDegrees, key.PitchDegrees, dt);
        }
        else if (KeyboardControl)
        {
            Keyboard.Drive(this, Engine.Input, dt);
        }

        var wasRunning = Session.IsRunning;
        Session.SetRunning(LoaderInitialized && _sessionComponents > 0, IsSupported, Now);
        if (Session.IsRunning && !wasRunning && !_originSet) SetOriginAtBody();
        if (Session.IsTracking && (Body.LinearSpeed > MaxLinearSpeed || Body.AngularSpeedDegrees > MaxAngularSpeedDegrees))
            Session.LoseTracking(NotTrackingReason.ExcessiveMotion, MotionLossSeconds, Now);
        Body.SettleSpeed();
        Session.Update(Now);

        _samples.Clear();
        if (Session.IsTracking)
        {
            CameraPose = RoomToWorld(Body.Pose);
            _sampler.Sample(Body.Pose, VerticalFieldOfView, Aspect, FeatureRaysPerFrame, _samples);
        }

        for (var i = _jobs.Count - 1; i >= 0; i--)
            if (_jobs[i].Advance()) _jobs.RemoveAt(i);

        GuardedCalls.Each(FrameUpdated, static h => h(), "A device-frame listener");
    }

    private void SetOriginAtBody()
    {
        // Tracking keeps gravity: the origin takes the device's position and heading, not its tilt.
        SessionOriginInRoom = new Pose(Body.Position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, Body.YawDegrees * MathF.PI / 180f));
        CameraPose = RoomToWorld(Body.Pose);
        _originSet = true;
    }

    private void ClearTrackables()
    {
        PlaneDetector.Reset();
        GuardedCalls.Each(TrackablesCleared, static h => h(), "A trackables-cleared listener");
    }
}
