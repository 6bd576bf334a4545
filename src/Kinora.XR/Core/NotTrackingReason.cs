/*
 * Reasons reported by ARSession.notTrackingReason, which gives None without a current engine.
 */
namespace Kinora.XR;

public enum NotTrackingReason
{
    None = 0,
    Initializing = 1,
    Relocalizing = 2,
    InsufficientLight = 3,
    InsufficientFeatures = 4,
    ExcessiveMotion = 5,
    Unsupported = 6,
}
