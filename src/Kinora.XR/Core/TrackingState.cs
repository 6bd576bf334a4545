/*
 * Grades how well something is tracked; PlaneRaycaster skips planes at None.
 */
namespace Kinora.XR;

public enum TrackingState
{
    None = 0,
    Limited = 1,
    Tracking = 2,
}
