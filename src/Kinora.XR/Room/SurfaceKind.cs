/*
 * Classifies room surfaces; RoomSurface.IsDetectable is false only for Ceiling.
 */
namespace Kinora.XR;

public enum SurfaceKind
{
    Floor,
    Wall,
    TableTop,
    Ceiling,
}
