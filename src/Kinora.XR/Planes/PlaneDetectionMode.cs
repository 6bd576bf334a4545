/*
 * Masks which surfaces PlaneDetector takes samples from; None makes it skip them all.
 */
namespace Kinora.XR;

[Flags]
public enum PlaneDetectionMode
{
    None = 0,
    Horizontal = 1,
    Vertical = 2,
}
