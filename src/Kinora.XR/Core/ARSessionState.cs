/*
 * Session stages reported by ARSession.state, which gives None without a current engine.
 */
namespace Kinora.XR;

public enum ARSessionState
{
    None = 0,
    Unsupported = 1,
    CheckingAvailability = 2,
    Ready = 3,
    SessionInitializing = 4,
    SessionTracking = 5,
}
