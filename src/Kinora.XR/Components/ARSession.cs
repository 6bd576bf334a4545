using Kinora.Engine;

namespace Kinora.XR;

/// <summary>
/// The AR session of a scene: while enabled (and the loader is up) the device tracks. The session state and
/// not-tracking reason are read statically, as the framework offers them.
/// </summary>
public sealed class ARSession : Component
{
    [Serialized] private bool m_MatchFrameRate;
    [NotSerialized] private int? _frameRateBefore;

    public static ARSessionState state => Device is { } d ? d.Session.State : ARSessionState.None;
    public static NotTrackingReason notTrackingReason => Device is { } d ? d.Session.NotTrackingReason : NotTrackingReason.None;

    private static SimulatedDevice? Device => EngineCore.TryGetCurrent() is { } engine ? SimulatedDevice.Of(engine) : null;

    /// <summary>While set (and the session runs) the app's frame rate follows the camera's.</summary>
    public bool matchFrameRateRequested
    {
        get => m_MatchFrameRate;
        set
        {
            m_MatchFrameRate = value;
            ApplyFrameRate();
        }
    }

    public bool matchFrameRateEnabled => m_MatchFrameRate && IsActiveAndEnabled && SimulatedDevice.Current.IsSessionRunning;

    public int frameRate => SimulatedDevice.Current.CameraFrameRate;

    /// <summary>Starts tracking afresh: every trackable goes and the world origin moves to where the device is now.</summary>
    public void Reset() => SimulatedDevice.Current.ResetSession();

    protected override void OnEnable()
    {
        SimulatedDevice.Current.SessionComponentEnabled(true);
        SimulatedDevice.Current.FrameUpdated += ApplyFrameRate;
    }

    protected override void OnDisable()
    {
        SimulatedDevice.Current.SessionComponentEnabled(false);
        SimulatedDevice.Current.FrameUpdated -= ApplyFrameRate;
        RestoreFrameRate();
    }

    private void ApplyFrameRate()
    {
        if (!matchFrameRateEnabled)
        {
            RestoreFrameRate();
            return;
        }
        _frameRateBefore ??= Time.TargetFrameRate;
        Time.TargetFrameRate = frameRate;
    }

    private void RestoreFrameRate()
    {
        if (_frameRateBefore is not { } before) return;
        Time.TargetFrameRate = before;
        _frameRateBefore = null;
    }
}
