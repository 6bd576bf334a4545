namespace Kinora.XR;

/// <summary>
/// The session's state and not-tracking reason over time. A running session checks availability, becomes ready,
/// initialises for a while and then tracks. Lost tracking shows the loss reason, then relocalising, before
/// tracking resumes. A forced state holds until released, so tests can put the session anywhere.
/// At most one phase passes per update, so every state is seen for at least one frame.
/// </summary>
public sealed class SessionStateMachine
{
    private enum Phase { Off, Checking, Ready, Initializing, Lost, Relocalizing, Tracking, Unsupported }

    private Phase _phase = Phase.Off;
    private double _phaseEndsAt;
    private NotTrackingReason _lossReason;
    private bool _lossHeld;
    private bool _supported = true;
    private (ARSessionState State, NotTrackingReason Reason)? _forced;

    public double CheckingSeconds { get; set; } = 0.1;
    public double InitializingSeconds { get; set; } = 1.0;
    public double RelocalizingSeconds { get; set; } = 0.5;

    public ARSessionState State => _forced?.State ?? _phase switch
    {
        Phase.Off => ARSessionState.None,
        Phase.Checking => ARSessionState.CheckingAvailability,
        Phase.Ready => ARSessionState.Ready,
        Phase.Tracking => ARSessionState.SessionTracking,
        Phase.Unsupported => ARSessionState.Unsupported,
        _ => ARSessionState.SessionInitializing,
    };

    public NotTrackingReason NotTrackingReason => _forced?.Reason ?? _phase switch
    {
        Phase.Initializing => NotTrackingReason.Initializing,
        Phase.Lost => _lossReason,
        Phase.Relocalizing => NotTrackingReason.Relocalizing,
        Phase.Unsupported => NotTrackingReason.Unsupported,
        _ => NotTrackingReason.None,
    };

    public bool IsTracking => State == ARSessionState.SessionTracking;
    public bool IsRunning => _phase != Phase.Off;
    public bool IsLossHeld => _lossHeld;

    /// <summary>Starts (loader up and session enabled) or stops the session.</summary>
    public void SetRunning(bool running, bool supported, double now)
    {
        _supported = supported;
        if (running == IsRunning) return;
        _lossHeld = false;
        Enter(running ? Phase.Checking : Phase.Off, now + CheckingSeconds);
    }

    /// <summary>Tracking is lost now and comes back no sooner than <paramref name="seconds"/> later (plus relocalising).</summary>
    public void LoseTracking(NotTrackingReason reason, double seconds, double now)
    {
        if (_phase is not (Phase.Initializing or Phase.Lost or Phase.Relocalizing or Phase.Tracking)) return;
        var until = now + seconds;
        if (_phase == Phase.Lost) until = Math.Max(until, _phaseEndsAt);
        _lossReason = reason;
        Enter(Phase.Lost, until);
    }

    /// <summary>While held (a covered lens), tracking stays lost; releasing lets relocalising begin.</summary>
    public void HoldLoss(bool held, NotTrackingReason reason, double now)
    {
        if (held == _lossHeld) return;
        _lossHeld = held;
        if (!held) return;
        _lossReason = reason;
        LoseTracking(reason, 0, now);
    }

    /// <summary>A session reset: back to initialising, as after a start.</summary>
    public void Reset(double now)
    {
        if (_phase is Phase.Off or Phase.Unsupported or Phase.Checking) return;
        Enter(Phase.Initializing, now + InitializingSeconds);
    }

    public void Force(ARSessionState state, NotTrackingReason reason) => _forced = (state, reason);

    public void ReleaseForced() => _forced = null;

    public void Update(double now)
    {
        if (now < _phaseEndsAt || (_phase == Phase.Lost && _lossHeld)) return;
        switch (_phase)
        {
            case Phase.Checking:
                Enter(_supported ? Phase.Ready : Phase.Unsupported, _supported ? now : double.PositiveInfinity);
                break;
            case Phase.Ready:
                Enter(Phase.Initializing, now + InitializingSeconds);
                break;
            case Phase.Lost:
                Enter(Phase.Relocalizing, now + RelocalizingSeconds);
                break;
            case Phase.Initializing or Phase.Relocalizing:
                // Covered since before the start or a reset: nothing to track yet.
                if (_lossHeld) Enter(Phase.Lost, now);
                else Enter(Phase.Tracking, double.PositiveInfinity);
                break;
        }
    }

    private void Enter(Phase phase, double endsAt)
    {
        _phase = phase;
        _phaseEndsAt = endsAt;
    }
}
