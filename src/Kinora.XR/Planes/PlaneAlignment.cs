/*
 * Sorts planes by the way their surface faces: up, down or sideways.
 */
namespace Kinora.XR;

public enum PlaneAlignment
{
    None = 0,
    HorizontalUp = 100,
    HorizontalDown = 101,
    Vertical = 200,
}
